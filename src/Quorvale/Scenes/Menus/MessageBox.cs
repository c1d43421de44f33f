/*
 * Builds one dialog that holds the widgets of its normal, shop and reward modes together and hands
 * them to an MsgManager, which also supplies the button actions. Buttons of different modes share
 * positions, so the layout relies on only some of them being active at a time. Reward widgets hang
 * under the reward frame and go with it; the others sit directly in the box. The cooldown bar and
 * the video marks get their components once their images exist, and the layer is switched off at
 * the end.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The message box, in every mode the game asks, tells and offers with.</summary>
public static partial class MenusScene
{
    internal static void BuildMessageBox()
    {
        var (c, dim) = ModalLayer("MessageBox", 50, "MsgScreen");
        var m = c.gameObject.AddComponent<MsgManager>();
        m.screen = dim.gameObject;
        var box = Centre(Ui("Box", dim.transform), 0, 20, 1200, 640);
        GameObject Frame(string name, string color)
        {
            // Filling the box gives each frame the box's own coordinates, so a widget under the
            // reward frame is placed with the same numbers as one directly in the box.
            var f = Panel(box, name, color);
            Fill(f.rectTransform);
            return f.gameObject;
        }
        m.normalFrame = Frame("NormalFrame", "blue");
        m.shopFrame = Frame("ShopFrame", "purple");
        m.rewardFrame = Frame("RewardFrame", "green");
        var picBack = Picture(box, "PictureBack", "ui/slot", Image.Type.Sliced);
        Place(picBack.rectTransform, 50, 60, 260, 260);
        m.image = Picture(picBack.transform, "Picture", "icons/info");
        Fill(m.image.rectTransform, 30);
        m.defaultSprite = S("icons/info");
        m.text = Plain(box, "", 40, TextAnchor.MiddleLeft);
        m.text.color = Color.white;
        Place(m.text.rectTransform, 350, 50, 800, 240);
        m.typeWriter = m.text.gameObject.AddComponent<Core.Animations.TypeWriter>();
        // A letter every frame at 60 frames a second: the quit question reads in half a second.
        m.typeWriter.charSpeed = 45;
        m.sound = dim.gameObject.AddComponent<AudioSource>();
        m.sound.clip = Resources.Load<AudioClip>("sounds/buy_failed");
        // The null checks leave the output group unset when no Sounds or mixer is found. They do
        // not cover the index: a mixer that is found must hold at least two groups.
        m.sound.outputAudioMixerGroup = Engine.Object.FindObjectOfType<Sounds>(true)?.sfxMixer?.Groups[1];
        var reward = m.rewardFrame.transform;

        // Puts a button on the bottom line, y 440, through its image's rectangle, so the image
        // must exist. At a width of 340, x 230 and 630 make a pair (230 to 570 and 630 to 970),
        // and 430 centres a single button in the 1200 wide box.
        GameObject Btn(Transform parent, string name, string key, string color, Action act, float x, string? icon = null, bool back = false)
        {
            var b = Button(parent, name, key, color, act, icon);
            Place(b.image!.rectTransform, x, 440, 340, 130);
            if (back) b.gameObject.AddComponent<BackButton>();
            return b.gameObject;
        }
        m.okButton = Btn(box, "OkButton", "ok", "green", m.ok, 430, null, true);
        m.yesButton = Btn(box, "YesButton", "yes", "green", m.yes, 230);
        m.noButton = Btn(box, "NoButton", "no", "red", m.no, 630, null, true);
        // The x of 0 does not last: the Place below moves the button to its own line and gives it
        // its own size.
        m.payButton = Btn(box, "PayButton", "pay", "yellow", m.pay, 0, "currency/credits");
        // The price goes under the question; OK (no, thanks) stays in the middle below.
        Place(m.payButton.GetComponent<Engine.UI.Image>()!.rectTransform, 350, 300, 480, 120);
        // The later, visit, no-thanks and materials buttons reuse the places and actions of yes
        // and no, so MsgManager gets the same two calls whatever the label says.
        m.afterButton = Btn(box, "AfterButton", "later", "dark", m.no, 630, null, true);
        m.visitButtom = Btn(box, "VisitButton", "visit_shop", "green", m.yes, 230, "icons/cart");
        m.nothanksButtom = Btn(box, "NoThanksButton", "no_thanks", "dark", m.no, 630, null, true);
        m.noMaterialButtom = Btn(box, "NoMaterialButton", "get_materials", "yellow", m.yes, 230, "items/package");
        m.watchButton = Btn(reward, "WatchButton", "watch_video", "purple", m.watch, 230, "icons/video");
        m.watchOkButton = Btn(reward, "WatchOkButton", "ok", "green", m.no, 230);
        Btn(reward, "CloseReward", "close", "dark", m.no, 630, null, true);

        // The price sits beside the pay button and goes with it.
        var price = Picture(m.payButton.transform, "Price", "ui/rounded_white", Image.Type.Sliced);
        price.color = new Color(0, 0, 0, 0.35f);
        Place(price.rectTransform, 220, 15, 240, 90);
        m.moneyView = Plain(price.transform, "0", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        m.moneyView.color = Gold;
        Fill(m.moneyView.rectTransform);

        var stars = Ui("RateStars", box);
        Place(stars, 350, 360, 520, 70);
        for (int i = 0; i < 5; i++) Place(Picture(stars, "Star", "icons/star").rectTransform, i * 90, 0, 70, 70);
        m.rateStart = stars.gameObject;

        m.toWinText = Label(reward, "watch_to_win", 34, TextAnchor.MiddleLeft).gameObject;
        Place((RectTransform)m.toWinText.transform, 350, 370, 500, 60);
        m.winIco = Picture(reward, "WinIcon", "currency/credits").gameObject;
        Place((RectTransform)m.winIco.transform, 860, 365, 70, 70);
        var bar = Picture(reward, "Cooldown", "ui/bar_frame", Image.Type.Sliced);
        Place(bar.rectTransform, 350, 380, 560, 44);
        var fill = Picture(bar.transform, "Fill", "ui/bar_fill_yellow", Image.Type.Sliced);
        fill.preserveAspect = false;
        Fill(fill.rectTransform, 6);
        // With the pivot on the left edge, a change of width or scale shrinks the fill towards the
        // left instead of towards its middle.
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        m.watchCooldown = bar.gameObject;
        m.timeToRewatch = Label(reward, "watch_wait", 30, TextAnchor.MiddleLeft).gameObject;
        Place((RectTransform)m.timeToRewatch.transform, 350, 320, 400, 50);
        var seconds = Plain(m.timeToRewatch.transform, "", 30, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(seconds.rectTransform, 400, 0, 160, 50);
        seconds.color = Gold;
        // The three-video progress under the picture, and the watch button only while a video is ready.
        var marks = m.rewardFrame.AddComponent<Data.RewardViewManager>();
        marks.watchButton = m.watchButton.GetComponent<Button>();
        marks.toggleButtons = new Data.ToggleButtonsReward[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Picture(reward, "Video" + Inv.Str(i), "ui/slot", Image.Type.Sliced);
            // Slots start at 50, 142 and 234, so the third ends at 314, close to the right edge of
            // the picture above (310). Both marks are made in each slot and handed over as a pair.
            Place(slot.rectTransform, 50 + i * 92, 340, 80, 80);
            var done = Picture(slot.transform, "Check", "icons/check");
            Fill(done.rectTransform, 12);
            var open = Picture(slot.transform, "Video", "icons/video");
            Fill(open.rectTransform, 16);
            open.color = new Color(1, 1, 1, 0.35f);
            marks.toggleButtons[i] = new Data.ToggleButtonsReward { view = slot.gameObject, checkImg = done.gameObject, uncheckedImg = open.gameObject };
        }
        var cooldown = bar.gameObject.AddComponent<Core.Widgets.BarView>();
        cooldown.fill = fill.rectTransform;
        cooldown.textRewardSeconds = seconds;
        dim.gameObject.SetActive(false);
    }
}
