/*
 * Draws one research card and keeps it current while a researcher works on it. Build lays out the
 * parts, then Setup binds the card to an entry and, if one is at work, its researcher. With a
 * researcher the card listens to that researcher's timer, whose state TimerUpdate and ExpireTimer
 * draw, until OnDestroy removes the listener; without one it shows the cost. Clicks go to
 * parentPopup, which must therefore be set before Setup, unless the research is finished for good.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>One research on the board: icon, title, level, and its cost or, while researched, its countdown.</summary>
public sealed class ResearchButtonItem : Behaviour
{
    private readonly GameContext m_game;

    public ResearchButtonItem(GameContext game) => m_game = game;

    public const float Width = 165, Height = 320;

    public GameObject? Icon, NumberBackground, CostIcon, CostBackground, ActiveOverlay;
    /// <summary>On a class's training research: opens the strip of that class's heroes to train the kind.</summary>
    public GameButton? TrainButton;
    public GameTextMesh? TitleText, NumberText, CostText;
    public TimerBar? TimerBar;
    public SlicedSprite? Frame;
    public string? researchType;
    /// <summary>
    /// The name as shown, which outside the summon tab is the entry after BaseNameToNameWithLevel;
    /// texts, component and completion counter are looked up by it.
    /// </summary>
    public string? ResearchEntityTemplateId;
    public Researcher? researcher;
    public ResearchTabMenu? parentPopup;
    public ResearchComponent? ResearchComp;
    /// <summary>
    /// Failing covers unmet requirements and a research at its maximum, and is what greys the card;
    /// AtMax marks the second case alone.
    /// </summary>
    public bool AtMax, Failing;
    /// <summary>
    /// Scanned only when no researcher is given; otherwise it stays 0 and CostResource null.
    /// </summary>
    public double Cost;
    public string? CostResource;

    /// <summary>The title without a trailing level number that repeats the level shown.</summary>
    public static string TitleFor(string name, int level)
    {
        // At level 3, "Lore 3" becomes "Lore", while "Lore 4" stays whole. A space at the very
        // start does not count, so the title is never cut to nothing.
        int space = name.LastIndexOf(' ');
        if (space > 0 && name[(space + 1)..] == level.ToString(CultureInfo.InvariantCulture)) return name[..space];
        return name;
    }

    /// <summary>The cost scan: the first requirement's resource, and the sum of every requirement in it.</summary>
    public static (string? resource, double cost) ScanCost(RequirementCollection? collection)
    {
        string? resource = null;
        double cost = 0;
        foreach (var set in collection?.RequirementsByName ?? new List<RequirementSet>())
            foreach (var r in set.Requirements)
            {
                // The first requirement fixes the resource, and others in a different one are left
                // out: 100 coins, 50 coins and 20 embers give coins and 150. A null collection
                // gives null and 0.
                resource ??= r.CounterName;
                if (r.CounterName == resource) cost += r.Value;
            }
        return (resource, cost);
    }

    /// <summary>
    /// Takes the entry without its level; a non-null worker means the research is under way, so the
    /// countdown takes the place of the cost.
    /// </summary>
    public void Setup(string entry, Researcher? worker)
    {
        researcher = worker;
        researchType = ResearchTabMenu.CategoryOf(entry);
        string shown = researchType == ResearchTabMenu.TAB_SUMMON ? entry : ResearchManagementPopup.BaseNameToNameWithLevel(m_game, entry);
        ResearchEntityTemplateId = shown;
        ResearchComp = ResearchComponent.Find(m_game.EntityTemplates, shown);
        int level = 0;
        // These categories show no level. It stays 0, so TitleFor could only drop a trailing "0".
        if (researchType is ResearchTabMenu.TAB_ARTIFACT or ResearchTabMenu.TAB_ALCHEMY or ResearchTabMenu.TAB_SUMMON)
        {
            NumberBackground?.SetActive(false);
            UIFactory.SetText(NumberText, "");
        }
        else
        {
            level = ResearchManagementPopup.GetCurrentResearchLevel(m_game, entry + "_");
            UIFactory.SetText(NumberText, level.ToString(CultureInfo.InvariantCulture));
        }
        ResearchIcons.Place(Icon, ResearchComp?.Icon, 110);
        var button = GetComponent<GameButton>()!;
        // The click carries this item as its data, so the board learns which research was chosen.
        button.targetObject = parentPopup?.gameObject;
        button.messageName = nameof(ResearchTabMenu.OnResearchClicked);
        button.PastSelfAsArg = false;
        button.Data = this;
        UIFactory.SetText(TitleText, TitleFor(QZ.Loc(shown, LangConstants.RESEARCH_SHEET), level));
        // An artifact study is paid with what it consumes, any other research with its cost.
        if (worker == null)
        {
            (CostResource, Cost) = ScanCost(researchType == ResearchTabMenu.TAB_ARTIFACT ? ResearchComp?.Consumes : ResearchComp?.Cost);
            ResearchIcons.PlaceCostIcon(CostIcon, CostResource);
        }
        SetupTrainButton(entry);
        var player = m_game.Player;
        // A research without a "Requirements" set counts as meeting them.
        Failing = ResearchComp?.Requirements is { } req && req.HasRequirements("Requirements") && !req.Check("Requirements").Success;
        // Only a non-repeatable research whose shown name has already been completed is at its
        // maximum; its click is turned from the board to this card's own message.
        if ((player?.GetCounterValue(shown + "_complete") ?? 0) > 0 && ResearchComp is { Repeatable: false })
        {
            AtMax = true;
            button.targetObject = gameObject;
            button.messageName = nameof(OnMaxResearchClicked);
            button.Data = null;
            UIFactory.SetText(NumberText, QZ.Loc("TownScene_Max"));
            // The badge may have been hidden above for a category without levels, and must return
            // to carry the maximum label.
            NumberBackground?.SetActive(true);
            CostIcon?.SetActive(false);
            CostText?.gameObject.SetActive(false);
            CostBackground?.SetActive(false);
            Failing = true;
        }
        // The constant lifts the greying from summon research, even one at its maximum.
        if (researchType == ResearchTabMenu.TAB_SUMMON && GameConstants.FORCE_SHOW_CMD_RESEARCH) Failing = false;
        else if (Failing)
        {
            Frame?.SetSprite(Frame.Collection!, "button_disabled");
            foreach (var s in (Icon?.GetComponentsInChildren<SpriteDrawable>() ?? new List<SpriteDrawable>())) s.LightGrayOut();
        }
        // OnDestroy removes this listener by the same researcher's id.
        if (worker != null) m_game.TimerManager?.TimerForResearcher(worker.ResearcherID)?.AddListener(gameObject);
        else UIFactory.SetText(CostText, Cost.ToString("N0", LocalFormat.Current));
    }

    public void TimerUpdate(double timeLeft)
    {
        CostText?.gameObject.SetActive(true);
        UIFactory.SetText(CostText, Util.FormatTime(timeLeft, showMinutesAndSeconds: true));
        // Undoes the green that ExpireTimer leaves on the text.
        if (CostText != null) CostText.color = Color.White;
        ActiveOverlay?.SetActive(true);
        TimerBar?.gameObject.SetActive(true);
        // Time is in minutes and timeLeft in seconds: 10 minutes with 150 seconds left give (600 -
        // 150) / 600, a bar at 0.75. A total of 0 is skipped, as it cannot be divided by.
        double total = (ResearchComp?.Time ?? 0) * 60;
        if (TimerBar != null && total > 0) TimerBar.progress = (total - timeLeft) / total;
    }

    /// <summary>
    /// Changes the looks only; the researcher stays bound and the listener stays on until the card
    /// is destroyed.
    /// </summary>
    public void ExpireTimer()
    {
        UIFactory.SetText(CostText, QZ.Loc("e_academy_complete_message"));
        if (CostText != null) CostText.color = new Color(0, 1, 0, 1);
        ActiveOverlay?.SetActive(false);
        TimerBar?.gameObject.SetActive(false);
    }

    /// <summary>The class (lower-case name) and the kind a class's training research holds back, or null for any other research.</summary>
    public static (string ClassName, string Kind)? TrainingLine(string entry)
    {
        // Expects exactly a class abbreviation and a kind after the prefix, so an entry with a
        // level added has three parts and gives null.
        const string prefix = ResearchManagementPopup.ResearchPrefix + ResearchTabMenu.TAB_CLASS + "_";
        if (!entry.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var parts = entry[prefix.Length..].Split('_');
        if (parts.Length != 2 || parts[1] is not (Kethrune.Heroes.TrainingComponent.RANK_STRING or Kethrune.Heroes.TrainingComponent.ATTR_STRING or Kethrune.Heroes.TrainingComponent.ABILITY_STRING)) return null;
        string name = Content.StatisticsComponent.AbrvToClassName(parts[0]);
        // An abbreviation that comes back unchanged has no known class and gives null.
        return name == parts[0] ? null : (name.ToLowerInvariant(), parts[1]);
    }

    /// <summary>
    /// Set only for a class training entry; null makes OnTrainClassClicked do nothing.
    /// </summary>
    private string? m_trainEntry;

    private void SetupTrainButton(string entry)
    {
        bool training = researchType == ResearchTabMenu.TAB_CLASS && TrainingLine(entry) != null;
        m_trainEntry = training ? entry : null;
        if (!training)
        {
            TrainButton?.gameObject.SetActive(false);
            return;
        }
        // Built the first time a training entry needs it, then reused.
        TrainButton ??= BuildTrainButton(gameObject);
        TrainButton.gameObject.SetActive(true);
        TrainButton.targetObject = gameObject;
        TrainButton.messageName = nameof(OnTrainClassClicked);
    }

    private static GameButton BuildTrainButton(GameObject item)
    {
        var button = UIFactory.Button(item, "TrainButton", new Vector3(Width / 2 - 46, Height / 2 - 24, -3), 84, 36, "button_green", item, nameof(OnTrainClassClicked), "", 16);
        UIFactory.SetText(UIFactory.LabelOf(button.gameObject), QZ.Loc("research_train_heroes"));
        // The button is made after the card, so it must be given the card's layer here.
        button.gameObject.SetLayerRecursively(item.Layer);
        return button;
    }

    /// <summary>The class's heroes on a strip over the research screen, trained as far as this line is researched.</summary>
    public void OnTrainClassClicked()
    {
        if (m_trainEntry == null || TrainingLine(m_trainEntry) is not var (className, kind)) return;
        // The trailing underscore matches the level lookup in Setup; without a player the level is
        // 0.
        int researched = m_game.Player?.GetCurrentResearchLevel(m_trainEntry + "_") ?? 0;
        var popup = Kethrune.Heroes.Details.TrainHeroPopup.Show(m_game, className, kind, researched);
        popup.ResearchScreen = parentPopup?.ResearchManagementPopupObj?.gameObject;
    }

    public void OnMaxResearchClicked() => OKPopupBehavior.Open(QZ.Loc("research_at_max_title"), QZ.Loc("research_at_max_body"));

    protected override void OnDestroy()
    {
        if (researcher != null) m_game.TimerManager?.TimerForResearcher(researcher.ResearcherID)?.RemoveListener(gameObject);
    }

    public static ResearchButtonItem Build(GameContext game, GameObject parent, string name, Vector3 at)
    {
        var frame = UIFactory.Panel(parent, name, Width, Height, at, "button_blue");
        var go = frame.gameObject;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(Width, Height);
        // Setup fetches this button without a null check, so the card cannot do without it.
        var button = go.AddComponent<GameButton>();
        button.sprite = frame;
        button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = "button_blue";
        var item = go.AddComponent(new ResearchButtonItem(game));
        item.Frame = frame;
        item.Icon = go.AddChild("Icon");
        item.Icon.Transform.LocalPosition = new Vector3(0, 60, -1);
        item.TitleText = UIFactory.Text(go, "TitleText", new Vector3(0, -30, -1), 20, "", Width - 14, 56, 2, bold: true);
        var badge = UIFactory.Panel(go, "NumberBackground", 44, 34, new Vector3(-Width / 2 + 28, Height / 2 - 24, -2), "button_gold");
        item.NumberBackground = badge.gameObject;
        // A child of the badge, so hiding the badge hides the number with it.
        item.NumberText = UIFactory.Text(badge.gameObject, "NumberText", new Vector3(0, 0, -1), 20, "", 80, 30, 1, bold: true);
        // Bar panels hang from their left end: a width of 145 starts at -72.5 to lie centred.
        var costBack = UIFactory.Panel(go, "CostBackground", Width - 20, 44, new Vector3(-(Width - 20) / 2, -Height / 2 + 34, -1), "bar_bg");
        item.CostBackground = costBack.gameObject;
        item.CostIcon = go.AddChild("CostIcon");
        item.CostIcon.Transform.LocalPosition = new Vector3(-Width / 2 + 34, -Height / 2 + 34, -2);
        item.CostText = UIFactory.Text(go, "CostText", new Vector3(12, -Height / 2 + 34, -2), 20, "", Width - 60, 34, 1, bold: true);
        var overlay = UIFactory.Panel(go, "ActiveOverlay", Width - 10, Height - 10, new Vector3(0, 0, -0.5f), "bar_fill_white");
        overlay.Color = new Color(0.2f, 0.4f, 1f, 0.25f);
        item.ActiveOverlay = overlay.gameObject;
        // The overlay and the timer track stay hidden until the first TimerUpdate.
        overlay.gameObject.SetActive(false);
        var track = UIFactory.Panel(go, "TimerTrack", Width - 30, 14, new Vector3(-(Width - 30) / 2, -Height / 2 + 70, -1), "bar_bg");
        var fill = track.gameObject.AddChild("BlueBar");
        fill.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var clip = fill.AddComponent<ClippedSprite>();
        clip.SetSprite(UIResources.Collection, "bar_fill_energy");
        clip.Size = new Vector2(Width - 30, 14);
        // Sits on the track, so switching the timer bar's object shows or hides track and fill
        // together.
        item.TimerBar = track.gameObject.AddComponent<TimerBar>();
        item.TimerBar.BlueBar = clip;
        track.gameObject.SetActive(false);
        return item;
    }
}
