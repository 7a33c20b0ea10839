/*
 * Lets the player pick a language from a grid of buttons and applies the pick after a
 * confirmation. Build lays out the buttons and ties each one to an OnSwitch handler by name; Of
 * keeps one popup per host in HostState, and Open shows it. A handler passes its code to Choose,
 * which parks it in SelectedCode and opens the OK popup. Only OnSwitchLanguageConfirmed, named to
 * that popup as its callback, saves the code and restarts the game.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Settings;

/// <summary>
/// The choice of the game's language. A choice is confirmed in an OK popup, stored under "LANGUAGE", applied to the
/// texts, and the game restarts behind the doors so that every screen is rebuilt in the new language.
/// </summary>
public sealed class LanguageSelectPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public LanguageSelectPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "LanguageSelectPopup";
    public const string PREF_LANGUAGE = "LANGUAGE";
    private const string Section = "Language";

    /// <summary>
    /// Carries the pick from Choose to OnSwitchLanguageConfirmed, which takes no argument; a later
    /// pick overwrites it.
    /// </summary>
    public LanguageCode SelectedCode = LanguageCode.N;
    /// <summary>
    /// Filled by the switch in Build and null until then, hence the null checks where they are
    /// used. PUOption belongs to LanguageCode.PT.
    /// </summary>
    public GameObject? ENOption, ESOption, FROption, DEOption, ITOption, KOOption, JAOption, ZHOption, PUOption, TROption, RUOption;

    public override string PopupName => "LanguageSelectPopup";

    /// <summary>The host's popup, made hidden the first time it is asked for.</summary>
    public static LanguageSelectPopup? Of(GameContext game)
    {
        var state = game.State<HostState>();
        // A popup destroyed without CleanUp can still sit in the slot, so a dead one counts as
        // none and is replaced.
        if (state.Instance is { IsAlive: true } live) return live;
        var popup = CreateLayout<LanguageSelectPopup>(TEMPLATE_NAME);
        // On failure nothing is stored, so the next call tries again and Open returns null.
        if (popup == null) return null;
        popup.gameObject.SetActive(false);
        return state.Instance = popup;
    }

    public static LanguageSelectPopup? Open(GameContext game)
    {
        var popup = Of(game);
        popup?.Show();
        return popup;
    }

    /// <summary>Each language under its own name, as players look for it.</summary>
    public static string NativeName(LanguageCode code) => code switch
    {
        LanguageCode.EN => "English",
        LanguageCode.ES => "Español",
        LanguageCode.FR => "Français",
        LanguageCode.DE => "Deutsch",
        LanguageCode.IT => "Italiano",
        LanguageCode.JA => "日本語",
        LanguageCode.RU => "Русский",
        LanguageCode.PT => "Português",
        LanguageCode.TR => "Türkçe",
        LanguageCode.KO => "한국어",
        LanguageCode.ZH => "中文",
        _ => code.ToString(),
    };

    public override void Show()
    {
        gameObject.SetActive(true);
        PopupManager.Instance.OpenPopup(this);
        // Visibility is set again at each opening. Korean and Chinese are hidden both here and in
        // Build, so offering either means changing both places.
        foreach (var option in new[] { ESOption, FROption, DEOption, ITOption, JAOption, RUOption, PUOption, TROption }) option?.SetActive(true);
        KOOption?.SetActive(false);
        ZHOption?.SetActive(false);
        // The language in use stands out.
        foreach (var (code, option) in Options())
            if (option?.GetComponent<GameButton>() is { } b)
            {
                // Recomputed for each option at every opening, so a button that was gold for the
                // former language turns blue again.
                string sprite = code == Language.ChosenLanguage ? "button_gold" : "button_blue";
                b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = sprite;
                if (b.sprite != null) b.sprite.SpriteName = sprite;
                b.UpdateSpriteIds();
            }
    }

    /// <summary>
    /// A new language needs a pair here, an OnSwitch handler, and an entry in both the list and the
    /// switch in Build; without a NativeName case its button shows the bare code.
    /// </summary>
    private IEnumerable<(LanguageCode, GameObject?)> Options() =>
    [
        (LanguageCode.EN, ENOption), (LanguageCode.ES, ESOption), (LanguageCode.FR, FROption), (LanguageCode.DE, DEOption),
        (LanguageCode.IT, ITOption), (LanguageCode.KO, KOOption), (LanguageCode.JA, JAOption), (LanguageCode.ZH, ZHOption),
        (LanguageCode.PT, PUOption), (LanguageCode.TR, TROption), (LanguageCode.RU, RUOption),
    ];

    /// <summary>
    /// Build refers to these handlers by string, so renaming one here alone breaks its button
    /// without a compile error.
    /// </summary>
    public void OnSwitchEN() => Choose(LanguageCode.EN);
    public void OnSwitchES() => Choose(LanguageCode.ES);
    public void OnSwitchFR() => Choose(LanguageCode.FR);
    public void OnSwitchDE() => Choose(LanguageCode.DE);
    public void OnSwitchIT() => Choose(LanguageCode.IT);
    public void OnSwitchJA() => Choose(LanguageCode.JA);
    public void OnSwitchRU() => Choose(LanguageCode.RU);
    public void OnSwitchPU() => Choose(LanguageCode.PT);
    public void OnSwitchTR() => Choose(LanguageCode.TR);
    public void OnSwitchKO() => Choose(LanguageCode.KO);
    public void OnSwitchZH() => Choose(LanguageCode.ZH);

    private void Choose(LanguageCode code)
    {
        SelectedCode = code;
        OKPopupBehavior.Open(Language.Get("language_change_title", LangConstants.GENERAL_SHEET), Language.Get("language_change_body", LangConstants.GENERAL_SHEET),
            gameObject, "OnSwitchLanguageConfirmed", true, "OK", true);
    }

    public void OnSwitchLanguageConfirmed()
    {
        var code = SelectedCode;
        GameLog.warn("Setting language to " + code, Section);
        var prefs = DeviceStore.Current;
        // Stored as the enum's name, such as "DE", whereas CurrentLanguage below takes its number.
        prefs.SetString(PREF_LANGUAGE, code.ToString());
        prefs.Save();
        GameConstants.CurrentLanguage = (int)code;
        Language.SwitchLanguage(code);
        // Comes last, so the saved preference, the constant and the texts already hold the new
        // language when screens are rebuilt.
        SettingsPopup.RestartBehindDoors(m_game);
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        var state = m_game.State<HostState>();
        // Clears the slot only if it still holds this popup, so cleaning up an old one can't drop
        // its replacement.
        if (state.Instance == this) state.Instance = null;
        gameObject.Destroy();
    }

    public static GameObject Build(GameObject? parent)
    {
        const float w = 760, h = 520;
        var (root, popup, _) = DialogFrame.Build(new LanguageSelectPopup(GameContext.Of(parent?.Host ?? EngineHost.Current)), TEMPLATE_NAME, parent, w, h, "language_select_title");
        (string handler, LanguageCode code)[] shown =
        [
            ("OnSwitchEN", LanguageCode.EN), ("OnSwitchDE", LanguageCode.DE), ("OnSwitchES", LanguageCode.ES),
            ("OnSwitchFR", LanguageCode.FR), ("OnSwitchIT", LanguageCode.IT), ("OnSwitchPU", LanguageCode.PT),
            ("OnSwitchRU", LanguageCode.RU), ("OnSwitchTR", LanguageCode.TR), ("OnSwitchJA", LanguageCode.JA),
            ("OnSwitchKO", LanguageCode.KO), ("OnSwitchZH", LanguageCode.ZH),
        ];
        for (int i = 0; i < shown.Length; i++)
        {
            // Three columns, filled row by row: i = 4 (Italian) gives column 1, row 1, hence x =
            // -230 + 230 = 0 and y = 110 - 100 = 10. Indexes 9 and 10 would start a fourth row and
            // are moved to columns 0 and 1 of row 2, on top of Russian and Turkish.
            int col = i % 3, row = i / 3;
            // The hidden two share the last row's places; only nine are ever shown.
            if (i >= 9) (col, row) = (i - 9, 2);
            // Made with an empty text, because the label gets the language's native name below.
            var b = UIFactory.Button(root, shown[i].code + "Option", new Vector3(-230 + col * 230, 110 - row * 100, -3), 210, 72,
                "button_blue", root, shown[i].handler, "", 24);
            var label = UIFactory.LabelOf(b.gameObject);
            if (label != null)
            {
                // Japanese shows in the face that has its letters.
                if (shown[i].code is LanguageCode.JA or LanguageCode.KO or LanguageCode.ZH) label.FontName = GameTextMeshExtensions.CjkFontName;
                UIFactory.SetText(label, NativeName(shown[i].code));
            }
            switch (shown[i].code)
            {
                case LanguageCode.EN: popup.ENOption = b.gameObject; break;
                case LanguageCode.DE: popup.DEOption = b.gameObject; break;
                case LanguageCode.ES: popup.ESOption = b.gameObject; break;
                case LanguageCode.FR: popup.FROption = b.gameObject; break;
                case LanguageCode.IT: popup.ITOption = b.gameObject; break;
                case LanguageCode.PT: popup.PUOption = b.gameObject; break;
                case LanguageCode.RU: popup.RUOption = b.gameObject; break;
                case LanguageCode.TR: popup.TROption = b.gameObject; break;
                case LanguageCode.JA: popup.JAOption = b.gameObject; break;
                case LanguageCode.KO: popup.KOOption = b.gameObject; break;
                case LanguageCode.ZH: popup.ZHOption = b.gameObject; break;
            }
        }
        // These two lie on the Russian and Turkish buttons, so they need places of their own
        // before they can be shown.
        popup.KOOption?.SetActive(false);
        popup.ZHOption?.SetActive(false);
        return root;
    }

    private sealed class HostState
    {
        /// <summary>
        /// Held in the game's state, not in a static field, so the popup is tied to its own
        /// GameContext.
        /// </summary>
        public LanguageSelectPopup? Instance;
    }

}
