/*
 * Moves a collected chest to its place on the end screen and opens it there. FlyToDestination and
 * Open are separate steps: the flight does not open the chest, so the caller decides when Open
 * runs. TargetX, TargetY and Loot have to be set before the step that reads them.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Dungeon.End;

/// <summary>A collected chest at the end of a run: it flies to its place, opens, and 0.35 s later hands its rewards to the end sequence.</summary>
public sealed class TreasureOpenFlyBehavior : Behaviour
{
    public float TargetScale = 1.4f, TargetX, TargetY;
    public OpenCompleteDelegate? OnCompleteComplete;
    public TreasureChestLoot? Loot;
    public GameObject? TreasureChestAnim;
    public DungeonEndSequence? EndSequence;
    public bool Opened { get; private set; }

    public static string OpeningFor(string chestType) => chestType switch
    {
        TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST => "chest_open_uber",
        TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST => "chest_open_event",
        _ => "chest_open",
    };

    public void FlyToDestination()
    {
        Tween.MoveTo(gameObject, new Vector3(TargetX, TargetY, transform.Position.Z), 0.5f);
        Tween.ScaleTo(gameObject, new Vector3(TargetScale, TargetScale, 1), 0.5f);
    }

    public void Open()
    {
        // A second call, or one without loot, does nothing, so rewards are handed over at most
        // once.
        if (Opened || Loot == null) return;
        Opened = true;
        var host = EndSequence?.gameObject ?? gameObject;
        TreasureChestAnim = DungeonHudArt.Sprite(host, "TreasureChestOpen", OpeningFor(Loot.ChestType), Vector3.Zero, 200, 180).gameObject;
        TreasureChestAnim.Transform.Position = transform.Position + new Vector3(0, 145, -1);
        var sounds = Shell.GameContext.Of(gameObject.Host).SoundManager;
        sounds?.PlayClip("sfx_lid_open");
        sounds?.PlayClip("sfx_casino_win_sound");
        // Only the closed chest's sprite is hidden; the object stays, since the timer below runs
        // on it.
        if (GetComponent<Renderer2D>() is { } r) r.Visible = false;
        this.SetTimeout(0.35f, () =>
        {
            // The rewards are rendered before listeners hear that the chest is complete.
            EndSequence?.RenderRewardsFromChest(this, Loot);
            OnCompleteComplete?.Invoke(this);
        });
    }
}
