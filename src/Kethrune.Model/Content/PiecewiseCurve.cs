/*
 * Parses two equally long number lists into a curve and interpolates between its points.
 * ParseFromData must succeed before ProjectCappedValue or runSanityChecks is called, since both
 * depend on X, Y and Size. The order of X is not checked while parsing.
 */
using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A piecewise-linear curve over ascending X, held flat beyond its ends.</summary>
public sealed class PiecewiseCurve
{
    public string? Name;
    public float[] X = Array.Empty<float>();
    public float[] Y = Array.Empty<float>();
    public float MaxX;
    public float MinX;
    public float MaxY;
    public float MinY;
    public int Size;

    /// <summary>Reads {"X": [...], "Y": [...]}; throws "Parsing curve failed : ..." on bad data.</summary>
    public void ParseFromData(Dictionary<string, object?>? data)
    {
        if (data == null) throw Failed("empty dictionary");
        if (!data.TryGetValue("X", out var x)) throw Failed("No X array specified");
        X = ReadFloats(x);
        if (!data.TryGetValue("Y", out var y)) throw Failed("No Y array specified");
        Y = ReadFloats(y);
        if (X.Length != Y.Length) throw Failed("Array size mismatch");
        // An empty curve would keep the seed values below as its bounds and make
        // ProjectCappedValue index X[-1].
        if (X.Length == 0) throw Failed("No data");
        MaxX = MaxY = -2147483648f;
        MinX = MinY = 2147483648f;
        for (int i = 0; i < X.Length; i++)
        {
            MaxX = Math.Max(MaxX, X[i]);
            MinX = Math.Min(MinX, X[i]);
            MaxY = Math.Max(MaxY, Y[i]);
            MinY = Math.Min(MinY, Y[i]);
        }
        Size = X.Length;
    }

    /// <summary>
    /// Numeric text such as "1.5" is accepted with a point as decimal sign in any locale; null, a
    /// flag or other text fails with its position.
    /// </summary>
    private static float[] ReadFloats(object? value)
    {
        if (value is not List<object?> list) throw Failed("not an array of numbers");
        var result = new float[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            result[i] = list[i] switch
            {
                int n => n,
                long l => l,
                double d => (float)d,
                string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => (float)parsed,
                _ => throw Failed("not a number at position " + i),
            };
        }
        return result;
    }

    private static ComponentDataException Failed(string message) => new("Parsing curve failed : " + message);

    /// <summary>
    /// With X 0, 100, 300 and Y 0, 10, 50, the value 200 stops at i = 2 and gives 10 + 100 * 40 /
    /// 200 = 30.
    /// </summary>
    public float ProjectCappedValue(float value)
    {
        int last = Size - 1;
        if (value >= X[last]) return Y[last];
        if (value <= X[0]) return Y[0];
        // The two end checks leave the value strictly between X[0] and X[last], so the loop stops
        // at 1 or later and i - 1 is a valid index. The equality test then ensures x0 < value <
        // x1, so the division below has no zero divisor.
        int i = 0;
        while (X[i] < value) i++;
        if (X[i] == value) return Y[i];
        float x0 = X[i - 1], y0 = Y[i - 1], x1 = X[i], y1 = Y[i];
        return y0 + (value - x0) * (y1 - y0) / (x1 - x0);
    }

    public void runSanityChecks()
    {
        GameLog.warn("Curve test");
        foreach (var input in new float[] { -1500000, -3550, -750, 100, 250, 500, 2500, 3000, 15000, 1500000 })
            GameLog.warn(input.ToString(CultureInfo.InvariantCulture) + " => " + ProjectCappedValue(input).ToString(CultureInfo.InvariantCulture));
    }
}
