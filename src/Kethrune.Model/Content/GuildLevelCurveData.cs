namespace Kethrune.Content;

/// <summary>One guild level: the aether it needs and its reward grants as content writes them.</summary>
public sealed record GuildLevelCurveData(int Level, int AetherDistance, List<Dictionary<string, object?>> LevelRewards);
