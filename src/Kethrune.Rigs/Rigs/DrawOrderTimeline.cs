namespace Kethrune.Rigs;

/// <summary>The order slots are drawn in, keyed by time; a key without an order restores the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    public float[] Frames;
    /// <summary>Per key, the slot index to draw at each position, or null for the setup order.</summary>
    public int[]?[] DrawOrders;

    public DrawOrderTimeline(int frameCount)
    {
        Frames = new float[frameCount];
        DrawOrders = new int[]?[frameCount];
    }

    public override int FrameCount => Frames.Length;

    public void SetFrame(int frameIndex, float time, int[]? drawOrder)
    {
        Frames[frameIndex] = time;
        DrawOrders[frameIndex] = drawOrder;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frames = Frames;
        if (frames.Length == 0 || time < frames[0]) return;
        int frameIndex = time >= frames[^1] ? frames.Length - 1 : BinarySearch(frames, time) - 1;
        if ((uint)frameIndex >= (uint)DrawOrders.Length) return;
        var order = DrawOrders[frameIndex];
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        if (order == null)
        {
            for (int i = 0; i < slots.Count && i < drawOrder.Count; i++) drawOrder[i] = slots[i];
            return;
        }
        // An order that does not cover every slot once would drop or double slots; such keys are refused on load.
        if (order.Length != drawOrder.Count) return;
        for (int i = 0; i < order.Length; i++)
        {
            int s = order[i];
            if ((uint)s >= (uint)slots.Count) return;
            drawOrder[i] = slots[s];
        }
    }
}
