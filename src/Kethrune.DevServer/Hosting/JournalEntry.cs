namespace Kethrune.DevServer.Hosting;

/// <summary>One request the server received. Status 0 means the connection ended without a reply.</summary>
public sealed record JournalEntry(
    long Id,
    long AtMs,
    string Method,
    string Path,
    string Query,
    string Body,
    int Status,
    long? AccountId);
