using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>Warnings given once per host, however often the cause is met again.</summary>
public static class WarnOnce
{
    /// <summary>True the first time <paramref name="key"/> is asked for on this host, false after.</summary>
    public static bool First(EngineHost host, string key) => host.Items.Get<HostState>().Given.Add(key);

    /// <summary>The keys this host has warned of.</summary>
    private sealed class HostState
    {
        public readonly HashSet<string> Given = new(StringComparer.Ordinal);
    }
}
