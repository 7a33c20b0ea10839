using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Accounts;

/// <summary>A game server that answers plain GETs from a script, in order, and remembers every address asked for.</summary>
internal sealed class ScriptedServer
{
    private readonly Queue<Func<string, (Dictionary<string, object?>? reply, string? error)>> m_script = new();

    public List<string> Urls { get; } = new();

    /// <summary>The next request gets this JSON text as its reply body (null: a body that is not an object).</summary>
    public ScriptedServer Reply(string? json)
    {
        m_script.Enqueue(_ => (json == null ? null : Json.ParseObject(json), null));
        return this;
    }

    public ScriptedServer Fail(int times = 1)
    {
        for (int i = 0; i < times; i++) m_script.Enqueue(_ => (null, "connection refused"));
        return this;
    }

    public void Send(string url, Action<Dictionary<string, object?>?> onReply, Action<string> onError)
    {
        Urls.Add(url);
        var (reply, error) = m_script.Count > 0 ? m_script.Dequeue()(url) : (null, "no scripted answer");
        if (error != null) onError(error);
        else onReply(reply);
    }

    /// <summary>The query of an address as (key, value) pairs, decoded, in order.</summary>
    public static List<(string key, string value)> Query(string url)
    {
        string query = url[(url.IndexOf('?') + 1)..];
        return query.Split('&').Select(p =>
        {
            int eq = p.IndexOf('=');
            return (Uri.UnescapeDataString(p[..eq]), Uri.UnescapeDataString(p[(eq + 1)..]));
        }).ToList();
    }
}
