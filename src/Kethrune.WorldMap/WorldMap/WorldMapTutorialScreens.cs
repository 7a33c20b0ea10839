/*
 * Wraps another ITutorialScreens and tries two calls itself, narratives and map centring, handing
 * them to the wrapped object when it cannot serve them. The remaining calls pass straight through
 * unchanged.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>The tutorial's narratives and map centring, taken here; every other step goes on to the screens before.</summary>
public sealed class WorldMapTutorialScreens(GameContext game, ITutorialScreens inner) : ITutorialScreens
{
    public ITutorialScreens Inner => inner;

    public void ShowNarrative(string narrativeId, string? chain, string triggerType)
    {
        // A null from Show sends the same three arguments to the inner screens; a popup returned
        // ends the call here.
        if (NarrativeContainerPopup.Show(game, narrativeId, chain, triggerType) == null) inner.ShowNarrative(narrativeId, chain, triggerType);
    }

    public void CenterMapOn(GameObject target)
    {
        // Passing the target as both ends makes the point between them the target itself. A
        // missing scene manager also fails this test and falls to the inner screens.
        if (game.SceneManager?.getActiveScene() is WorldMapScene map) map.CenterCameraBetween(target, target);
        else inner.CenterMapOn(target);
    }

    public void ShowAreaStartShout() => inner.ShowAreaStartShout();
    public void OpenNamedPopup(string popupName) => inner.OpenNamedPopup(popupName);
    public void SelectFor(string actionType) => inner.SelectFor(actionType);
    public GameObject? ResolveAbilityTarget(string targetId) => inner.ResolveAbilityTarget(targetId);
}
