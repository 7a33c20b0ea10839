namespace Kethrune.Rigs;

/// <summary>Keyed values of one bone or slot (or the draw order) over an animation's time.</summary>
public abstract class Timeline
{
    public abstract int FrameCount { get; }

    /// <summary>Sets the keyed values for the time, blended in with weight <paramref name="alpha"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Index of the first key after <paramref name="target"/> in a table of <paramref name="step"/> floats per key.</summary>
    internal static int BinarySearch(float[] values, float target, int step)
    {
        int low = 0;
        int high = values.Length / step - 2;
        if (high <= 0) return step;
        int current = high >>> 1;
        while (true)
        {
            if (values[(current + 1) * step] <= target) low = current + 1;
            else high = current;
            if (low == high) return (low + 1) * step;
            current = (low + high) >>> 1;
        }
    }

    /// <summary>Index of the first key after the target in a table of one float per key.</summary>
    internal static int BinarySearch(float[] values, float target)
    {
        int low = 0, high = values.Length - 2;
        if (high <= 0) return 1;
        int current = high >>> 1;
        while (true)
        {
            if (values[current + 1] <= target) low = current + 1;
            else high = current;
            if (low == high) return low + 1;
            current = (low + high) >>> 1;
        }
    }

    internal static float Wrap(float degrees)
    {
        while (degrees > 180f) degrees -= 360f;
        while (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
