/*
 * Drives the gallery's controls through the UI driver and reads the outcome from labels and
 * components. The first test uses one running scene throughout, so each step starts from the state
 * the steps before it left.
 */
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

public class GallerySceneTests
{
    /// <summary>
    /// Markup is stripped, so a label with rich text tags still matches as plain words.
    /// </summary>
    static IEnumerable<string> Labels() => Engine.Object.FindObjectsOfType<Text>().Select(t => RichText.Strip(t.text));

    [Fact]
    public void The_gallery_answers_taps_typing_toggles_and_the_wheel()
    {
        using var host = TestHosts.Start(GalleryScene.Definition);
        var ui = new UiDriver(host);
        ui.Step(2);

        ui.Tap("Play Button");
        ui.Tap("Play Button");
        Assert.Equal("Taps: 2", ui.TextOf("Controls Panel/Taps Label"));
        // The click sound plays (in silence here) for its 60 ms, then stops.
        var speaker = ui.Get("UI Sounds").GetComponent<AudioSource>()!;
        Assert.True(speaker.isPlaying);
        // Six frames of 1/60 s are 100 ms, enough to outlast the 60 ms sound.
        ui.Step(6);
        Assert.False(speaker.isPlaying);
        ui.Tap("Locked Button");
        Assert.False(ui.IsInteractable("Locked Button"));

        ui.TypeInto("Name Field", "zara");
        ui.Key(KeyCode.Return);
        // The field capitalises what was typed.
        Assert.Equal("Zara", ui.TextOf("Name Field/Text"));
        Assert.Contains("Welcome aboard, Zara!", Labels());

        var hard = ui.Get("Hard Toggle").GetComponent<Toggle>()!;
        var normal = ui.Get("Normal Toggle").GetComponent<Toggle>()!;
        Assert.True(normal.isOn);
        ui.Tap("Hard Toggle");
        Assert.True(hard.isOn);
        Assert.False(normal.isOn);

        var list = ui.Get("List").GetComponent<ScrollRect>()!;
        Assert.Equal(1f, list.verticalNormalizedPosition, 2);
        ui.Scroll("List", -3);
        Assert.True(list.verticalNormalizedPosition < 1f);
        // The drag goes far past the end; the 120 frames after it let the list settle at 0, its
        // bottom.
        ui.Drag("List", new Vector2(0, 2000), frames: 4);
        ui.Step(120);
        Assert.Equal(0f, list.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void The_gallery_star_beats_with_its_clip_event()
    {
        using var host = TestHosts.Start(GalleryScene.Definition);
        var ui = new UiDriver(host);
        // That is 3.33 s, with beats at 0.35, 1.35 and 2.35 s; the next is due at 3.35 s, so a
        // frame or two more would change the count.
        ui.Step(200);
        // 200 frames of 1/60 s: the beat at 0.35 s into each one-second loop has come three times.
        Assert.Equal("Beats: 3", ui.TextOf("Beats Label"));
    }
}
