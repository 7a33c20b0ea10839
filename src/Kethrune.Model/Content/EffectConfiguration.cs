/*
 * Holds the settings of one visual effect as plain fields, which Fill reads from a template's
 * dictionary and Clone duplicates. Until Fill sets them, numbers are 0, Scale included, and texts
 * are null.
 */
namespace Kethrune.Content;

/// <summary>One visual effect of an effects template: which effect, its scale, tint, offsets and timing.</summary>
public sealed class EffectConfiguration
{
    public string? Effect;
    public double Scale;
    public string? Tint;
    public int OffsetX;
    public int OffsetY;
    public int OffsetZ;
    public int LeftX;
    public int RightX;
    public double Duration;
    public double Delay;
    public int Height;
    public int Distance;
    public int Direction;

    /// <summary>
    /// Passes each field by reference under a key equal to its name, with the template name
    /// alongside. A new field is read only once it has a line here.
    /// </summary>
    public void Fill(Dictionary<string, object?> d, string template)
    {
        PlainValues.Text(d, "Effect", ref Effect, template);
        PlainValues.Double(d, "Scale", ref Scale, template);
        PlainValues.Text(d, "Tint", ref Tint, template);
        PlainValues.Int(d, "OffsetX", ref OffsetX, template);
        PlainValues.Int(d, "OffsetY", ref OffsetY, template);
        PlainValues.Int(d, "OffsetZ", ref OffsetZ, template);
        PlainValues.Int(d, "LeftX", ref LeftX, template);
        PlainValues.Int(d, "RightX", ref RightX, template);
        PlainValues.Double(d, "Duration", ref Duration, template);
        PlainValues.Double(d, "Delay", ref Delay, template);
        PlainValues.Int(d, "Height", ref Height, template);
        PlainValues.Int(d, "Distance", ref Distance, template);
        PlainValues.Int(d, "Direction", ref Direction, template);
    }

    /// <summary>
    /// A shallow copy is enough, since the fields are numbers and immutable strings; new fields of
    /// that kind are copied without a change here.
    /// </summary>
    public EffectConfiguration Clone() => (EffectConfiguration)MemberwiseClone();
}
