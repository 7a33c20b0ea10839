namespace Kethrune.DevServer.Batch;

/// <summary>One element of the reply's "calls"; <see cref="DataJson"/> is the "data" object as JSON text.</summary>
internal sealed record BatchCallResult(string Service, string Method, int SeqNum, string DataJson);
