/*
 * Checks when UpdateQueue ticks its members over successive Update passes. A probe joins through
 * QueueForUpdates and writes the queue's FrameCount into its own list on each tick, so the
 * expected lists are the numbers of the passes in which it ran. The tests cover tick spacing,
 * joining and leaving during a pass, a tick that throws, and queueing from several threads.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class UpdateQueueTests
{
    private sealed class Probe : BaseUpdateable
    {
        private readonly int _frequency;
        public readonly List<int> Ticks = new();
        public Action<Probe>? OnTick;
        public UpdateQueue? Queue;

        public Probe(int frequency = 0) => _frequency = frequency;
        public override int FrameFrequency => _frequency;
        public override string Name => "Probe";

        public override void Update(int unused)
        {
            // The value is -1 when no queue was assigned, as with the probes of the threading
            // test.
            Ticks.Add(Queue?.FrameCount ?? -1);
            OnTick?.Invoke(this);
        }
    }

    private static Probe Join(UpdateQueue q, int frequency = 0)
    {
        var p = new Probe(frequency) { Queue = q };
        q.QueueForUpdates(p);
        return p;
    }

    [Fact]
    public void FrequencySixtyTicksOnPasses61_122_183()
    {
        var q = new UpdateQueue();
        var p = Join(q, 60);
        var every = Join(q, 0);
        for (int i = 0; i < 200; i++) q.Update();
        // A frequency of 60 lets 60 passes go by and ticks on the one after, so ticks are 61
        // apart; the next would be 244, beyond the 200 run here. Frequency 0 ticks on each pass.
        Assert.Equal(new[] { 61, 122, 183 }, p.Ticks);
        Assert.Equal(Enumerable.Range(1, 200), every.Ticks);
    }

    [Fact]
    public void ObjectQueuedDuringAPassTicksFromTheNextOne()
    {
        var q = new UpdateQueue();
        Probe? late = null;
        var first = Join(q);
        first.OnTick = p =>
        {
            // The null check makes the first probe queue only one newcomer, although it ticks
            // again in later passes.
            if (late == null) late = Join(q);
        };
        q.Update();
        Assert.NotNull(late);
        Assert.Empty(late!.Ticks);
        q.Update();
        Assert.Equal(new[] { 2 }, late.Ticks);

        // Also when it queues itself again from its own tick: no second tick in that pass.
        var self = Join(q);
        self.OnTick = p => { if (p.Ticks.Count == 1) q.QueueForUpdates(p); };
        q.Update();
        // Two passes ran before this probe joined, so its first tick is in pass 3. Queueing itself
        // then must not add a second 3.
        Assert.Equal(new[] { 3 }, self.Ticks);
    }

    [Fact]
    public void RemoveForUpdatesInATickEndsTicksAndLeavesAfterTheNextPass()
    {
        var q = new UpdateQueue();
        var p = Join(q);
        // The probe ticks in pass 1 and asks to leave; pass 2 drops it without a tick, so the list
        // holds only 1.
        p.OnTick = x => x.RemoveForUpdates();
        q.Update();
        Assert.Equal(1, q.Count);   // still listed after its own tick
        q.Update();
        Assert.Equal(0, q.Count);
        q.Update();
        Assert.Equal(new[] { 1 }, p.Ticks);
        Assert.True(p.IsComplete);
    }

    [Fact]
    public void AThrowingTickDoesNotStopTheOthers()
    {
        var q = new UpdateQueue();
        var bad = Join(q);
        // The failing probe joins first, so its exception comes before the good one's turn in each
        // pass.
        bad.OnTick = _ => throw new InvalidOperationException("boom");
        var good = Join(q);
        q.Update();
        q.Update();
        Assert.Equal(new[] { 1, 2 }, good.Ticks);
    }

    [Fact]
    public void QueueingFromManyThreadsLosesNothing()
    {
        var q = new UpdateQueue();
        var probes = new Probe[4000];
        Parallel.For(0, probes.Length, i =>
        {
            probes[i] = new Probe();
            q.QueueForUpdates(probes[i]);
            // The lock keeps two passes from running at once, while other threads go on queueing
            // without it. Every 500th index runs a pass, eight in all, and the last Update takes
            // in what was queued after them.
            if (i % 500 == 0) lock (probes) q.Update();
        });
        q.Update();
        Assert.Equal(probes.Length, q.Count);
    }
}
