/*
 * Builds the three tabbed monster pages and the monster's own page, then keeps the loot and
 * catalogue pages up to date. The collection and catalogue walk the same sorted sections, while
 * the loot page gathers its items from all monsters' drops; each sets its content height after
 * placing its entries. Rows, catalogue cards and the monster's page share one card builder and add
 * their own texts to the view it returns. At run time the catalogue cards and loot slots compare
 * what they last drew with the current data and redraw only on a difference. Object names matter:
 * a catalogue card finds its monster by the name of its game object.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The monsters menu: the collection with its market (page 0), the loot the monsters bring back
/// (page 1) and the catalogue of every monster by world (page 2), and the monster's page they open.
/// </summary>
public static partial class MenusScene
{
    /// <summary>The monsters menu's pages; page 1 is where a battle's shop prompt leads, page 2 the catalogue hints point at.</summary>
    public static readonly (string key, string icon)[] MonsterPages =
    {
        ("monsters_collection", "creatures/dragon"), ("monsters_loot", "icons/gift"), ("monsters_catalogue", "icons/search"),
    };

    /// <summary>
    /// Two rows and their gap are 880 + 20 + 880 = 1780 wide, the width of a section header, so
    /// changing RowW or RowGap alone breaks that alignment.
    /// </summary>
    const float RowW = 880, RowH = 200, RowGap = 20, PageTop = 200, HeaderH = 90;

    static GameObject MonstersMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "MonstersScreen", "menu_monsters", "creatures/dragon", mm.goMainMenu, music);
        s.gameObject.AddComponent<MonsterMenuManager>();
        // The index ties three things together: the tab's entry in MonsterPages, its note (the key
        // with "_note" added) and the builder chosen below. Reordering the array means reordering
        // the branches too.
        var (swap, pages) = Tabs(body, "MonstersTab", MonsterPages, 400, i => MonsterPages[i].key + "_note", (content, i) =>
        {
            if (i == 0) CollectionPage(content);
            else if (i == 1) LootPage(content);
            else CataloguePage(content);
        });
        // The menu manager keeps the tab switcher and the pages, so code outside this menu can
        // reach a given page by its index.
        mm.monsterSwap = swap;
        mm.allHunts = pages;
        BuildMonsterInfo(root);
        return s.gameObject;
    }

    /// <summary>The catalogue's monsters by section in the order the sections are listed, each section in row order.</summary>
    static IEnumerable<(MonsterSectionInfo section, List<MonsterInfo> monsters)> Sections()
    {
        // This is an iterator, so the filtering and sorting run anew for each caller's loop. A
        // monster whose Section is not among the catalogue's sections is not returned at all.
        var all = GameContent.Monsters.All;
        foreach (var sec in GameContent.Catalogue.Value.Sections)
        {
            // The sort below adds up one number per monster: a common one at dungeon level 2 with
            // rarity 3 gets 23, a boss with the same values 1022. Level only decides between equal
            // sums. The scheme needs rarity values under 10, or they would run into the next
            // dungeon level.
            var list = all.Where(m => m.Section == sec.section).ToList();
            // Bosses after every other monster; then by dungeon level, then by rarity (as the rows order themselves).
            list = list.OrderBy(m => (m.Boss ? 999 : 0) + m.DungeonLevel * 10 + (int)m.Rarity).ThenBy(m => m.Level).ToList();
            // A section without monsters is skipped, so the pages never draw a header with nothing
            // under it.
            if (list.Count > 0) yield return (sec, list);
        }
    }

    /// <summary>A section's header: its icon and its world's name.</summary>
    static float SectionHeader(RectTransform content, MonsterSectionInfo sec, float y)
    {
        // The bar is 14 shorter than HeaderH, which leaves that gap above the first row. The
        // caller must go on from the returned y, not from the one it passed in.
        var bar = Picture(content, "Section " + sec.section, "ui/rounded_white", Image.Type.Sliced);
        bar.color = new Color(1, 1, 1, 0.1f);
        Place(bar.rectTransform, 30, y, 1780, HeaderH - 14);
        // Without an icon the title still starts at 100, so the titles of all sections line up.
        if (sec.icon.Length > 0)
        {
            // Picture is given paths without the "sprites/" root, so the prefix is cut when
            // present: "sprites/icons/gift" becomes "icons/gift".
            var ic = Picture(bar.transform, "Icon", sec.icon.StartsWith("sprites/", StringComparison.Ordinal) ? sec.icon["sprites/".Length..] : sec.icon);
            Place(ic.rectTransform, 16, 6, 64, 64);
        }
        var title = Plain(bar.transform, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 100, 4, 1600, 68);
        // Only a section with an empty mapName gets a TextLangUI, keyed by its title. For the
        // others the text stays empty here and is handed to MonstersSection along with the map
        // name.
        var header = bar.gameObject.AddComponent<MonstersSection>();
        header.mapName = sec.mapName;
        header.titleKey = sec.title;
        header.nameText = title;
        // The header follows the language like a label does.
        if (sec.mapName.Length == 0) title.gameObject.AddComponent<TextLangUI>().keyName = sec.title;
        return y + HeaderH;
    }

    // Page 0: the collection and its market ---------------------------------------------------------

    static void CollectionPage(RectTransform content)
    {
        float y = PageTop;
        foreach (var (sec, monsters) in Sections())
        {
            y = SectionHeader(content, sec, y);
            // The remainder picks the column and the whole division the row: k = 3 goes to x 930,
            // one row (220) down.
            for (int k = 0; k < monsters.Count; k++)
                MonsterRow(content, monsters[k].Name, 30 + (k % 2) * (RowW + RowGap), y + (k / 2) * (RowH + RowGap));
            // Adding 1 before halving counts a half-filled last row as a full one: 5 monsters take
            // 3 rows, so y grows by 3 * 220 + 10 = 670.
            y += (monsters.Count + 1) / 2 * (RowH + RowGap) + 10;
        }
        // The height is known only after the last section, so it is set here; the extra 20 leaves
        // room below the last row.
        content.sizeDelta = new Vector2(0, y + 20);
    }

    /// <summary>One monster's row: its card, the count held, the market price or the sell-all button, the price factor.</summary>
    static MonsterItem MonsterRow(RectTransform parent, string name, float x, float y)
    {
        var bg = Picture(parent, name, "ui/rounded_white", Image.Type.Sliced);
        bg.color = new Color(0.16f, 0.2f, 0.32f, 0.95f);
        // The background carries the row's own button, so it has to receive the taps itself.
        bg.raycastTarget = true;
        Place(bg.rectTransform, x, y, RowW, RowH);
        var row = bg.gameObject.AddComponent<MonsterItem>();
        row.blackWhite = bg.gameObject.AddComponent<BlackWhiteGroup>();
        var info = bg.gameObject.AddComponent<Button>();
        info.onClick.AddListener(() => { Sounds.PlayButton(1); row.showInfo(); });

        // Card makes only the frame, picture, level and element. The name, size and day marks are
        // filled into the same view here, because their places differ between the row and the
        // monster's page.
        row.monsterView = Card(bg.rectTransform, 12, 12, 176);
        var v = row.monsterView;
        v.nameText = OneLine(Plain(bg.transform, "", 38, TextAnchor.MiddleLeft, FontStyle.Bold), 38);
        v.nameText.color = Gold;
        Place(v.nameText.rectTransform, 206, 14, 430, 56);
        v.sizeText = OneLine(Plain(bg.transform, "", 28, TextAnchor.MiddleLeft), 28);
        Place(v.sizeText.rectTransform, 206, 72, 430, 42);
        DayNight(bg.rectTransform, v, 206, 128, 52);

        // The unknown text takes the same rectangle as the size text, so the two are meant as
        // alternatives.
        var unknown = OneLine(Label(bg.transform, "monsters_unknown", 30, TextAnchor.MiddleLeft, FontStyle.Italic), 30);
        Place(unknown.rectTransform, 206, 72, 430, 42);
        row.unknowValue = unknown.gameObject;
        row.bossText = OneLine(Plain(bg.transform, "", 28, TextAnchor.MiddleLeft, FontStyle.Bold), 28);
        Place(row.bossText.rectTransform, 276, 128, 360, 52);

        row.oscillationView = Oscillation(bg.rectTransform, 656, 14, 210, 50);

        var held = Panel(bg.transform, "Held", "purple");
        // With its raycast off, the panel lets a tap on the count through to the row's button.
        held.raycastTarget = false;
        Place(held.rectTransform, 656, 70, 210, 50);
        var heldLabel = OneLine(Label(held.transform, "monsters_held", 24, TextAnchor.MiddleLeft), 24);
        heldLabel.color = Color.white;
        Place(heldLabel.rectTransform, 12, 2, 120, 46);
        row.quantityText = OneLine(Plain(held.transform, "0", 30, TextAnchor.MiddleRight, FontStyle.Bold), 30);
        row.quantityText.color = Color.white;
        Place(row.quantityText.rectTransform, 120, 2, 78, 46);
        row.quantityView = held.gameObject;

        // The single price and the sell button lie over each other (130 to 186 inside 126 to 190).
        // The row gets both, to show the one that fits its state.
        row.moneyView = PriceTag(bg.transform, "Price", 656, 130, 210, 56);
        var sell = Button(bg.transform, "SellButton", null, "green", row.remove);
        Place(sell.image!.rectTransform, 656, 126, 210, 64);
        row.sellMoneyView = PriceTag(sell.transform, "Stack", 0, 0, 210, 64);
        row.sellButton = sell.gameObject;
        return row;
    }

    /// <summary>A price with its coin: a <see cref="MoneyView"/> showing coins.</summary>
    static MoneyView PriceTag(Transform parent, string name, float x, float y, float w, float h)
    {
        // The coin is a square of h - 12 and the number fills the rest. For 210 by 56 the coin is
        // 44 wide and the text runs from 56 to 198, 12 short of the right edge.
        var box = Place(Ui(name, parent), x, y, w, h);
        var mv = box.gameObject.AddComponent<MoneyView>();
        mv.normalImage = Picture(box, "Coin", "currency/coins");
        Place(mv.normalImage.rectTransform, 10, 6, h - 12, h - 12);
        mv.text = OneLine(Plain(box, "0", 32, TextAnchor.MiddleRight, FontStyle.Bold), 32);
        mv.text.color = Color.white;
        Place(mv.text.rectTransform, h, 2, w - h - 12, h - 4);
        return mv;
    }

    /// <summary>The price factor: an arrow and the factor with one decimal.</summary>
    static OscillationView Oscillation(RectTransform parent, float x, float y, float w, float h)
    {
        // Both arrows occupy the same square on the left, so only one should be visible at a time;
        // the text starts 6 after a square of the full height.
        var box = Place(Ui("Oscillation", parent), x, y, w, h);
        var o = box.gameObject.AddComponent<OscillationView>();
        o.up = Picture(box, "Up", "icons/arrow_up");
        Place(o.up.rectTransform, 0, 2, h - 4, h - 4);
        o.down = Picture(box, "Down", "icons/arrow_down");
        Place(o.down.rectTransform, 0, 2, h - 4, h - 4);
        o.text = OneLine(Plain(box, "", 30, TextAnchor.MiddleLeft, FontStyle.Bold), 30);
        Place(o.text.rectTransform, h + 6, 0, w - h - 6, h);
        return o;
    }

    /// <summary>A monster's card: the frame of its rarity (or the boss frame), its picture, its level and its element.</summary>
    static MonsterView Card(RectTransform parent, float x, float y, float size)
    {
        var frame = Picture(parent, "Card", "ui/panel_grey", Image.Type.Sliced);
        Place(frame.rectTransform, x, y, size, size);
        var v = frame.gameObject.AddComponent<MonsterView>();
        v.layout = frame;
        v.spriteImage = Picture(frame.transform, "Monster", null);
        Fill(v.spriteImage.rectTransform, size * 0.12f);
        var badge = Panel(frame.transform, "Level", "dark");
        badge.raycastTarget = false;
        // The badge, the level's font and the element mark all scale from this value. For a card
        // of 176 it is 53, giving a font of 31 (cut, not rounded) and an element mark from 129 to
        // 182, which sticks out 6 on the right as the badge does on the left.
        float b = MathF.Round(size * 0.3f);
        Place(badge.rectTransform, -6, -6, b * 1.3f, b);
        v.levelText = Plain(badge.transform, "1", (int)(b * 0.6f), TextAnchor.MiddleCenter, FontStyle.Bold);
        v.levelText.color = Color.white;
        Fill(v.levelText.rectTransform, 2);
        v.elementImage = Picture(frame.transform, "Element", null);
        Place(v.elementImage.rectTransform, size - b + 6, -6, b, b);
        return v;
    }

    /// <summary>The day, night and day-and-night marks of a card.</summary>
    static void DayNight(RectTransform parent, MonsterView v, float x, float y, float size)
    {
        // The three marks share one square as alternatives. The combined one overlaps a sun of 0.7
        // with a moon that starts at 0.35 and is 0.65 wide, so the moon ends exactly at the
        // square's edge.
        v.dayImage = Picture(parent, "Day", "icons/sun").gameObject;
        Place((RectTransform)v.dayImage.transform, x, y, size, size);
        v.nightImage = Picture(parent, "Night", "icons/moon").gameObject;
        Place((RectTransform)v.nightImage.transform, x, y, size, size);
        var both = Place(Ui("DayNight", parent), x, y, size, size);
        Place(Picture(both, "Sun", "icons/sun").rectTransform, 0, 0, size * 0.7f, size * 0.7f);
        Place(Picture(both, "Moon", "icons/moon").rectTransform, size * 0.35f, size * 0.35f, size * 0.65f, size * 0.65f);
        v.dayNightImage = both.gameObject;
    }

    // Page 1: the loot -----------------------------------------------------------------------------

    const float SlotW = 430, SlotH = 200;

    static void LootPage(RectTransform content)
    {
        // Names are kept in the order they are first met, and that order is the page's order.
        var names = new List<string>();
        foreach (var m in GameContent.Monsters.All)
            foreach (var d in m.Drops)
            {
                var n = d.itemName.Trim();
                // Reward keys, repeats and names without an entry in GameContent.Items get no
                // slot. The name was trimmed first, so copies that differ only in outer spaces
                // count as one.
                if (!Drops.isRewardKey(n) && !names.Contains(n) && GameContent.Items.TryGet(n, out _)) names.Add(n);
            }
        var page = content.gameObject.AddComponent<LootPage>();
        // Each slot is also added to page.slots, since LootPage draws only what is in that list.
        // Four columns of 450 end at 30 + 3 * 450 + 430 = 1810.
        for (int k = 0; k < names.Count; k++)
            page.slots.Add(LootSlot(content, names[k], 30 + (k % 4) * (SlotW + 20), PageTop + (k / 4) * (SlotH + 20)));
        // Adding 3 before dividing by 4 rounds the rows up: 9 names need 3 rows, so the height is
        // 200 + 3 * 220 + 20 = 880.
        content.sizeDelta = new Vector2(0, PageTop + (names.Count + 3) / 4 * (SlotH + 20) + 20);
    }

    static LootSlot LootSlot(RectTransform parent, string item, float x, float y)
    {
        var bg = Picture(parent, item, "ui/rounded_white", Image.Type.Sliced);
        bg.color = new Color(0.16f, 0.2f, 0.32f, 0.95f);
        Place(bg.rectTransform, x, y, SlotW, SlotH);
        var slot = bg.gameObject.AddComponent<LootSlot>();
        // LootSlot looks the item up and matches drops by this string, so it must be the trimmed
        // name that LootPage passes.
        slot.item = item;
        slot.blackWhite = bg.gameObject.AddComponent<BlackWhiteGroup>();
        var frame = Picture(bg.transform, "Frame", "ui/slot", Image.Type.Sliced);
        Place(frame.rectTransform, 16, 16, 150, 150);
        slot.icon = Picture(frame.transform, "Picture", null);
        Fill(slot.icon.rectTransform, 18);
        slot.nameText = OneLine(Plain(bg.transform, "", 30, TextAnchor.MiddleLeft, FontStyle.Bold), 30);
        slot.nameText.color = Gold;
        Place(slot.nameText.rectTransform, 180, 12, 236, 44);
        slot.countText = OneLine(Plain(bg.transform, "", 26, TextAnchor.MiddleLeft), 26);
        Place(slot.countText.rectTransform, 180, 58, 236, 38);
        // Unlike the name and count, this text is not made OneLine: it lists several monsters and
        // may need more than one line of its 88 high box.
        slot.fromText = Plain(bg.transform, "", 22, TextAnchor.UpperLeft);
        slot.fromText.resizeTextMinSize = 16;
        Place(slot.fromText.rectTransform, 180, 100, 236, 88);
        return slot;
    }

    // Page 2: the catalogue --------------------------------------------------------------------------

    const float CardW = 200, CardH = 270;

    static void CataloguePage(RectTransform content)
    {
        // y runs on through all sections, as on the collection page, but with eight cards to a
        // row: 17 monsters take 3 rows, or 3 * 290 + 10 = 880.
        float y = PageTop;
        foreach (var (sec, monsters) in Sections())
        {
            y = SectionHeader(content, sec, y);
            for (int k = 0; k < monsters.Count; k++)
                CatalogueCard(content, monsters[k].Name, 30 + (k % 8) * (CardW + 22), y + (k / 8) * (CardH + 20));
            y += (monsters.Count + 7) / 8 * (CardH + 20) + 10;
        }
        content.sizeDelta = new Vector2(0, y + 20);
    }

    static void CatalogueCard(RectTransform parent, string name, float x, float y)
    {
        // The monster's name must be the object's name, because the CatalogueCard component has no
        // other field to find its monster by.
        var bg = Picture(parent, name, "ui/rounded_white", Image.Type.Sliced);
        bg.color = new Color(0.16f, 0.2f, 0.32f, 0.95f);
        bg.raycastTarget = true;
        Place(bg.rectTransform, x, y, CardW, CardH);
        var card = bg.gameObject.AddComponent<CatalogueCard>();
        card.blackWhite = bg.gameObject.AddComponent<BlackWhiteGroup>();
        card.view = Card(bg.rectTransform, 14, 14, 172);
        card.view.nameText = Plain(bg.transform, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold);
        card.view.nameText.resizeTextMinSize = 16;
        card.view.nameText.color = Color.white;
        Place(card.view.nameText.rectTransform, 6, 192, 188, 72);
        var b = bg.gameObject.AddComponent<Button>();
        // This button is added by hand to the background, so the click sound has to be played here
        // before the press is handled.
        b.onClick.AddListener(() => { Sounds.PlayButton(1); card.press(); });
    }

    // The monster's page -------------------------------------------------------------------------

    static void BuildMonsterInfo(RectTransform root)
    {
        // The holder lives on an object of its own, so switching off the dim layer does not switch
        // off the component that has to show it again.
        var holder = new GameObject("MonsterInfo").AddComponent<MonsterInfoScreen>();
        var dim = Cover(root, "MonsterInfoScreen", new Color(0, 0, 0, 0.6f));
        dim.gameObject.AddComponent<BackHide>();
        holder.screen = dim.gameObject;
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, -10, 1600, 740);
        var rt = box.rectTransform;
        var close = Guided(Button(box.transform, "MonsterInfoClose", null, "red", holder.hide, "icons/cross"));
        Place(close.image!.rectTransform, 1480, 24, 96, 96);

        var v = Card(rt, 40, 40, 400);
        holder.monsterView = v;
        v.nameText = OneLine(Plain(box.transform, "", 56, TextAnchor.MiddleLeft, FontStyle.Bold), 56);
        v.nameText.color = Gold;
        Place(v.nameText.rectTransform, 480, 36, 980, 80);
        v.sizeText = OneLine(Plain(box.transform, "", 32, TextAnchor.MiddleLeft), 32);
        Place(v.sizeText.rectTransform, 560, 120, 900, 50);
        DayNight(rt, v, 480, 118, 56);

        var status = box.gameObject.AddComponent<MonsterStatusView>();
        holder.statusView = status;
        Text Stat(int col, int line)
        {
            var t = OneLine(Plain(box.transform, "", 34, TextAnchor.MiddleLeft), 34);
            t.color = Color.white;
            Place(t.rectTransform, 480 + col * 540, 196 + line * 62, 520, 56);
            return t;
        }
        status.HPtext = Stat(0, 0);
        status.damageText = Stat(0, 1);
        status.defenceText = Stat(0, 2);
        status.magicDefence2Text = Stat(0, 3);
        status.agilityText = Stat(1, 0);
        status.speedText = Stat(1, 1);
        status.magicDefenceText = Stat(1, 2);
        status.strongText = Stat(1, 3);

        var uses = OneLine(Label(box.transform, "monsters_skills", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
        uses.color = Gold;
        Place(uses.rectTransform, 40, 474, 700, 50);
        holder.skillsView = IconRow(rt, "Skills", 40, 530, 700);
        var skill = Picture(holder.skillsView, "Skill", null);
        // The layout group controls the widths without stretching them, so the icon needs a
        // preferred width. The row's height of 130 less its padding of 20 is also 110, which makes
        // the icon square.
        skill.gameObject.AddComponent<LayoutElement>().preferredWidth = 110;
        holder.skillItem = skill.gameObject.AddComponent<MonsterSkillItem>();
        holder.skillItem.image = skill;
        // The holder gets this icon switched off, so an unfilled picture does not show in the row
        // or take up room in it; the drop icon below is treated the same way.
        skill.gameObject.SetActive(false);

        var drops = OneLine(Label(box.transform, "monsters_drops", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
        drops.color = Gold;
        Place(drops.rectTransform, 800, 474, 760, 50);
        holder.dropsView = IconRow(rt, "Drops", 800, 530, 760);
        var drop = Picture(holder.dropsView, "Drop", null);
        drop.gameObject.AddComponent<LayoutElement>().preferredWidth = 110;
        holder.dropItem = drop.gameObject.AddComponent<World.MapMaterialInfoItem>();
        holder.dropItem.image = drop;
        drop.gameObject.SetActive(false);
        // Until the world's markers bring battles, the developer switch lets any monster be fought from here.
        var fight = Button(box.transform, "MonsterInfoFight", "battle_fight", "red", () =>
        {
            // The name is read before the page is hidden, so the hunt does not depend on what hide
            // does to shown.
            var name = holder.shown;
            holder.hide();
            Battle.MonsterCatchManager.startHunt(name, null);
        }, "icons/sword", 30);
        Place(fight.image!.rectTransform, 1180, 668, 380, 60);
        // DeveloperOnly sits on the layer and not on the button it controls, so it is not switched
        // off together with that button.
        dim.gameObject.AddComponent<DeveloperOnly>().shown = fight.gameObject;
        dim.gameObject.SetActive(false);
    }

    /// <summary>A row of icons laid out from the left.</summary>
    static RectTransform IconRow(RectTransform parent, string name, float x, float y, float w)
    {
        // The returned rectangle carries the layout group, so icons parented to it line up by
        // themselves. With the gaps and padding, five icons of 110 take 626 of the skills row's
        // 700, and six take 750 of the drops row's 760.
        var back = Picture(parent, name, "ui/rounded_white", Image.Type.Sliced);
        back.color = new Color(0, 0, 0, 0.25f);
        Place(back.rectTransform, x, y, w, 130);
        var row = back.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14;
        row.padding = new RectOffset(10, 10, 10, 10);
        row.childControlWidth = true; row.childControlHeight = true;
        row.childForceExpandWidth = false; row.childForceExpandHeight = true;
        return back.rectTransform;
    }
}

/// <summary>A card of the catalogue page: the monster's card, greyed until caught; a tap opens its page once it is known.</summary>
public sealed class CatalogueCard : Behaviour
{
    public MonsterView? view;
    public BlackWhiteGroup? blackWhite;
    /// <summary>
    /// These three fields remember what was last drawn; Update compares them with the monster's
    /// current values.
    /// </summary>
    bool shownKnow;
    float shownSize = -1;
    string shownLanguage = "";

    /// <summary>
    /// Forgetting the drawn language makes the next Update redraw the card each time it is enabled,
    /// even if nothing else has changed.
    /// </summary>
    protected override void OnEnable() => shownLanguage = "";

    protected override void Update()
    {
        // With no monster under this object's name, the card stays as it was built.
        if (MonsterAttrs.find(name) is not { } m) return;
        // This runs every frame, so it stops here unless the known state, the size record or the
        // language has changed. Anything else the card should follow must be added to this test.
        if (m.know == shownKnow && m.sizeRecord == shownSize && shownLanguage == Localization.currentLanguage) return;
        shownKnow = m.know;
        shownSize = m.sizeRecord;
        shownLanguage = Localization.currentLanguage;
        view?.Build(name);
        if (blackWhite != null) { if (m.know) blackWhite.reset(); else blackWhite.set(); }
    }

    /// <summary>Opens a known monster's page. With the developer's catch switch a tap catches one instead, as a won battle would.</summary>
    public void press()
    {
        if (Globals.instance is { hackState: true } g && g.hacks.catchHack && MonsterAttrs.find(name) is { } m)
        {
            // Read before the catch is added, because adding may make the monster known and the
            // first catch could then no longer be told from a later one.
            bool known = m.know;
            m.add(1, Engine.Random.Range(m.minSize, m.maxSize));
            // The found screen comes only for a first catch, for a monster that belongs in the
            // bestiary, and once the tutorial is finished.
            if (!known && !m.dontShowInBestiary && Core.Tutorial.TutorialManager.isFinish()) MonsterFoundManager.show(name);
            return;
        }
        // A tap on a monster that is missing or not yet known does nothing.
        if (MonsterAttrs.find(name) is { know: true }) MonsterInfoScreen.show(name);
    }
}

/// <summary>The loot page: redraws its slots when what the collection knows changes.</summary>
public sealed class LootPage : Behaviour
{
    public readonly List<LootSlot> slots = new();
    /// <summary>
    /// A count of known monsters cannot be -1, so this value, also set again on enabling, makes the
    /// next Update refresh every slot.
    /// </summary>
    int shownKnows = -1;
    string shownLanguage = "";

    protected override void OnEnable() => shownKnows = -1;

    protected override void Update()
    {
        // Counted once a frame for the whole page. The flag tells the slots that names or sources
        // may be out of date, which they cannot see from their own item count.
        int knows = MonsterAttrs.countKnows();
        bool sources = knows != shownKnows || shownLanguage != Localization.currentLanguage;
        shownKnows = knows;
        shownLanguage = Localization.currentLanguage;
        foreach (var s in slots) s.Step(sources);
    }
}

/// <summary>One loot item: its picture, how many are carried, and which known monsters drop it.</summary>
public sealed class LootSlot : Behaviour
{
    public string item = "";
    public Image? icon;
    public Text? nameText, countText, fromText;
    public BlackWhiteGroup? blackWhite;
    /// <summary>
    /// Starts at -1 so that even an item with a count of 0 differs and is drawn the first time.
    /// </summary>
    int shownCount = -1;

    /// <summary>
    /// LootPage calls this every frame in place of an Update of its own, so a slot that is not in
    /// the page's list is never drawn.
    /// </summary>
    public void Step(bool sources)
    {
        if (ItemsAttrs.get(item) is not { } v) return;
        // The source search below goes through all monsters and their drops, so it runs only when
        // the count has changed or the page asks for it.
        if (v.count == shownCount && !sources) return;
        shownCount = v.count;
        if (icon != null) icon.sprite = v.getSprite();
        if (nameText != null) nameText.text = v.getShowName();
        if (countText != null) countText.text = TextLang.get("monsters_held") + ": " + Inv.Str(v.count);
        if (fromText != null)
        {
            // Only known monsters are named, so the text gives away no undiscovered source. The
            // drop names are trimmed to match the trimmed item. With four known sources, the first
            // three are listed and ", …" follows.
            var from = MonsterAttrs.All.Where(m => m.know && m.drops.drops.Any(d => d.itemName.Trim() == item)).Select(m => m.getShowName()).ToList();
            fromText.text = from.Count == 0 ? TextLang.get("monsters_loot_none")
                : TextLang.get("monsters_loot_from") + ": " + string.Join(", ", from.Take(3)) + (from.Count > 3 ? ", …" : "");
        }
        if (blackWhite != null) { if (v.count > 0) blackWhite.reset(); else blackWhite.set(); }
    }
}
