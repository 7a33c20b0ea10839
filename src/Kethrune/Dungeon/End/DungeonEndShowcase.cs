/*
 * Registers five showcase scenes, each as a callback that builds its content only when the scene
 * is opened. Each callback opens a dungeon board for a given map through DungeonShowcase, adds the
 * HUD or a popup to it and returns the board's object. Register has to run before these names can
 * be shown.
 */
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;

namespace Kethrune.Dungeon.End;

/// <summary>The board with its HUD, and the end's rewards popup on its coin stage, as the showcase opens them.</summary>
public static class DungeonEndShowcase
{
    public const string HudScene = "DungeonHud";
    public const string EndPopupScene = "DungeonEndPopup";
    public const string EndChestScene = "DungeonEndChest";
    public const string LeaveScene = "DungeonLeavePopup";
    public const string DetailsScene = "DungeonDetailsPopup";

    public static void Register()
    {
        Showcase.RegisterScene(HudScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_m1_d1");
            // Relies on the opened object carrying a DungeonExplorerScene; without one this
            // throws.
            go.GetComponent<DungeonExplorerScene>()!.ShowHud();
            return go;
        });
        Showcase.RegisterScene(EndPopupScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            var popup = DungeonEndPopup.Instance;
            // Sample amounts, set before the popup is activated and shown so that Show finds them
            // in place.
            popup.DungeonEndRewards = new Dictionary<string, double>(StringComparer.Ordinal)
            {
                [CompletionRewards.COIN] = 1250, [CompletionRewards.GOLD_DIGGER_BONUS] = 250, [CompletionRewards.EMBER] = 50,
            };
            popup.gameObject.SetActive(true);
            popup.Show();
            return go;
        });
        Showcase.RegisterScene(EndChestScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            // The chest stage as the popup shows a collected common chest: it opens, then its first item.
            var popup = DungeonEndPopup.Instance;
            // Marks coins and embers as already displayed, so the queue pumped below has the
            // chest's loot left to present.
            popup.GoldDisplayed = popup.EmbersDisplayed = true;
            popup.CommonLoot.Add(new Player.Grant { GrantType = Player.RewardManager.RESOURCE_GRANT, EntityTemplateId = CompletionRewards.COIN, Quantity = 120 });
            popup.gameObject.SetActive(true);
            UI.PopupManager.Instance.OpenPopup(popup);
            var p = popup.transform.Position;
            // Done after OpenPopup, so this depth replaces whatever the opening gave; X and Y are
            // kept.
            popup.transform.Position = new System.Numerics.Vector3(p.X, p.Y, -4700);
            // Comes last, once the loot is added and the popup is open.
            popup.PumpRewardsQueue();
            return go;
        });
        Showcase.RegisterScene(LeaveScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            LeaveDungeonPopup.Open(go.GetComponent<DungeonExplorerScene>()!.CurrentMap, go);
            return go;
        });
        Showcase.RegisterScene(DetailsScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            // The details are for a different map from the board behind, which serves only as
            // backdrop.
            DungeonDetailsPopup.Show("e_map_m1_d2");
            return go;
        });
    }
}
