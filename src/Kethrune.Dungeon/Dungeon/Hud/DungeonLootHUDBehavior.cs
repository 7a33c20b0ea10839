/*
 * Builds a plate with three icons and numbers for common chests, rare chests and captures, and
 * fills the numbers on request. The chest numbers are counted afresh from the player's collected
 * loot, the captures from the map held in CurrentMap. Build leaves the texts empty and sets no
 * map, so the caller assigns CurrentMap and then calls Initialize. After that the numbers move
 * only when OnLootFound or ForceSync runs.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>The run's chest and capture counts as of its last refresh; a found chest pulses its icon once.</summary>
public sealed class DungeonLootHUDBehavior : Behaviour
{
    private readonly GameContext m_game;

    public DungeonLootHUDBehavior(GameContext game) => m_game = game;

    public GameObject? Background, TitleTextBackground;
    public GameTextMesh? CommonChestText, RareChestText, CaptureText;
    public GameObject? CommonChestIcon, RareChestIcon, CaptureIcon;
    public DungeonExplorerScene? ExplorerScene;
    public Map? CurrentMap;

    public void Initialize() => ForceSync();

    public void ForceSync()
    {
        UIFactory.SetText(RareChestText, getCollectedTreasureByType(TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST).ToString(CultureInfo.InvariantCulture));
        UIFactory.SetText(CommonChestText, getCollectedTreasureByType(TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST).ToString(CultureInfo.InvariantCulture));
        // Unlike the chests, captures come from the CurrentMap field, not from the player; while
        // no map is assigned this shows 0.
        UIFactory.SetText(CaptureText, (CurrentMap?.CapturedEnemies.Count ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Counts exact matches of the chest type; a missing player or loot list gives 0, so a refresh
    /// before a run has loot still prints a number.
    /// </summary>
    public int getCollectedTreasureByType(string type) => m_game.Player?.CollectedLoot?.Count(c => c.ChestType == type) ?? 0;

    /// <summary>The icon a found chest pulses: none for kinds without a counter here.</summary>
    public GameObject? IconFor(string lootType) => lootType switch
    {
        TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST => RareChestIcon,
        TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST => CommonChestIcon,
        _ => null,
    };

    public void OnLootFound(string lootType)
    {
        if (IconFor(lootType) is { } icon)
        {
            // Each find adds its own flasher to the icon, going from scale 1 to 1.25; HideOnDone
            // is off because the icon must stay beside its number.
            var f = icon.AddComponent<SpriteScaleFlasher>();
            f.OriginalScale = 1;
            f.TargetScale = 1.25f;
            f.Duration = 0.3;
            f.HideOnDone = false;
        }
        // Runs for kinds without an icon too. The numbers are recounted rather than raised by one,
        // so a chest shows only if it is already in the collected loot when this is called.
        ForceSync();
    }

    public static DungeonLootHUDBehavior Build(GameObject parent)
    {
        var go = parent.AddChild("DungeonLootHUD");
        var panel = go.AddComponent(new DungeonLootHUDBehavior(GameContext.Of(go.Host)));
        panel.Background = DungeonHudArt.Sliced(go, "Background", "hud_counter_plate", Vector3.Zero, 330, 60).gameObject;
        panel.CommonChestIcon = DungeonHudArt.Sprite(go, "CommonChestIcon", "icon_treasurechest", new Vector3(-130, 0, -1), 40, 40).gameObject;
        panel.CommonChestText = UIFactory.Text(go, "CommonChestText", new Vector3(-90, 0, -1), 24, "", 40, 30, 1, bold: true);
        panel.RareChestIcon = DungeonHudArt.Sprite(go, "RareChestIcon", "icon_treasurechest_uber", new Vector3(-20, 0, -1), 40, 40).gameObject;
        panel.RareChestText = UIFactory.Text(go, "RareChestText", new Vector3(20, 0, -1), 24, "", 40, 30, 1, bold: true);
        panel.CaptureIcon = DungeonHudArt.Sprite(go, "CaptureIcon", "icon_captured", new Vector3(90, 0, -1), 40, 40).gameObject;
        panel.CaptureText = UIFactory.Text(go, "CaptureText", new Vector3(130, 0, -1), 24, "", 40, 30, 1, bold: true);
        return panel;
    }
}
