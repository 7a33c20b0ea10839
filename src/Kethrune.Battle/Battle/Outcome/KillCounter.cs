using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// The row of wisps beside a hero's health bar: each kill sends one up from the victim and lines it up next to the
/// killer's bar, 20 units apart.
/// </summary>
public sealed class KillCounter : Behaviour
{
    public const float animDelay = 0.3f, riseTime = 0.15f, moveDelay = 0.15f, moveTime = 0.15f;

    public readonly List<GameObject> Wisps = new();
    public readonly List<GameObject> WispExplosions = new();
    public GameObject? AttackerTransform;

    public static KillCounter For(GameObject healthBar)
    {
        var existing = healthBar.Find("KillCounter")?.GetComponent<KillCounter>();
        if (existing != null) return existing;
        var go = healthBar.AddChild("KillCounter");
        var counter = go.AddComponent<KillCounter>();
        counter.AttackerTransform = healthBar;
        return counter;
    }

    /// <summary>Where the n-th wisp (from 1) stands beside the killer's bar.</summary>
    public static Vector3 RowPosition(int n) => new(20 * n - 48, -18, -500);

    public GameObject addKillCounter(GameObject victimRig)
    {
        var wisp = victimRig.AddChild("KillBonusWhisp");
        wisp.Transform.LocalPosition = new Vector3(0, 0, -500);
        var glow = UIFactory.Panel(wisp, "Glow", 14, 14, Vector3.Zero, "panel");
        glow.Color = new Color(0.6f, 0.9f, 1f, 1f);
        Wisps.Add(wisp);
        var burst = victimRig.AddChild("KillbonusWhispExplode");
        burst.SetActive(false);
        WispExplosions.Add(burst);
        int n = Wisps.Count;
        Tween.MoveLocalTo(wisp, new Vector3(0, 800, 0), riseTime).SetDelay(animDelay);
        Tween.MoveLocalTo(wisp, RowPosition(n), moveTime).SetDelay(animDelay + riseTime + moveDelay).SetEase(Ease.Linear).OnUpdate(_ => onTweenStart());
        return wisp;
    }

    /// <summary>The wisps come under the killer's bar, keeping where they are, so the move ends beside it.</summary>
    public void onTweenStart()
    {
        if (AttackerTransform == null) return;
        foreach (var w in Wisps)
            if (w.IsAlive && w.Transform.parent != AttackerTransform.Transform) w.SetParent(AttackerTransform, keepWorldPosition: true);
    }
}
