namespace Kethrune.Contracts;

/// <summary>A map's details opened to enter it; entering locks the player to <paramref name="LockToMission"/> when one is named.</summary>
public sealed record MapEntryRequest(string MapName, string? LockToMission);
