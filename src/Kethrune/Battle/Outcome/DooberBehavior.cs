using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// A reward's icon popping out of a defeated foe: it makes two hops beside it, rests a moment, then flies to its
/// counter on the HUD (coins) or fades where it lies, and tells its caller when it is done.
/// </summary>
public sealed class DooberBehavior : Behaviour
{
    public const float BOUNCE_SECONDS = 0.7f;
    public const float endAnimationDelay = 0.3f, endAnimationDuration = 0.15f;
    public const string COIN = "e_resource_coin";

    public readonly List<GameObject> doobers = new();
    public Grant grant = null!;
    public GameObject? startPoint, endPoint, callbackTarget;
    public string? callbackMessage;
    public float direction = 1, delay;
    public Vector2 scale;
    public bool Finished;

    /// <param name="goldCounter">Where coins fly to (the HUD's coin counter); without one they fade where they land.</param>
    public static DooberBehavior Spawn(Grant grant, GameObject start, GameObject? callbackTarget, string? callbackMessage, float delay, float direction = 1,
        GameObject? goldCounter = null)
    {
        var carrier = start.AddChild("Doober");
        var d = carrier.AddComponent<DooberBehavior>();
        d.grant = grant;
        d.startPoint = start;
        d.callbackTarget = callbackTarget;
        d.callbackMessage = callbackMessage;
        d.direction = direction;
        d.delay = delay;
        d.endPoint = grant.EntityTemplateId == COIN ? goldCounter : null;
        // The battle's own random numbers are never spent on looks.
        d.scale = new Vector2(Random.Shared.Next(200, 400) / 10f, Random.Shared.Next(1200, 1500) / 10f);
        d.AddIcon();
        return d;
    }

    /// <summary>One doober per start and grant, their delays a shuffled run of steps; only the first created calls back.</summary>
    public static List<DooberBehavior> MultiSpawn(IReadOnlyList<Grant> grants, IReadOnlyList<GameObject> starts, GameObject? callbackTarget,
        string? callbackMessage, float delayStep, GameObject? goldCounter = null)
    {
        var kept = grants.Where(g => !string.IsNullOrEmpty(g.EntityTemplateId)).ToList();
        int n = starts.Count * kept.Count;
        var order = Enumerable.Range(0, n).Select(k => (k, r: Random.Shared.NextDouble())).OrderBy(p => p.r).Select(p => p.k).ToList();
        var made = new List<DooberBehavior>();
        int next = 0;
        foreach (var start in starts)
        {
            float dir = Random.Shared.NextDouble() > 0.5 ? 1 : -1;
            foreach (var g in kept)
            {
                bool first = made.Count == 0;
                made.Add(Spawn(g, start, first ? callbackTarget : null, first ? callbackMessage : null, order[next++] * delayStep, dir, goldCounter));
                dir = -dir;
            }
        }
        return made;
    }

    private void AddIcon()
    {
        var icon = gameObject.AddChild("DooberIcon");
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.SetSprite(UIResources.Collection, grant.EntityTemplateId == COIN ? "icon_coin" : "icon_gem");
        sprite.Color = sprite.Color with { A = 0 };
        icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        doobers.Add(icon);
        gameObject.Transform.LocalPosition = new Vector3(0, 60, -10);
        this.SetTimeout(delay, Bounce);
    }

    private void Bounce()
    {
        Tween.Value(gameObject, 0, direction, BOUNCE_SECONDS, onBounceUpdate).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (endPoint != null && endPoint.IsAlive) flyToHud();
            else fadeOutAlpha();
        });
    }

    /// <summary>Two hops sideways: the first about half the height scale, the second a third of that, then rest.</summary>
    public static Vector2 BouncePosition(float t, Vector2 scale)
    {
        float b = Math.Abs(t);
        float y = b < 2 * MathF.PI / 6.5f ? scale.Y * Math.Abs(MathF.Sin(6.5f * b)) / ((2 * b + 1) * (2 * b + 1)) : 0;
        return new Vector2(scale.X * t, y);
    }

    public void onBounceUpdate(float t)
    {
        float b = Math.Abs(t);
        var p = BouncePosition(t, scale);
        foreach (var icon in doobers)
        {
            icon.Transform.LocalPosition = new Vector3(p.X, p.Y, -10);
            if (icon.GetComponent<SpriteDrawable>() is { } s) s.Color = s.Color with { A = Math.Min(12 * b, 1) };
        }
    }

    public void flyToHud()
    {
        foreach (var icon in doobers)
            Tween.MoveTo(icon, endPoint!.Transform.Position, endAnimationDuration).SetDelay(endAnimationDelay).SetEase(Ease.Linear);
        fadeOutAlpha();
    }

    public void fadeOutAlpha()
    {
        Tween.Value(gameObject, 1, 0, endAnimationDuration, onFadeAlpha).SetDelay(endAnimationDelay).OnComplete(dooberOutroAnimFinished);
    }

    public void onFadeAlpha(float a)
    {
        foreach (var icon in doobers)
            if (icon.IsAlive && icon.GetComponent<SpriteDrawable>() is { } s) s.Color = s.Color with { A = a };
    }

    public void dooberOutroAnimFinished()
    {
        Finished = true;
        if (callbackTarget != null && callbackTarget.IsAlive && !string.IsNullOrEmpty(callbackMessage)) Messages.Send(callbackTarget, callbackMessage);
        gameObject.Destroy();
    }
}
