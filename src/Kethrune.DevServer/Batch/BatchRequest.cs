namespace Kethrune.DevServer.Batch;

/// <summary>A batch body that parsed. User id and token are null when absent or not text: that is a refusal, not a malformed body.</summary>
internal sealed record BatchRequest(
    BatchChannels Channel,
    string SessionId,
    string? UserId,
    string? AuthHash,
    int BatchId,
    string AppVersion,
    string ManifestVersion,
    IReadOnlyList<BatchCall> Calls);
