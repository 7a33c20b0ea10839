using Kethrune.Engine;

namespace Kethrune.Contracts;

/// <summary>
/// What the tutorial steers in screens that other features own: narratives, the area-start shout, named popups,
/// selections inside a screen, the battle's ability targets and the world map's camera.
/// </summary>
public interface ITutorialScreens
{
    void ShowNarrative(string narrativeId, string? chain, string triggerType);
    void ShowAreaStartShout();
    /// <summary>"ResearchPopup", "AccountCreationPopup" or "CreateScreennamePopup"; any other name does nothing.</summary>
    void OpenNamedPopup(string popupName);
    /// <summary>"SelectResearcher" or "SelectEmptySquadSlot".</summary>
    void SelectFor(string actionType);
    GameObject? ResolveAbilityTarget(string targetId);
    void CenterMapOn(GameObject target);
}
