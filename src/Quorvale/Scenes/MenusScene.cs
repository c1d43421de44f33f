using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Scenes.MenusUi;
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
        "sounds/click", "sounds/click_soft", "sounds/buy", "sounds/buy_failed", "sounds/type", "sounds/music_menu", "sounds/music_shop",
    };

    /// <summary>The shop's pages, in the order links number them ("2,8,0" is the credits page).</summary>
    public static readonly (string key, string icon)[] ShopPages =
    {
        ("shop_items", "items/backpack"), ("shop_weapons", "icons/sword"), ("shop_skins", "portraits/astronaut"),
        ("shop_spaceships", "ships/rocket"), ("shop_consumables", "items/potion_red"), ("shop_materials", "items/package"),
        ("shop_offers", "icons/gift"), ("shop_points", "icons/star"), ("shop_credits", "currency/credits"),
    };

    /// <summary>The monsters menu's pages; page 1 is where a battle's shop prompt leads, page 2 the catalogue hints point at.</summary>
    public static readonly (string key, string icon)[] MonsterPages =
    {
        ("monsters_collection", "creatures/dragon"), ("monsters_loot", "icons/gift"), ("monsters_catalogue", "icons/search"),
    };

    /// <summary>Builds the menus; the parts returned are what the game's hooks point into.</summary>
    public static GameSeams.Parts Build()
    {
        new GameObject("LanguageController").AddComponent<LanguageController>();
        var sounds = BuildSounds();
        new GameObject("ScreenPriority").AddComponent<ScreenPriority>();

        var canvas = UiBuild.Canvas("Menus", 20);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var root = canvas.rectTransform;

        var background = Cover(root, "Background", Night);
        background.gameObject.AddComponent<BackgroundManager>();
        Stars(background.rectTransform);

        var mmGo = new GameObject("MenuManager");
        var mm = mmGo.AddComponent<MenuManager>();
        mm.background = background.gameObject;
        mm.mainScreen = GameObject.Find("Field");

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
        var parts = PlayerPanel(root);
        HelpAndPlayerScreens(root);

        mm.transition = TransitionLayer();
        BuildNotices();
        BuildMessageBox();
        BuildTextQuestion();
        mm.lockScreen = LockLayer();

        return parts;
    }

    // Sound ----------------------------------------------------------------------------------------

    static Sounds BuildSounds()
    {
        var go = new GameObject("Sounds");
        var s = go.AddComponent<Sounds>();
        s.musicMixer = Sounds.MakeMixer("Music", out var musicBus);
        s.sfxMixer = Sounds.MakeMixer("Sfx", out var sfxBus);
        go.AddComponent<AudioHolder>().set(musicBus, sfxBus);
        AudioSource Effect(string name, string clip, float volume) => Source(go.transform, name, clip, volume, sfxBus, false);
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
        public AudioMixerGroup? musicBus, sfxBus;
        public void set(AudioMixerGroup m, AudioMixerGroup s) { musicBus = m; sfxBus = s; }
    }

    // Backdrop, player panel, help ---------------------------------------------------------------

    static void Stars(RectTransform parent)
    {
        var rnd = new System.Random(11);
        for (int i = 0; i < 70; i++)
        {
            var dot = Picture(parent, "Star", "ui/dot");
            float size = 3 + (float)rnd.NextDouble() * 7;
            Place(dot.rectTransform, (float)rnd.NextDouble() * 1920, (float)rnd.NextDouble() * 1080, size, size);
            dot.color = new Color(0.8f, 0.85f, 1f, 0.25f + (float)rnd.NextDouble() * 0.5f);
        }
        var planet = Picture(parent, "Planet", "ui/glow");
        Place(planet.rectTransform, 1380, 600, 700, 700);
        planet.color = new Color(0.35f, 0.3f, 0.9f, 0.25f);
    }

    /// <summary>The captain's panel in the top-left corner (name, rank, the free-credit offer); a tap opens the player screen.</summary>
    static GameSeams.Parts PlayerPanel(RectTransform root)
    {
        var panel = Panel(root, "PlayerPanel", "dark");
        Place(panel.rectTransform, 24, 24, 520, 130);
        var portrait = Picture(panel.transform, "Portrait", "portraits/astronaut");
        Place(portrait.rectTransform, 14, 14, 102, 102);
        var name = Label(panel.transform, "captain", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.color = Gold;
        Place(name.rectTransform, 132, 12, 300, 56);
        var rank = Picture(panel.transform, "Rank", "icons/star");
        Place(rank.rectTransform, 132, 72, 44, 44);
        var rankText = Plain(panel.transform, "1", 34);
        Place(rankText.rectTransform, 184, 70, 120, 48);
        var open = panel.gameObject.AddComponent<Button>();
        open.onClick.AddListener(() => { Sounds.PlayButton(0); PlayerScreen.instance?.show(); });
        panel.gameObject.SetActive(false);

        var free = Button(root, "FreeCoin", "free_credits", "purple",
            () => MsgManager.show(TextLang.get("free_credits_offer"), MsgMode.RewardVideo, S("icons/video"), null, 0, false), "icons/video", 30);
        Place(free.image!.rectTransform, 560, 40, 330, 100);
        free.gameObject.SetActive(false);
        return new GameSeams.Parts(panel.gameObject, free.gameObject);
    }

    static void HelpAndPlayerScreens(RectTransform root)
    {
        var help = new GameObject("HelpScreen").AddComponent<HelpScreen>();
        help.screen = Overlay(root, "Help", "help_title", "icons/question", "help_text", () => HelpScreen.instace?.hide());
        var player = new GameObject("PlayerScreen").AddComponent<PlayerScreen>();
        player.screen = Overlay(root, "Player", "player_title", "portraits/astronaut", "player_text", () => PlayerScreen.instance?.hide());
    }

    /// <summary>A dimmed panel over the screen that the back key closes.</summary>
    static GameObject Overlay(RectTransform root, string name, string titleKey, string icon, string textKey, Action close)
    {
        var dim = Cover(root, name + "Screen", new Color(0, 0, 0, 0.6f));
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, 0, 1100, 680);
        var ic = Picture(box.transform, "Icon", icon);
        Place(ic.rectTransform, 40, 36, 110, 110);
        var title = Label(box.transform, titleKey, 56, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 180, 40, 860, 100);
        var text = Label(box.transform, textKey, 36, TextAnchor.UpperLeft);
        Place(text.rectTransform, 50, 180, 1000, 340);
        var ok = Button(box.transform, "Close", "close", "green", close);
        Place(ok.image!.rectTransform, 400, 540, 300, 100);
        dim.gameObject.AddComponent<BackHide>();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    // The screen change, the blocker ---------------------------------------------------------------

    public const float ExitAt = 0.22f, EnterAt = 0.26f, FinishAt = 0.5f;

    static GameObject TransitionLayer()
    {
        var c = UiBuild.Canvas("Transition", 40);
        var cover = Cover(c.transform, "Cover", Night);
        cover.raycastTarget = false;
        var logo = Picture(cover.transform, "Logo", "ships/rocket");
        Centre(logo.rectTransform, 0, 0, 220, 220);
        var clip = new AnimationClip("ScreenChange", FinishAt)
            .Track("Cover", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0, 0, Ease.OutQuad), new Keyframe(ExitAt, 1), new Keyframe(EnterAt, 1, Ease.InQuad), new Keyframe(FinishAt, 0)))
            .Track("Cover/Logo", AnimProperty.Scale, new AnimationCurve(new Keyframe(0, 0.6f, Ease.OutQuad), new Keyframe(EnterAt, 1.05f, Ease.InQuad), new Keyframe(FinishAt, 0.8f)))
            .Event(ExitAt, "exit").Event(EnterAt, "enter").Event(FinishAt, "finish");
        var anim = c.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.FromClips("Transition", clip);
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        c.gameObject.AddComponent<Transition>();
        return c.gameObject;
    }

    static GameObject LockLayer()
    {
        var c = UiBuild.Canvas("LockScreen", 70);
        c.gameObject.AddComponent<GraphicRaycaster>();
        Cover(c.transform, "Blocker", new Color(0, 0, 0, 0.001f));
        var glass = Picture(c.transform, "Hourglass", "icons/hourglass");
        Place(glass.rectTransform, 1800, 960, 80, 80);
        glass.color = new Color(1, 1, 1, 0.7f);
        c.gameObject.SetActive(false);
        return c.gameObject;
    }
}
