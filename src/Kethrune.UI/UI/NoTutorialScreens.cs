/*
 * Answers the tutorial's requests for screens by writing to the log under one section name and
 * opening nothing; the methods are virtual, so a subclass can take them over one by one.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>No screen takes the tutorial's steps yet: each is logged and skipped.</summary>
public class NoTutorialScreens : ITutorialScreens
{
    private const string Section = "TriggerEvents";

    public virtual void ShowNarrative(string narrativeId, string? chain, string triggerType) =>
        GameLog.warn("No narrative screen to show " + narrativeId, Section);

    /// <summary>
    /// Logged as info, not as a warning, with the shout's text looked up at each call.
    /// </summary>
    public virtual void ShowAreaStartShout() => GameLog.info("Area start: " + Language.Get("shout_text_area_start", LangConstants.GENERAL_SHEET), Section);

    public virtual void OpenNamedPopup(string popupName) => GameLog.warn("No screen opens " + popupName + " yet", Section);

    public virtual void SelectFor(string actionType) => GameLog.warn("No screen takes " + actionType + " yet", Section);

    /// <summary>
    /// Gives null without a log line, so callers must cope with having no target.
    /// </summary>
    public virtual GameObject? ResolveAbilityTarget(string targetId) => null;

    public virtual void CenterMapOn(GameObject target) => GameLog.warn("No world map centres on " + target.Name + " yet", Section);
}
