namespace Kethrune.Contracts;

/// <summary>
/// A map's details opened to enter it; entering locks the player to <paramref name="LockToMission"/> when one is named.
/// <paramref name="EventPackage"/> names the loaded package of the map's linked event, where an event map's icon is.
/// </summary>
public sealed record MapEntryRequest(string MapName, string? LockToMission, string? EventPackage = null);
