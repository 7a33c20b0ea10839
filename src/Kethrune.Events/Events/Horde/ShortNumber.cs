namespace Kethrune.Events.Horde;

/// <summary>The horde's records keep their counts as 16-bit whole numbers; anything else is refused, not wrapped.</summary>
public static class ShortNumber
{
    public static bool TryRead(object? value, out int result)
    {
        result = 0;
        double d;
        switch (value)
        {
            case int i: d = i; break;
            case long l: d = l; break;
            case short s: d = s; break;
            case double x: d = x; break;
            case float f: d = f; break;
            default: return false;
        }
        if (double.IsNaN(d) || d != Math.Floor(d) || d < short.MinValue || d > short.MaxValue) return false;
        result = (int)d;
        return true;
    }
}
