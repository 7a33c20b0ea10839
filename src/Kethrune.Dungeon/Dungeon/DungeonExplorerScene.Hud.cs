using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.End;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon;

// The board's HUD, its chests and its end: the HUD takes over the board's buttons, chests fly to its counters or
// open on the spot, and a won run hands over to the end sequence.
public partial class DungeonExplorerScene
{
    public DungeonExplorerHUD? DungeonExplorerHUD;
    public DungeonEndSequence? es;
    public LeaveDungeonPopup? leaveDungeonPopup;

    /// <summary>Shows the HUD over the board in place of the board's own buttons.</summary>
    public void ShowHud()
    {
        if (DungeonExplorerHUD is { IsAlive: true }) { DungeonExplorerHUD.SetupCounts(); return; }
        var hud = DungeonExplorerHUD = Hud.DungeonExplorerHUD.Show(true, gameObject);
        hud.Target = gameObject;
        hud.Des = this;
        hud.Layout(false);
        foreach (var name in new[] { "MapButton", "TownButton", "ExitButton" }) gameObject.Find(name)?.SetActive(false);
    }

    /// <summary>A board that could not be drawn keeps its own buttons, so the player can still leave.</summary>
    private void DropHud()
    {
        if (DungeonExplorerHUD is { IsAlive: true } hud) hud.Hide();
        DungeonExplorerHUD = null;
        foreach (var name in new[] { "MapButton", "TownButton", "ExitButton" }) gameObject.Find(name)?.SetActive(true);
    }

    public void HideHud()
    {
        if (DungeonExplorerHUD is { IsAlive: true } hud) hud.gameObject.SetActive(false);
    }

    public void UnloadDungeonAssets() => ReleaseBoard();

    /// <summary>Back from the minimap through the HUD, so its counters and buttons fade back in.</summary>
    public void LeaveMinimap()
    {
        if (DungeonExplorerHUD is { IsAlive: true } hud) hud.OnMinimapClicked();
        else SetDungeonMapMode(DUNGEON_SCENE_MODE_NORMAL);
    }

    /// <summary>A landed chest: an instant one opens on the spot, the others fly to the HUD and wait for the run's end.</summary>
    public void CollectChest(MapNode node, TreasureChestLoot chest)
    {
        if (chest.ChestType is TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST_INSTANT or TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST_INSTANT)
        {
            var popup = InstantTreasureOpenPopup.Of(m_game);
            popup.ThisGrant = null;
            popup.Queue = chest.Grants.ToList();
            popup.ParentDungeonExplorer = this;
            popup.isRare = chest.ChestType == TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST_INSTANT;
            popup.gameObject.SetActive(true);
            popup.Show();
            return;
        }
        m_game.Player?.AddCollectedLoot(chest);
        var at = BoardPosition(node);
        var offset = new Vector2(gameboardSurface!.Transform.LocalPosition.X, gameboardSurface.Transform.LocalPosition.Y);
        if (chest.ChestType is not (TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST or TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST
            or TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST))
        {
            // A coin bag and the like are not kept for the end: their coins are given now and fly to the wallet.
            foreach (var g in chest.Grants) g.DoGrant(CompletionRewards.CONTEXT);
            var coin = chest.GrantByType.GetValueOrDefault(CompletionRewards.COIN);
            Say("dungeon_chest_found", "Treasure! +{0} coins", (coin?.Quantity ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (int k = 0; k < 3; k++)
                CoinFlyer.Create(0.5f, 0.15f * k, at.X + offset.X, at.Y + offset.Y, -3700, 420, 360, -3700, "coin", GameConstants.HUD_LAYER, gameObject);
            return;
        }
        Say("dungeon_chest_collected", "A treasure chest! It opens when the dungeon is cleared.");
        if (DungeonExplorerHUD is not { IsAlive: true } hud) return;
        TreasureFlyer.Create(hud, chest.ChestType, new Vector3(at, -3700), offset, hud.OnLootFound);
    }

    /// <summary>The run is won: the HUD goes and the end sequence reports, rewards and leads on.</summary>
    public void StartEndSequence()
    {
        IsEndingMap = true;
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        HideHud();
        m_game.Get<Contracts.IEventRunHud>().Hide();
        es = DungeonEndSequence.Create(m_game, this);
        es.startSequence(es.gameObject, nameof(DungeonEndSequence.Cleanup));
    }

    /// <summary>Asks before the run is given up, showing what would be left unclaimed; one question at a time.</summary>
    public void AskToLeave()
    {
        if (leaveDungeonPopup is { IsAlive: true }) return;
        leaveDungeonPopup = LeaveDungeonPopup.Open(m_game, MapManager.Of(m_game).CurrentMap, gameObject);
    }

    /// <summary>The leave popup's confirmation.</summary>
    public void exitDungeonConfirmed() => exitDungeon();
}
