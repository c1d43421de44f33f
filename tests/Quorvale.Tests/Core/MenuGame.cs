using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.Testing;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Core;

/// <summary>The game scene on the headless backend, past the tutorial the way a player skips it.</summary>
public static class MenuGame
{
    /// <summary>The game scene as it opens, the tutorial still to come on a new profile.</summary>
    /// <param name="cloudDir">A cloud folder to play online with (none: offline).</param>
    /// <param name="beforeBoot">Runs on the fresh host before the scene builds (the providers a test wants).</param>
    public static (EngineHost host, UiDriver ui) Boot(string? dataDir = null, HeadlessBackend? backend = null, string? cloudDir = null, Action? beforeBoot = null)
    {
        var host = new EngineHost(backend ?? new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = TestHosts.ContentRoot, DataDir = dataDir, Seed = 5, Scenes = GameScenes.All(), LogToFile = false,
        });
        if (cloudDir != null) Platform.CloudServices.Config = OnlineServices.CloudUnderTest.Config(cloudDir);
        beforeBoot?.Invoke();
        host.Boot(GameScene.Name);
        return (host, new UiDriver(host));
    }

    public static (EngineHost host, UiDriver ui) Start(string? dataDir = null, HeadlessBackend? backend = null, string? cloudDir = null, Action? beforeBoot = null)
    {
        var (host, ui) = Boot(dataDir, backend, cloudDir, beforeBoot);
        for (int i = 0; i < 600 && !TutorialManager.isFinish() && ui.Find("Skip") == null; i++) host.Step();
        if (!TutorialManager.isFinish())
        {
            ui.Tap("Skip");
            ui.Step(60);
            ui.Tap("YesButton");
        }
        Assert.True(TutorialManager.isFinish());
        Settle(host);
        CloseMessages(host, ui);
        return (host, ui);
    }

    /// <summary>
    /// Reads and closes every message on screen: what the skip hands over comes with level-ups, and
    /// each says so; the privacy notice that follows the tutorial, under them, goes last.
    /// </summary>
    public static void CloseMessages(EngineHost host, UiDriver ui)
    {
        host.Step();
        // With local adverts on, the first interstitial follows the tutorial over everything; it closes once its countdown ends.
        if (ui.Find("AdvertScreen") != null)
        {
            host.RunUntil(() => ui.Find("AdClose") != null, 600);
            ui.Tap("AdClose");
        }
        for (int i = 0; i < 20 && ui.Find("MsgScreen") != null; i++)
        {
            host.RunUntil(() => ui.Find("OkButton") != null, 300);
            ui.Tap("OkButton");
            Settle(host);
        }
        Assert.Null(ui.Find("MsgScreen"));
        if (ui.Find("PrivacyOk") != null) ui.Tap("PrivacyOk");
    }

    /// <summary>Closes each introduction a map's quest givers make on its first visit, until none has come for a while.</summary>
    public static void CloseIntroductions(UiDriver ui, int frames = 1200)
    {
        for (int i = 0, quiet = 0; i < frames && quiet < 150; i++)
        {
            if (ui.Find("QuestIntroDone") != null)
            {
                ui.Tap("QuestIntroDone");
                quiet = 0;
            }
            else
            {
                ui.Step();
                quiet++;
            }
        }
    }

    /// <summary>Lets a running screen change play to its end.</summary>
    public static void Settle(EngineHost host)
    {
        for (int i = 0; i < 40; i++) host.Step();
    }
}
