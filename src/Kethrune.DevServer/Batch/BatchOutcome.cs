namespace Kethrune.DevServer.Batch;

/// <summary>The framed reply text, and the account it was for once the token checked out.</summary>
internal sealed record BatchOutcome(string Reply, long? AccountId);
