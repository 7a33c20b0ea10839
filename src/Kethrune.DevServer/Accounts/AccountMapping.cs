namespace Kethrune.DevServer.Accounts;

/// <summary>One credential mapping; <see cref="SecretHash"/> is the salted hash of its password, if it has one.</summary>
internal sealed record AccountMapping(string Type, string Id, long AccountId, string? SecretHash, string Readable);
