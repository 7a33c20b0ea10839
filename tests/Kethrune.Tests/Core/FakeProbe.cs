using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

/// <summary>A connectivity probe that answers as told and records what it was asked.</summary>
internal sealed class FakeProbe : IConnectivityProbe
{
    public readonly List<string> Urls = new();
    public bool Reachable = true;
    /// <summary>When set, the next probes wait on this instead of answering at once.</summary>
    public TaskCompletionSource<(bool ok, string error)>? Pending;

    public int Count => Urls.Count;

    public Task<(bool ok, string error)> Get(string url)
    {
        Urls.Add(url);
        if (Pending != null) return Pending.Task;
        return Task.FromResult(Reachable ? (true, "") : (false, "connection refused"));
    }
}
