namespace Kethrune.DevServer.Shared;

/// <summary>One log upload from a client.</summary>
public sealed record LogLine(long Id, long AtMs, long? AccountId, string Body);
