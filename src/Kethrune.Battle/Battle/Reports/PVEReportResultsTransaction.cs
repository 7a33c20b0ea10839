using Kethrune.Core;
using Kethrune.Net;

using Kethrune.Rules;
using Kethrune.Player;

namespace Kethrune.Battle.Reports;

/// <summary>"BattleService"/"reportPveResults": a map battle's outcome on the node it was fought on. Holds the next flush for it.</summary>
public sealed class PVEReportResultsTransaction : BaseTransaction
{
    public PVEReportResultsTransaction(int positionX, int positionY, BattleResult result, int? seed = null, IEnumerable<BattleInput>? inputs = null)
    {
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

    /// <summary>The cards the foes dropped, named by the server: the device's copies take its ids.</summary>
    public override void onComplete()
    {
        foreach (var drop in (ResultsRaw?.GetValueOrDefault("drops") as List<object?> ?? []).OfType<Dictionary<string, object?>>())
            if (drop.GetValueOrDefault("EntityTemplateId") is string template && drop.GetValueOrDefault("id") is string id)
                DropCardIds.Given(template, id);
    }
}
