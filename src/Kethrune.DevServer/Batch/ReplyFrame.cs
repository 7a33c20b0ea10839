namespace Kethrune.DevServer.Batch;

/// <summary>
/// The framing around a batch reply: five characters, the JSON text, six characters, the hash and two
/// characters. The client reads only the JSON and the hash by position; the framing we chose makes the
/// whole reply a JSON object too, {"j":JSON,"h":"HASH"}, which is easier to read in a log.
/// </summary>
public static class ReplyFrame
{
    public const string Prefix = "{\"j\":";
    public const string Middle = ",\"h\":\"";
    public const string Suffix = "\"}";
    public const int HashLength = 32;

    public static string Wrap(string json, string hash)
    {
        if (hash.Length != HashLength)
            throw new ArgumentException($"A reply hash has {HashLength} characters.", nameof(hash));
        return string.Concat(Prefix, json, Middle, hash, Suffix);
    }
}
