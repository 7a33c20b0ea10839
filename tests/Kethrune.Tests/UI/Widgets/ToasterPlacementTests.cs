using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Progression;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

/// <summary>Where a toaster settles, read from the draw list: over a screen with the HUD it stays off the counters once it has arrived.</summary>
public sealed class ToasterPlacementTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAchievementToasterSettlesBelowTheHudsCountersAndAtTheTopWithoutThem(bool hud)
    {
        using var host = new EngineHost(new HeadlessBackend());
        if (hud)
        {
            var r = ShowcaseCatalog.Open(host, "HUDShowcase", ShowcaseCatalog.UiSprites);
            Assert.True(r.Ok, r.ToString());
        }
        // The toasters of the achievements' own showcase, queued over this screen.
        var toasters = ShowcaseCatalog.Open(host, ProgressionShowcase.ToasterScene, ShowcaseCatalog.UiSprites);
        Assert.True(toasters.Ok, toasters.ToString());
        var faults = new List<string>();
        float settledTop = float.NaN;
        int together = 0;
        for (int frame = 0; frame < 60 * 9; frame++) // two toasters of 4.5 s each
        {
            host.Step();
            var drawn = host.DrawList.Commands;
            var plate = drawn.Where(c => c.Layer == GameConstants.TOASTER_LAYER && c.Kind != DrawKind.Text).Select(Bounds).Where(b => b.Width > 0).ToList();
            var counters = drawn.Where(c => c.Layer == HUDBehaviorScript.HUD_LAYER).Select(Bounds).Where(b => b.Width > 0).ToList();
            if (plate.Count == 0) continue;
            float top = plate.Min(b => b.Y);
            if (frame > 90 && frame < 60 * 4) settledTop = float.IsNaN(settledTop) ? top : MathF.Min(settledTop, top);
            // It slides in from above the screen; from its arrival to its leave it stays put.
            bool settled = frame % (60 * 9 / 2) is > 62 and < 60 * 4 - 2;
            if (counters.Count == 0 || !settled) continue;
            together++;
            foreach (var p in plate)
                foreach (var c in counters)
                    if (p.X < c.XMax && c.X < p.XMax && p.Y < c.YMax && c.Y < p.YMax) faults.Add($"frame {frame}: toaster {p} over the HUD's {c}");
            if (faults.Count > 4) break;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(hud, together > 0);
        // Settled: under the bar with the HUD, near the top without it.
        if (hud) Assert.InRange(settledTop, HUDBehaviorScript.BarBottom, HUDBehaviorScript.BarBottom + 20);
        else Assert.InRange(settledTop, 50, 70);
    }

    private static RectF Bounds(DrawCommand c) => c.Kind == DrawKind.Text
        ? new RectF(MathF.Min(c.P0.X, c.P2.X), MathF.Min(c.P0.Y, c.P2.Y), MathF.Abs(c.P2.X - c.P0.X), MathF.Abs(c.P2.Y - c.P0.Y))
        : c.TryGetBounds(out var b) ? b : default;
}
