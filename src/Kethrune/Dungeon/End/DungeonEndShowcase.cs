using Kethrune.Dungeon.Hud;
using Kethrune.Engine;

namespace Kethrune.Dungeon.End;

/// <summary>The board with its HUD, and the end's rewards popup on its coin stage, as the showcase opens them.</summary>
public static class DungeonEndShowcase
{
    public const string HudScene = "DungeonHud";
    public const string EndPopupScene = "DungeonEndPopup";

    public static void Register()
    {
        Showcase.RegisterScene(HudScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_m1_d1");
            go.GetComponent<DungeonExplorerScene>()!.ShowHud();
            return go;
        });
        Showcase.RegisterScene(EndPopupScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            var popup = DungeonEndPopup.Instance;
            popup.DungeonEndRewards = new Dictionary<string, double>(StringComparer.Ordinal)
            {
                [CompletionRewards.COIN] = 1250, [CompletionRewards.GOLD_DIGGER_BONUS] = 250, [CompletionRewards.EMBER] = 50,
            };
            popup.gameObject.SetActive(true);
            popup.Show();
            return go;
        });
    }
}
