/*
 * Assembles the menus once, at scene start, and makes the audio sources and the two full-screen
 * layers they need. Build runs in a fixed order: language and sounds first, then the MenuManager,
 * then the screens, which bind its methods to their buttons and are stored back into it, and last
 * the layers that lie above them. Both buses are kept in an AudioHolder beside the Sounds
 * component, where Music and SoundEffect look them up, so BuildSounds has to run before either.
 * MusicLoop and SoundEffect let other code add sources later and give null when no Sounds exists.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The menus of the scene "Game": the eight menu screens with their music, the player panel, the
/// screen change, the message box and text question, the notices, the input blocker, the sounds
/// and the language.
/// </summary>
public static partial class MenusScene
{
    /// <summary>The sounds the menus read ahead.</summary>
    public static readonly string[] SoundPaths =
    {
        "sounds/click", "sounds/click_soft", "sounds/buy", "sounds/buy_failed", "sounds/type", "sounds/level_up", "sounds/music_menu", "sounds/music_shop",
        "sounds/spell_upgrade", "sounds/spell_equip", "sounds/music_battle", "sounds/potion",
    };

    /// <summary>Builds the menus; the parts returned are what the game's hooks point into.</summary>
    public static GameSeams.Parts Build(EconomyScene.Parts economy, CollectionScene.Parts collection)
    {
        // Must come before OptionsMenu, which looks this controller up and binds its language
        // setters without a null check.
        new GameObject("LanguageController").AddComponent<LanguageController>();
        var sounds = BuildSounds();
        new GameObject("ScreenPriority").AddComponent<ScreenPriority>();

        var canvas = UiBuild.Canvas("Menus", 20);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var root = canvas.rectTransform;

        var background = Cover(root, "Background", Night);
        background.gameObject.AddComponent<BackgroundManager>();
        Sky(background.rectTransform);

        var mmGo = new GameObject("MenuManager");
        // Created before any screen, because the screens take its methods as their back and tile
        // actions.
        var mm = mmGo.AddComponent<MenuManager>();
        mm.background = background.gameObject;
        // Found by name, so the object called "Field" has to be in the scene before Build runs.
        mm.mainScreen = GameObject.Find("Field");

        // One loop is shared by several screens: those given the same SoundFade name the same
        // music, so moving between them involves no second source.
        var musicMenu = Music(sounds, "MenuMusic", "sounds/music_menu");
        var musicShop = Music(sounds, "ShopMusic", "sounds/music_shop");

        mm.mainMenu = MainMenu(root, mm, musicMenu);
        mm.worldMenu = WorldMenu(root, mm, musicMenu);
        mm.mapMenu = MapMenu(root, mm);
        mm.mySpaceshipMenu = SpaceshipMenu(root, mm, musicShop);
        mm.monstersMenu = MonstersMenu(root, mm, musicShop);
        mm.shopMenu = ShopMenu(root, mm, musicShop);
        mm.optionsMenu = OptionsMenu(root, mm, musicMenu);
        mm.playersMenu = PlayersMenu(root, mm, musicMenu);
        BuildLiveAndServices(root, mm, musicMenu);
        var parts = TopBar(root, economy, sounds, collection.freeCoin);
        // The free-credits offer needs the finished main and world screens, so these two lines
        // must stay below the calls that build them.
        collection.freeCoin.mainMenuObj = mm.mainMenu;
        collection.freeCoin.worldSelectObj = mm.worldMenu;
        HelpAndPlayerScreens(root);
        BuildBag(root);
        BuildCraftScreen(root);
        BuildSpellBook(root, sounds, musicMenu);
        BuildWeaponScreen(root);
        BuildQuestPanels();
        BuildRoulette(root);
        SpellAndWeaponButtons(mm.mainMenu);

        // The layers from here on have canvases of their own, and a higher order lies on top:
        // menus 20, screen change 40, notices 45, message box 50, text question 55, input blocker
        // 70. A new layer needs a number that fits this ladder.
        mm.transition = TransitionLayer();
        BuildNotices();
        BuildMessageBox();
        BuildRewardPopup();
        BuildCollectionPopups(collection);
        BuildTextQuestion();
        BuildOnlineScreens();
        StoreScreens(mm);
        mm.lockScreen = LockLayer();
        if (LaunchScreen.target.Length > 0) new GameObject("LaunchScreen").AddComponent<LaunchScreen>();

        return parts;
    }

    // Sound ----------------------------------------------------------------------------------------

    static Sounds BuildSounds()
    {
        var go = new GameObject("Sounds");
        var s = go.AddComponent<Sounds>();
        s.musicMixer = Sounds.MakeMixer("Music", out var musicBus);
        s.sfxMixer = Sounds.MakeMixer("Sfx", out var sfxBus);
        // Stores both buses next to Sounds. Music and SoundEffect read them from here without a
        // null check, so this has to happen before the first of those calls.
        go.AddComponent<AudioHolder>().set(musicBus, sfxBus);
        AudioSource Effect(string name, string clip, float volume) => Source(go.transform, name, clip, volume, sfxBus, false);
        // Order matters to whoever indexes the array: 0 is the normal click, 1 the soft one.
        s.Button = new[] { Effect("Click", "sounds/click", 0.7f), Effect("ClickSoft", "sounds/click_soft", 0.6f) };
        s.BuySellSucess = Effect("BuySellSucess", "sounds/buy", 0.8f);
        s.BuySellFailed = Effect("BuySellFailed", "sounds/buy_failed", 0.8f);
        s.TypeWrite = Effect("TypeWrite", "sounds/type", 0.35f);
        return s;
    }

    /// <summary>A sound under <paramref name="parent"/> that plays only when asked, through a bus.</summary>
    static AudioSource Source(Transform parent, string name, string clip, float volume, AudioMixerGroup? bus, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var a = go.AddComponent<AudioSource>();
        a.clip = Resources.Load<AudioClip>(clip);
        a.playOnAwake = false;
        a.loop = loop;
        a.volume = volume;
        a.outputAudioMixerGroup = bus;
        return a;
    }

    /// <summary>A music loop that fades in and out with the screens that name it.</summary>
    /// <summary>A music loop and a sound effect on the buses the menus built (the battle's); none before them.</summary>
    public static SoundFade? MusicLoop(string name, string clip) => Engine.Object.FindObjectOfType<Sounds>() is { } s ? Music(s, name, clip) : null;

    /// <summary>
    /// Each call creates a new source under the Sounds object, so a caller should keep the result
    /// and replay it instead of asking again. The result is null while no Sounds exists.
    /// </summary>
    public static AudioSource? SoundEffect(string name, string clip, float volume) =>
        Engine.Object.FindObjectOfType<Sounds>() is { } s ? Source(s.transform, name, clip, volume, s.GetComponent<AudioHolder>()!.sfxBus, false) : null;

    /// <summary>
    /// The source loops but is not started here; starting and fading are left to the SoundFade put
    /// on the same object.
    /// </summary>
    static SoundFade Music(Sounds sounds, string name, string clip)
    {
        var a = Source(sounds.transform, name, clip, 0.55f, sounds.GetComponent<AudioHolder>()!.musicBus, true);
        var f = a.gameObject.AddComponent<SoundFade>();
        f.speed = 0.7f;
        return f;
    }

    /// <summary>Holds the two buses for the sources the menus make.</summary>
    sealed class AudioHolder : Behaviour
    {
        /// <summary>
        /// Both are null until set is called, which BuildSounds does right after adding the
        /// component.
        /// </summary>
        public AudioMixerGroup? musicBus, sfxBus;
        public void set(AudioMixerGroup m, AudioMixerGroup s) { musicBus = m; sfxBus = s; }
    }

    // The screen change, the blocker ---------------------------------------------------------------

    public const float ExitAt = 0.22f, EnterAt = 0.26f, FinishAt = 0.5f;

    /// <summary>
    /// Builds the cover that hides the swap from one screen to the next, and the animation whose
    /// events tell Transition when to act.
    /// </summary>
    static GameObject TransitionLayer()
    {
        var c = UiBuild.Canvas("Transition", 40);
        var cover = Cover(c.transform, "Cover", Night);
        // The cover takes no clicks itself; blocking input is the job of LockLayer.
        cover.raycastTarget = false;
        var logo = Picture(cover.transform, "Logo", "ships/rocket");
        Centre(logo.rectTransform, 0, 0, 220, 220);
        // The cover is opaque from 0.22 to 0.26 seconds, and "exit" and "enter" fire at the two
        // ends of that span, so the old screen can go and the new one come unseen. Keep ExitAt <
        // EnterAt < FinishAt. The tracks find their targets by object name, so renaming "Cover" or
        // "Logo" means changing the paths too.
        var clip = new AnimationClip("ScreenChange", FinishAt)
            .Track("Cover", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0, 0, Ease.OutQuad), new Keyframe(ExitAt, 1), new Keyframe(EnterAt, 1, Ease.InQuad), new Keyframe(FinishAt, 0)))
            .Track("Cover/Logo", AnimProperty.Scale, new AnimationCurve(new Keyframe(0, 0.6f, Ease.OutQuad), new Keyframe(EnterAt, 1.05f, Ease.InQuad), new Keyframe(FinishAt, 0.8f)))
            .Event(ExitAt, "exit").Event(EnterAt, "enter").Event(FinishAt, "finish");
        var anim = c.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.FromClips("Transition", clip);
        // Unscaled time lets the screen change run to its end even when the game's time scale is
        // zero.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        c.gameObject.AddComponent<Transition>();
        return c.gameObject;
    }

    /// <summary>
    /// Starts inactive; while active, its nearly invisible full-screen cover takes the clicks, so
    /// nothing on the lower canvases can be pressed.
    /// </summary>
    static GameObject LockLayer()
    {
        var c = UiBuild.Canvas("LockScreen", 70);
        c.gameObject.AddComponent<GraphicRaycaster>();
        Cover(c.transform, "Blocker", new Color(0, 0, 0, 0.001f));
        var glass = Picture(c.transform, "Hourglass", "icons/hourglass");
        Place(glass, Pin.BottomRight, 1800, 960, 80, 80);
        glass.color = new Color(1, 1, 1, 0.7f);
        c.gameObject.SetActive(false);
        return c.gameObject;
    }
}
