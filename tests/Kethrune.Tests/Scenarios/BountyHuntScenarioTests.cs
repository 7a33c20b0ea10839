using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The sample bounty event from the town: its event screen, its run page, a key bought when none is left and paid
/// once, the timed crypt, the hunt's end on the server's clock, and the report with the prizes the server paid for
/// the sigil total it holds. With KETHRUNE_SHOTS set, in a window ("bounty-NN-*.png").
/// </summary>
[LongScenario]
public sealed class BountyHuntScenarioTests : IDisposable
{
    private const string Event = "e_events_hunters_bounty", Key = "e_resource_bounty3_key", Sigils = "e_resource_bounty3";
    private const string Gems = "e_resource_premiumgem", Hero = "e_3063_rimeholmhuman_war_r2_1";
    // The bounty's first run starts on 7 January; the server's clock stands two hours into it.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public BountyHuntScenarioTests() => _game = new LocalServerGame("kethrune-bounty-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    private void Store(string path, string value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '" + path + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private double Stored(string path)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '" + path + "') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar() ?? 0.0, System.Globalization.CultureInfo.InvariantCulture);
    }

    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Sum(e => e.Body.Split("\"" + method + "\"").Length - 1);

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheTownsBountyButtonLeadsThroughABoughtKeyIntoTheCryptAndItsEndReportPaysTheServersPrizes(string language)
    {
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        // The player has hunted before: 95 sigils, 40 of them reported; no key is left.
        Store("$.wallet." + Sigils, "95");
        Store("$.events." + Event + ".extraData.streakLevel", "40");
        Store("$.wallet." + Key, "0");
        using var p = new ScenarioDriver("bounty-" + (language == "EN" ? "" : language + "-"));
        var town = TownPastItsFirstVisit(p);
        var player = GameState.Player!;
        var elements = town.TownElements!;
        p.Until(() => elements.EventButtonIds.Contains(Event), "the bounty's button", 60);
        p.Tap(elements.EventButtons[elements.EventButtonIds.IndexOf(Event)].gameObject);

        EventsTabPopup? Screen() => PopupManager.Instance.CurrentPopup as EventsTabPopup;
        p.Until(() => Screen()?.EventTab?.EnterButton != null, "the bounty's event screen with its enter button (" + PopupManager.Instance.CurrentPopup?.PopupName + ")");
        p.Wait(0.4f);
        p.Tap(Screen()!.EventTab!.EnterButton!.gameObject);

        EventRunPage? Page() => PopupManager.Instance.CurrentPopup as EventRunPage;
        p.Until(() => Page() != null, "the bounty's run page");
        var page = Page()!;
        p.Wait(1f);
        p.Shot("page");
        Assert.Empty(p.RawKeys());
        // No key: the countdown to the next shows and the go button offers to buy one.
        Assert.False(page.AvailableContainer!.ActiveSelf);
        Assert.True(page.NextKeyContainer!.ActiveSelf);
        Assert.Equal(nameof(EventRunPage.OnNoConsumeItemClicked), page.GoButton!.messageName);
        Assert.Equal(EventsTabPopup.Number(95), page.TotalText!.text);
        Assert.Equal(EventsTabPopup.Number(150), page.NextThresholdText!.text);

        double gems = Stored("$.wallet." + Gems);
        int starts = Calls("startMap");
        p.Tap(page.GoButton.gameObject);
        OutOfResourcePopupBehavior? Oor() => PopupManager.Instance.CurrentPopup as OutOfResourcePopupBehavior;
        p.Until(() => Oor()?.OkButtonGO != null, "the key's purchase");
        p.Wait(0.4f);
        p.Shot("buy-key");
        int price = Oor()!.PremiumCurrencyRequired;
        Assert.True(price > 0 && gems >= price, "the starting account can buy a key");
        p.Tap(Oor()!.OkButtonGO!);

        // The purchase enters at once: one key bought, one paid, on both sides, and the crypt opens.
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } && DoorsOpen, "the bounty's crypt", 60);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        var crypt = Active<TimedDungeonScene>()!;
        Assert.Equal("e_map_event_bounty_1", crypt.CurrentMap!.MapName);
        Assert.Equal(starts + 1, Calls("startMap"));
        Assert.Equal(0, Stored("$.wallet." + Key));
        Assert.Equal(gems - price, Stored("$.wallet." + Gems));
        Assert.Equal(0, player.GetResourceValue(Key, true));
        // The hunt's overlay: the boss's poster with the bounty on its head, the sigils, and the way out.
        var hud = crypt.gameObject.GetComponentInChildren<BountyHUDBehaviorScript>();
        Assert.NotNull(hud);
        Assert.Equal("60", hud!.BountyAmount!.text);
        Assert.False(hud.BountyPosterXOut!.ActiveSelf);
        // The poster shows the boss the bounty is on.
        Assert.NotNull(hud.BossPortrait);
        p.Wait(0.5f);
        // Once the crypt's opening banner has passed, the poster and the counters stand clear.
        string opening = Kethrune.Core.QZ.Loc("shout_text_crypt_start", "Dungeon");
        p.Until(() => !p.Texts().Contains(opening), "the crypt's opening banner gone", 20);
        p.Wait(0.3f);
        // The crypt's board keeps the top bar off: the overlay shows the gems, drawn with the player's count.
        var gemCounter = hud.PremiumCurrency!;
        Assert.True(gemCounter.gameObject.ActiveInHierarchy);
        Assert.Equal(player.GetResourceValue(Gems).ToString("N0", Kethrune.Core.LocalFormat.Current), gemCounter.Value!.text);
        Assert.Contains(gemCounter.Value.text, p.Texts());
        p.Shot("crypt");

        // A tap on them, the token at rest, leads to the shop's treasures; closing it goes back to the crypt.
        p.Tap(gemCounter.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup { Tab: ShopTabs.TREASURES }, "the shop on its treasures");
        p.Wait(1f);
        Assert.Empty(p.RawKeys());
        p.Shot("crypt-gems-shop");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the shop closed");
        Assert.Same(crypt, Active<TimedDungeonScene>());

        // The server's clock runs past the hunt's end while the boss stands: the quarry escapes and the report opens.
        _clock.Offset += TimeSpan.FromMinutes(6);
        player.Tickers[crypt.CurrentMap.MapName] = Kethrune.Player.Player.Now;
        BountyEndSequence? End() => PopupManager.Instance.CurrentPopup as BountyEndSequence;
        // The escape's banner, in the player's language, shows over the crypt; the run is left once it has passed.
        string escaped = Kethrune.Core.QZ.Loc("bounty_escaped", "Events");
        Assert.NotEqual("bounty_escaped", escaped);
        p.Until(() => p.Texts().Contains(escaped), "the escape's banner", 30);
        Assert.True(crypt.Escaped);
        Assert.Same(crypt, Active<TimedDungeonScene>());
        Assert.Null(End());
        p.Until(() => End() is { Answered: true } && Active<WorldMapScene>() != null && DoorsOpen, "the hunt's report over the world map", 60);
        var end = End()!;
        // The report removed the hunt's overlay before anything else.
        Assert.Null(Assert.IsType<EventRunHud>(Kethrune.Core.GameServices.Get<Kethrune.Contracts.IEventRunHud>()).Current);
        Assert.DoesNotContain(escaped, p.Texts());
        p.Wait(3.5f);
        Assert.DoesNotContain(escaped, p.Texts());
        p.Shot("report");
        Assert.Empty(p.RawKeys());
        var texts = p.Texts();
        Assert.Contains(Kethrune.Core.QZ.Loc("e_map_event_bounty_1", "Maps"), texts);
        // 95 sigils, 40 reported before: 55 this hunt; the thresholds 50 (a hero) and 90 (gems) are crossed.
        Assert.Equal("95", end.TotalSigilText!.text);
        Assert.Equal("55", end.SigilText!.text);
        Assert.Equal(new[] { "CardGrant " + Hero, "ResourceGrant " + Gems }, end.Rewards.Select(g => g.GrantType + " " + g.EntityTemplateId));
        Assert.True(end.RewardContainer1!.ActiveSelf && end.RewardContainer3!.ActiveSelf && !end.RewardContainer2!.ActiveSelf);
        Assert.Equal((-68f, 68f), (end.RewardContainer1.Transform.LocalPosition.X, end.RewardContainer3.Transform.LocalPosition.X));
        // The server paid them: its gems and the device's agree, and the hero on the bench is the server's card.
        Assert.Equal(gems - price + 10, Stored("$.wallet." + Gems));
        Assert.Equal(Stored("$.wallet." + Gems), player.GetResourceValue(Gems));
        var card = Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == Hero);
        Assert.StartsWith("srv", card.GetKethruneEntityId(), StringComparison.Ordinal);
        Assert.Equal(95, Stored("$.events." + Event + ".extraData.streakLevel"));
        Assert.Equal("e_mission_event_bounty_2", player.CurrentEvents[Event].ExtraData!["currentMission"] as string);
        // Still no key: the report counts down to the next one, and the next hunt offers the purchase.
        Assert.True(end.NextKeyContainer!.ActiveSelf);
        Assert.True(end.NextMapButton!.ActiveSelf);
        p.Tap(end.NextMapButton);
        p.Until(() => Oor() != null, "the next hunt's key purchase");
        Assert.Equal(EventRunEntry.Outcome.Short, end.LastOutcome);
        p.Tap(Oor()!.CloseButtonGo!);
        p.Until(() => End() != null, "the report again");
        Assert.Equal(starts + 1, Calls("startMap"));

        p.Tap(end.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is not BountyEndSequence, "the report closed");
        Assert.IsType<WorldMapScene>(Active<WorldMapScene>());
        p.Shot("world-map");
    }
    [Fact]
    public void ASquadFallenInTheHuntEndsItOnTheBountysReport()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("bounty-lost-");
        p.Until(() => GameState.Player != null && p.ActiveScene is "TownScene" or "WorldMapScene" && DoorsOpen, "the town", 90);
        p.Until(() => GameState.Player!.Events.ContainsKey(Event), "the bounty's record", 30);
        GameState.CrossSceneState.ScenarioRequested = "e_map_event_bounty_1";
        ServiceLocator.SceneManager!.showMapScene();
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true, m_isTokenMoving: false } && DoorsOpen, "the bounty's crypt", 60);
        var crypt = Active<TimedDungeonScene>()!;
        crypt.onTerrainClicked(crypt.CurrentMap!.BossNode!);
        var battle = LocalServerGame.BattleOpened(p.Host, 60);
        var engine = battle.Engine!;
        while (!engine.hasEnded)
        {
            p.Until(() => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), "the player's turn", 60);
            if (engine.hasEnded) break;
            p.Tap(battle.AbilityBar!.SkipTurnButton!.gameObject);
            p.Wait(0.2f);
        }
        Assert.False(engine.PlayerWon);
        LocalServerGame.RetreatFromDeathPopup(p.Host);
        BountyEndSequence? End() => PopupManager.Instance.CurrentPopup as BountyEndSequence;
        p.Until(() => End() is { Answered: true } && Active<WorldMapScene>() != null && DoorsOpen, "the hunt's report after the fall", 60);
        Assert.True(End()!.Lost);
        Assert.Null(GameState.Player!.CurrentMap);
        // The hunt was started on the server alone here: the report counts the keys the server holds.
        Assert.Equal(Stored("$.wallet." + Key), GameState.Player.GetResourceValue(Key, true));
        Assert.Equal(2, Stored("$.wallet." + Key));
        p.Wait(0.8f);
        p.Shot("report");
        Assert.Empty(p.RawKeys());
    }
}
