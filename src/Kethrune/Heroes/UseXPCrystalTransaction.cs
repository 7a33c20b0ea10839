using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>XP crystals spent on a card (deducted locally).</summary>
public sealed class UseXPCrystalTransaction : ServiceCallTransaction
{
    public UseXPCrystalTransaction(string heroEntityId, int levels)
        : base("SquadService", "useXPCrystals")
    {
        Args["heroID"] = heroEntityId ?? "";
        Args["levels"] = levels;
    }

    /// <summary>The levels the ten-level button buys: up to the next multiple of 10.</summary>
    public static int TenLevelStep(int currentLevel) => 10 - currentLevel % 10;
}
