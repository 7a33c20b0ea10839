/*
 * Asks the server to open the named gear pack and, on completion, turns the reply's "gears"
 * records into game objects in the gears list.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>A gear pack opened; the reply's gear records are built for the reveal.</summary>
public sealed class OpenGearPackTransaction : ServiceCallTransaction
{
    public List<Kethrune.Engine.GameObject> gears = new();

    public OpenGearPackTransaction(string gearPackName)
        : base("GearPackService", "openGearPack")
    {
        Args["gearPackName"] = gearPackName ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // Without such a list, gears stays empty; records that are not dictionaries or build no
        // entity are skipped.
        if (ResultsRaw?.GetValueOrDefault("gears") is not List<object?> records) return;
        foreach (var record in records)
            if (record is Dictionary<string, object?> r && ServiceLocator.EntityTemplates?.loadEntityFromPersistentRepresentation(r) is { } gear)
                gears.Add(gear);
    }
}
