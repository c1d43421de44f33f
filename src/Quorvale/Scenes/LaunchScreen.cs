using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;

namespace Quorvale.Scenes;

/// <summary>
/// Opens a screen by itself once the game has started, for looking at one screen in a window
/// (--open): the tutorial is skipped as a player skips it, every message is closed, then the
/// screen opens. A target is a menu location ("2,1,1": the shop's weapons page) or one of the
/// pop-ups: "player", "level", "element".
/// </summary>
[RunState]
public sealed class LaunchScreen : Behaviour
{
    public const string Player = "player", Level = "level", Element = "element";

    /// <summary>What the command line asked for; empty: nothing.</summary>
    public static string target = "";
    public static void ResetRunState() => target = "";

    public static bool isTarget(string s) => s is Player or Level or Element || MenuManager.parseLink(s, out _, out _, out _);

    int frames;
    bool skipped, opened;

    protected override void Update()
    {
        if (opened || target.Length == 0 || TutorialManager.instance is not { } tm || MenuManager.instance is not { } mm) return;
        frames++;
        if (!TutorialManager.isFinish())
        {
            if (skipped || frames < 30) return;
            skipped = true;
            tm.skip();
            MsgManager.instance?.yes();
            return;
        }
        // What follows a skip first, each closed in turn: messages, the first advert, the privacy notice.
        if (MsgManager.instance is { actual.Count: > 0 } m) { m.ok(); return; }
        if (Platform.AdOverlay.instance is { screen.activeSelf: true } ad) { ad.Close(); return; }
        if (frames < 60) return;
        Online.PrivacyPolicyScreenManager.instance?.Hide();
        opened = true;
        switch (target)
        {
            case Player: PlayerScreen.instance?.show(); break;
            case Level: PlayerScreen.instance?.show(); ClassViewManager.instance?.show(); break;
            case Element: PlayerScreen.instance?.show(); AffinityManager.instance?.show(); break;
            default: mm.goDirect(target, MenuManager.parseLink(target, out int menu, out int page, out _) && menu == MenuManager.ShopMenu ? page : 0); break;
        }
    }
}
