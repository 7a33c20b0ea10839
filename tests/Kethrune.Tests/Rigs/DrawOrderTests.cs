using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

public class DrawOrderTests
{
    private const int Sep = int.MinValue;

    public static TheoryData<int[], int, int[]?[]> Cases => new()
    {
        // Our layout: each key's order then the separator; a key stored as its separator alone is the setup order.
        { new[] { 2, 0, 1, Sep, Sep, 1, 0, 2, Sep }, 3, new[] { new[] { 2, 0, 1 }, null, new[] { 1, 0, 2 } } },
        // The older layout (each order followed by 0): read only when one reading of the whole list exists.
        { new[] { 2, 0, 1, 0, 0 }, 2, new[] { new[] { 2, 0, 1 }, null } },
        // The only candidate order ends with 0, so no reading exists and both keys keep the setup order.
        { new[] { 1, 0, 0, 0 }, 2, new int[]?[] { null, null } },
        // Entries after the last separator belong to no key.
        { new[] { 1, 0, 2, Sep, 2, 1 }, 1, new[] { new[] { 1, 0, 2 } } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FlattenedOrdersComeBackPerKey(int[] flat, int keys, int[]?[] expected)
    {
        var orders = TimelineData.Unflatten(flat, keys);
        Assert.Equal(expected.Length, orders.Length);
        for (int i = 0; i < keys; i++) Assert.Equal(expected[i]?.ToList(), orders[i]?.ToList());
    }

    [Fact]
    public void TimelineDataRoundTripsADrawOrderTimelineAndItsKeysApply()
    {
        var data = RigTestKit.ThreeBones();
        var timeline = new DrawOrderTimeline(3);
        timeline.SetFrame(0, 0.1f, [2, 0, 1]);
        timeline.SetFrame(1, 0.5f, null);
        timeline.SetFrame(2, 0.8f, [1, 2, 0]);
        var stored = TimelineData.NewFromTimeline(timeline);
        Assert.Equal([2, 0, 1, Sep, Sep, 1, 2, 0, Sep], stored.DrawOrders!);
        var woken = Assert.IsType<DrawOrderTimeline>(stored.ToTimeline());

        var skeleton = new Skeleton(data);
        string Order() => string.Join(",", skeleton.DrawOrder.Select(s => s.Data.Name));
        woken.Apply(skeleton, 0.05f, 1);
        Assert.Equal("body,arm,hand", Order()); // before the first key nothing changes
        woken.Apply(skeleton, 0.2f, 1);
        Assert.Equal("hand,body,arm", Order());
        woken.Apply(skeleton, 0.6f, 1);
        Assert.Equal("body,arm,hand", Order()); // the setup order again
        woken.Apply(skeleton, 5f, 1);
        Assert.Equal("arm,hand,body", Order());
    }

    [Fact]
    public void AnOrderThatDoesNotCoverEverySlotLeavesTheDrawOrderAlone()
    {
        var skeleton = new Skeleton(RigTestKit.ThreeBones());
        var timeline = new DrawOrderTimeline(1);
        timeline.SetFrame(0, 0, [1, 0]);
        timeline.Apply(skeleton, 1, 1);
        Assert.Equal(["body", "arm", "hand"], skeleton.DrawOrder.Select(s => s.Data.Name));
    }
}
