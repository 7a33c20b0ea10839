using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The daily bonus: one entry of the content's schedule a day, by the server's clock. The count claimed is the index
/// of today's entry; the server decides the claim again from its own clock and content.
/// </summary>
public sealed class DailyBonusManager
{
    public const string MASTER_TEMPLATE = "e_daily_bonus_master";
    public const string CAPTURE_TUTORIAL_COUNTER = "e_map_FTUE_capture_tutorial_complete";
    public const int MIN_COMMANDER_LEVEL = 6;
    public const string Section = "DailyBonusManager";
    public const double DefaultWaitMs = 86_400_000;

    /// <summary>Projected server time (ms) of the last claim.</summary>
    public double DailyBonusTimer;
    public int NumOfDailyBonusesClaimed;
    public int NumOfDailyBonusMilestonesClaimed;
    public double m_waitTimeInMilliseconds = DefaultWaitMs;

    /// <summary>This host's manager.</summary>
    public static DailyBonusManager Of(GameContext game) => game.State<DailyBonusManager>();

    /// <summary>Takes the three stored values of the player record as the loader hands them on.</summary>
    public static void RegisterSections(GameContext game)
    {
        var handlers = PlayerServices.SectionHandlers;
        handlers["dailyBonusTimer"] = v => { if (v != null) Of(game).DailyBonusTimer = JsonValues.ToDouble(v); };
        handlers["numOfDailyBonusesClaimed"] = v => Of(game).NumOfDailyBonusesClaimed = JsonValues.ToInt(v);
        handlers["numOfDailyBonusMilestonesClaimed"] = v => Of(game).NumOfDailyBonusMilestonesClaimed = JsonValues.ToInt(v);
    }

    private static double NowMs(GameContext game) => game.time is { HasServerTime: true } t ? t.projectedServerTimeInMilliseconds : GameTime.SystemUtcMilliseconds();

    /// <summary>The table in use, looked up afresh; null (logged) when the master or its table is missing or broken.</summary>
    public DailyBonusComponent? GetDailyBonusTable(GameContext game)
    {
        var templates = game.EntityTemplates;
        var master = templates?.getEntityTemplateByName(MASTER_TEMPLATE, true);
        if (master == null)
        {
            GameLog.warn("DailyBonusManager::GetDailyBonusTable() : could not create \"" + MASTER_TEMPLATE + "\"", Section);
            return null;
        }
        var masterComponent = master.GetComponent<DailyBonusComponent>();
        if (masterComponent == null)
        {
            GameLog.warn("DailyBonusManager::GetDailyBonusTable() : \"" + MASTER_TEMPLATE + "\" does not have a DailyBonusComponent", Section);
            return null;
        }
        string? tableName = masterComponent.BonusTable;
        if (string.IsNullOrEmpty(tableName)) return null;
        var table = templates!.getEntityTemplateByName(tableName, true);
        if (table == null)
        {
            GameLog.warn("DailyBonusManager::GetDailyBonusTable() : could not create \"" + tableName + "\"", Section);
            return null;
        }
        var component = table.GetComponent<DailyBonusComponent>();
        if (component == null)
            GameLog.warn("DailyBonusManager::GetDailyBonusTable() : could not retrieve a DailyBonusComponent from table: " + tableName
                         + "  printing components: " + string.Join(", ", table.Components.Select(c => c.GetType().Name)), Section);
        return component;
    }

    public bool IsEligibleForDailyBonus(GameContext game) => IsEligible(game, GetDailyBonusTable(game), NowMs(game));

    /// <summary>The rules with the table and the clock given; a negative count is read as none claimed.</summary>
    public bool IsEligible(GameContext game, DailyBonusComponent? table, double nowMs)
    {
        long elapsed = (long)Math.Floor((float)(nowMs / 1000 - DailyBonusTimer / 1000));
        if (table == null) return false;
        var player = game.Player;
        var deck = game.Deck;
        if (!((deck?.CommanderLevel ?? 0) > MIN_COMMANDER_LEVEL || (player?.GetCounterValue(CAPTURE_TUTORIAL_COUNTER) ?? 0) > 0)) return false;
        int index = Math.Max(0, NumOfDailyBonusesClaimed);
        if (index >= table.Schedule.Count) return false;
        if (table.Schedule[index].GrantType == DailyBonusComponent.CARD_GRANT && (deck?.IsFull ?? true)) return false;
        if (NumOfDailyBonusesClaimed <= 0) return true;
        return elapsed >= m_waitTimeInMilliseconds / 1000;
    }

    /// <summary>Today's entry, or null past the schedule.</summary>
    public Grant? TodaysEntry(DailyBonusComponent? table)
    {
        int index = Math.Max(0, NumOfDailyBonusesClaimed);
        return table != null && index < table.Schedule.Count ? table.Schedule[index] : null;
    }

    /// <summary>Claims today's entry: applied on the device at once, told to the server, which decides again.</summary>
    public bool AwardDailyBonus(GameContext game)
    {
        var table = GetDailyBonusTable(game);
        double now = NowMs(game);
        if (!IsEligible(game, table, now)) return false;
        int index = Math.Max(0, NumOfDailyBonusesClaimed);
        var entry = table!.Schedule[index];
        DailyBonusTimer = now;
        if (table.MilestoneIndices.Contains(index)) NumOfDailyBonusMilestonesClaimed++;
        NumOfDailyBonusesClaimed = index + 1;
        game.SoundManager?.PlayClip("QZ Store Purchase Stinger");
        DailyBonusTransaction transaction;
        if (entry.GrantType == DailyBonusComponent.CARD_GRANT && entry.EntityTemplateId != null
            && game.EntityTemplates?.createEntityByName(entry.EntityTemplateId) is { } card && game.Deck is { } deck)
        {
            deck.Bench.Add(card);
            transaction = new DailyBonusTransaction(card.GetKethruneEntityId() ?? "");
        }
        else
        {
            transaction = new DailyBonusTransaction("");
            entry.DoGrant("DailyBonus");
        }
        transaction.SuccessCallback = _ => { if (!transaction.Successful) GameLog.warn("The server did not grant the daily bonus: " + transaction.ResultsRaw?.GetValueOrDefault("errorMessage"), Section); };
        if (game.TransactionManager is { } channel) channel.addTransaction(transaction);
        else GameLog.error("No write channel to claim the daily bonus", Section);
        return true;
    }
}
