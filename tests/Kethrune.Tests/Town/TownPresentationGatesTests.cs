/*
 * Runs TownPresentationGates through each order in which its five gates can be set, checking that
 * the town load starts exactly once, at the last gate. Orders produces the sequences and Setters
 * turns each index into a gate.
 */
using Kethrune.Town;

namespace Kethrune.Tests.Town;

public sealed class TownPresentationGatesTests
{
    private static readonly Action<TownPresentationGates>[] Setters =
    {
        g => g.BackgroundLoaded = true,
        g => g.BackgroundInteriorLoaded = true,
        g => g.EventPromoLoaded = true,
        g => g.DailyBonusLoaded = true,
        g => g.CharsLoaded = true,
    };

    /// <summary>
    /// Puts each item first in turn and permutes the others behind it; a single item ends the
    /// recursion. {0, 1} gives 0,1 and 1,0.
    /// </summary>
    private static IEnumerable<int[]> Orders(int[] items)
    {
        if (items.Length <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Length; i++)
            foreach (var rest in Orders(items.Where((_, j) => j != i).ToArray()))
                yield return new[] { items[i] }.Concat(rest).ToArray();
    }

    [Fact]
    public void TheFiveGatesInEveryOrderOpenTheDoorsOnceAndOnlyWhenTheLastIsSet()
    {
        int orders = 0;
        foreach (var order in Orders(new[] { 0, 1, 2, 3, 4 }))
        {
            orders++;
            var gates = new TownPresentationGates();
            int opened = 0;
            for (int step = 0; step < order.Length; step++)
            {
                Setters[order[step]](gates);
                // Every report checks again, as the scene does; a gate reported twice changes nothing.
                if (gates.TryStartTownLoad()) opened++;
                Setters[order[step]](gates);
                if (gates.TryStartTownLoad()) opened++;
                // The count runs across the whole order, so the repeated report at the last step
                // must not raise it to 2.
                Assert.Equal(step == order.Length - 1 ? 1 : 0, opened);
            }
            // The squad redrawn after the doors were asked for: the gate closes and opens again, the doors stay asked once.
            gates.CharsLoaded = false;
            Assert.False(gates.Ready);
            gates.CharsLoaded = true;
            Assert.False(gates.TryStartTownLoad());
            Assert.True(gates.TownLoadStarted);
        }
        // 5! = 120 proves that no order was skipped.
        Assert.Equal(120, orders);
    }
}
