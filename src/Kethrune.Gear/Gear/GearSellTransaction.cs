using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Gear;

/// <summary>"sellGear": template items and generated items sold; one from its details popup, or the inventory's selection.</summary>
public sealed class GearSellTransaction : GearServiceTransaction
{
    public GearSellTransaction(IReadOnlyList<string> gearIDs, IReadOnlyList<string> proceduralGearIDs, bool single) : base("sellGear")
    {
        Args["gearIDs"] = Json.Serialize(gearIDs.Select(i => (object?)i).ToList());
        Args["proceduralGearIDs"] = Json.Serialize(proceduralGearIDs.Select(i => (object?)i).ToList());
        Args["single"] = single;
    }
}
