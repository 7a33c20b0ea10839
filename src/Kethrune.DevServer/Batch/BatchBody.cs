namespace Kethrune.DevServer;

/// <summary>A batch body after unpacking: the JSON bytes, or why there are none.</summary>
internal sealed record BatchBody(byte[]? Json, string? Error);
