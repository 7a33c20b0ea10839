/*
 * Runs the academy popup from opening to clean-up. Build creates the widgets, Show hooks the
 * figures to their countdowns, and updateResearchersRow turns the player's records into visible
 * figures whose buttons name the handler for their state. A tap on a free figure swaps the row for
 * the board, a chosen research opens the start panel, and OnStartResearch hands it to the player
 * model. Finished research goes through collectionQueue to one complete panel at a time. After a
 * change to the records updateResearchersRow must run, since availability and speech are judged
 * from the figures.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The academy: a narrator with a speech bubble over the row of five researchers, the research board that slides in
/// over the row, and the panels to start, watch, rush and collect a research. Every change of a researcher goes
/// through the player model, which charges first and queues the server call.
/// </summary>
public sealed partial class ResearchManagementPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ResearchManagementPopup(GameContext game) => m_game = game;

    public const string NAME = "ResearchManagementPopup";
    public const string Section = "Research";
    public const int ResearcherCount = 5;
    /// <summary>
    /// While this counter is zero, the row does not offer the next researcher for sale.
    /// </summary>
    public const string FirstMapCounter = "e_map_m1_d1_complete";

    public GameObject? CloseButton, Contents, SpeechBubble, NarratorActive, NarratorComplete, NarratorIdle;
    public GameTextMesh? TitleText, SpeechText;
    public GameButton? SpeechBubbleButton;
    public GameObject? TownElements, ExitTarget;
    public string? ExitMessage;
    public GameObject? ResearchersRow;
    /// <summary>
    /// Indexed by researcher id, which is also the slot number in the player's records; Build fills
    /// every place.
    /// </summary>
    public readonly Researcher[] Figures = new Researcher[ResearcherCount];
    public ResearchTabMenu? TabMenu;
    public ResearchDoSubPopup? ResearchDoSubPopupObj;
    public ResearchCompleteSubPopup? ResearchCompletePopup;
    public ResearchRushSubPopup? ResearchRushPopup;
    public ResearchArtifactCompleteSubPopup? ArtifactCompletePopup;
    /// <summary>Opens the rush list; shown while some research is still running.</summary>
    public GameButton? FinishNowButton;
    public GameTextMesh? CoinsText, GemsText, EmbersText;
    /// <summary>
    /// The figure meant for the next start. OnStartResearch checks it again, as it may have been
    /// taken in the meantime.
    /// </summary>
    public Researcher? lastClickedResearcher;
    /// <summary>
    /// The figure being bought, kept across the spend popup because its success message carries no
    /// argument.
    /// </summary>
    public Researcher? currentResearcher;
    /// <summary>
    /// Finished figures waiting for their complete panel, in row order as OnCollectAllResearch adds
    /// them.
    /// </summary>
    public readonly Queue<Researcher> collectionQueue = new();
    /// <summary>
    /// Both are one-way switches: nothing here resets them, so an instance opens once and closes
    /// once.
    /// </summary>
    private bool m_openLifecycleStarted, m_closeRequested;
    private float m_nextFooter;

    public override string PopupName => NAME;

    private global::Kethrune.Player.Player? P => m_game.Player;

    /// <summary>Builds the academy for the town that opens it and puts it on the popup stack.</summary>
    public static ResearchManagementPopup Open(GameContext game, GameObject? townElements)
    {
        var popup = Build(game);
        popup.TownElements = popup.ExitTarget = townElements;
        // Without town elements there is nobody to tell, and CleanUp then sends nothing.
        popup.ExitMessage = townElements != null ? "GoHome" : null;
        popup.Show();
        return popup;
    }

    public override void Show()
    {
        if (m_openLifecycleStarted)
        {
            GameLog.warn("Ignored duplicate Research popup open callback.", Section);
            return;
        }
        // Set before the work below, so that a repeated open callback cannot add the listeners or
        // stack the popup twice.
        m_openLifecycleStarted = true;
        // Marks the town as covered; CleanUp takes the mark off again.
        if (m_game.SceneManager?.getActiveScene() is TownScene town) town.AltSceneOpen = true;
        var timers = m_game.TimerManager;
        if (timers != null && P != null)
        {
            // Slots that never had a countdown (a researcher bought this run) get one now.
            timers.InitializeResearcherTimers(P.Researchers);
            // Must follow the timer set-up above, or a slot without a countdown would get no
            // listener here. CleanUp removes the same five.
            foreach (var figure in Figures) timers.TimerForResearcher(figure.ResearcherID)?.AddListener(figure.gameObject);
        }
        UIFactory.SetText(TitleText, QZ.Loc("e_academy_title"));
        // Binds the figures before the popup goes on the stack, so it appears with its row and
        // bubble filled.
        updateResearchersRow();
        PopupManager.Instance.OpenPopup(this);
    }

    protected override void Update()
    {
        StepTutorialWait();
        StepRestoreAgain();
        // The tutorial steps above run each frame, while the purse is refreshed at most twice a
        // second, which is enough to follow a purchase without formatting three numbers per frame.
        if (Host.Time.Time < m_nextFooter) return;
        m_nextFooter = Host.Time.Time + 0.5f;
        var p = P;
        UIFactory.SetText(CoinsText, (p?.GetResourceValue(Content.ResourceComponent.RESOURCE_COINS) ?? 0).ToString("N0", LocalFormat.Current));
        UIFactory.SetText(GemsText, (p?.GetResourceValue(Content.ResourceComponent.RESOURCE_GEMS) ?? 0).ToString("N0", LocalFormat.Current));
        UIFactory.SetText(EmbersText, (p?.GetResourceValue(Content.ResourceComponent.RESOURCE_EMBERS) ?? 0).ToString("N0", LocalFormat.Current));
    }

    // ---- closing ----

    public void OnCloseClicked()
    {
        // A second tap while the popup is closing is dropped.
        if (m_closeRequested) return;
        m_closeRequested = true;
        SpotlightMaskPopup.CompleteActiveChain(true);
        Close();
    }

    /// <summary>
    /// Closes one layer per call, the topmost first. The start panel opens over a board that stays
    /// active, so testing the board earlier would close the layer beneath. The academy itself
    /// closes when no panel and no board is open.
    /// </summary>
    public override void HandleEscapeIntent()
    {
        if (ArtifactCompletePopup is { gameObject.ActiveSelf: true } artifact) artifact.OnCloseClicked();
        else if (ResearchCompletePopup is { gameObject.ActiveSelf: true } done) done.OnCloseClicked(false, true);
        else if (ResearchDoSubPopupObj is { gameObject.ActiveSelf: true } start) start.OnCloseClicked();
        else if (ResearchRushPopup is { gameObject.ActiveSelf: true } rush)
        {
            // The rush panel is hidden directly, so the masks and the speech bubble are put right
            // here.
            SpotlightMaskPopup.HideActiveInstances(true);
            rush.Hide();
            ShowSpeechBubble();
        }
        else if (TabMenu is { gameObject.ActiveSelf: true } board) board.OnCloseClicked();
        else OnCloseClicked();
    }

    public override void CleanUp()
    {
        // Undoes what Show set up, then tells the town to return. The object is destroyed last,
        // because its figures are still needed to remove the listeners.
        if (m_game.SceneManager?.getActiveScene() is TownScene town) town.AltSceneOpen = false;
        foreach (var figure in Figures) m_game.TimerManager?.TimerForResearcher(figure.ResearcherID)?.RemoveListener(figure.gameObject);
        if (ExitTarget is { IsAlive: true } target && !string.IsNullOrEmpty(ExitMessage)) Messages.Send(target, ExitMessage);
        gameObject.Destroy();
    }

    // ---- the row and the bubble ----

    private static string StatusOf(Dictionary<string, object?>? record) => JsonValues.Text(record?.GetValueOrDefault("status")) ?? "locked";

    public Dictionary<string, object?>? GetResearchData(int researcherId) => P?.Researchers.GetValueOrDefault(researcherId);

    /// <summary>Binds every figure to its slot, then pumps the collection queue and refreshes the bubble.</summary>
    public void updateResearchersRow()
    {
        var p = P;
        // Splits the slots by this count. With 2 unlocked, slots 0 and 1 work, slot 2 is offered
        // for sale once the first map is complete, and 3 and 4 are hidden.
        int unlocked = p?.UnlockedResearcherCount ?? 0;
        for (int n = 0; n < ResearcherCount; n++)
        {
            var figure = Figures[n];
            var button = figure.GetComponent<GameButton>()!;
            button.targetObject = gameObject;
            // Passes the button along with the message, which is how the handlers learn which
            // figure was tapped.
            button.PastSelfAsArg = true;
            var record = GetResearchData(n);
            if (n < unlocked)
            {
                // The research is bound before the look and the handler are chosen, since
                // HasCompletedResearch below asks the figure and not the record. A record without
                // a name makes the figure free.
                figure.SetActiveResearch(JsonValues.Text(record?.GetValueOrDefault("research_name")));
                string status = StatusOf(record);
                figure.UpdateVisualState(status);
                button.messageName = status == "active"
                    ? figure.HasCompletedResearch() ? nameof(OnCollectResearcherClicked) : nameof(OnEarlyCollectResearcherClicked)
                    : nameof(OnEmptyResearcherClicked);
                // A countdown already running tells a fresh listener its time at once.
                if (status == "active") m_game.TimerManager?.TimerForResearcher(n)?.AddListener(figure.gameObject);
            }
            else if (n == unlocked && (p?.GetCounterValue(FirstMapCounter) ?? 0) > 0)
            {
                figure.SetActiveResearch(null);
                figure.UpdateVisualState("locked");
                button.messageName = nameof(OnNewResearcherClicked);
            }
            else figure.UpdateVisualState("hidden");
        }
        // Both calls read the figures' research, so they wait until the loop has bound them all.
        PumpCollectionQueue();
        updateSpeechBubble();
        // Shown when the row is on screen and at least one visible figure is still working.
        FinishNowButton?.gameObject.SetActive(ResearchersRow is { ActiveSelf: true } && Figures.Any(f => f.gameObject.ActiveSelf && f.hasActiveResearch()));
    }

    /// <summary>The row's finish-now button: the list of running research with their prices.</summary>
    public void OnRushListClicked() => ResearchRushPopup?.Show();

    /// <summary>
    /// Needs both the player's record and a visible figure. The query is lazy: it is evaluated
    /// again at each use, so callers that index or keep the result turn it into a list.
    /// </summary>
    private IEnumerable<Researcher> Unlocked() => Figures.Where(f => StatusOf(GetResearchData(f.ResearcherID)) != "locked" && f.gameObject.ActiveSelf);

    /// <summary>
    /// Picks the narrator's pose, the line and the button from the row's state. A finished research
    /// comes first, then a full house, then a free researcher: with one done, one busy and one
    /// free, the button collects.
    /// </summary>
    public void updateSpeechBubble()
    {
        SpeechBubble?.SetActive(true);
        SpeechBubbleButton?.gameObject.SetActive(true);
        bool ready = false;
        int free = 0, busy = 0;
        foreach (var f in Unlocked())
        {
            // No name means free; a named research is either running or finished, and anything
            // else is logged as an error.
            if (f.ResearchName == null) free++;
            else if (f.hasActiveResearch()) busy++;
            else if (f.HasCompletedResearch()) ready = true;
            else GameLog.fatal("Resesarcher has research that is neither active nor complete");
        }
        // All poses go off first, so the one switched on below stands alone.
        foreach (var pose in new[] { NarratorActive, NarratorComplete, NarratorIdle }) pose?.SetActive(false);
        if (ResearchersRow is { ActiveSelf: true })
        {
            string speech, label, message;
            if (ready)
            {
                NarratorComplete?.SetActive(true);
                (speech, message, label) = ("e_research_complete_message", nameof(OnCollectAllResearch), "e_academy_collect");
            }
            else if (free == 0)
            {
                NarratorActive?.SetActive(true);
                (speech, message, label) = ("e_research_during_message_1", nameof(OnBrowseResearch), "e_academy_browse");
            }
            else
            {
                (busy > 0 ? NarratorActive : NarratorIdle)?.SetActive(true);
                (speech, message, label) = ("e_research_start_message", nameof(OnEmptyResearcherClicked), "e_academy_research");
            }
            UIFactory.SetText(SpeechText, QZ.Loc(speech).ApplyMacros());
            if (SpeechBubbleButton != null)
            {
                SpeechBubbleButton.messageName = message;
                // Of the three handlers, just this one takes a sender. The bubble's button belongs
                // to no figure, so the handler falls back to the first free one.
                SpeechBubbleButton.PastSelfAsArg = message == nameof(OnEmptyResearcherClicked);
                UIFactory.SetText(UIFactory.LabelOf(SpeechBubbleButton.gameObject), QZ.Loc(label));
            }
        }
        else
        {
            // The row is hidden, so the board is up: the narrator asks what to research and the
            // button goes, because the board offers the choice.
            NarratorIdle?.SetActive(true);
            UIFactory.SetText(SpeechText, QZ.Loc("e_academy_what_to_research_prompt").ApplyMacros());
            SpeechBubbleButton?.gameObject.SetActive(false);
        }
    }

    public void HideSpeechBubble() => SpeechBubble?.SetActive(false);

    public void ShowSpeechBubble() => SpeechBubble?.SetActive(true);

    // ---- researchers ----

    private static Researcher? FigureOf(object? sender) => sender switch
    {
        Researcher r => r,
        GameButton b => b.GetComponent<Researcher>() ?? b.gameObject.Parent?.GetComponent<Researcher>(),
        GameObject go => go.GetComponent<Researcher>() ?? go.Parent?.GetComponent<Researcher>(),
        _ => null,
    };

    /// <summary>
    /// A figure holding finished but uncollected research still has its name and so is not
    /// available.
    /// </summary>
    public bool HasAvailableResearcher() => Unlocked().Any(f => f.ResearchName == null);

    /// <summary>
    /// Compares names alone, so finished research not yet collected still fills a place under the
    /// research's limit.
    /// </summary>
    public List<Researcher> GetActiveResearchers(string researchId) => Figures.Where(f => f.ResearchName == researchId).ToList();

    /// <summary>
    /// One researcher at a time for an id with no template.
    /// </summary>
    public int MaxResearchers(string researchId) => ResearchComponent.Find(m_game.EntityTemplates, researchId)?.MaxResearchers ?? 1;

    /// <summary>
    /// Free figures in row order, capped by the places the research has left. With a limit of 2,
    /// one figure already on it and three free, the list holds one; at the limit it is empty.
    /// </summary>
    public List<Researcher> GetAvailableResearchers(string researchId)
    {
        int room = MaxResearchers(researchId) - GetActiveResearchers(researchId).Count;
        if (room <= 0) return new List<Researcher>();
        return Unlocked().Where(f => f.ResearchName == null).Take(room).ToList();
    }

    /// <summary>Of the figures on the research, the one with the least time left; the earlier figure wins a tie.</summary>
    public Researcher? GetNextResearcherToComplete(string researchId)
    {
        Researcher? best = null;
        double bestLeft = double.MaxValue;
        foreach (var f in GetActiveResearchers(researchId))
        {
            // A figure without a timer counts as having nothing left. With 90, 40 and 40 left, the
            // strict comparison keeps the first 40.
            double left = m_game.TimerManager?.TimerForResearcher(f.ResearcherID)?.TimeLeft ?? 0;
            if (left < bestLeft)
            {
                best = f;
                bestLeft = left;
            }
        }
        return best;
    }

    /// <summary>
    /// Includes finished research until it is collected, and repeats an id that several figures are
    /// on.
    /// </summary>
    public List<string> GetActiveResearch() => Figures.Where(f => f.ResearchName != null).Select(f => f.ResearchName!).ToList();

    /// <summary>
    /// Opens the board for a free figure and carries a running tutorial on. The sender may be a
    /// figure, its button or the bubble's button; when it leads to no free figure, the first free
    /// one is taken.
    /// </summary>
    public void OnEmptyResearcherClicked(object? sender)
    {
        lastClickedResearcher = FigureOf(sender);
        if (lastClickedResearcher == null || lastClickedResearcher.ResearchName != null)
            lastClickedResearcher = Unlocked().FirstOrDefault(f => f.ResearchName == null);
        if (lastClickedResearcher == null)
        {
            GameLog.warn("Could not open research projects because no free researcher is available.", Section);
            return;
        }
        if (TabMenu == null || ResearchersRow == null)
        {
            GameLog.warn("Could not open research projects because the research menu is incomplete.", Section);
            return;
        }
        // The chain and the mask are read before the row is hidden, because the switch to the
        // board can change what is active.
        string? chain = SpotlightMaskPopup.ActiveChainName;
        var mask = SpotlightMaskPopup.ActiveInstance;
        bool tutorialAbsent = string.IsNullOrEmpty(chain) && !SpotlightMaskPopup.SpotLightVisible;
        // A chain about to be carried on keeps its mask although the row it points at is hidden.
        if (ResolveResearcherTutorialChain(chain, true) != chain && lastClickedResearcher.ResearchName == null && mask != null)
            mask.PreserveAcrossTargetDeactivation();
        // The row goes first, since updateSpeechBubble reads its state to choose between the row's
        // line and the board's.
        ResearchersRow.SetActive(false);
        TabMenu.Show();
        updateSpeechBubble();
        TabMenu.OnCommandClicked();
        GameLog.warn("Research projects opened for " + lastClickedResearcher.gameObject.Name, Section);
        // No chain and no visible spotlight at the tap: the rest is tutorial work and is skipped.
        if (tutorialAbsent) return;
        if (TryRecoverFreeResearcherTutorial(chain, mask)) return;
        m_game.Get<IAnalytics>().Count("FTUE.Research.ResearcherClicked");
        // If no active chain could be completed, the chain remembered from before the switch is
        // started by name, so the tutorial does not stop at the board.
        if (SpotlightMaskPopup.CompleteActiveChain(true)) GameLog.warn("Research tutorial chain queued after command-project population: " + chain, Section);
        else if (string.IsNullOrEmpty(chain)) GameLog.warn("Research projects opened without an active tutorial chain.", Section);
        else
        {
            TriggerChainedEvent.Start(chain, false, "ResearchTutorialChain");
            GameLog.warn("Research tutorial chain queued after command-project population: " + chain, Section);
        }
    }

    /// <summary>
    /// Opens the board while everyone is busy. It sets its own line and leaves out
    /// updateSpeechBubble, which would replace that line with the usual prompt.
    /// </summary>
    public void OnBrowseResearch()
    {
        UIFactory.SetText(SpeechText, QZ.Loc("e_research_during_message_2"));
        SpeechBubbleButton?.gameObject.SetActive(false);
        ResearchersRow?.SetActive(false);
        TabMenu?.Show();
        TabMenu?.OnCommandClicked();
    }

    /// <summary>The tutorial's pick: a free figure at random, handled as a tap on it; nothing when all are busy.</summary>
    public void SelectUnassignedResearcher()
    {
        var free = Unlocked().Where(f => f.ResearchName == null).ToList();
        if (free.Count == 0) return;
        OnEmptyResearcherClicked(free[Random.Shared.Next(free.Count)]);
    }

    /// <summary>
    /// Routes a tap on the board. With room under the research's limit the start panel opens; at
    /// the limit the complete panel shows the figure that finishes soonest. The early returns leave
    /// the tutorial chain untouched, because nothing was opened.
    /// </summary>
    public void SingleResearchClicked(ResearchButtonItem? entry)
    {
        string? id = entry?.ResearchEntityTemplateId;
        if (entry == null || string.IsNullOrEmpty(id) || ResearchComponent.Find(m_game.EntityTemplates, id) == null)
        {
            GameLog.warn("Research selection ignored because its UI item or entity template is unavailable: " + (id ?? "unknown"), Section);
            return;
        }
        m_game.Get<IAnalytics>().CountSample("Research.View", id);
        if (GetActiveResearchers(id).Count < MaxResearchers(id))
        {
            if (ResearchDoSubPopupObj == null)
            {
                GameLog.warn("Research selection cannot open because its detail popup is unavailable: " + id, Section);
                return;
            }
            ResearchDoSubPopupObj.Show(entry);
        }
        else
        {
            var next = GetNextResearcherToComplete(id);
            if (next == null || ResearchCompletePopup == null)
            {
                GameLog.warn("Research selection has no active researcher completion target: " + id, Section);
                return;
            }
            ResearchCompletePopup.Show(next);
        }
        SpotlightMaskPopup.CompleteActiveChain(true);
    }

    /// <summary>Starts the research on the figure last tapped, or the first free one; the player model charges first.</summary>
    public bool OnStartResearch(string researchId)
    {
        // Empty when nobody is free or the research is at its limit; nothing is counted or charged
        // then.
        var available = GetAvailableResearchers(researchId);
        if (available.Count == 0) return false;
        // The remembered figure is used if it is still free and among those available, else the
        // first available one.
        var figure = lastClickedResearcher is { ResearchName: null } last && available.Contains(last) ? last : available[0];
        m_game.Get<IAnalytics>().Count("Research.Start", researchId);
        RecordArtifactResearch(m_game, researchId, "ResearchStart");
        // Null from the player model means the assignment was refused. The sound and the row's
        // refresh are then left out, but the chain is completed and the board closed either way.
        bool started = P?.AssignResearch(researchId, figure.ResearcherID) != null;
        if (started)
        {
            m_game.SoundManager?.PlayClip("sfx_research_started");
            updateResearchersRow();
        }
        SpotlightMaskPopup.CompleteActiveChain(true);
        if (TabMenu is { gameObject.ActiveSelf: true }) TabMenu.OnCloseClicked();
        return started;
    }

    /// <summary>
    /// Opens the complete panel and collects nothing yet; that happens in OnCollectResearcher.
    /// </summary>
    public void OnCollectResearcherClicked(object? sender)
    {
        var figure = FigureOf(sender);
        if (figure == null || ResearchCompletePopup == null) return;
        // Read before the panel opens, so the redirect works from the chain that was active at the
        // tap.
        string? chain = SpotlightMaskPopup.ActiveChainName;
        ResearchCompletePopup.Show(figure);
        RedirectCompletedTutorial(chain, figure);
        SpotlightMaskPopup.CompleteActiveChain(true);
        RecordArtifactResearch(m_game, figure.ResearchName, "ResearchComplete");
    }

    /// <summary>The complete panel's close: collects a finished research through the player model.</summary>
    public void OnCollectResearcher(Researcher figure)
    {
        SpotlightMaskPopup.CompleteActiveChain(true);
        // Kept in a local, so the record and the alchemy lookup below do not depend on the figure
        // after its research is completed.
        string? name = figure.ResearchName;
        // Research still running stays in place: closing its panel collects nothing.
        if (name == null || !figure.HasCompletedResearch()) return;
        P?.CompleteResearch(figure.ResearcherID);
        RecordArtifactResearch(m_game, name, "ResearchComplete");
        if (ResearchComponent.Find(m_game.EntityTemplates, name)?.Type == "alchemy") CompleteAlchemyResearch(m_game, name);
        // Frees the figure on screen and gives the queue its chance to go on.
        updateResearchersRow();
    }

    /// <summary>An alchemy research shows what it brewed: its first grant.</summary>
    public static bool CompleteAlchemyResearch(GameContext game, string researchId)
    {
        // False when the template is missing or grants nothing, and no window opens then.
        if (ResearchComponent.Find(game.EntityTemplates, researchId) is not { Grants.Count: > 0 } research) return false;
        game.Get<Player.IHud>().DisplayGrants(research.Grants.Take(1).ToList(), QZ.Loc("e_alchemy_complete_title"), QZ.Loc("e_alchemy_complete_body"));
        return true;
    }

    public void OnCollectAllResearch()
    {
        // The Contains test keeps a second tap from queueing the same figure twice.
        foreach (var f in Unlocked())
            if (f.ResearchName != null && f.HasCompletedResearch() && !collectionQueue.Contains(f)) collectionQueue.Enqueue(f);
        PumpCollectionQueue();
    }

    /// <summary>One complete panel at a time: the next queued figure shows when the last has closed.</summary>
    public void PumpCollectionQueue()
    {
        // Waits while either complete panel is open. updateResearchersRow calls this again, which
        // moves the queue on after a collection.
        if (ResearchCompletePopup == null || ResearchCompletePopup.gameObject.ActiveSelf || ArtifactCompletePopup is { gameObject.ActiveSelf: true } || collectionQueue.Count == 0) return;
        var next = collectionQueue.Dequeue();
        // A figure collected by another way since it was queued has no research left. It is passed
        // over, and the recursion ends at a figure with research or an empty queue.
        if (next.ResearchName == null) { PumpCollectionQueue(); return; }
        OnCollectResearcherClicked(next);
    }

    /// <summary>
    /// Shows the same panel as a finished research, for one whose time is still running.
    /// </summary>
    public void OnEarlyCollectResearcherClicked(object? sender)
    {
        var figure = FigureOf(sender);
        if (figure == null || ResearchCompletePopup == null) return;
        SpotlightMaskPopup.CompleteActiveChain(true);
        ResearchCompletePopup.Show(figure);
        m_game.Get<IAnalytics>().Count("Research.EarlyCollectTapped", figure.ResearchName ?? "");
    }

    /// <summary>Counts artifact research by its kind: cache before map before tome.</summary>
    public static string? RecordArtifactResearch(GameContext game, string? researchId, string action)
    {
        // The match is case-sensitive, and an id without "artifact" is not counted and gives null.
        if (researchId == null || !researchId.Contains("artifact", StringComparison.Ordinal)) return null;
        string suffix = researchId.Contains("cache", StringComparison.Ordinal) ? ".Cache"
            : researchId.Contains("map", StringComparison.Ordinal) ? ".Map"
            : researchId.Contains("knowledge", StringComparison.Ordinal) ? ".Tome" : ".Other";
        // "artifact_map_1" with "ResearchStart" becomes "Artifacts.ResearchStart.Map".
        string name = "Artifacts." + action + suffix;
        game.Get<IAnalytics>().Count(name, researchId);
        return name;
    }

    // ---- buying a researcher ----

    public void OnNewResearcherClicked(object? sender)
    {
        SpotlightMaskPopup.CompleteActiveChain(true);
        currentResearcher = FigureOf(sender);
        if (currentResearcher == null) return;
        m_game.Get<IAnalytics>().Count("Research.NewResearcher.View");
        int price = P?.GetNextResearcherCost() ?? 0;
        if ((P?.GetResourceValue(Content.ResourceComponent.RESOURCE_GEMS) ?? 0) < price)
        {
            PopReseacherImpulseBuy();
            return;
        }
        var spend = Shop.PremiumSpendPopup.Open(Content.ResourceComponent.RESOURCE_GEMS, price);
        if (spend == null) return;
        spend.SetTitleText(QZ.Loc("e_academy_add_researcher"));
        spend.SetBodyText(QZ.Loc("e_academy_unlock_researcher_prompt"));
        spend.OnCloseTarget = gameObject;
        spend.OnClosePurchaseSuccessfulMessageName = nameof(OnNewResearcherPurchased);
    }

    public void OnBuyResearcherClicked(object? sender) => OnNewResearcherClicked(sender);

    /// <summary>
    /// Called by name from the spend popup; the row is rebound so that the new figure becomes free
    /// and the next slot can be offered.
    /// </summary>
    public void OnNewResearcherPurchased()
    {
        if (currentResearcher == null) return;
        P?.AddResearcher(currentResearcher.ResearcherID);
        updateResearchersRow();
    }

    public void PopReseacherImpulseBuy()
    {
        // A price of 200 with 150 held gives 50; a purse that already covers it gives 0 and not a
        // negative amount.
        int shortfall = (int)Math.Max(0, (P?.GetNextResearcherCost() ?? 0) - (P?.GetResourceValue(Content.ResourceComponent.RESOURCE_GEMS) ?? 0));
        var popup = Shop.OutOfResourcePopupBehavior.Open(m_game, Content.ResourceComponent.RESOURCE_GEMS, shortfall, "");
        if (popup == null) return;
        popup.SetTitleText(QZ.Loc("e_out_of_premium_currency_title"));
        popup.SetBodyText(QZ.LocWithParams("e_out_of_premium_currency_body", new Dictionary<string, string?> { ["num"] = shortfall.ToString(CultureInfo.InvariantCulture) }));
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
    }

    /// <summary>
    /// Gems were bought here, not the researcher: the row is refreshed, and the player taps the
    /// slot again to buy it.
    /// </summary>
    public void OnSuccessfulOORPurchase() => updateResearchersRow();

    public void OnDismissOORPopup() { }

    // ---- layout ----

    public const float RowY = -150f;

    /// <summary>
    /// Builds the whole academy and returns it without opening it. The buttons made here send their
    /// messages to the root, where this component sits, so the handler names must be methods of
    /// this class.
    /// </summary>
    public static ResearchManagementPopup Build(GameContext game)
    {
        var host = EngineHost.Current;
        var root = new GameObject(host, NAME) { Layer = GameConstants.DIALOG_LAYER };
        UIFactory.Blocker(root, 0.85f);
        var popup = root.AddComponent(new ResearchManagementPopup(game));
        TownArt.Ensure(host);
        var contents = root.AddChild("Contents");
        popup.Contents = contents;
        contents.Transform.LocalPosition = new Vector3(0, 0, -1);
        UIFactory.Panel(contents, "Background", GameConstants.DESIGN_WIDTH - 40, GameConstants.DESIGN_HEIGHT - 110, new Vector3(0, -30, 0), "panel");
        TownArt.Sprite(contents, "AcademyBackground", "town_academy_hall", new Vector3(0, 20, -0.2f), GameConstants.DESIGN_WIDTH - 80, 420);
        // The hall's two candles flicker over the painted flames.
        foreach (float x in new[] { -460f, 460f })
        {
            var light = TownArt.Sprite(contents, "CandleLight", "town_ember_glow", new Vector3(x, 190, -0.3f), 110, 110);
            light.gameObject.AddComponent<ResearchCandleLight>().CandleSprite = light;
        }
        popup.TitleText = UIFactory.Text(contents, "TitleText", new Vector3(0, 300, -2), 36, "e_academy_title", 600, 50, 1, bold: true);
        var close = UIFactory.Button(contents, "CloseButton", new Vector3(GameConstants.DESIGN_WIDTH / 2f - 60, 300, -3), 56, 56, "button_red", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), "X");
        popup.CloseButton = close.gameObject;

        // The narrator stands left of the bubble; one pose shows at a time.
        var narrator = contents.AddChild("Narrator");
        narrator.Transform.LocalPosition = new Vector3(-480, 110, -5);
        popup.NarratorIdle = TownArt.Sprite(narrator, "NarratorIdle", "town_researcher_sleep", Vector3.Zero, 150, 205).gameObject;
        popup.NarratorActive = TownArt.Sprite(narrator, "NarratorActive", "town_researcher", Vector3.Zero, 150, 205).gameObject;
        popup.NarratorComplete = TownArt.Sprite(narrator, "NarratorComplete", "town_researcher", Vector3.Zero, 150, 205).gameObject;
        TownArt.Sprite(popup.NarratorComplete, "Eyes", "town_eyes_complete", new Vector3(0, 38, -0.5f), 40, 15);
        var bubble = contents.AddChild("SpeechBubble");
        // Between the header and the board's tabs (whose tops stand at 129), its lower edge clear of them.
        bubble.Transform.LocalPosition = new Vector3(-40, 171, -5);
        popup.SpeechBubble = bubble;
        WidgetArt.Sliced(bubble, "Bubble", "speech_bubble", new Vector3(0, 10, 0), 640, 96);
        popup.SpeechText = UIFactory.Text(bubble, "SpeechText", new Vector3(0, 14, -1), 22, "", 580, 72, 3);
        popup.SpeechText.color = new Color(0.18f, 0.12f, 0.08f, 1);
        popup.SpeechText.Shadow = false;
        popup.SpeechBubbleButton = UIFactory.Button(bubble, "SpeechBubbleButton", new Vector3(0, -90, -2), 240, 56, "button_green", root, nameof(OnEmptyResearcherClicked), "e_academy_research", 24);

        var row = contents.AddChild("ResearchersRow");
        row.Transform.LocalPosition = new Vector3(0, RowY, -4);
        popup.ResearchersRow = row;
        for (int id = 0; id < ResearcherCount; id++)
        {
            // Five figures 220 apart, from -440 through 0 to 440, with the middle one centred.
            var figure = Researcher.Create(game, row, id, new Vector3(-440 + id * 220, 0, 0));
            figure.ResearchPopup = root;
            // The area of the figure that takes taps, the size of the figure itself.
            figure.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(Researcher.Width, Researcher.Height);
            var button = figure.gameObject.AddComponent<GameButton>();
            button.targetObject = root;
            button.PastSelfAsArg = true;
            popup.Figures[id] = figure;
        }

        // The purse along the bottom.
        var footer = contents.AddChild("Footer");
        footer.Transform.LocalPosition = new Vector3(0, -345, -1);
        UIFactory.Panel(footer, "FooterBack", 620, 50, Vector3.Zero, "panel");
        popup.CoinsText = Purse(footer, "Gold", "icon_coin", -200);
        popup.GemsText = Purse(footer, "Gems", "icon_gem", 0);
        popup.EmbersText = Purse(footer, "Embers", null, 200);

        popup.TabMenu = ResearchTabMenu.Build(game, contents, popup);
        // The start, complete, rush and artifact panels hang under the root beside the contents,
        // while the board above is part of the contents.
        popup.ResearchDoSubPopupObj = ResearchDoSubPopup.Build(game, root, popup);
        popup.ResearchCompletePopup = ResearchCompleteSubPopup.Build(game, root, popup);
        popup.ResearchRushPopup = ResearchRushSubPopup.Build(game, root, popup);
        popup.ArtifactCompletePopup = ResearchArtifactCompleteSubPopup.Build(game, root, popup);
        popup.FinishNowButton = UIFactory.Button(contents, "FinishNowButton", new Vector3(470, -345, -3), 230, 56, "button_gold", root, nameof(OnRushListClicked), "e_academy_rush_button", 22);
        popup.FinishNowButton.gameObject.SetActive(false);
        // Runs after everything is built, so that the widgets and panels added along the way share
        // the dialog layer.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }

    /// <summary>
    /// One purse entry around x: the icon 60 to its left, the amount 10 to its right, so -200 puts
    /// them at -260 and -190. A null icon means the ember picture from the town's own art.
    /// </summary>
    private static GameTextMesh Purse(GameObject footer, string name, string? icon, float x)
    {
        if (icon != null)
        {
            var s = UIFactory.Panel(footer, name + "Icon", 34, 34, new Vector3(x - 60, 0, -1), icon);
            s.gameObject.Name = name + "Icon";
        }
        else TownArt.Sprite(footer, name + "Icon", "research_ember", new Vector3(x - 60, 0, -1), 34, 34);
        return UIFactory.Text(footer, name, new Vector3(x + 10, 0, -1), 22, "", 120, 34, 1, bold: true);
    }
}
