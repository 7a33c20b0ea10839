using Kethrune.Player;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Pvp;
using Kethrune.UI;

using Kethrune.Rules;

namespace Kethrune.Battle.Reports;

/// <summary>
/// The end reports by kind and the follow-ups of a reported battle: the first win of the session, cards seen and the
/// map event PvP tallies. The PvP manager takes over its reports through <see cref="BattleHooks"/> when it is there.
/// </summary>
public static class BattleReports
{
    private const string Section = "Battle";

    public const string SOCIAL_TOASTER_TIME = "socialToasterTime";
    public const string SUPPLIES_SENT_TITLE = "Supplies Sent!";
    public const string SUPPLIES_SENT_BODY = "Supplies have been sent to your friends!";
    public const string SOCIAL_POINTS = "e_resource_socialpoints";
    public const string SOCIAL_POINTS_KINGDOM = "SocialPointsSent";
    public const string PVP_EVENT_TOTAL_WINS = "pvpEventTotalWins";
    public const string PVP_EVENT_TOTAL_LOSES = "pvpEventTotalLoses";

    /// <summary>
    /// The first battle won in the session by a player with a screen name tells the server the fight time and, with
    /// friends and a harvest cycle gone by since the last notice, that supplies went to the friends.
    /// </summary>
    public static void FirstWinOfSession(GameContext game, BattleEngine engine)
    {
        if (game.HasBattledInSession || string.IsNullOrEmpty(game.Authentication.ScreenName) || !engine.PlayerWon) return;
        game.HasBattledInSession = true;
        BattleHooks.Queue(game, new UpdateSocialFightTimeTransaction());
        var player = game.Player;
        if (player == null || player.Friends.Count == 0) return;
        double nowSeconds = BattleHooks.ServerTimeMs(game) / 1000;
        double cycleSeconds = (game.GameTuningManager?.SocialPointsHarvestCycle ?? 0) / 1000;
        if (nowSeconds - player.GetFlagValue(SOCIAL_TOASTER_TIME, 0) < cycleSeconds) return;
        player.setFlag(SOCIAL_TOASTER_TIME, (int)nowSeconds);
        Guard("the supplies toaster", () => game.Get<IHud>().ShowIconToaster(SUPPLIES_SENT_TITLE, SUPPLIES_SENT_BODY, SOCIAL_POINTS, SOCIAL_POINTS_KINGDOM));
    }

    /// <summary>Every foe of a won battle is a card the player has now seen.</summary>
    public static void RecordFoesSeen(GameContext game, BattleEngine engine)
    {
        foreach (var foe in engine.FoeTeam?.Slots ?? new List<Slot>())
        {
            if (engine.Environment.RecordCardSeen != null) engine.Environment.RecordCardSeen(foe.TemplateId);
            else if (foe.TemplateId != null) game.Player?.RecordCardSeen(foe.TemplateId);
        }
    }

    public static void CountMapEventPvp(GameContext game, bool won) => game.Player?.incrementCounter(won ? PVP_EVENT_TOTAL_WINS : PVP_EVENT_TOTAL_LOSES);

    /// <summary>
    /// A report the server may refuse: what the battle's end gave on the device ahead of it (the victory's loot and
    /// experience) is taken back then, and the player is told the battle was not counted, in the server's words.
    /// </summary>
    private static T Refusable<T>(BattleEngine engine, T report) where T : Kethrune.Net.BaseTransaction
    {
        if (engine.Presentation is Scene.BattleScene scene && scene.TakeReportEffect() is { } effect) report.DeviceEffect = effect;
        report.FailureCallback = t =>
        {
            GameLog.warn("The server did not count the battle: " + t.FailureMessage, Section);
            if (engine.Environment.ReportRefused is { } refused) Guard("the refused battle's place", refused);
            void Tell() => TellNotCounted(t.FailureMessage);
            // Told where the player lands once the battle is left, never under the doors that take it away.
            if (engine.Presentation is Scene.BattleScene { IsAlive: true, Outcome: { } outcome }) outcome.AfterLeaving(Tell);
            else Tell();
        };
        return report;
    }

    /// <summary>The popup of a battle the server did not count, with its reason in the player's words.</summary>
    public static void TellNotCounted(string? serverWords)
    {
        string reason = Kethrune.Net.RefusalText.ForPlayer(serverWords ?? "");
        // Without the sheet's texts the popup still carries the server's words.
        bool localised = QZ.HasKey("battle_report_refused_title", Hud.BattleTexts.SHEET) && QZ.HasKey("battle_report_refused_body", Hud.BattleTexts.SHEET);
        Guard("the refused battle's popup", () => OKPopupBehavior.Open(localised ? Hud.BattleTexts.Get("battle_report_refused_title") : "Battle not counted",
            localised
                ? QZ.LocWithParams("battle_report_refused_body", Hud.BattleTexts.SHEET, new[] { new KeyValuePair<string, string?>("reason", reason) })
                : "The server did not count this battle.\n" + reason));
    }

    /// <summary>Queues the report of a kind; PvP kinds go to the PvP manager when it is there.</summary>
    public static void Send(GameContext game, BattleEngine engine, BattleReportKind kind, BattleResult result)
    {
        var ctx = engine.ReportContext;
        switch (kind)
        {
            case BattleReportKind.MapPve:
                var report = Refusable(engine, new PVEReportResultsTransaction(ctx.NodeX, ctx.NodeY, result, engine.Seed, engine.Inputs, game));
                // The board lands on the win once this is answered.
                Kethrune.Dungeon.MapManager.Of(game).OutcomeReport = report;
                BattleHooks.Queue(game, report);
                break;
            case BattleReportKind.Raid:
                BattleHooks.Queue(game, Refusable(engine, new ReportRaidBattleTransaction(game, engine.RaidID ?? "", engine.RaidReportedDamage, false, engine.Inputs)));
                break;
            case BattleReportKind.MapEventPvp:
            case BattleReportKind.Pvp:
                // An event fight is reported as one: it moves the event's tallies, not arena honor.
                if (!Handled("the PvP report", () => game.Get<IPvp>().ArenaBattleEnded(result)))
                    BattleHooks.Queue(game, new PVPReportResultsTransaction(game, engine.IsEventPvpBattle ? PVPReportResultsTransaction.EVENT : PVPReportResultsTransaction.ARENA,
                        result, ctx.OpponentUserId, ctx.OpponentMessage, engine.Seed, engine.Inputs));
                break;
            case BattleReportKind.MapPvp:
                if (!Handled("the map PvP report", () => game.Get<IPvp>().MapBattleEnded(result)))
                    BattleHooks.Queue(game, new PVPReportResultsTransaction(game, PVPReportResultsTransaction.MAP, result, ctx.OpponentUserId, "", engine.Seed, engine.Inputs));
                break;
            case BattleReportKind.Sparring:
                if (!Handled("the sparring report", () => game.Get<IPvp>().SparringMatchEnded(result)))
                    BattleHooks.Queue(game, new ReportSparTransaction(result.CurrentPlayerWon, ctx.OpponentUserId));
                break;
        }
    }

    /// <summary>
    /// A revive in a raid reports the boss damage dealt so far, as a retry; the end report then carries only what
    /// came after it.
    /// </summary>
    public static void ReportRaidRevive(GameContext game, BattleEngine engine)
    {
        if (!engine.IsRaidBattle || engine.RaidBoss == null) return;
        int known = engine.RaidBoss.MaxHp - engine.RaidBoss.CurrentHp;
        int d = known - engine.RaidDamageInflicted;
        engine.RaidDamageInflicted = known;
        BattleHooks.Queue(game, new ReportRaidBattleTransaction(game, engine.RaidID ?? "", d, true, engine.Inputs));
    }

    /// <summary>Whether the PvP manager took the report; one that failed while taking it has taken it.</summary>
    private static bool Handled(string what, Func<bool> handler)
    {
        try { return handler(); }
        catch (Exception ex)
        {
            GameLog.error("Sending " + what + " failed: " + ex.Message, Section);
            return true;
        }
    }

    private static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { GameLog.error("Sending " + what + " failed: " + ex.Message, Section); }
    }
}
