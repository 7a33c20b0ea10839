namespace Kethrune.DevServer.Batch;

/// <summary>A batch body that breaks the wire format; it becomes a protocol error reply, never a 500.</summary>
internal sealed class MalformedBatchException(string message) : Exception(message);
