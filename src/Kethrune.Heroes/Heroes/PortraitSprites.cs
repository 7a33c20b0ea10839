using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Heroes;

/// <summary>
/// The painted portrait collections ("heroes"), loaded into a host's sprites from their packages once; the package
/// is kept for the run, as every list row of heroes draws from it.
/// </summary>
public static class PortraitSprites
{
    private const string Section = "Portraits";

    /// <summary>Calls back with whether the collection is there, at once when it already is.</summary>
    public static void Ensure(EngineHost host, string collection, Action<bool> done)
    {
        if (host.Sprites.Contains(collection))
        {
            done(true);
            return;
        }
        if (!PackageNames.IsValidName(collection))
        {
            GameLog.error("Refusing portrait collection '" + collection + "'", Section);
            done(false);
            return;
        }
        GameContext.Of(host).Get<IPackageSource>().Fetch(collection, package =>
        {
            if (host.Sprites.Contains(collection))
            {
                done(true);
                return;
            }
            var entry = package?.OfKind(PackageEntryKind.Sprites).FirstOrDefault();
            if (package == null || entry == null)
            {
                GameLog.warn("No portrait collection '" + collection + "'", Section);
                done(false);
                return;
            }
            try { host.Sprites.Load(package.GetBytes(entry.Name) ?? [], name => package.Has(name) ? package.GetBytes(name) : null, collection); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                GameLog.error("Portrait collection '" + collection + "' cannot be read: " + ex.Message, Section);
                done(false);
                return;
            }
            done(true);
        });
    }
}
