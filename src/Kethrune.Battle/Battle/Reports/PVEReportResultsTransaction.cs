using Kethrune.Core;
using Kethrune.Net;

using Kethrune.Rules;
using Kethrune.Player;

namespace Kethrune.Battle.Reports;

/// <summary>
/// "BattleService"/"reportPveResults": a map battle's outcome on the node it was fought on. Holds the next flush for it;
/// a victory waiting to show what the server paid flushes it.
/// </summary>
public sealed class PVEReportResultsTransaction : BaseTransaction
{
    private readonly Kethrune.Shell.GameContext? m_game;

    public PVEReportResultsTransaction(int positionX, int positionY, BattleResult result, int? seed = null, IEnumerable<BattleInput>? inputs = null,
        Kethrune.Shell.GameContext? game = null)
    {
        m_game = game;
        Service = "BattleService";
        Method = "reportPveResults";
        Args["positionX"] = positionX;
        Args["positionY"] = positionY;
        Args["playerWon"] = result.CurrentPlayerWon;
        Args["hpUpdates"] = Json.Serialize(result.HpUpdates);
        Args["damageUpdates"] = Json.Serialize(result.DamageUpdates);
        Args["killcounts"] = Json.Serialize(result.KillCounts);
        // Unset on a loss, and sent unset.
        Args["capturedEnemyIds"] = result.CapturedEnemyIds?.ToList();
        Args["emberDestroyedEnemyIds"] = result.EmberDestroyedEnemyIds?.ToList();
        Args["lootedEnemyIds"] = result.LootedEnemyIds?.ToList();
        Args["xpMod"] = GameConstants.GLOBAL_MONSTER_XP_MOD;
        // The server plays the battle again from these and pays what its replay says.
        Args["battleSeed"] = seed ?? 0;
        Args["battleInputs"] = BattleInput.ToJson(inputs ?? []).ToJsonString();
        HoldTheDoor = true;
    }

    /// <summary>
    /// The cards the foes dropped, named by the server: the device's copies take its ids. What it paid is told to
    /// the victory, which shows it; the wallet's amounts are already the device's.
    /// </summary>
    public override void onComplete()
    {
        var reply = ResultsRaw;
        foreach (var drop in (reply?.GetValueOrDefault("drops") as List<object?> ?? []).OfType<Dictionary<string, object?>>())
            if (drop.GetValueOrDefault("EntityTemplateId") is string template && drop.GetValueOrDefault("id") is string id)
                DropCardIds.Given(template, id);
        if (RefusalIn(reply) is { } refused)
        {
            Tell(new PveReportAnswer { Refusal = refused });
            return;
        }
        var paid = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (resource, amount) in reply?.GetValueOrDefault("paid") as Dictionary<string, object?> ?? new Dictionary<string, object?>())
            paid[resource] = JsonValues.ToDouble(amount);
        Tell(new PveReportAnswer { Counted = true, Paid = paid, Heroes = Kethrune.Heroes.HeroPayAnswer.AllOf(reply?.GetValueOrDefault("heroes")) });
    }

    public override void onFailed() => Tell(new PveReportAnswer { Refusal = FailureMessage ?? "" });

    private void Tell(PveReportAnswer answer) => m_game?.State<Kethrune.Contracts.GameEvents>().Publish(answer);
}
