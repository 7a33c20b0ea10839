/*
 * Wraps another set of tutorial screens and steps in for two calls only when the town can serve
 * them. SelectFor and ShowAreaStartShout each test for something on show and otherwise fall back
 * to the wrapped object; the remaining calls go straight through.
 */
using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>The tutorial's academy step, taken here: a free researcher picked in the open academy; the rest goes on.</summary>
public sealed class TownTutorialScreens(ITutorialScreens inner, GameContext game) : ITutorialScreens
{
    public ITutorialScreens Inner => inner;

    public void SelectFor(string actionType)
    {
        // Both conditions must hold: with the academy popup closed, even the researcher action
        // goes to the wrapped screens.
        if (actionType == TriggerAction.ACTION_SELECT_A_RESEARCHER && PopupManager.Instance.GetShownPopup<ResearchManagementPopup>() is { } academy)
            academy.SelectUnassignedResearcher();
        else inner.SelectFor(actionType);
    }

    public void ShowAreaStartShout()
    {
        // The shout hangs on the active scene's object, so without an active scene the wrapped
        // screens show it.
        if (game.SceneManager?.getActiveScene() is { } scene) TownShout.Show(scene.gameObject, Core.QZ.Loc("shout_text_area_start"));
        else inner.ShowAreaStartShout();
    }

    public void ShowNarrative(string narrativeId, string? chain, string triggerType) => inner.ShowNarrative(narrativeId, chain, triggerType);
    public void OpenNamedPopup(string popupName) => inner.OpenNamedPopup(popupName);
    public GameObject? ResolveAbilityTarget(string targetId) => inner.ResolveAbilityTarget(targetId);
    public void CenterMapOn(GameObject target) => inner.CenterMapOn(target);
}
