using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// What a menu screen wants around it while it shows (free-credit widget, player panel,
/// background, main screen) and its music. Music has three levels — 0 screen, 1 map, 2 battle —
/// and only the highest level that is set plays.
/// </summary>
[RunState]
public sealed class ScreenState : Behaviour
{
    public const int Levels = 3;
    public static readonly SoundFade?[] musics = new SoundFade?[Levels];

    /// <summary>The free-credit widget allowed or hidden (its manager comes with the offers).</summary>
    public static Action<bool> freeCoinShown = null!;

    public bool freeCoin, player, mainScreen, background;
    public SoundFade? music;

    static ScreenState() => ResetRunState();
    public static void ResetRunState()
    {
        Array.Clear(musics);
        freeCoinShown = _ => { };
    }

    protected override void OnEnable()
    {
        freeCoinShown(freeCoin);
        if (player) Data.Player.show(); else Data.Player.hide();
        if (MenuManager.instance is { } mm)
        {
            if (background) mm.showBackground(); else mm.hideBackground();
            if (mainScreen) mm.showMainScreen(); else mm.hideMainScreen();
        }
        setMusic(music, 0);
    }

    protected override void OnDisable() => resetMusic(0);

    public static void setMusic(SoundFade? music, int level)
    {
        if (music != null) Debug.Log("Start Music: " + music.gameObject.name);
        if (musics[level] is { } old) old.mode = -1;
        musics[level] = music;
        updateLevels();
    }

    public static void resetMusic(int level)
    {
        if (musics[level] is { } old)
        {
            Debug.Log("Reset Music: " + old.gameObject.name);
            old.mode = -1;
        }
        musics[level] = null;
        updateLevels();
    }

    static void updateLevels()
    {
        bool playing = false;
        for (int i = Levels - 1; i >= 0; i--)
        {
            if (musics[i] is not { } m) continue;
            m.mode = playing ? -1 : 1;
            playing = true;
        }
    }
}
