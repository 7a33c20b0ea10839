using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>A call of the game server's "HordeService".</summary>
public abstract class HordeServiceTransaction : ServiceCallTransaction
{
    protected HordeServiceTransaction(string method) : base("HordeService", method) { }

    /// <summary>A horde run starts and ends with the whole squad at full health.</summary>
    protected void RefillSquadHp()
    {
        // Full is what the unit's figures give (health plus damage taken): a unit whose stored health was never read,
        // as in the town, answers 0 for its derived maximum and would be set to 0.
        foreach (var slot in Model.Get<IDeck>().SquadSlots) slot.CurrentHp = slot.CurrentHp + slot.DamageTaken;
    }
}
