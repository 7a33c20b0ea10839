namespace Kethrune.Services;

/// <summary>A notification the desktop stand-in holds: its id, when it is due and its texts.</summary>
public sealed record ScheduledNotification(int Id, DateTime DueUtc, string Title, string Body, string Ticker);
