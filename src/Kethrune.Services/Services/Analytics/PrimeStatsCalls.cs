using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Services.Analytics;

/// <summary>A developer tool: sends a fixed set of reports through the facade, so a new backend sees every kind.</summary>
public static class PrimeStatsCalls
{
    public static void Prime(GameContext game)
    {
        var stats = game.Get<IAnalytics>();
        stats.Count("Research.Collect");
        foreach (var map in new[] { "e_map_m4_d1", "e_map_m4_d2", "e_map_m4_d3", "e_map_m10_d1", "e_map_m10_d2", "e_map_m10_d3" })
            stats.Count("Area.Complete", map);
        stats.Purchase("Researcher3", "e_resource_premiumgem", 0, 1);
        stats.Purchase("Researcher4", "e_resource_premiumgem", 0, 1);
    }
}
