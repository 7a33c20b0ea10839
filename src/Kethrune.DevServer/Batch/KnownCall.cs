namespace Kethrune.DevServer.Batch;

/// <summary>One call of the catalogue: where it may travel and the argument names it takes (optional ones apart).</summary>
public sealed record KnownCall(string Service, string Method, BatchChannels Channels, IReadOnlyList<string> Required, IReadOnlyList<string> Optional)
{
    public bool Takes(string argument) => Required.Contains(argument, StringComparer.Ordinal) || Optional.Contains(argument, StringComparer.Ordinal);
}
