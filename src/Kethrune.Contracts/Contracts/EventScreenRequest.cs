namespace Kethrune.Contracts;

/// <summary>Which event the event screen ("EventsTabPopup") shows, and whether it opens over the world map.</summary>
public sealed record EventScreenRequest(string EventId, bool OnWorldMap);
