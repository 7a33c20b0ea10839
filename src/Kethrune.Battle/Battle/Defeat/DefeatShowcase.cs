/*
 * Registers builders that each put one defeat or revival view under a given root, filled with
 * sample values. Each builder first calls Prepare for a game context with a player, then builds
 * its view and returns that view's game object. The death and raid popups come from Build rather
 * than Open, so they have no battle scene or defeat sequence behind them, and the texts a battle
 * would supply are set here by hand.
 */
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Battle.Defeat;

/// <summary>
/// Showcase scenes of a battle's periphery: "CommanderDown" (the sample commander's tile), "BattleDeathPopup",
/// "ArenaDeathPopup" (the arena's buttons with what retreating costs), "RaidDefeatPopup", "DefeatContinue" (the
/// continue of a lost fight with no opponent) and "CommanderRevival" (the commander rising on the world map, mid-way).
/// </summary>
public static class DefeatShowcase
{
    public const string COMMANDER_DOWN = "CommanderDown", DEATH_POPUP = "BattleDeathPopup", ARENA_DEATH_POPUP = "ArenaDeathPopup", RAID_DEFEAT = "RaidDefeatPopup",
        DEFEAT_CONTINUE = "DefeatContinue", COMMANDER_REVIVAL = "CommanderRevival";
    public const string SAMPLE_COMMANDER = "e_0001_kethrune_war_h1_1";

    // The shipped templates and the English texts, as a running game has them.
    private static GameContext Prepare(EngineHost host)
    {
        // A missing player is the sign that the sample data still has to be loaded; a context that
        // already has one is left as it is.
        var game = GameContext.Of(host);
        if (game.Player == null) UI.WidgetShowcase.Prepare(host);
        return game;
    }

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(COMMANDER_DOWN, static root =>
        {
            var game = Prepare(root.Host);
            var popup = CommanderDownPopup.Build(game, root).GetComponent<CommanderDownPopup>()!;
            popup.ShowCommander(SAMPLE_COMMANDER);
            return popup.gameObject;
        });
        context.ShowcaseScene(DEATH_POPUP, static root =>
        {
            var game = Prepare(root.Host);
            var popup = DeathPopup.Build(game, root).GetComponent<DeathPopup>()!;
            UIFactory.SetText(popup.reviveTokensText, "[0]");
            return popup.gameObject;
        });
        context.ShowcaseScene(ARENA_DEATH_POPUP, static root =>
        {
            var game = Prepare(root.Host);
            var popup = DeathPopup.Build(game, root).GetComponent<DeathPopup>()!;
            popup.PVEOptions!.SetActive(false);
            popup.PVPOptions!.SetActive(true);
            UIFactory.SetText(popup.reviveTokensText, QZ.LocWithParams("number_available", "General", new[] { new KeyValuePair<string, string?>("num", "2") }));
            UIFactory.SetText(popup.LoseHonorText, QZ.LocWithParams("revive_popup_lose_honor", "General", new[] { new KeyValuePair<string, string?>("honor", "4") }));
            return popup.gameObject;
        });
        context.ShowcaseScene(DEFEAT_CONTINUE, static root =>
        {
            var game = Prepare(root.Host);
            // The sequence gets no controller and startSequence is not called, so no music plays
            // and no timer runs. ShowContinueButton copes with the null controller by keeping the
            // holder's own layer.
            var sequence = root.AddChild(DefeatSequence.OBJECT_NAME).AddComponent(new DefeatSequence(game));
            sequence.ShowContinueButton();
            return sequence.gameObject;
        });
        context.ShowcaseScene(COMMANDER_REVIVAL, static root =>
        {
            // Called only for its effect on the context; the returned game is not needed here.
            Prepare(root.Host);
            return WorldMap.CommanderRevival.Play(root, System.Numerics.Vector3.Zero, SAMPLE_COMMANDER, null).gameObject;
        });
        context.ShowcaseScene(RAID_DEFEAT, static root =>
        {
            var game = Prepare(root.Host);
            var popup = RaidDefeatPopup.Build(game, root).GetComponent<RaidDefeatPopup>()!;
            UIFactory.SetText(popup.HealthText, Hud.BattleTexts.Get("raid_defeat_boss_health").Replace("{0}", "3,580") + " / 5,000");
            // ShowHealth draws only the bar, so its numbers must match the text above: 3580 / 5000
            // fills 0.716 of it.
            popup.ShowHealth(3580, 5000);
            popup.ShowBoss(Kethrune.Guild.RaidInfo.Of(game, Scene.RaidPvpShowcase.SAMPLE_RAID)?.RaidBossId);
            UIFactory.SetText(popup.MyDamage, Hud.BattleTexts.Get("raid_defeat_my_damage").Replace("{0}", "419"));
            UIFactory.SetText(popup.MyDamageTotal, Hud.BattleTexts.Get("raid_defeat_my_total").Replace("{0}", "1,420"));
            UIFactory.SetText(popup.EnergyText, Hud.BattleTexts.Get("raid_defeat_energy").Replace("{0}", "1"));
            // Build leaves this line hidden, and with no controller ShowTimeLeft returns at once,
            // so it neither shows the line nor overwrites the sample time.
            popup.TimeRemaining!.gameObject.SetActive(true);
            // FormatTime takes seconds: 5 h 42 min 7 s is 18000 + 2520 + 7 = 20527.
            UIFactory.SetText(popup.TimeRemaining, Hud.BattleTexts.Get("raid_defeat_time_left").Replace("{0}", Util.FormatTime(5 * 3600 + 42 * 60 + 7, true)));
            return popup.gameObject;
        });
    }
}
