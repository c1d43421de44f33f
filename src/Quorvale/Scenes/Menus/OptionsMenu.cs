/*
 * Builds the options screen from three panels: sound, languages and a lower one for help, codes
 * and services. The widgets act through components and callbacks: the sound toggles carry a
 * MusicToogle, the language buttons call a LanguageController found in the scene, and the lower
 * buttons reach their screens through static instances. A language change comes back by the
 * Localization.languageChanged event, on which LanguageButtons marks the matching button again.
 * The code ties languages, setters and buttons together by index, so their order must agree.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The options: sound switches, the language buttons, help, promotion codes and the transfer code.</summary>
public static partial class MenusScene
{
    /// <summary>Marks the button of the language in use.</summary>
    sealed class LanguageButtons : Behaviour
    {
        /// <summary>
        /// Both arrays start empty, so an OnEnable that runs as soon as the component is added
        /// finds nothing to loop over. Once filled, they run in parallel: codes[i] belongs to
        /// buttons[i].
        /// </summary>
        public string[] codes = Array.Empty<string>();
        public SwapButton[] buttons = Array.Empty<SwapButton>();
        /// <summary>
        /// Guards against a second subscription, as OnEnable runs again at each showing of the
        /// screen.
        /// </summary>
        [NonSerialized] bool subscribed;

        protected override void OnEnable()
        {
            // The subscription outlasts disabling, so the marks also follow a language change made
            // while the screen is hidden.
            if (!subscribed) { Localization.languageChanged += Show; subscribed = true; }
            Show(Localization.currentLanguage);
        }

        /// <summary>
        /// Selects the button whose code matches and deselects the others; "pt" selects index 1. A
        /// code that is not in the list leaves no button selected.
        /// </summary>
        void Show(string code)
        {
            for (int i = 0; i < codes.Length; i++)
                if (codes[i] == code) buttons[i].select(); else buttons[i].deselect();
        }

        protected override void OnDestroy()
        {
            // The event belongs to a static holder that outlives this object, and would go on
            // calling Show on destroyed buttons.
            if (subscribed) Localization.languageChanged -= Show;
        }
    }

    static readonly (string code, string name)[] LanguageNames =
    {
        ("en", "English"), ("pt", "Português"), ("es", "Español"), ("it", "Italiano"), ("de", "Deutsch"), ("fr", "Français"),
    };

    static GameObject OptionsMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "OptionsScreen", "menu_options", "icons/gear", mm.goMainMenu, music);
        var sound = Panel(body, "SoundPanel", "dark");
        Place(sound.rectTransform, 40, 190, 880, 420);
        var st = Label(sound.transform, "options_sound", 46, TextAnchor.MiddleLeft, FontStyle.Bold);
        st.color = Gold;
        Place(st.rectTransform, 40, 24, 800, 70);
        var musicToggle = Guided(Toggle(sound.transform, "MusicToggle", "options_music", 60, 130, 760));
        musicToggle.gameObject.AddComponent<MusicToogle>().soundType = SoundType.BGM;
        var sfxToggle = Guided(Toggle(sound.transform, "SfxToggle", "options_effects", 60, 250, 760));
        sfxToggle.gameObject.AddComponent<MusicToogle>().soundType = SoundType.SFX;

        var langs = Panel(body, "LanguagePanel", "dark");
        Place(langs.rectTransform, 960, 190, 920, 420);
        var lt = Label(langs.transform, "options_language", 46, TextAnchor.MiddleLeft, FontStyle.Bold);
        lt.color = Gold;
        Place(lt.rectTransform, 40, 24, 840, 70);
        var lc = Engine.Object.FindObjectOfType<LanguageController>(true)!;
        // Runs in the same order as LanguageNames, since the loop below pairs them by index. A
        // language added there without a setter here would end the loop with an index out of
        // range.
        Action[] setters = { lc.SetLangEnglish, lc.SetLangPortuguese, lc.SetLangSpanish, lc.SetLangItalian, lc.SetLangGerman, lc.SetLangFrench };
        var marks = langs.gameObject.AddComponent<LanguageButtons>();
        marks.codes = LanguageNames.Select(l => l.code).ToArray();
        marks.buttons = new SwapButton[LanguageNames.Length];
        for (int i = 0; i < LanguageNames.Length; i++)
        {
            var b = Button(langs.transform, "Lang " + LanguageNames[i].code, null, "blue", setters[i]);
            // Three buttons to a row. Index 4, German, falls in column 1 of row 1, at x 325 and y
            // 260.
            Place(b.image!.rectTransform, 40 + (i % 3) * 285, 120 + (i / 3) * 140, 270, 120);
            var t = Plain(b.transform, LanguageNames[i].name, 36, TextAnchor.MiddleCenter, FontStyle.Bold);
            t.color = Color.white;
            Fill(t.rectTransform, 8);
            marks.buttons[i] = TabButton(b, "blue");
        }

        var more = Panel(body, "MorePanel", "dark");
        Place(more.rectTransform, 40, 650, 1840, 390);
        // The instance is looked up at the press and not while building, so the help screen may be
        // created later than this button.
        var help = Button(more.transform, "HelpButton", "options_help", "green", () => HelpScreen.instace?.show(), "icons/question");
        Place(help.image!.rectTransform, 40, 40, 520, 130);
        var promo = Button(more.transform, "PromoButton", "options_promo", "purple", AskPromoCode, "icons/gift");
        Place(promo.image!.rectTransform, 600, 40, 520, 130);
        var services = Button(more.transform, "GameServicesButton", "options_game_services", "blue", () => Online.SocialController.instance?.openMenu(), "icons/trophy");
        Place(services.image!.rectTransform, 1160, 40, 640, 130);
        TransferRow(more.transform, 40, 200, 1760);
        var sample = Label(more.transform, "options_sample", 34, TextAnchor.UpperLeft);
        Place(sample.rectTransform, 40, 320, 1760, 60);
        return s.gameObject;
    }

    /// <summary>
    /// A null answer shows no message, while an empty one gets a text of its own.
    /// </summary>
    static void AskPromoCode() =>
        WriteTextScreen.instance?.show(TextLang.get("promo_title"), code =>
        {
            if (code != null) MsgManager.show(TextLang.get(code.Length == 0 ? "promo_empty" : "promo_invalid"), MsgMode.Msg, S("icons/gift"));
        });
}
