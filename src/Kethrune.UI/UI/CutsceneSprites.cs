/*
 * Loads a package's first sprite entry into the host's sprite store under the given name, and
 * reports failure as a logged message and false, not as an exception.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The pictures of a cutscene package: its sprite collection, loaded into the host under the package's name.</summary>
public static class CutsceneSprites
{
    public static bool Load(EngineHost host, AssetPackage? package, string name)
    {
        // A name already in the store counts as success before the package is looked at, so a null
        // package still gives true then.
        if (host.Sprites.Contains(name)) return true;
        var entry = package?.OfKind(PackageEntryKind.Sprites).FirstOrDefault();
        var json = entry == null ? null : package!.GetBytes(entry.Name);
        if (json == null)
        {
            GameLog.warn("Cutscene package " + name + " has no pictures", "Cutscene");
            return false;
        }
        try
        {
            host.Sprites.Load(json, n => package!.Has(n) ? package.GetBytes(n) : null, name);
            return true;
        }
        catch (Exception ex)
        {
            GameLog.error("The pictures of " + name + " cannot be read: " + ex.Message, "Cutscene");
            return false;
        }
    }
}
