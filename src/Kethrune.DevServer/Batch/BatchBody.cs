namespace Kethrune.DevServer.Batch;

/// <summary>A batch body after unpacking: the JSON bytes, or why there are none.</summary>
internal sealed record BatchBody(byte[]? Json, string? Error);
