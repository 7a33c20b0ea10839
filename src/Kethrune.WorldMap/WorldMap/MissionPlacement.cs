namespace Kethrune.WorldMap;

/// <summary>One flag to place: its look, its tap, whether it shows, when its unlock animation starts, and whether it opens.</summary>
public sealed record MissionPlacement(string MissionId, string Kind, string Message, float Alpha, float Delay, bool Locked = false, bool Open = false);
