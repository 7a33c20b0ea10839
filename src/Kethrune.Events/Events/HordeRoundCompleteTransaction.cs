using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>
/// "endHordeEncounter": one wave done; the reply says whether the event still runs, what loot overflowed and the
/// event's totals the server keeps after paying the wave.
/// </summary>
public sealed class HordeRoundCompleteTransaction : HordeServiceTransaction
{
    public bool EventActive = true;
    public bool EventOverTime;
    public TreasureChestLoot? OverflowLoot;

    /// <summary>The event's totals as the server keeps them after paying the wave: all earned, the best run, this run's; null when not told.</summary>
    public (double Total, double BestRun, double Run)? Totals;

    /// <summary>The run as the device left it with this report: what the server keeps once it agrees.</summary>
    public Horde.HordeKeptRun? Kept;

    public HordeRoundCompleteTransaction(int roundNumber, int waveNumber, string eventID, BattleResult? result) : base("endHordeEncounter")
    {
        Args["roundNumber"] = roundNumber;
        Args["waveNumber"] = waveNumber;
        Args["eventID"] = eventID;
        Args["xpMod"] = GameConstants.GLOBAL_MONSTER_XP_MOD;
        if (result != null)
        {
            Args["hpUpdates"] = Json.Serialize(result.HpUpdates);
            Args["playerMana"] = result.PlayerMana;
            Args["manaInc"] = result.ManaInc;
            Args["turnNumber"] = result.TurnNumber;
            Args["killcounts"] = Json.Serialize(result.KillCounts);
            // The wave's moves: the server fights the wave again from the run's seed and pays what that fight won.
            Args["battleInputs"] = BattleInput.ToJson(result.WaveInputs ?? []).ToJsonString();
            // 1 when this battle began at this wave (the program started again mid-run): the server starts its fight afresh there.
            Args["battleWave"] = result.WaveOfBattle;
        }
    }

    public override void onComplete()
    {
        var r = ResultsRaw ?? new Dictionary<string, object?>();
        if (r.TryGetValue("eventActive", out var active))
        {
            EventActive = JsonValues.ToBool(active);
            if (!r.TryGetValue("eventOverTime", out var over)) throw new InvalidDataException("the endHordeEncounter reply has no \"eventOverTime\"");
            EventOverTime = JsonValues.ToBool(over);
        }
        // A node the device changed nothing for ahead of the server (a chest) still leaves the wallet the server paid.
        if (DeviceEffect == null) Model.Player?.TakeServerAmounts(r.GetValueOrDefault("wallet") as Dictionary<string, object?>);
        // The heroes stand where the server's experience for the wave left them.
        Kethrune.Heroes.HeroPayAnswer.TakeStandings(Model.Deck, r.GetValueOrDefault("heroes"));
        if (r.ContainsKey("totalCurrencyEarned"))
            Totals = (JsonValues.ToDouble(r["totalCurrencyEarned"]), JsonValues.ToDouble(r.GetValueOrDefault("bestCurrencyRun")), JsonValues.ToDouble(r.GetValueOrDefault("runCurrencyEarned")));
        if (r.GetValueOrDefault("overflowLoot") is Dictionary<string, object?> loot)
        {
            OverflowLoot = new TreasureChestLoot();
            OverflowLoot.loadFromServerObject(loot);
        }
    }
}
