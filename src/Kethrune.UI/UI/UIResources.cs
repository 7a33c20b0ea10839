using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The shared UI sprite collection "ui_common", loaded once per host from its shipped package.</summary>
public static class UIResources
{
    public const string Collection = "ui_common";

    /// <summary>Loads the collection into the host when it is not there yet; false (logged once) when it cannot be found.</summary>
    public static bool EnsureCommonSprites(EngineHost host)
    {
        if (host.Sprites.Contains(Collection)) return true;
        var package = ShippedPackages.Open(Collection);
        var entry = package?.OfKind(PackageEntryKind.Sprites).FirstOrDefault();
        var json = entry == null ? null : package!.GetBytes(entry.Name);
        if (json == null)
        {
            if (WarnOnce.First(host, "UIResources." + Collection)) GameLog.warn("No '" + Collection + "' sprites; UI shapes show as missing", "UI");
            return false;
        }
        host.Sprites.Load(json, name => package!.Has(name) ? package.GetBytes(name) : null, Collection);
        return true;
    }
}
