using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The tutorial's "Ability..." spotlight targets, found on the shown battle's ability bar; every other step goes on
/// to the screens before.
/// </summary>
public sealed class BattleTutorialScreens(ITutorialScreens inner, GameContext game) : ITutorialScreens
{
    public ITutorialScreens Inner => inner;

    public GameObject? ResolveAbilityTarget(string targetId) =>
        game.SceneManager?.getActiveScene() is BattleScene battle ? battle.Hud?.ResolveAbilityMaskTarget(targetId) : inner.ResolveAbilityTarget(targetId);

    public void ShowNarrative(string narrativeId, string? chain, string triggerType) => inner.ShowNarrative(narrativeId, chain, triggerType);
    public void ShowAreaStartShout() => inner.ShowAreaStartShout();
    public void OpenNamedPopup(string popupName) => inner.OpenNamedPopup(popupName);
    public void SelectFor(string actionType) => inner.SelectFor(actionType);
    public void CenterMapOn(GameObject target) => inner.CenterMapOn(target);
}
