using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The first research steps' guidance: a chain that expected a busy researcher is carried on through the state the
/// academy is really in, or ended with input given back, so a player is never left with the screen locked.
/// </summary>
public sealed partial class ResearchManagementPopup
{
    public const string SelectBusyResearcher = "SelectBusyResearcher";
    public const string EmberCapAutoOpenResearcher = "EmberCapAutoOpenResearcher";
    public const string RushOpenResearchAgain = "RushOpenResearchAgain";
    public const string EmberRateItem = "e_research_cmd_emberrate_1";
    public const float TutorialWaitSeconds = 5f;

    // The wait for the list entry the continued chain points at: the mask, the chains, and its real-time deadline.
    private SpotlightMaskPopup? m_waitMask;
    private string? m_waitChain, m_waitNext;
    private double m_waitDeadline = -1;
    private int m_restoreAgainFrames = -1;

    public static string? ResolveResearcherTutorialChain(string? chain, bool researcherIsFree) =>
        researcherIsFree && chain == SelectBusyResearcher ? EmberCapAutoOpenResearcher : chain;

    public static string? ResolveCompletedResearcherTutorialChain(string? chain, bool researcherHasCompletedResearch) =>
        researcherHasCompletedResearch && chain == SelectBusyResearcher ? RushOpenResearchAgain : chain;

    /// <summary>True when the chain expected a busy researcher and this one is free: the chain goes on another way, or ends.</summary>
    public bool TryRecoverFreeResearcherTutorial(string? chain, SpotlightMaskPopup? mask)
    {
        string? next = ResolveResearcherTutorialChain(chain, lastClickedResearcher is { ResearchName: null });
        if (next == chain) return false;
        if (mask is not { IsAlive: true })
        {
            SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
            RestoreInput();
            GameLog.warn("Cancelled stale SelectBusyResearcher tutorial because its live mask was unavailable; research input was restored.", Section);
            return true;
        }
        mask.DeferChainCompletion(next, true);
        m_waitMask = mask;
        m_waitChain = chain;
        m_waitNext = next;
        m_waitDeadline = -1;
        return true;
    }

    /// <summary>The board's entry of that name, or none.</summary>
    public GameObject? FindResearchItem(string itemName) => TabMenu?.ScrollPanel?.Content?.Find(itemName);

    /// <summary>One step a frame: the continued chain completes once the entry shows, or is cancelled after five seconds.</summary>
    private void StepTutorialWait()
    {
        if (m_waitNext == null) return;
        double now = Host.Time.RealtimeSinceStartupDouble;
        if (m_waitDeadline < 0) m_waitDeadline = now + TutorialWaitSeconds;
        if (m_waitMask is { IsAlive: true } && now < m_waitDeadline)
        {
            if (FindResearchItem(EmberRateItem) is { ActiveInHierarchy: true })
            {
                m_waitMask.CompleteDeferredChain(true);
                GameLog.warn("Research tutorial state recovery redirected " + m_waitChain + " through the live Ember Baron item using " + m_waitNext + ".", Section);
                m_waitNext = null;
            }
            return;
        }
        SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
        RestoreInput();
        GameLog.warn("Cancelled stale " + m_waitChain + " tutorial after the Ember Baron item did not become live; research input was restored.", Section);
        m_waitNext = null;
    }

    /// <summary>Before a completed research's panel: a chain that expected it busy continues through the panel's continue button.</summary>
    private void RedirectCompletedTutorial(string? chain, Researcher figure)
    {
        var mask = SpotlightMaskPopup.ActiveInstance;
        string? next = ResolveCompletedResearcherTutorialChain(chain, figure.HasCompletedResearch());
        if (next == chain || mask == null) return;
        if (ResearchCompletePopup?.ContinueButton is { gameObject.ActiveInHierarchy: true } continueButton)
        {
            mask.DeferChainCompletion(next, true);
            ResearchCompletePopup.RequireGuidedCompletionInputRestore();
            GameLog.warn("Research tutorial completed-state recovery redirected " + chain + " through " + continueButton.gameObject.Name + " using " + next + ".", Section);
        }
        else
        {
            SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
            GameLog.warn("Cancelled stale " + chain + " tutorial because the completed-research continuation was unavailable.", Section);
        }
    }

    private void RestoreInput()
    {
        Host.UIInput.Enabled = true;
    }

    /// <summary>After a guided completion: input back now and once more a frame later.</summary>
    public void RestoreGuidedCompletionInput()
    {
        ApplyGuidedCompletionInputRestore();
        m_restoreAgainFrames = 1;
    }

    public void ApplyGuidedCompletionInputRestore()
    {
        SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
        RestoreInput();
        if (ResearchCompletePopup is { gameObject.ActiveSelf: true } panel) panel.Hide();
        if (CloseButton?.GetComponent<GameButton>() is { } close)
        {
            close.Data = null;
            close.PastSelfAsArg = false;
            close.targetObject = gameObject;
            close.messageName = nameof(OnCloseClicked);
            close.enabled = true;
            close.ResetRuntimePressState();
        }
        if (SpeechBubbleButton is { gameObject.ActiveInHierarchy: true } bubble)
        {
            bubble.enabled = true;
            bubble.ResetRuntimePressState();
        }
    }

    private void StepRestoreAgain()
    {
        if (m_restoreAgainFrames < 0) return;
        if (m_restoreAgainFrames-- > 0) return;
        ApplyGuidedCompletionInputRestore();
        GameLog.warn("Research guided-completion input lifecycle restored for Home and Research.", Section);
    }
}
