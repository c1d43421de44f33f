/*
 * Builds two pieces of map interface: the prize wheel dialog and the overlay for a worker.
 * BuildRoulette gives a RouletteScreen its speeds from the game content, then the wheel, one icon
 * and one count per sector, and the spin buttons. The prize slots are children of the wheel
 * picture, so they turn with it while the pointer, a child of the box, stays still. WorkerOverlay
 * builds a template with a WorkerUI, whose bar, tags and button start out empty or hidden.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The prize wheel over the map: the wheel with its prizes and the pointer, the spin for coins and the spin for a video.</summary>
public static partial class MenusScene
{
    /// <summary>
    /// The wheel's radius is 310, and prizes are centred 228 from its middle. A slot 76 high
    /// therefore reaches out to 266, inside the rim.
    /// </summary>
    const float WheelSize = 620, PrizeRadius = 228;

    static void BuildRoulette(RectTransform root)
    {
        // The controller has an object of its own outside the dialog, so it stays active while the
        // dialog is hidden.
        var screen = new GameObject("Roulette").AddComponent<RouletteScreen>();
        var speed = GameContent.MapObjects.Value.WheelSpeed;
        (screen.accel, screen.minSpeed, screen.maxSpeed, screen.friction, screen.videoWait) = (speed.Accel, speed.MinSpeed, speed.MaxSpeed, speed.Friction, speed.VideoWait);
        var (dim, box) = Dialog(root, "Roulette", "roulette_title", "icons/star", 1240, 900, screen.hide);
        screen.screen = dim.gameObject;
        // Found by name among the box's direct children; without a match the field is simply null.
        screen.closeButton = box.transform.Find("RouletteClose")?.gameObject;

        var wheel = Picture(box.transform, "Wheel", "ui/wheel");
        Place(wheel.rectTransform, 60, 170, WheelSize, WheelSize);
        screen.roulette = wheel;
        // Both arrays are indexed by sector number, so icons[k] and counts[k] belong to the same
        // prize.
        var icons = new Image?[RouletteScreen.Sectors];
        var counts = new Text?[RouletteScreen.Sectors];
        for (int k = 0; k < RouletteScreen.Sectors; k++)
        {
            // Sector k spans 22.5 k to 22.5 (k + 1) degrees, counted from the pointer against the clock.
            float a = (k + 0.5f) * RouletteScreen.SectorAngle * MathF.PI / 180f;
            var slot = Ui("Prize" + Inv.Str(k), wheel.transform);
            slot.anchorMin = slot.anchorMax = new Vector2(0.5f, 0.5f);
            slot.sizeDelta = new Vector2(76, 76);
            // Starts at the top and goes against the clock, hence the minus before the sine. For k
            // = 0 the angle is 11.25 degrees and the slot lands at about (-44, 224), just left of
            // the top.
            slot.anchoredPosition = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * PrizeRadius;
            // Turning the slot by its own angle points its top outwards, so a prize stands upright
            // when its sector is under the pointer.
            slot.localEulerZ = (k + 0.5f) * RouletteScreen.SectorAngle;
            icons[k] = Picture(slot, "Icon", null);
            Fill(icons[k]!.rectTransform);
            var n = OneLine(Plain(slot, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold), 26);
            n.color = Color.white;
            n.gameObject.AddComponent<Outline>();
            Place(n.rectTransform, -12, 52, 100, 34);
            counts[k] = n;
        }
        screen.prizeIcons = icons;
        screen.prizeCounts = counts;
        var pointer = Picture(box.transform, "Pointer", "icons/arrow_down");
        // Half the wheel less half the pointer centres it: 60 + 310 - 45 = 325, so its middle is
        // at 370, as is the wheel's. It overlaps the wheel's top edge by 32.
        Place(pointer.rectTransform, 60 + WheelSize / 2 - 45, 112, 90, 90);

        var note = Note(box.transform, "roulette_note", 720, 200, 460, 300);
        note.gameObject.name = "RouletteNote";
        var buttons = Ui("Buttons", box.transform);
        Place(buttons, 720, 520, 460, 320);
        // Both spin buttons sit under one object, so the screen can switch them together.
        screen.buttons = buttons.gameObject;
        screen.moneyView = PriceButton(buttons, "SpinCoins", screen.buy, 0, 0, 460, 130);
        var video = Guided(Button(buttons, "SpinVideo", "roulette_video", "purple", screen.video, "icons/video"));
        Place(video.image!.rectTransform, 0, 170, 460, 130);
        dim.gameObject.SetActive(false);
    }
}

public static partial class MenusScene
{
    /// <summary>The overlay over a selected worker: the hunt's bar, "full" or "no monsters here", and the unload button.</summary>
    public static WorkerUI WorkerOverlay()
    {
        var go = Resources.BuildTemplate(() =>
        {
            var root = new GameObject("WorkerOverlay", typeof(RectTransform));
            var rt = root.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(240, 150);
            var ui = root.AddComponent<WorkerUI>();
            var frame = Picture(rt, "Frame", "ui/bar_frame", Image.Type.Sliced);
            Place(frame.rectTransform, 30, 110, 180, 30);
            var fill = Picture(frame.transform, "Fill", "ui/bar_fill_yellow", Image.Type.Sliced);
            fill.preserveAspect = false;
            var f = fill.rectTransform;
            // The fill stretches across the frame with its pivot on the left edge, so scaling x
            // from 0 to 1 makes it grow rightwards; 0.5 fills the left half.
            f.anchorMin = new Vector2(0, 0); f.anchorMax = new Vector2(1, 1); f.pivot = new Vector2(0, 0.5f);
            f.offsetMin = new Vector2(4, 4); f.offsetMax = new Vector2(-4, -4);
            // Starts at zero width, an empty bar.
            f.localScale = new Vector3(0, 1, 1);
            ui.bar = f;
            // Makes a hidden message line. Both tags use the same place above the button, so they
            // are alternatives.
            Text Tag(string name, string key, Color colour)
            {
                var t = OneLine(Label(rt, key, 26, TextAnchor.MiddleCenter, FontStyle.Bold), 26);
                t.gameObject.name = name;
                t.color = colour;
                t.gameObject.AddComponent<Outline>();
                Place(t.rectTransform, 0, 66, 240, 40);
                t.gameObject.SetActive(false);
                return t;
            }
            ui.fullText = Tag("Full", "worker_full", Gold).gameObject;
            ui.noMonstersText = Tag("NoMonsters", "worker_no_monsters", Soft).gameObject;
            // Bound to the WorkerUI added above, so that component must be created before the
            // button.
            var unload = Button(rt, "Unload", "worker_unload", "green", ui.unload, null, 28);
            Place(unload.image!.rectTransform, 30, 0, 180, 62);
            unload.gameObject.SetActive(false);
            ui.unloadButton = unload.gameObject;
            return root;
        });
        return go.GetComponent<WorkerUI>()!;
    }
}
