using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// Rig templates by rig name, one per host: the package "rig_" + name from the rig asset source (the resource cache
/// at the manifest's versions) when it is listed newer than the built-in copy, else the built-in copy, which also
/// stands in when the package cannot be had. Callers waiting on one rig share one fetch.
/// </summary>
public static class RigLibrary
{
    private const string Section = "Rigs";
    public const string PACKAGE_PREFIX = "rig_";

    /// <summary>Delivers the template, at once when it is known, or null (logged) when there is none at all.</summary>
    public static void Fetch(string rigName, Action<RigTemplate?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var s = S;
        if (s.Known.TryGetValue(rigName, out var known))
        {
            done(known);
            return;
        }
        if (s.Waiting.TryGetValue(rigName, out var waiting))
        {
            waiting.Add(done);
            return;
        }
        var assets = SpriteSkeletonDataAsset.Assets;
        var builtIn = RigTemplate.LoadBuiltIn(rigName, assets);
        string package = PACKAGE_PREFIX + rigName;
        int listed = PackageNames.IsValidName(package) ? assets.GetAssetVersion(package, "1x") : -1;
        if (builtIn != null && listed <= builtIn.Version)
        {
            s.Known[rigName] = builtIn;
            done(builtIn);
            return;
        }
        s.Waiting[rigName] = [done];
        assets.FetchPackage(package, p =>
        {
            var template = p == null ? null : RigTemplate.FromPackage(p);
            if (template == null && builtIn != null)
                GameLog.warn("Rig package " + package + " could not be had; using the built-in copy", Section);
            template ??= builtIn;
            var s2 = S;
            if (template != null) s2.Known[rigName] = template;
            if (!s2.Waiting.Remove(rigName, out var callers)) return;
            foreach (var c in callers) c(template);
        });
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public readonly Dictionary<string, RigTemplate> Known = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Action<RigTemplate?>>> Waiting = new(StringComparer.Ordinal);
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
