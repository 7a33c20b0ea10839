/*
 * Shows a found chest travelling to its counter on the HUD. Create makes the sprite, works out
 * both ends of the path and starts the tween; the tween's updates reveal the sprite, and its
 * completion calls the handler and destroys the object.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Dungeon.End;

/// <summary>A glowing chest flying from the tile where it was found to the HUD's chest counter.</summary>
public sealed class TreasureFlyer : Behaviour
{
    public float duration, delay;
    public Vector3 StartAt, EndAt;
    public string TreasureType = "";
    public TreasureFlyerComplete? CompleteHandler;

    public static string GlowFor(string chestType) => chestType switch
    {
        TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST => "TreasureChestUberGlow",
        TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST => "EventTreasureChestGlow",
        _ => "TreasureChestGlow",
    };

    /// <param name="boardOffset">Where the board's origin stands on the screen: a board position less it is a HUD position.</param>
    public static TreasureFlyer Create(DungeonExplorerHUD hud, string chestType, Vector3 start, Vector2 boardOffset, TreasureFlyerComplete? handler)
    {
        var sprite = DungeonHudArt.Sprite(hud.gameObject, "TreasureFlyer", GlowFor(chestType), Vector3.Zero, 96, 96);
        var go = sprite.gameObject;
        go.Layer = GameConstants.HUD_LAYER;
        var f = go.AddComponent<TreasureFlyer>();
        f.duration = 0.5f;
        f.delay = 0;
        f.TreasureType = chestType;
        f.CompleteHandler = handler;
        // The offset is added to X and Y, and Z passes through: (100, 50) with an offset of (-640,
        // -360) starts at (-540, -310).
        f.StartAt = new Vector3(start.X + boardOffset.X, start.Y + boardOffset.Y, start.Z);
        var counter = chestType == TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST ? hud.RareTreasureCount : hud.CommonTreasureCount;
        // Event chests fly to the common counter. With no counter the end equals the start, so the
        // chest loops back and the handler still runs.
        f.EndAt = counter?.gameObject.Transform.Position ?? f.StartAt;
        // Hidden until the first tween update.
        sprite.Visible = false;
        go.Transform.Position = f.StartAt;
        // The middle point bends the path up and to the right, and the start's depth is kept
        // throughout.
        var path = new[] { f.StartAt, new Vector3(f.StartAt.X + 150, f.StartAt.Y + 150, f.StartAt.Z), new Vector3(f.EndAt.X, f.EndAt.Y, f.StartAt.Z) };
        var t = Tween.Path(go, path, f.duration).SetDelay(f.delay);
        t.OnUpdate(_ => f.OnTreasureFlyerStarted());
        t.OnComplete(f.OnTreasureFlyerComplete);
        return f;
    }

    public void OnTreasureFlyerStarted()
    {
        if (GetComponent<Renderer2D>() is { Visible: false } r) r.Visible = true;
    }

    public void OnTreasureFlyerComplete()
    {
        CompleteHandler?.Invoke(TreasureType);
        Tween.StopAll(gameObject);
        gameObject.Destroy();
    }
}
