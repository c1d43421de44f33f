/*
 * Builds the main screen's top bar and connects it to the economy objects, which then write into
 * its texts, images and bars. TopBar calls the builders for the captain's card, the three wallets,
 * the coin effect and the countdown, and each stores the parts it makes in the component that owns
 * them. The order matters in one place: a wallet's pill has to exist before the coin effect, which
 * aims at its icon. The bar, the free-credit button and the templates all end inactive, to be
 * shown by other code.
 */
using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Core.Widgets;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The top bar of the main screen: the captain's card (skin, name, level and XP bar; a tap opens the
/// player screen), the three wallets (a tap opens their shop page), the bag button, the running
/// consumables' countdowns and the free-credit offer.
/// </summary>
public static partial class MenusScene
{
    static GameSeams.Parts TopBar(RectTransform root, EconomyScene.Parts eco, Sounds sounds, FreeCoinManager freeCoin)
    {
        // The source is routed to the effects bus of the AudioHolder, which must already be on the
        // sounds object.
        eco.stars.sound = Source(sounds.transform, "LevelUp", "sounds/level_up", 0.8f, sounds.GetComponent<AudioHolder>()!.sfxBus, false);
        var bar = Ui("TopBar", root);
        Fill(bar);
        // The whole bar is the player component's view, so that component can show it once it has
        // been switched off below.
        eco.player.view = bar.gameObject;
        PlayerCard(bar, eco);
        var coins = WalletPill(bar, "Coins", "currency/coins", 650, 300, eco.coins);
        WalletPill(bar, "Credits", "currency/credits", 964, 250, eco.credits);
        WalletPill(bar, "PvpCoins", "currency/pvp_coins", 1228, 210, eco.pvp);
        // Has to follow the coin wallet's pill: CoinDrops reads coins.icon, which WalletPill sets.
        CoinDrops(bar, eco.coins, coins);

        var bag = Guided(Button(bar, "BagButton", null, "yellow", () => BagScreen.instance?.show(), "items/backpack"));
        Place(bag.image!.rectTransform, 1452, 20, 110, 96);

        var effects = Place(Ui("Effects", bar), 650, 128, 900, 64);
        var row = effects.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14;
        row.childControlWidth = false;
        row.childForceExpandWidth = false;
        eco.consumables.view = effects;
        // The template hangs from the bar and not from the row, so the row's layout never reserves
        // a place for it.
        eco.consumables.counterBase = Countdown(bar);

        bar.gameObject.SetActive(false);

        // The offer writes the label: the amount, or that no video can be shown.
        var free = Button(root, "FreeCoin", Words.Fixed(""), "purple", () => FreeCoinManager.f?.press(), "icons/video", 30);
        Place(free.image!.rectTransform, 24, 190, 330, 90);
        free.gameObject.SetActive(false);
        freeCoin.button = free.gameObject;
        // The search must include inactive objects, because the button was switched off two steps
        // earlier; without the argument the label would not be found.
        freeCoin.valueText = free.GetComponentInChildren<Text>(true);
        return new GameSeams.Parts(free.gameObject);
    }

    /// <summary>The captain's card: portrait, name, level star and XP bar.</summary>
    static void PlayerCard(RectTransform bar, EconomyScene.Parts eco)
    {
        var panel = Panel(bar, "PlayerPanel", "dark");
        Place(panel.rectTransform, 24, 20, 600, 156);
        // The whole card is the button; the XP bar inside it has a button of its own, which takes
        // the taps that land there.
        var open = panel.gameObject.AddComponent<Button>();
        open.onClick.AddListener(() => { Sounds.PlayButton(0); eco.player.press(); });

        var frame = Picture(panel.transform, "Portrait", "ui/slot", Image.Type.Sliced);
        Place(frame.rectTransform, 14, 14, 128, 128);
        var skin = Picture(frame.transform, "Skin", null);
        Fill(skin.rectTransform, 10);
        eco.player.skinImage = skin;
        var badge = Picture(frame.transform, "Notification", "ui/dot");
        badge.color = new Color(0.9f, 0.2f, 0.25f);
        // The badge overlaps the portrait's corner, 8 above its top and 8 past its right edge (92
        // + 44 = 136 against 128).
        Place(badge.rectTransform, 92, -8, 44, 44);
        var mark = Plain(badge.transform, "!", 32, TextAnchor.MiddleCenter, FontStyle.Bold);
        mark.color = Color.white;
        Fill(mark.rectTransform);
        badge.gameObject.SetActive(false);
        eco.player.notification = badge.gameObject;

        var name = OneLine(Plain(panel.transform, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold), 40);
        name.color = Gold;
        name.gameObject.name = "Name";
        Place(name.rectTransform, 160, 10, 420, 60);
        eco.player.nameText = name;

        var star = Picture(panel.transform, "Level", "icons/star");
        Place(star.rectTransform, 156, 74, 70, 70);
        var level = Plain(star.transform, "1", 28, TextAnchor.MiddleCenter, FontStyle.Bold);
        level.color = Color.white;
        level.gameObject.AddComponent<Outline>().effectColor = new Color(0.35f, 0.2f, 0, 0.9f);
        Fill(level.rectTransform);
        eco.stars.numberText = level;

        var xp = Picture(panel.transform, "XpBar", "ui/bar_frame", Image.Type.Sliced);
        // The bar has to catch taps itself for its hint button to work; otherwise they would reach
        // the card and open the player screen.
        xp.raycastTarget = true;
        Place(xp.rectTransform, 236, 88, 344, 44);
        // Mask and fill are 8 smaller than the frame each way, 336 by 36 inside 344 by 44, which
        // leaves a rim of 4. Both are passed to BarView, so a change to one size needs the same
        // change to the other.
        var mask = Rect(xp.transform, "Mask", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(336, 36));
        mask.gameObject.AddComponent<RectMask2D>();
        var fill = Image(mask, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(336, 36), S("ui/bar_fill_green"));
        fill.type = Engine.UI.Image.Type.Sliced;
        var bv = xp.gameObject.AddComponent<BarView>();
        bv.mask = mask; bv.fill = fill.rectTransform;
        var xpText = Plain(xp.transform, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold);
        xpText.color = Color.white;
        xpText.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);
        Fill(xpText.rectTransform);
        var hint = xp.gameObject.AddComponent<Button>();
        hint.onClick.AddListener(() => { Sounds.PlayButton(1); eco.stars.hint(); });
        eco.stars.bar = bv;
        eco.stars.text = xpText;
        eco.stars.sprite = S("icons/star");
    }

    /// <summary>A wallet's pill: its icon and balance; a tap is the wallet's own. The floating amount rises from it.</summary>
    static Text WalletPill(RectTransform bar, string name, string icon, float x, float w, Wallet wallet)
    {
        var pill = Panel(bar, name + "Wallet", "dark");
        Place(pill.rectTransform, x, 28, w, 84);
        var tap = Guided(pill.gameObject.AddComponent<Button>());
        tap.onClick.AddListener(() => { Sounds.PlayButton(0); wallet.click(); });
        var ic = Picture(pill.transform, "Icon", icon);
        Place(ic.rectTransform, 10, 8, 68, 68);
        var label = OneLine(Plain(pill.transform, "", 40, TextAnchor.MiddleRight, FontStyle.Bold), 40);
        label.color = Color.white;
        label.gameObject.name = "Balance";
        Place(label.rectTransform, 84, 6, w - 100, 72);
        wallet.text = label;
        wallet.icon = ic.transform;
        // A sprite the wallet already has is kept; the pill's icon only fills the gap.
        wallet.sprite ??= ic.sprite;

        var change = label.gameObject.AddComponent<ValueChangeAnim>();
        change.animText = label;
        // The PvP wallet is the one kind whose amounts are not shown in money format.
        change.moneyFormat = wallet is not PVPMoney;
        change.startDelay = 0.2f; change.duration = 1.1f; change.animDuration = 0.6f; change.animScale = 1.25f;
        // The floating text is 300 wide, so taking 150 from the pill's middle centres it below the
        // pill: for credits, 964 + 125 - 150 = 939. The animation then ends at the balance label.
        var floating = Text(bar, name + "Change", new Vector2(0, 1), new Vector2(x + w / 2 - 150, -200), new Vector2(300, 60), 40, TextAnchor.MiddleCenter);
        floating.fontStyle = FontStyle.Bold;
        floating.gameObject.SetActive(false);
        change.text = floating;
        change.endPos = label.transform;
        wallet.valuechange = change;
        return label;
    }

    /// <summary>Coins fly into the coin wallet when coins are gained (and out of it when spent).</summary>
    static void CoinDrops(RectTransform bar, Money coins, Text label)
    {
        var drops = bar.gameObject.AddComponent<DropsAnim>();
        drops.view = Rect(bar, "Flying", new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10));
        // The icon was set by WalletPill, so the coins' target is the picture in the coin pill.
        drops.target = coins.icon;
        var coin = Image(bar, "CoinParticle", new Vector2(0, 1), Vector2.Zero, new Vector2(56, 56), S("currency/coins"));
        var particle = coin.gameObject.AddComponent<DropAnimParticle>();
        particle.minAcc = 1.5f; particle.maxAcc = 3f; particle.alphaSpeed = 0.6f;
        particle.speed = new Vector3(60, 260, 0);
        // The particle is only a template for the flying coins, so it stays hidden itself.
        coin.gameObject.SetActive(false);
        drops.dropBase = particle;
        drops.radius = 40; drops.max = 8;
        coins.dropsAnim = drops;
    }

    /// <summary>The countdown template of a running consumable: its icon and the time left.</summary>
    static ConsumableCounter Countdown(RectTransform bar)
    {
        var box = Panel(bar, "Countdown", "purple");
        // The countdown only informs, so it lets taps through to whatever lies beneath.
        box.raycastTarget = false;
        Place(box.rectTransform, 0, 0, 200, 64);
        var c = box.gameObject.AddComponent<ConsumableCounter>();
        c.image = Picture(box.transform, "Icon", null);
        Place(c.image.rectTransform, 8, 6, 52, 52);
        c.timeText = Plain(box.transform, "", 34, TextAnchor.MiddleCenter, FontStyle.Bold);
        c.timeText.color = Color.white;
        Place(c.timeText.rectTransform, 64, 4, 128, 56);
        // Copies made from this template start inactive and need switching on.
        box.gameObject.SetActive(false);
        return c;
    }

    /// <summary>A label kept on one line that shrinks to fit rather than break or spill.</summary>
    static Text OneLine(Text t, int size)
    {
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The font shrinks from the given size down to 16 and no further, so size should not be
        // below 16.
        t.resizeTextForBestFit = true; t.resizeTextMaxSize = size; t.resizeTextMinSize = 16;
        return t;
    }
}
