/*
 * Moves an object back and forth with two chained tweens, each starting the other when it
 * completes. From home (100, 200) the defaults lead to (101, 215) and back.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Bounces its object between home and home plus an offset, for ever.</summary>
public sealed class Bouncer : Behaviour
{
    public float addX = 1f;
    public float addY = 15f;
    public float homeX, homeY;
    public float duration = 0.65f;

    protected override void Start() => StartBounce();

    public void StartBounce()
    {
        var p = transform.Position;
        homeX = p.X;
        homeY = p.Y;
        Bounce();
    }

    /// <summary>
    /// Old tweens are stopped first, or they would pull the object towards the old home. The
    /// position is set before StartBounce because that reads home from it.
    /// </summary>
    public void UpdateHome(float x, float y, float depth)
    {
        Tween.StopAll(gameObject);
        transform.Position = new Vector3(x, y, depth);
        StartBounce();
    }

    public void SetDepth(float depth) => transform.Position = new Vector3(homeX, homeY, depth);

    private void Bounce()
    {
        // Depth is read afresh for each leg, so a changed depth carries into the next one.
        float z = transform.Position.Z;
        Tween.MoveTo(gameObject, new Vector3(homeX + addX, homeY + addY, z), duration)
            .OnComplete(() =>
            {
                if (!IsAlive) return;
                Tween.MoveTo(gameObject, new Vector3(homeX, homeY, transform.Position.Z), duration).OnComplete(() => { if (IsAlive) Bounce(); });
            });
    }
}
