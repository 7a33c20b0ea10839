namespace Kethrune.DevServer.Hosting;

/// <summary>One analytics event the server kept for an account, as the client sent it.</summary>
public sealed record TrackedEvent(long AccountId, string EventId, string Type, string EventJson, long ReceivedAt);
