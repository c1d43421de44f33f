/*
 * Sets up a small playground for missions: a static builder creates the camera, event and map
 * objects, then one driver component that owns all the data and draws the mission cards. The
 * driver first points the global economy hooks at its own in-memory collections, so lookups and
 * payments made through them land here. Counters and cards are then built once, and whatever can
 * change is registered as a closure in one list. Gathering, completing and each incoming payment
 * end in the same refresh, which rewrites the counters and runs those closures.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// Development scene "missions": three missions with their requirement and reward rows over a small
/// catalogue held in memory. "Gather" brings what a mission still lacks; "Complete" consumes it and
/// queues the rewards through the reward pop-up, which flies each to its counter.
/// </summary>
public static class MissionsScene
{
    public const string Name = "missions";
    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build()
    {
        MainCamera(Night);
        new GameObject("ScreenPriority").AddComponent<ScreenPriority>();
        new GameObject("Events").AddComponent<EventManager>();
        var maps = new GameObject("Maps").AddComponent<World.Maps>();
        // A map of its own, so the area card has somewhere to open.
        maps.mapsAttrs.Add(new World.MapValues { name = "Home", showName = "Home Orbit" });
        // The map is looked up by name, so it is registered in the list before being shown.
        maps.showMap("Home");
        // A picture that fails to load is skipped, so the card list holds no null sprites.
        foreach (var card in new[] { "map", "compass", "flag", "door" }) if (S("icons/" + card) is { } c) maps.cards.Add(c);
        var economy = new GameObject("Economy").AddComponent<MissionsDriver>();
        // Hooking comes before the cards are built, so that a lookup made through the hooks while
        // a row is being laid out already finds this catalogue.
        economy.Hook();

        var canvas = Canvas("Missions", 0);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var root = canvas.rectTransform;
        var title = Label(root, "dev_missions", 52, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 60, 30, 1000, 80);
        economy.BuildCounters(root);

        var missions = new[]
        {
            new MissionAttrs { name = "Frogs", nameText = "mission_frogs", mission = "Frog=3;Frog > 0.9", reward = "coins=*;xp=*" },
            new MissionAttrs { name = "Supplies", nameText = "mission_supplies", mission = "PotionRed=2;Bread=3", reward = "credits=*;Elixir=1;card=2" },
            new MissionAttrs { name = "Ember", nameText = "mission_ember", mission = "BossDragon=n-Ember King,d-1.5,hp-3;allrarity=beta", reward = "pvp_coins=50;Elixir=*" },
        };
        // Cards are 580 wide at a step of 610: they start at 60, 670 and 1280, with gaps of 30,
        // and the last ends at 1860.
        for (int i = 0; i < missions.Length; i++) economy.BuildMission(root, missions[i], 60 + i * 610, 150);
        MenusScene.BuildRewardPopup();
        // Runs last because a refresh reaches only the counters and rows registered so far.
        economy.Refresh();
    }
}

/// <summary>The scene's catalogue, wallets and mission cards.</summary>
public sealed class MissionsDriver : Behaviour
{
    /// <summary>
    /// Names match by exact case: "bread" does not find "Bread".
    /// </summary>
    readonly Dictionary<string, HeldItem> items = new(StringComparer.Ordinal);
    readonly List<HeldMonster> monsters = new();
    readonly Dictionary<RewardType, (Text text, RectTransform icon)> counters = new();
    /// <summary>
    /// Balances by kind; a kind that was never paid has no entry and reads as zero.
    /// </summary>
    readonly Dictionary<RewardType, int> held = new();
    /// <summary>
    /// One closure per changing piece of a card, run in the order they were added.
    /// </summary>
    readonly List<Action> refreshers = new();

    static Sprite? S(string path) => UiBuild.S(path);

    public void Hook()
    {
        // Registers one item under its name; a repeated name would replace the earlier entry.
        HeldItem Item(string name, string pic, float worth, float sell = 0) => items[name] = new HeldItem(worth, sell, 99, S(pic));
        Item("PotionRed", "items/potion_red", 300, 150);
        Item("Bread", "items/bread", 50);
        Item("Elixir", "items/elixir", 800);
        // The picture path comes from the lower-cased name, so "Frog" loads "creatures/frog".
        foreach (var (name, rarity, value) in new[] { ("Frog", MonsterRarity.Alpha, 100f), ("Bat", MonsterRarity.Beta, 250f), ("Owl", MonsterRarity.Beta, 300f), ("Dragon", MonsterRarity.Omega, 2000f) })
            monsters.Add(new HeldMonster(name, rarity, value, 0.5f, 1.2f) { picture = S("creatures/" + name.ToLowerInvariant()) });
        // The hooks are static and capture this driver, so a second driver calling Hook would take
        // them over. An unknown name gives null here and for monsters.
        EconomyHooks.item = n => items.TryGetValue(n, out var i) ? i : null;
        EconomyHooks.monster = n => monsters.FirstOrDefault(m => m.name == n);
        EconomyHooks.monsters = () => monsters;
        EconomyHooks.addMoney = (t, n) => Add(t, n);
        // The second argument is ignored; experience goes into the same balances as money.
        EconomyHooks.addXP = (n, _) => Add(RewardType.XP, n);
        EconomyHooks.addEventPoints = n => Add(RewardType.EventPoints, n);
        // Gives the icon a reward flies to, or null for a kind without a counter, such as event
        // points, which are still added to the balances.
        EconomyHooks.counter = t => counters.TryGetValue(t, out var c) ? c.icon : null;
    }

    void Add(RewardType t, int n)
    {
        // The first payment of a kind starts from zero.
        held[t] = held.GetValueOrDefault(t) + n;
        Refresh();
    }

    public void BuildCounters(RectTransform root)
    {
        var kinds = new[] { (RewardType.Coins, "currency/coins"), (RewardType.Credits, "currency/credits"), (RewardType.PvPCoins, "currency/pvp_coins"), (RewardType.XP, "icons/star") };
        for (int i = 0; i < kinds.Length; i++)
        {
            var (t, pic) = kinds[i];
            var back = Picture(root, t + "Counter", "ui/rounded_white", Image.Type.Sliced);
            back.color = new Color(0, 0, 0, 0.35f);
            // Four boxes at 1060, 1270, 1480 and 1690; the title's place ends at 1060, so the row
            // begins right beside it.
            Place(back.rectTransform, 1060 + i * 210, 40, 190, 70);
            var icon = Picture(back.transform, "Icon", pic);
            Place(icon.rectTransform, 8, 5, 60, 60);
            var text = Plain(back.transform, "0", 36, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(text.rectTransform, 76, 5, 110, 60);
            text.resizeTextForBestFit = true;
            counters[t] = (text, icon.rectTransform);
        }
    }

    public void BuildMission(RectTransform root, MissionAttrs m, float x, float y)
    {
        var card = Panel(root, "Mission " + m.name, "blue");
        Place(card.rectTransform, x, y, 580, 890);
        var name = Label(card.transform, m.nameText, 42, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.color = Gold;
        name.resizeTextForBestFit = true;
        Place(name.rectTransform, 30, 20, 520, 60);
        var needs = Label(card.transform, "mission_requires", 30);
        needs.color = Soft;
        Place(needs.rectTransform, 30, 90, 520, 44);
        var reqs = m.missionAttrs.requires;
        // Rows are 115 high at a step of 125, so two end at 380, just above the rewards heading at
        // 400; a third would run into it.
        for (int i = 0; i < reqs.Length; i++) RequireRow(card.transform, reqs[i], 30, 140 + i * 125);
        var pays = Label(card.transform, "mission_rewards", 30);
        pays.color = Soft;
        Place(pays.rectTransform, 30, 400, 520, 44);
        var rewards = m.rewardAttrs.rewards;
        for (int i = 0; i < rewards.Length; i++)
        {
            var slot = Picture(card.transform, "RewardSlot", "ui/rounded_white", Image.Type.Sliced);
            slot.color = new Color(0, 0, 0, 0.25f);
            // Three slots fit: the third spans 640 to 728 and the buttons start at 750.
            Place(slot.rectTransform, 30, 450 + i * 95, 520, 88);
            var row = MenusScene.RewardView(slot.transform, 0.3f, 520);
            Place((RectTransform)row.transform, 0, 0, 520, 88);
            // A fresh local for each pass. The closure would otherwise capture the shared loop
            // counter, which equals the array length once the loop ends, and index out of range.
            var r = rewards[i];
            refreshers.Add(() => row.build(r));
        }
        // Gather only changes the holdings, so the click refreshes afterwards; Complete does its
        // own refresh.
        var gather = Button(card.transform, "Gather", "mission_gather", "dark", () => { Gather(m); Refresh(); });
        Place(gather.image!.rectTransform, 30, 750, 250, 110);
        var complete = Button(card.transform, "Complete", "mission_complete", "green", () => Complete(m));
        Place(complete.image!.rectTransform, 300, 750, 250, 110);
        refreshers.Add(() => complete.interactable = m.valid());
    }

    void RequireRow(Transform parent, MissionRequireAttr r, float x, float y)
    {
        var back = Picture(parent, "Require", "ui/rounded_white", Image.Type.Sliced);
        back.color = new Color(0, 0, 0, 0.25f);
        Place(back.rectTransform, x, y, 520, 115);
        var icon = Picture(back.transform, "Icon", null);
        Place(icon.rectTransform, 12, 8, 100, 100);
        // The icon is chosen once, with a trophy when the requirement has no picture; only the
        // text and tick follow later changes.
        icon.sprite = r.getSprite() ?? S("icons/trophy");
        icon.preserveAspect = true;
        var text = Plain(back.transform, "", 32, TextAnchor.MiddleLeft);
        text.resizeTextForBestFit = true;
        Place(text.rectTransform, 130, 8, 300, 100);
        var tick = Picture(back.transform, "Met", "icons/check");
        Place(tick.rectTransform, 440, 28, 60, 60);
        refreshers.Add(() =>
        {
            // Layout 0 shows two numbers, the second being the required count; other layouts show
            // the requirement's description.
            text.text = r.layoutType() == 0 ? Inv.Str(r.getRemain()) + " / " + Inv.Str(r.count) : r.getDesc();
            tick.sprite = S(r.valid() ? "icons/check" : "icons/cross");
        });
    }

    /// <summary>Brings what a mission still lacks (a boss has to be beaten in battle; this cannot bring it).</summary>
    void Gather(MissionAttrs m)
    {
        foreach (var r in m.missionAttrs.requires)
        {
            // Null when the requirement names no monster; the guards below then skip it. A type
            // without a case is left untouched.
            var monster = monsters.FirstOrDefault(x => x.name == r.name);
            switch (r.type)
            {
                // Raises the holding but never lowers it: needing 3, a quantity of 1 becomes 3 and
                // 5 stays 5.
                case RequireType.Monster when monster != null: monster.quantity = Math.Max(monster.quantity, r.count); monster.know = true; break;
                // Goes slightly past the minimum: for 0.9 the record becomes at least 0.95.
                case RequireType.MonsterSize when monster != null: monster.sizeRecord = Math.Max(monster.sizeRecord, r.minSize + 0.05f); monster.know = true; break;
                // Adds only the shortfall: holding 1 of 3 adds 2.
                case RequireType.Item when items.TryGetValue(r.name, out var i): if (i.count < r.count) i.add(r.count - i.count, true, false); break;
                case RequireType.AllRarity:
                    // Touches the whole rarity: for Beta, both Bat and Owl become known with at
                    // least one held.
                    foreach (var x in monsters.Where(x => x.rarity == r.rarity)) { x.know = true; x.quantity = Math.Max(1, x.quantity); }
                    break;
            }
        }
    }

    void Complete(MissionAttrs m)
    {
        // The button's state dates from the last refresh, so the condition is checked again before
        // anything is paid or consumed.
        if (!m.valid()) return;
        foreach (var r in m.rewardAttrs.rewards) RewardScreen.show(r, true);
        m.process();
        // Processing changes what is held, so the rows and both the tick and button states are
        // brought up to date.
        Refresh();
    }

    // The rows read the map's cards, which its registry only offers once it is awake.
    protected override void Start() => Refresh();

    /// <summary>
    /// Can run at any time; before the build steps both collections are empty and nothing happens.
    /// A refresher must not register another one, which would break the loop over the list, nor
    /// cause a refresh itself, which would recurse without end.
    /// </summary>
    public void Refresh()
    {
        foreach (var (t, c) in counters) c.text.text = Inv.Str(held.GetValueOrDefault(t));
        foreach (var r in refreshers) r();
    }
}
