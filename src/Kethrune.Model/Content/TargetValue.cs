namespace Kethrune.Content;

/// <summary>One stat's target per level.</summary>
public sealed class TargetValue
{
    public string Name = "";
    public Dictionary<int, int> Values = new();
}
