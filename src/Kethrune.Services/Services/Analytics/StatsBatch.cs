namespace Kethrune.Services.Analytics;

/// <summary>The events of one post, oldest first, and how many posts were tried for them.</summary>
public sealed class StatsBatch
{
    public List<Dictionary<string, object?>> Events = new();
    public int Attempts;
}
