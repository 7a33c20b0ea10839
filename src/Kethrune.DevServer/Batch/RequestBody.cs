namespace Kethrune.DevServer.Batch;

/// <summary>A request body as read by the server: gunzipped when it came gzipped, cut at a cap.</summary>
internal sealed record RequestBody(byte[] Bytes, bool Gzipped, bool Truncated, bool BadGzip);
