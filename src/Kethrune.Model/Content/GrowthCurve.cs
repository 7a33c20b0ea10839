namespace Kethrune.Content;

/// <summary>One growth type's value per level, with its lowest and highest level.</summary>
public sealed class GrowthCurve
{
    public string Name = "";
    public Dictionary<int, int> Values = new();
    public KeyValuePair<int, int> MaxValue;
    public KeyValuePair<int, int> MinValue;
}
