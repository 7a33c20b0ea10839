namespace Kethrune.Contracts;

/// <summary>Which event the event screen ("EventsTabPopup") shows, whether it opens over the world map, and on which tab.</summary>
public sealed record EventScreenRequest(string EventId, bool OnWorldMap, string? Tab = null);
