/*
 * Builds the reward pop-up and the reward display that other panels reuse at smaller scales.
 * BuildRewardPopup puts a RewardScreen on its canvas, fills the dimmed layer with title, reward
 * and button, and sets up a second canvas for flying particles. RewardView creates every form a
 * reward can take, stacked in one box, and gives the pieces to a Reward component, which has to
 * show the ones that apply. The pop-up is returned hidden, with its references already set.
 */
using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The reward pop-up: a title, the reward large in the middle, and the button that takes it.</summary>
public static partial class MenusScene
{
    public static RewardScreen BuildRewardPopup()
    {
        var (c, dim) = ModalLayer("RewardPopup", 52, "RewardScreen");
        var rs = c.gameObject.AddComponent<RewardScreen>();
        rs.screen = dim.gameObject;
        var box = Centre(Ui("Box", dim.transform), 0, 0, 900, 640);
        rs.background = Panel(box, "Background", "green");
        Fill(rs.background.rectTransform);
        var glow = Picture(box, "Glow", "ui/glow");
        glow.color = new Color(1, 1, 1, 0.5f);
        Centre(glow.rectTransform, 0, -20, 460, 460);

        rs.text = Plain(box, "", 56, TextAnchor.MiddleCenter, FontStyle.Bold);
        rs.text.color = Gold;
        rs.text.resizeTextForBestFit = true;
        Place(rs.text.rectTransform, 40, 30, 820, 100);

        rs.reward = RewardView(box, 1f);
        // Scale 1 uses the box at its full 600 by 300, centred in the 900 wide pop-up: 150 + 600 +
        // 150.
        Place((RectTransform)rs.reward.transform, 150, 150, 600, 300);

        var take = Button(box, "TakeReward", "ok", "yellow", rs.hide);
        Place(take.image!.rectTransform, 280, 490, 340, 120);
        take.gameObject.AddComponent<BackButton>();

        // The particles fly over everything, the top bar's counters included.
        var flying = Canvas("RewardFlying", 60);
        var drops = flying.gameObject.AddComponent<DropsAnim>();
        drops.view = Fill(Ui("Flying", flying.transform));
        // One particle serves as the pattern for the drops. The component shares its object with
        // the Image that Picture made, which is why the next line can fetch it from there.
        var particle = Picture(flying.transform, "Particle", "currency/coins").gameObject.AddComponent<DropAnimParticle>();
        particle.image = particle.GetComponent<Image>();
        Place((RectTransform)particle.transform, 0, 0, 72, 72);
        particle.minAcc = 1.5f; particle.maxAcc = 3f; particle.alphaSpeed = 0.8f;
        particle.speed = new Vector3(0, 300, 0);
        particle.gameObject.SetActive(false);
        drops.dropBase = particle;
        drops.radius = 60; drops.max = 8;
        rs.drops = drops;

        // Hides only the dimmed layer. The particles live on a canvas of their own, so they can
        // still be flying once the pop-up has closed.
        rs.screen.SetActive(false);
        return rs;
    }

    /// <summary>The row that shows one reward in a 600 × 300 box times <paramref name="k"/> (or <paramref name="width"/> wide): an amount with its icon, or a picture with its count.</summary>
    public static Reward RewardView(Transform parent, float k, float width = 0)
    {
        var view = Ui("Reward", parent);
        var row = view.gameObject.AddComponent<Reward>();
        // Positions and sizes are written for the full box and scaled here in one place; font
        // sizes bypass this and need their own k.
        void At(Graphic g, float x, float y, float w, float h) => Place(g.rectTransform, x * k, y * k, w * k, h * k);
        GameObject Icon(string name, string sprite)
        {
            var i = Picture(view, name, sprite);
            At(i, 40, 80, 150, 150);
            return i.gameObject;
        }
        // The four icons lie on the same spot and none is hidden here, so the Reward must leave at
        // most one of them on.
        row.moneyImage = Icon("Money", "currency/coins");
        row.coinImage = Icon("Credits", "currency/credits");
        row.pvpCoinImage = Icon("PvpCoins", "currency/pvp_coins");
        row.starImage = Icon("Star", "icons/star");
        var ev = Label(view, "event_points", (int)(44 * k), TextAnchor.MiddleLeft, FontStyle.Bold);
        ev.resizeTextForBestFit = true;
        At(ev, 20, 10, 560, 70);
        row.eventPtText = ev.gameObject;
        // The cast cuts the fraction off: at k = 0.3 the size is 28.8 and becomes 28.
        row.valueText = Plain(view, "", (int)(96 * k), TextAnchor.MiddleLeft, FontStyle.Bold);
        row.valueText.color = Color.white;
        row.valueText.resizeTextForBestFit = true;
        // A row wider than the box gives the amount the room ("10,670 xp" in a narrow row).
        float textWidth = (width > 0 ? width / k : 600) - 230;
        // The width is in box units, so a real width is divided by k first. The 230 is the left
        // offset of 220 plus a margin of 10. For k = 0.32 and width 520 that gives 1625 - 230 =
        // 1395, or about 446 once scaled.
        At(row.valueText, 220, 80, textWidth, 150);
        row.itemImage = Picture(view, "Item", null);
        row.itemImage.preserveAspect = true;
        At(row.itemImage, 180, 20, 240, 240);
        var quantity = Panel(view, "Quantity", "blue");
        // Overlaps the lower right corner of the item picture, like a badge.
        At(quantity, 380, 190, 120, 80);
        row.quantityView = quantity.gameObject;
        row.quantityText = Plain(quantity.transform, "", (int)(48 * k), TextAnchor.MiddleCenter, FontStyle.Bold);
        row.quantityText.color = Color.white;
        Fill(row.quantityText.rectTransform);
        return row;
    }
}
