/*
 * Flies an icon along a tween and removes it on arrival. Create builds the sprite hidden and
 * starts the tween, whose updates reveal it and whose completion destroys the object.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon.End;

/// <summary>A coin (or any icon) flying from a point to a HUD element, then gone.</summary>
public sealed class CoinFlyer : Behaviour
{
    /// <summary>
    /// Create has already passed these values to the tween, so changing them afterwards does not
    /// alter the flight.
    /// </summary>
    public float duration, delay;
    public Vector3 StartAt, EndAt;

    /// <param name="layer">The HUD layer, or -1 to keep the parent's layer.</param>
    public static CoinFlyer Create(float duration, float delay, float startX, float startY, float startZ, float endX, float endY, float endZ,
        string iconName, int layer, GameObject parent)
    {
        WidgetArt.Ensure(parent.Host, WidgetArt.Icons);
        var sprite = WidgetArt.Sprite(parent, "CoinFlyer", iconName, Vector3.Zero, 40, 40, WidgetArt.Icons);
        var go = sprite.gameObject;
        if (layer >= 0) go.Layer = GameConstants.HUD_LAYER;
        var f = go.AddComponent<CoinFlyer>();
        f.duration = duration;
        f.delay = delay;
        f.StartAt = new Vector3(startX, startY, startZ);
        f.EndAt = new Vector3(endX, endY, endZ);
        sprite.Visible = false;
        go.Transform.Position = f.StartAt;
        // The path keeps the start's depth: from (0, 0, 5) to (10, 20, 9) the icon ends at (10,
        // 20, 5).
        var t = Tween.Path(go, new[] { f.StartAt, new Vector3(f.EndAt.X, f.EndAt.Y, f.StartAt.Z) }, duration).SetDelay(delay);
        t.OnUpdate(_ => f.OnCoinFlyerStarted());
        t.OnComplete(f.OnCoinFlyerComplete);
        return f;
    }

    /// <summary>
    /// Runs on each tween update; the Visible check makes it act only while the sprite is hidden.
    /// </summary>
    public void OnCoinFlyerStarted()
    {
        if (GetComponent<Renderer2D>() is { Visible: false } r) r.Visible = true;
    }

    /// <summary>
    /// The object is destroyed here, so a reference kept from Create must not be used after the
    /// flight ends.
    /// </summary>
    public void OnCoinFlyerComplete()
    {
        Tween.StopAll(gameObject);
        gameObject.Destroy();
    }
}
