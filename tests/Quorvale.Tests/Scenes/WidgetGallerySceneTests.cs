/*
 * Runs the widget gallery scene for 400 steps while gathering error and exception log lines, then
 * checks two widgets and that nothing was gathered.
 */
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

public class WidgetGallerySceneTests
{
    [Fact]
    public void The_widget_gallery_runs_its_loop_without_errors()
    {
        var errors = new List<string>();
        Action<LogType, string> onLog = (type, text) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        // Subscribed before the host starts, so errors logged during start-up count; the event is
        // static, so the handler must come off in the finally.
        Debug.logMessageReceived += onLog;
        try
        {
            using var host = TestHosts.Start(WidgetGalleryScene.Definition);
            host.Steps(400);
            Assert.Equal("Player level 4", GameObject.Find("Level")!.GetComponent<Engine.UI.Text>()!.text);
            // The item reward shows the item's own picture, looked up in the item table once it is awake.
            var item = GameObject.Find("Reward Item")!.transform.Find("Item")!.GetComponent<Engine.UI.Image>()!;
            Assert.Equal("sprites/weapons/blaster", item.sprite?.texture.name);
        }
        finally { Debug.logMessageReceived -= onLog; }
        // The host is disposed on leaving the try block, before the handler comes off, so errors
        // logged during shutdown fail the test too.
        Assert.Empty(errors);
    }
}
