using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>The tutorial's spotlights that point into a battle scene.</summary>
public static class BattleTutorialSpotlights
{
    /// <summary>
    /// The battle is won: the spotlight is hidden, its chain going on, even when it points at a part of the battle
    /// already put away (the ability bar goes first), where a search for shown spotlights would miss it and leave
    /// every button outside its hole.
    /// </summary>
    public static void HideAtVictory()
    {
        SpotlightMaskPopup.HideActiveInstances(true);
        if (SpotlightMaskPopup.m_Instance is { IsAlive: true } hidden) hidden.Hide(true);
    }

    /// <summary>
    /// The battle is left: a spotlight still pointing into it is taken down without going on with its chain. Left up,
    /// it would stay alive under the hidden scene and keep every button of the next screen outside its hole.
    /// </summary>
    public static void LetGo(GameObject battle)
    {
        var mask = SpotlightMaskPopup.m_Instance;
        if (mask is not { IsAlive: true } || !Within(mask.gameObject, battle)) return;
        SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
    }

    private static bool Within(GameObject go, GameObject root)
    {
        for (var o = go; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }
}
