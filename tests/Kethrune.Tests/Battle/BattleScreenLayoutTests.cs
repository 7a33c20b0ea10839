/*
 * Steps the sample fight on a headless host and tests the rectangles in each frame's draw list
 * against each other. Digits are compared with health bar parts and with other digits, and the
 * "Victory!" text with the reward plates. Faults are gathered as text and asserted after the loop,
 * so one run can report several. Three counters are asserted as well, because a fight that drew no
 * numbers or no plate would otherwise pass with nothing checked.
 */
using Kethrune.App;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Engine;

namespace Kethrune.Tests.Battle;

/// <summary>
/// What the sample fight draws, frame by frame, read from the draw list: the damage numbers stay off the health bars
/// and read as one number, and the outcome banner stays off the reward plates.
/// </summary>
public sealed class BattleScreenLayoutTests
{
    /// <summary>
    /// Damage characters are picked out by this font size, so it has to match the size they are
    /// drawn at; otherwise the digit list stays empty and the counters fail.
    /// </summary>
    private const int DigitSize = 44;
    private static readonly string[] BarParts = { "EmptyHealthBar", "WhiteBar", "RedBar", "LevelIndicator", "CaptureGlow" };
    private static readonly string[] PlateParts = { "Background", "RewardIcon" };

    [Fact]
    public void TheFightsNumbersAndTheVictoryTextsStayClearOfWhatTheyStandNear()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, BattleOutcomeShowcase.VICTORY, SampleBattle.Fixture);
        Assert.True(r.Ok, r.ToString());
        int numbers = 0, wideNumbers = 0, outcomeWithPlate = 0;
        var faults = new List<string>();
        // The limit of five faults is tested between frames, so the last frame may push the list
        // beyond it.
        for (int frame = 0; frame < 2400 && faults.Count < 5; frame++)
        {
            host.Step();
            var drawn = host.DrawList.Commands;
            // A number arrives as one text command per character, minus sign included, so "12"
            // gives two entries here.
            var digits = drawn.Where(c => c.Kind == DrawKind.Text && c.FontSize == DigitSize && c.Text is { Length: 1 } t && (char.IsDigit(t[0]) || t[0] == '-')).ToList();
            var bars = drawn.Where(c => c.Kind != DrawKind.Text && BarParts.Contains(c.ObjectName)).ToList();
            foreach (var d in digits)
            {
                numbers++;
                var box = LineBox(d);
                foreach (var b in bars)
                    if (b.TryGetBounds(out var bb) && Intersects(box, bb)) faults.Add($"frame {frame}: digit '{d.Text}' {box} on {b.ObjectName} {bb}");
            }
            // No two characters cover each other; neighbours of one number meet, so "12" does not read "1 2".
            for (int a = 0; a < digits.Count; a++)
            {
                var box = LineBox(digits[a]);
                for (int b = a + 1; b < digits.Count; b++)
                {
                    var other = LineBox(digits[b]);
                    // Shrinking each box by 3 on every side forgives an overlap of up to 6: spans
                    // 0..20 and 15..35 become 3..17 and 18..32 and pass, while 0..20 and 13..33
                    // still collide.
                    if (Intersects(Shrunk(box, 3), Shrunk(other, 3))) faults.Add($"frame {frame}: '{digits[a].Text}' {box} covers '{digits[b].Text}' {other}");
                }
                // The neighbour is the nearest character to the right on the same line. A gap of
                // 30 or more counts as another number, so a gap of 10 is a fault and one of 40 is
                // ignored.
                var next = digits.Select(LineBox).Where(o => MathF.Abs(o.Y - box.Y) < 1 && o.X > box.X && o.X - box.XMax < 30).OrderBy(o => o.X).FirstOrDefault();
                if (next == default) continue;
                wideNumbers++;
                float gap = next.X - box.XMax;
                if (gap > 3) faults.Add($"frame {frame}: '{digits[a].Text}' and its neighbour {gap:0.#} apart");
            }
            var outcome = drawn.FirstOrDefault(c => c.Kind == DrawKind.Text && c.Text == "Victory!");
            // The width limit drops large pieces that merely share the name "Background"; the "+…
            // Coins" texts count as part of the plate.
            var plate = drawn.Where(c => PlateParts.Contains(c.ObjectName) && c.Kind != DrawKind.Text && c.TryGetBounds(out var pb) && pb.Width < 800)
                .Concat(drawn.Where(c => c.Kind == DrawKind.Text && c.Text != null && (c.Text.StartsWith('+') && c.Text.Contains("Coins")))).ToList();
            if (outcome != null && plate.Count > 0)
            {
                outcomeWithPlate++;
                var ob = LineBox(outcome);
                foreach (var p in plate)
                {
                    var pb = p.Kind == DrawKind.Text ? LineBox(p) : Bounds(p);
                    if (Intersects(ob, pb)) faults.Add($"frame {frame}: 'Victory!' {ob} on {p.ObjectName} '{p.Text}' {pb}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(numbers > 0, "no damage number was drawn");
        Assert.True(wideNumbers > 0, "no number of two characters was drawn");
        Assert.True(outcomeWithPlate > 0, "the outcome and a reward plate were never drawn together");
    }

    private static RectF LineBox(DrawCommand c)
    {
        // P0 and P2 are taken as opposite corners in either order: (50,10) and (20,40) give x 20,
        // y 10, width 30, height 30.
        float x0 = MathF.Min(c.P0.X, c.P2.X), x1 = MathF.Max(c.P0.X, c.P2.X), y0 = MathF.Min(c.P0.Y, c.P2.Y), y1 = MathF.Max(c.P0.Y, c.P2.Y);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The size is clamped at zero, so a box narrower than twice the margin never gets a negative
    /// width.
    /// </summary>
    private static RectF Shrunk(RectF r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private static RectF Bounds(DrawCommand c) => c.TryGetBounds(out var b) ? b : default;

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge, such as 0..10 and 10..20, do
    /// not intersect.
    /// </summary>
    private static bool Intersects(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
