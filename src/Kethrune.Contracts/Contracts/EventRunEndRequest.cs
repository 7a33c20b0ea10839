namespace Kethrune.Contracts;

/// <summary>An event run that has ended: the map played, the event it was played for, and whether the squad fell.</summary>
public sealed record EventRunEndRequest(string MapName, string EventId, bool Lost = false);
