namespace Kethrune.DevServer.Batch;

/// <summary>The body members that go into the reply hash; empty when the body did not carry them as text.</summary>
internal sealed record ReplyIdentity(string UserId, string AppVersion, string ManifestVersion)
{
    public static readonly ReplyIdentity Empty = new("", "", "");
}
