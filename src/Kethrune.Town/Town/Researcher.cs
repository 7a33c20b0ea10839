/*
 * Draws one researcher slot and keeps it in step with the slot's research and countdown. Create
 * makes the parts once, and from then on UpdateVisualState only switches them on and off.
 * SetActiveResearch binds the research but doesn't change the state shown, so it comes before
 * UpdateVisualState("active"), which reads the bound name and kind. While the countdown runs,
 * TimerUpdate moves the bar and text, and ExpireTimer turns the figure to its finished look. The
 * countdown isn't stored but looked up by ResearcherID whenever it is needed.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The figure of one researcher slot in the academy's row: asleep when free, dimmed with a buy button when locked,
/// at work with its research's icon, level, bar and time left when active, and wide-eyed when the research is done.
/// It listens to its slot's countdown while the academy is open.
/// </summary>
public sealed class Researcher : Behaviour
{
    private readonly GameContext m_game;

    public Researcher(GameContext game) => m_game = game;

    public const string ResearcherCostResource = "e_resource_premiumgem";
    public const float Width = 200, Height = 260;

    /// <summary>
    /// The key by which the slot's countdown is found; a wrong id would show another slot's
    /// progress.
    /// </summary>
    public int ResearcherID;
    public GameObject? ResearchPopup;
    public SlicedSprite? ActiveBackground, IdleBackground;
    public TimerBar? TimerBar;
    public GameTextMesh? TimerText, StateText, IconLevelNumber;
    public GameObject? SleepAnim, CompositeButton, ResearchIcon, ResearchIconContainer, IconLevelBackground;
    public SpriteRenderer? Figure, EyesActiveSprite, EyesIdleSprite, EyesCompleteSprite;

    public string? ResearchName;
    public ResearchComponent? activeResearchComponent;
    /// <summary>
    /// Full length of the bound research in seconds, the whole against which TimerUpdate measures
    /// the bar; 0 when the template is missing.
    /// </summary>
    public double ResearchTime;
    public bool isResearchingArtifact;
    public bool m_isResearchingCommanderSummon;
    public bool isLocked = true;
    /// <summary>
    /// The board's button for the research this figure works on, set again by ResearchTabMenu each
    /// time it rebuilds a row containing it.
    /// </summary>
    public GameObject? ActiveButton;

    /// <summary>The price of the next researcher with <paramref name="unlocked"/> unlocked, or null when there is none.</summary>
    public static int? GetResearcherCost(int unlocked) => Player.Player.ResearcherPrice(unlocked);

    /// <summary>A figure for slot <paramref name="id"/>, built with its parts.</summary>
    public static Researcher Create(GameContext game, GameObject parent, int id, Vector3 at)
    {
        TownArt.Ensure(parent.Host);
        var go = parent.AddChild("Researcher" + id);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent(new Researcher(game));
        r.ResearcherID = id;
        // Comes after AddComponent, because the parts are hung on the component's gameObject.
        r.Build();
        return r;
    }

    private void Build()
    {
        var go = gameObject;
        // Both backs share one place and size, with a larger Z than the figure so they lie behind
        // it; the state decides which is seen.
        IdleBackground = UIFactory.Panel(go, "IdleBackground", Width, Height, new Vector3(0, 0, 2), "panel");
        ActiveBackground = UIFactory.Panel(go, "ActiveBackground", Width, Height, new Vector3(0, 0, 1.5f), "button_blue");
        Figure = TownArt.Sprite(go, "Figure", "town_researcher", new Vector3(0, 20, 0), 120, 164);
        // Stands exactly where Figure does, so the sleeping and working pictures replace each
        // other and are not shown together.
        SleepAnim = TownArt.Sprite(go, "SleepAnim", "town_researcher_sleep", new Vector3(0, 20, -0.2f), 120, 164).gameObject;
        EyesActiveSprite = TownArt.Sprite(go, "EyesActive", "town_eyes_active", new Vector3(0, 50, -0.5f), 32, 12);
        EyesIdleSprite = TownArt.Sprite(go, "EyesIdle", "town_eyes_idle", new Vector3(0, 50, -0.5f), 32, 12);
        EyesCompleteSprite = TownArt.Sprite(go, "EyesComplete", "town_eyes_complete", new Vector3(0, 50, -0.5f), 32, 12);
        foreach (var eye in new[] { EyesActiveSprite, EyesIdleSprite, EyesCompleteSprite })
        {
            // All eyes start hidden, and UpdateVisualState later picks at most one through Eyes.
            eye.gameObject.SetActive(false);
            // Each eye pulses on its own, so the figures of a row never blink together.
            var flasher = eye.gameObject.AddComponent<AlphaFlasher>();
            flasher.OriginalColor = Color.White;
            flasher.TargetColor = new Color(1, 1, 1, 0.4f);
            flasher.loop = true;
            flasher.NumTimes = 0;
            flasher.pingPong = true;
            flasher.IsDurationRandom = true;
            flasher.DurationRangeMin = 2;
            flasher.DurationRangeMax = 3.5;
            flasher.EaseType = Ease.OutSine;
        }
        // The container stays for the figure's life, while SetActiveResearch replaces the icon
        // inside it.
        ResearchIconContainer = go.AddChild("ResearchIconContainer");
        ResearchIconContainer.Transform.LocalPosition = new Vector3(-60, 96, -1);
        IconLevelBackground = UIFactory.Panel(go, "IconLevelBackground", 36, 30, new Vector3(-36, 76, -1.5f), "button_gold").gameObject;
        IconLevelNumber = UIFactory.Text(IconLevelBackground, "IconLevelNumber", new Vector3(0, 0, -1), 18, "", 32, 26, 1, bold: true);
        // Bars are drawn from their left end.
        var track = UIFactory.Panel(go, "TimerTrack", 170, 18, new Vector3(-85, -78, -1), "bar_bg");
        // A child of the track, at the track's origin, which is its left end: the track's X of -85
        // is half of 170, so the bar is centred on the figure.
        var fill = track.gameObject.AddChild("BlueBar");
        fill.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var clip = fill.AddComponent<ClippedSprite>();
        clip.SetSprite(UIResources.Collection, "bar_fill_energy");
        clip.Size = new Vector2(170, 18);
        // Sits on the track and not on the fill, so hiding the TimerBar hides both.
        TimerBar = track.gameObject.AddComponent<TimerBar>();
        TimerBar.BlueBar = clip;
        TimerText = UIFactory.Text(go, "TimerText", new Vector3(0, -104, -1), 22, "", 180, 30, 1, bold: true);
        StateText = UIFactory.Text(go, "StateText", new Vector3(0, -92, -1), 22, "e_academy_complete", 180, 30, 1, bold: true);
        // Shares its place with StateText, which is shown only in the active state, as this is
        // only in the locked one. The handler is given as a string, so renaming OnBuyClicked means
        // changing it here too.
        CompositeButton = UIFactory.Button(go, "CompositeButton", new Vector3(0, -92, -2), 170, 50, "button_green", go, "OnBuyClicked", "e_academy_hire", 20).gameObject;
        // Brings the parts and isLocked into one agreed state before the caller sets the slot's
        // real one.
        UpdateVisualState("locked");
    }

    private static void Show(Component? part, bool on) => part?.gameObject.SetActive(on);

    private static void Show(GameObject? part, bool on) => part?.SetActive(on);

    private void Eyes(SpriteRenderer? which)
    {
        // Shows the given eyes and hides the other two; null hides all three.
        foreach (var eye in new[] { EyesActiveSprite, EyesIdleSprite, EyesCompleteSprite }) Show(eye, eye == which && which != null);
    }

    /// <summary>Shows the figure for "active", "free" or "locked"; any other status hides it.</summary>
    public void UpdateVisualState(string? status)
    {
        switch (status)
        {
            case "active":
                gameObject.SetActive(true);
                Show(ActiveBackground, true);
                Show(IdleBackground, false);
                Show(CompositeButton, false);
                Show(ResearchIconContainer, true);
                // Artifact, alchemy and summon research carry no level, so their number badge
                // stays hidden.
                bool level = !(isResearchingArtifact || m_isResearchingCommanderSummon);
                Show(IconLevelBackground, level);
                // Asked once, so that the eyes, the text and the bar agree: a finished research
                // shows the complete text, an unfinished one the bar and the time.
                bool complete = HasCompletedResearch();
                Eyes(complete ? EyesCompleteSprite : EyesActiveSprite);
                Show(StateText, complete);
                Show(TimerBar, !complete);
                Show(TimerText, !complete);
                Show(Figure, true);
                Show(SleepAnim, false);
                isLocked = false;
                break;
            case "free":
            case "locked":
                gameObject.SetActive(true);
                Eyes(status == "free" ? EyesIdleSprite : null);
                Show(ActiveBackground, false);
                Show(IdleBackground, true);
                // The colour is set for both states, since a slot going from locked to free would
                // otherwise stay half transparent.
                if (IdleBackground != null) IdleBackground.Color = status == "free" ? Color.White : new Color(1, 1, 1, 0.5f);
                Show(CompositeButton, status == "locked");
                Show(ResearchIconContainer, false);
                Show(IconLevelBackground, false);
                Show(TimerBar, false);
                Show(StateText, false);
                Show(TimerText, false);
                Show(Figure, false);
                // Only a free slot shows the sleeper; a locked one shows neither picture, just the
                // dimmed back and the buy button.
                Show(SleepAnim, status == "free");
                isLocked = status == "locked";
                break;
            // Null lands here as well, so a slot without a status disappears and counts as locked.
            default:
                gameObject.SetActive(false);
                isLocked = true;
                break;
        }
    }

    /// <summary>Binds the figure to a research, or clears it with null.</summary>
    public void SetActiveResearch(string? researchID)
    {
        if (researchID == null)
        {
            // The old icon and level text are left in place; they go out of sight once
            // UpdateVisualState shows the free or locked state.
            activeResearchComponent = null;
            ResearchName = null;
            isResearchingArtifact = false;
            return;
        }
        ResearchName = researchID;
        activeResearchComponent = m_game.EntityTemplates?.getEntityTemplateByName(researchID, true)?.GetComponent<ResearchComponent>();
        if (activeResearchComponent == null) GameLog.warn("Researcher " + ResearcherID + " bound to " + researchID + ", which has no research template", ResearchComponent.Section);
        // The template's minutes become seconds, the unit of the time left: 10 gives 600. Without
        // a template the length is 0 and TimerUpdate leaves the bar alone.
        ResearchTime = (activeResearchComponent?.Time ?? 0) * 60;
        // Looks for the words anywhere in the id, not just in its category, so a levelled research
        // with either word in its name would lose its badge.
        isResearchingArtifact = researchID.Contains("artifact", StringComparison.Ordinal) || researchID.Contains("alchemy", StringComparison.Ordinal);
        m_isResearchingCommanderSummon = activeResearchComponent?.Type == "summon";
        if (ResearchIconContainer != null)
        {
            foreach (var child in ResearchIconContainer.Children.ToList()) child.Destroy();
            ResearchIcon = ResearchIconContainer.AddChild("ResearchIcon");
            ResearchIcon.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1);
            ResearchIcons.Place(ResearchIcon, activeResearchComponent?.Icon, 80);
        }
        int cut = researchID.LastIndexOf('_');
        // The level is what follows the last underscore: "e_research_cmd_haste_3" gives "3". An id
        // without one leaves the number blank.
        UIFactory.SetText(IconLevelNumber, cut >= 0 ? researchID[(cut + 1)..] : "");
        // Clears the time of the previous research until the next TimerUpdate writes the new one.
        UIFactory.SetText(TimerText, "");
    }

    private CountdownTimer? Countdown => m_game.TimerManager?.TimerForResearcher(ResearcherID);

    /// <summary>
    /// A bound research with no countdown counts as finished, so for a bound research exactly one
    /// of this and hasActiveResearch holds; with none bound, both are false.
    /// </summary>
    public bool HasCompletedResearch() => ResearchName != null && (Countdown?.IsComplete ?? true);

    public bool hasActiveResearch() => ResearchName != null && Countdown is { IsComplete: false };

    /// <summary>The text under the bar with so many seconds left: the free label on every other second of the early window.</summary>
    public static string TimerLabel(double timeLeft, double earlySeconds) =>
        (long)Math.Truncate(timeLeft % 2) == 0 && timeLeft > 0 && timeLeft <= earlySeconds
            ? QZ.Loc("e_academy_free")
            : Util.FormatTime(timeLeft, showMinutesAndSeconds: true);

    public void TimerUpdate(double timeLeft)
    {
        // The share already done: with 600 in all and 150 left, 450 / 600 = 0.75. The check for a
        // length above 0 avoids dividing by zero.
        if (TimerBar != null && ResearchTime > 0) TimerBar.progress = (ResearchTime - timeLeft) / ResearchTime;
        // Inside the early window the label changes each second: 298.4 left gives remainder 0.4,
        // cut to 0, and shows the free label, while 297.4 gives 1 and shows the time. At 0 the
        // time is shown.
        UIFactory.SetText(TimerText, TimerLabel(timeLeft, Player.Player.ResearchEarlySeconds(m_game.Find<Kethrune.Contracts.IVipManager>())));
    }

    public void ExpireTimer()
    {
        Show(TimerBar, false);
        Show(TimerText, false);
        Show(StateText, true);
        // This call has the last word, as it asks HasCompletedResearch again: it also changes the
        // eyes, and would bring the bar back if the countdown were not yet complete.
        UpdateVisualState("active");
    }

    /// <summary>
    /// Passes itself along, so the popup knows which slot was tapped; with no popup set, the tap
    /// does nothing.
    /// </summary>
    public void OnBuyClicked() => ResearchPopup?.SendMessage("OnBuyResearcherClicked", this);

    /// <summary>
    /// Leaves the countdown's listeners, so that a timer outliving the figure doesn't go on calling
    /// a destroyed object; with no countdown there is nothing to leave.
    /// </summary>
    protected override void OnDestroy() => Countdown?.RemoveListener(gameObject);
}
