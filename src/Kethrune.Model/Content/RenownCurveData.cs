namespace Kethrune.Content;

/// <summary>One renown title level: the renown it needs and its reward grants as content writes them.</summary>
public sealed record RenownCurveData(int Level, int TotalRenownNeeded, List<Dictionary<string, object?>> Grants);
