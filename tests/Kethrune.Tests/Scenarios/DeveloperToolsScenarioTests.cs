/*
 * Drives the developer tools as a user would, by taps and keys through a ScenarioDriver, and
 * checks both sides of each operation: the device's state and popups, and the server's journal,
 * warnings and database. A scenario starts a LocalServerGame, sets the server list if it needs
 * one, creates the driver, answers the server choice where it appears and picks a commander. Most
 * then open the developer settings and press an operation by name. Device state is reached through
 * statics such as GameState and ServiceLocator. Events must settle before the stored state is
 * read, because grants travel to the server in batches.
 */
using Kethrune.Shell;
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Content;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Developer;
using Kethrune.Engine;
using Kethrune.Heroes.Rituals;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.Settings;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The developer build through the program's own start-up against a local server that knows the device as a
/// developer's, as the program's embedded one does with --developer: the server choice at start, the developer
/// settings with a button for every operation, the admin calls the server takes, a test battle, and Z twice.
/// With KETHRUNE_SHOTS set, in a window with pictures ("developer-tools-NN-*.png").
/// </summary>
[LongScenario]
public sealed class DeveloperToolsScenarioTests
{
    /// <summary>
    /// The two flags are independent: developer selects the build, developerServer whether the
    /// server accepts the device as a developer's. With the second left true, a player build meets
    /// a willing server, so a refusal there comes from the build.
    /// </summary>
    private static LocalServerGame Start(bool developer, bool developerServer = true) =>
        new("kethrune-devtools-", () => CoreTestState.Reset(), developer: developer, developerServer: developerServer);

    /// <summary>The start-up's server choice, answered with its default button as a developer would.</summary>
    private static void KeepDefaultServer(ScenarioDriver p)
    {
        // The choice appears during start-up, so this has to run before a commander is picked.
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is DeveloperIdentityPopup, "the server choice");
        var popup = (DeveloperIdentityPopup)ServiceLocator.Popups!.CurrentPopup!;
        p.Wait(0.6f);
        Assert.Contains("Choose a server", p.Texts());
        Assert.Contains(DeveloperIdentityPopup.DEFAULT_LABEL, p.Texts());
        Assert.Contains("Staging", p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("server-choice");
        // Taken before the tap, so the comparison below holds for whatever address the local
        // server was given.
        string before = GameConstants.BASE_SERVER_URL;
        p.Tap(popup.Buttons[0]);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is not DeveloperIdentityPopup, "the server choice closed");
        Assert.Equal(before, GameConstants.BASE_SERVER_URL);
    }

    /// <summary>
    /// Goes through the player's settings to their developer button, so it needs a scene with the
    /// feature tab menu. Some operations close the popup; callers must then use the one returned by
    /// a new call.
    /// </summary>
    private static DevSettingsPopup OpenDeveloperSettings(ScenarioDriver p)
    {
        FeatureTabMenuManager.Instance.FeatureTabMenu!.OnSettingsClicked();
        // Existing is not enough: the settings must also be active before their button can be
        // tapped.
        p.Until(() => SettingsPopup.Of(Kethrune.Shell.GameContext.Of(p.Host)) is { } s && s.gameObject.ActiveInHierarchy, "the settings");
        p.Wait(0.6f);
        p.Tap(SettingsPopup.Of(Kethrune.Shell.GameContext.Of(p.Host))!.DevButtonGO!);
        p.Until(() => ServiceLocator.Popups!.CurrentPopup is DevSettingsPopup, "the developer settings");
        p.Wait(0.6f);
        return DevSettingsPopup.Showing(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!;
    }

    /// <summary>
    /// Finds the button by its operation's name and turns pages until it shows. With twenty to a
    /// page, index 45 is on page 45 / 20 = 2: two pages down from page 0, or one up from page 3.
    /// </summary>
    private static void Press(ScenarioDriver p, DevSettingsPopup popup, string operation)
    {
        int index = popup.Buttons.FindIndex(b => b.GetComponent<DevSettingsButton>()!.Operation!.Name == operation);
        // FindIndex gives -1 for an unknown name. Stopping here names the operation, where the
        // list access below would only throw.
        Assert.True(index >= 0, "no button for " + operation);
        while (popup.CurrentPage < index / DevSettingsPopup.PER_PAGE) popup.PageDown();
        while (popup.CurrentPage > index / DevSettingsPopup.PER_PAGE) popup.PageUp();
        // The list covers the buttons of all pages, so the index is used whole and not as a place
        // on the current page.
        p.Tap(popup.Buttons[index]);
    }

    /// <summary>
    /// For operations the server should accept: once the events have settled, neither a panic nor a
    /// warning about a missing developer account may be there. The refusal scenario therefore waits
    /// for the events directly instead.
    /// </summary>
    private static void Settled(ScenarioDriver p, LocalServerGame game)
    {
        LocalServerGame.StepUntilEventsSettled(p.Host);
        Assert.False(ServiceLocator.MainGame!.IsPanicked);
        Assert.DoesNotContain(game.Server.RecentWarnings(), w => w.Contains("needs a developer account") || w.Contains("not a developer account"));
    }

    /// <summary>The popup a test card opens, once it is drawn.</summary>
    private static OKPopupBehavior CardGranted(ScenarioDriver p)
    {
        // The title is part of the condition, so another popup of the same type doesn't end the
        // wait.
        p.Until(() => ServiceLocator.Popups!.CurrentPopup is OKPopupBehavior { TitleText: "Card Granted" }, "the card granted popup");
        p.Wait(0.6f);
        Assert.Contains("Card Granted", p.Texts());
        Assert.Empty(p.RawKeys());
        return (OKPopupBehavior)ServiceLocator.Popups!.CurrentPopup!;
    }

    /// <summary>The bench the server keeps for the one account of the test.</summary>
    private static List<JsonObject> StoredBench(LocalServerGame game)
    {
        // Reads the server's database and not the device's deck, so call it once the events have
        // settled. The query has no filter and takes the first row, which is right only with one
        // account. With no row the type check fails.
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT deck_json FROM deck_state;";
        var deck = JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
        return deck["bench"]!.AsArray().OfType<JsonObject>().ToList();
    }

    [Fact]
    public void TheDeveloperBuildOffersTheServerChoiceEveryOperationAndTheAdminCallsTheServerTakes()
    {
        using var game = Start(developer: true);
        // Set before the driver is created, because the start-up offers this list. The Staging
        // entry is only shown; the default button is the one tapped.
        DeveloperIdentityPopup.ConfiguredServers = [("Staging", "http://127.0.0.1:9/api/")];
        using var p = new ScenarioDriver("developer-tools-");
        // Registered at the start, although the button that throws is pressed much later in this
        // scenario.
        p.Errors.Expect("Hey you! CATCH!", "the developer's menu throws an exception on purpose");
        KeepDefaultServer(p);
        LocalServerGame.PickCommander(p.Host);

        var popup = OpenDeveloperSettings(p);
        Assert.Empty(p.RawKeys());
        p.Shot("developer-settings");
        // Every operation of the list has its button in the shipped file, on pages of twenty.
        Assert.Equal(DevSettingsCallbacks.Operations.Select(o => o.Name).Order(),
            popup.Buttons.Select(b => b.GetComponent<DevSettingsButton>()!.Operation!.Name).Order());
        // An active button here means that the operations don't fit on one page.
        Assert.True(popup.PageDownBtn!.ActiveSelf);
        popup.PageDown();
        p.Wait(0.3f);
        p.Shot("developer-settings-page-2");

        // The admin calls that leave the game where it is, and the server's own part of each.
        var player = GameState.Player!;
        // Gives the reset something to clear; otherwise the zero checked below could simply be a
        // counter nobody had touched.
        player.SetCounterValue("hasEnteredReferralCode", 1);
        foreach (var op in new[] { "OnResetAchievementsPressed", "OnResetInstallPressed", "SpeedUpDailyBonus" })
        {
            // Each call settles before the next one is pressed, so a refusal shows up at the
            // operation that caused it.
            Press(p, popup, op);
            Settled(p, game);
        }
        // The player is read again and not taken from the variable above, so the check holds even
        // if an operation put a new player object in place.
        Assert.Equal(0, GameState.Player!.GetCounterValue("hasEnteredReferralCode"));

        // The local ones: each says what it did or why it cannot, on screen.
        foreach (var (op, said) in new[]
                 {
                     ("OnGuildCapPressed", "no guild capacity granted"),
                     ("CheckVideoAvailability", "Video ads:"),
                     ("BeatEncounter", "Only in the BattleScene"),
                 })
        {
            Press(p, popup, op);
            p.Wait(0.1f);
            // Checked before the text is read, so that silence fails with the popup, the page and
            // its state in the message instead of a null reference.
            Assert.True(DebugText.CurrentlyRenderedText(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)) != null, op + " said nothing on screen; popup " + ServiceLocator.Popups!.CurrentPopup?.PopupName + " " + (ServiceLocator.Popups!.CurrentPopup as OKPopupBehavior)?.TitleText + " / " + (ServiceLocator.Popups!.CurrentPopup as OKPopupBehavior)?.BodyText + " page " + popup.CurrentPage + " alive " + popup.IsAlive);
            Assert.Contains(said, DebugText.CurrentlyRenderedText(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.Text);
            // An operation may have closed the settings. They are opened again only then, and the
            // variable must point to the new popup for the next press.
            if (DevSettingsPopup.Showing(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)) == null) popup = OpenDeveloperSettings(p);
        }
        // The test cards: a level-1 knight of each grade on the bench, named in the popup, and the server's own grant.
        foreach (var (op, template, name, rarity) in new[]
                 {
                     ("OnCard2Pressed", DevSettingsCallbacks.TEST_CARD_R2, "Circle Warden", "Rare 2"),
                     ("OnCard3Pressed", DevSettingsCallbacks.TEST_CARD_R3, "Circle Sentinel", "Rare 3"),
                 })
        {
            Press(p, popup, op);
            var granted = CardGranted(p);
            Assert.Null(DevSettingsPopup.Showing(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
            Assert.Equal("A " + name + " was added to your library", granted.BodyText);
            // Single also fails on a second card of this template, so one press must give exactly
            // one card.
            var card = Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == template);
            Assert.Equal((1, 0), (card.GetData()!.LevelUp.currentLevel, card.GetData()!.LevelUp.xpInLevel));
            Assert.Equal(rarity, card.GetStats()!.RarityNameFull);
            // Takes the two characters before the last two as the picture's name: a template
            // ending in "_e1_1" gives "e1".
            p.Shot("test-card-" + template[^4..^2]);
            Settled(p, game);
            // Found by the card's own id, which shows that the server keeps the very card the
            // device shows and not just one of the same template.
            var stored = Assert.Single(StoredBench(game), c => (string?)c["id"] == card.GetKethruneEntityId());
            Assert.Equal(template, (string?)stored["template_name"]);
            Assert.Equal(1, (int)stored["persistentData"]!["LevelUp"]!["currentLevel"]!);
            // The message has to be closed before the settings are opened for the next card.
            p.Tap(granted.OkButtonGO!);
            p.Until(() => ServiceLocator.Popups!.CurrentPopup is not OKPopupBehavior, "the card granted popup closed");
            popup = OpenDeveloperSettings(p);
        }

        Press(p, popup, "OnThrowException");
        // The exception is logged as expected above, and the game must go on running after it.
        Assert.False(p.Host.QuitRequested);
        Press(p, popup, "AlwaysShowResistanceFlyups");
        Assert.True(GameConstants.ALWAYS_SHOW_RESISTANCE_FLYUPS);
        Press(p, popup, "DrainPlayerEnergy");
        Assert.Equal(0, GameState.Player!.GetResourceValue(Kethrune.Content.ResourceComponent.RESOURCE_ENERGY));

        // The test battle: the popup's list, a press, the server's foes, the battle won, the town again.
        Press(p, popup, "OnTestEncounters");
        p.Until(() => ServiceLocator.Popups!.CurrentPopup is EncounterTestPopup, "the encounter list");
        p.Wait(0.6f);
        var tests = (EncounterTestPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Contains("e_encounter_patrol", p.Texts());
        p.Shot("test-encounters");
        p.Tap(tests.Buttons[0]);
        var battle = LocalServerGame.BattleOpened(p.Host);
        // The flag is on only for the test battle; it is checked again after the return to the
        // town, where it must be off.
        Assert.True(GameConstants.BATTLE_SCENE_DEBUG);
        Assert.Equal(2, battle.Engine!.FoeTeam!.Slots.Count);
        p.Shot("test-battle");
        // The operation that answered "Only in the BattleScene" earlier works here. It is run by
        // name, since the settings aren't open during the battle.
        Assert.True(DevSettingsCallbacks.Run(GameContext.Of(GameServices.Registry), "BeatEncounter"));
        p.Until(() => p.ActiveScene == TownScene.NAME, "the town after the test battle", 60);
        Assert.True(battle.Engine.PlayerWon);
        Assert.False(GameConstants.BATTLE_SCENE_DEBUG);
        Settled(p, game);

        // Z twice: the god call, whose reply ends the program.
        p.Press(Key.Z);
        // Leaves time for a wrong reaction to the first Z, which alone must not end the program.
        p.Wait(0.5f);
        Assert.False(p.Host.QuitRequested);
        p.Press(Key.Z);
        // The quit follows the server's reply and not the key, so it has to be waited for.
        p.Until(() => p.Host.QuitRequested, "the game quit on the god call's reply");
        // The quotation marks make this match the whole name; without them "DemiGodMe" would match
        // as well.
        Assert.Contains(game.Server.Journal.Entries("api/batch"), e => e.Body.Contains("\"GodMe\""));
        Assert.DoesNotContain(game.Server.Journal.Entries("api/batch"), e => e.Body.Contains("DemiGodMe"));
    }

    [Fact]
    public void ATestCardTheServerRefusesAnOrdinaryAccountLeavesTheBenchAsItWas()
    {
        // The developer's build meets a server that holds the device for an ordinary one, so the
        // button works and the refusal comes from the server.
        using var game = Start(developer: true, developerServer: false);
        using var p = new ScenarioDriver("developer-card-refused-");
        p.Errors.Expect("AdminService needs a developer account", "an ordinary account asks for a test card");
        // No server list is set here and no server choice is answered, so the commander comes
        // first.
        LocalServerGame.PickCommander(p.Host);
        LocalServerGame.StepUntilEventsSettled(p.Host);
        // Taken after the start-up's events have settled, and copied as a list of ids so that
        // later changes to the bench don't alter it.
        var bench = GameState.Deck!.Bench.Select(c => c.GetKethruneEntityId()).ToList();

        var popup = OpenDeveloperSettings(p);
        Press(p, popup, "OnCard3Pressed");
        // Granted on the device at once; the grant rides the next batch, which may already be back.
        var granted = Assert.Single(ServiceLocator.Popups!.OpenPopups.OfType<OKPopupBehavior>(), o => o.TitleText == "Card Granted");
        Assert.Equal("A Circle Sentinel was added to your library", granted.BodyText);

        // The server refuses it, the device takes the card back and says why on screen.
        p.Until(() => p.Texts().Any(t => t.Contains("needs a developer account")), "the refusal on screen");
        // The refusal's text may show before all events are done; the bench is compared only after
        // they are.
        LocalServerGame.StepUntilEventsSettled(p.Host);
        p.Wait(0.6f);
        Assert.Contains(p.Texts(), t => t.Contains("needs a developer account"));
        Assert.Empty(p.RawKeys());
        p.Shot("refused");
        Assert.Contains(game.Server.RecentWarnings(), w => w.Contains("createTestCard") && w.Contains("not a developer account"));
        // Shows that the grant was really sent. An unchanged bench would otherwise prove nothing
        // about the refusal.
        Assert.Contains(game.Server.Journal.Entries("api/batch"), e => e.Body.Contains(DevSettingsCallbacks.TEST_CARD_R3));
        // The order is compared too: taking the card back must leave the other cards in their
        // places.
        Assert.Equal(bench, GameState.Deck.Bench.Select(c => c.GetKethruneEntityId()));
        Assert.DoesNotContain(StoredBench(game), c => (string?)c["template_name"] == DevSettingsCallbacks.TEST_CARD_R3);
        Assert.False(ServiceLocator.MainGame!.IsPanicked);
    }

    /// <summary>The ritual hall, as its door in the town opens it, once its doors are open.</summary>
    private static HeroManagementScene Hall(ScenarioDriver p)
    {
        ServiceLocator.SceneManager!.showScene(HeroManagementScene.NAME);
        // The scene is active before the doors of the loading screen have opened, so both are
        // waited for.
        p.Until(() => ServiceLocator.SceneManager!.getActiveScene() is HeroManagementScene && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, "the ritual hall", 30);
        p.Wait(1f);
        return (HeroManagementScene)ServiceLocator.SceneManager!.getActiveScene()!;
    }

    [Fact]
    public void TheRitualHallsTestHeroButtonPutsALevelOneTestHeroOnTheBenchTheServerKeeps()
    {
        using var game = Start(developer: true);
        DeveloperIdentityPopup.ConfiguredServers = [("Staging", "http://127.0.0.1:9/api/")];
        using var p = new ScenarioDriver("developer-test-hero-");
        KeepDefaultServer(p);
        LocalServerGame.PickCommander(p.Host);
        LocalServerGame.StepUntilEventsSettled(p.Host);
        var hall = Hall(p);
        var button = hall.Elements!.TestHeroButton!;
        // Only a developer's build has this button; the player scenario finds null in the same
        // place.
        Assert.True(button.ActiveInHierarchy);
        Assert.Contains("Test Hero", p.Texts());
        p.Shot("hall");
        p.Tap(button);
        var granted = CardGranted(p);
        Assert.Equal("A Tamsin was added to your library", granted.BodyText);
        var card = Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == HeroManagementSceneElements.TestHeroTemplate);
        Assert.Equal(1, card.GetData()!.LevelUp.currentLevel);
        p.Shot("granted");
        Settled(p, game);
        // Template and id must match on one stored card, which ties the server's copy to the one
        // on the device.
        Assert.Contains(StoredBench(game), c => (string?)c["template_name"] == HeroManagementSceneElements.TestHeroTemplate && (string?)c["id"] == card.GetKethruneEntityId());
        // Checked again after the server's reply, because a refused grant would have been taken
        // back from the bench by now.
        Assert.Contains(GameState.Deck.Bench, c => c.GetEntityTemplateId() == HeroManagementSceneElements.TestHeroTemplate);
        // The button's inert neighbour of the same tool does nothing.
        hall.Elements.OnSpawnHeroButtonClicked();
        // Still a single test hero, so the call above added none.
        Assert.Single(GameState.Deck.Bench, c => c.GetEntityTemplateId() == HeroManagementSceneElements.TestHeroTemplate);
    }

    [Fact]
    public void TheCharacterViewerShowsAFigureThatTheArrowKeysChangeAndItsRootFindsTheStartUpDone()
    {
        using var game = Start(developer: true);
        DeveloperIdentityPopup.ConfiguredServers = [("Staging", "http://127.0.0.1:9/api/")];
        using var p = new ScenarioDriver("developer-character-viewer-");
        KeepDefaultServer(p);
        LocalServerGame.PickCommander(p.Host);
        LocalServerGame.StepUntilEventsSettled(p.Host);
        Press(p, OpenDeveloperSettings(p), "OnCharacterViewer");
        // An active scene isn't enough: its figure may still be missing, and the checks below need
        // it.
        p.Until(() => ServiceLocator.SceneManager!.getActiveScene() is CharacterTestScene { Tester.CharacterObject: not null }, "the character viewer's figure", 30);
        p.Wait(0.5f);
        var scene = (CharacterTestScene)ServiceLocator.SceneManager!.getActiveScene()!;
        var tester = scene.Tester!;
        // An empty Character is read from the tester's name: the commander's template.
        Assert.Equal("e_0001_kethrune_war_h1_1", tester.CurrentCharacter);
        // The tester has filled its empty Character from its object's name, so the two are now
        // equal.
        Assert.Equal(tester.gameObject.Name, tester.Character);
        Assert.Equal("Character", tester.CharacterObject!.Name);
        Assert.Same(tester.gameObject, tester.CharacterObject.Parent);
        Assert.Equal("Card", tester.EntityObject!.Name);
        Assert.Equal(CharacterTester.DefaultAnimation, tester.CurrentAnimation);
        // The scene's controller lists the start-up steps it couldn't find done; an empty list
        // means that it found them all.
        Assert.Empty(scene.Controller!.MissingSteps);
        Assert.NotNull(scene.Controller.HudCamera);
        Assert.NotNull(scene.Controller.GameBoardCamera);
        p.Shot("first");

        // The next template and an expression: rebuilt and replayed.
        p.Press(Key.Right);
        p.Press(Key.Down);
        // Waits for three things together: another template, a figure that exists again and the
        // expression's animation. Any one alone could hold while the change is half done.
        p.Until(() => tester.CurrentCharacter != "e_0001_kethrune_war_h1_1" && tester.CharacterObject != null && tester.CurrentAnimation == "idle", "the next figure", 30);
        p.Wait(0.5f);
        Assert.Contains(tester.CurrentCharacter + "  ·  idle", p.Texts());
        // The old figure must be gone, not left under the tester beside the new one.
        Assert.Single(tester.gameObject.Children, c => c.Name == "Character");
        p.Shot("next");
        p.Tap(scene.HomeButton!);
        p.Until(() => ServiceLocator.SceneManager!.getActiveScene() is TownScene, "the town", 30);
    }

    /// <summary>
    /// Changes only the server's stored wallet and leaves the device's balance alone. The row count
    /// of one also shows that a single account exists, which the missing filter relies on.
    /// </summary>
    private static void SetStoredGems(LocalServerGame game, double gems)
    {
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_premiumgem', " + gems + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// The stored JSON number may come back as an integer or a real, and Convert takes both. If the
    /// wallet has no such entry, the database null throws instead of reading as zero gems.
    /// </summary>
    private static double StoredGems(LocalServerGame game)
    {
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '$.wallet.e_resource_premiumgem') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar());
    }

    [Fact]
    public void TheBountyPopupOpensTheHuntersPackWhichTheServerChargesAndRolls()
    {
        using var game = Start(developer: true);
        DeveloperIdentityPopup.ConfiguredServers = [("Staging", "http://127.0.0.1:9/api/")];
        using var p = new ScenarioDriver("developer-bounty-");
        KeepDefaultServer(p);
        LocalServerGame.PickCommander(p.Host);
        LocalServerGame.StepUntilEventsSettled(p.Host);
        // Set after the start-up's events have settled, so that none of them is still on its way
        // when the balance is written.
        SetStoredGems(game, 1000);
        int bench = GameState.Deck!.Bench.Count;

        // From the developer settings, which close behind it: the pack's heroes and the way to open one.
        Press(p, OpenDeveloperSettings(p), "OnCard1Pressed");
        p.Until(() => ServiceLocator.Popups!.CurrentPopup is BountyEventPopup, "the bounty popup");
        p.Wait(0.6f);
        var popup = (BountyEventPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Null(DevSettingsPopup.Showing(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        Assert.NotNull(popup.cardPackEntity);
        Assert.Contains("Bounty Hunters Pack", p.Texts());
        Assert.Equal(BountyEventPopup.SHOWN_HEROES, popup.gameObject.Children.Count(c => c.Name.StartsWith("Hero", StringComparison.Ordinal)));
        Assert.Empty(p.RawKeys());
        p.Shot("popup");

        // The reveal sends the open call; the server charges the pack's price once and the rolled hero joins the bench.
        p.Tap(popup.CardPackButton!.gameObject);
        p.Until(() => ServiceLocator.Popups!.CurrentPopup is Kethrune.Heroes.Reveal.HeroRevealPopup, "the reveal");
        // The reveal popup can be up before the rolled hero arrives, so the bench itself is waited
        // for.
        p.Until(() => GameState.Deck!.Bench.Count == bench + 1, "the hunter");
        Settled(p, game);
        // The new hero is expected at the end of the bench; the id check below compares this same
        // card with the server's.
        var hero = GameState.Deck!.Bench.Last().GetEntityTemplateId();
        // The roll is random, so one of the four heroes of the pack is accepted.
        Assert.Contains(hero, new[] { "e_3028_olegmarshhuman_wiz_c2_1", "e_3007_runewooddwarf_kni_c1_1", "e_3098_olegmarshtroll_kni_e2_1", "e_3105_havengoblin_arc_e1_1" });
        // 1000 - 200 = 800: the price was taken once, where a second charge would leave 600.
        Assert.Equal(800, StoredGems(game));
        Assert.Equal(800, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        Assert.Contains(StoredBench(game), c => (string?)c["id"] == GameState.Deck.Bench.Last().GetKethruneEntityId());
        p.Wait(1f);
        p.Shot("revealed");
    }

    [Fact]
    public void TheDevelopersPlayVideoShowsAVideoWithTheGamesSoundHeldUntilItEnds()
    {
        using var game = Start(developer: true);
        // Switched on at the server before the game starts, so that the start-up already meets the
        // setting.
        game.Server.LiveSettings.Set("ENABLE_W2E", true);
        DeveloperIdentityPopup.ConfiguredServers = [("Staging", "http://127.0.0.1:9/api/")];
        using var p = new ScenarioDriver("developer-video-");
        KeepDefaultServer(p);
        LocalServerGame.PickCommander(p.Host);
        LocalServerGame.StepUntilEventsSettled(p.Host);
        var provider = Assert.IsType<Kethrune.Shop.LocalVideoAdProvider>(Assert.Single(Kethrune.Shop.VideoAdsManager.Find(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.Providers));
        // Without a video ready the press below would have nothing to show.
        p.Until(() => GameServices.Get<IVideoAds>().IsVideoAvailable(), "a video ready");

        Press(p, OpenDeveloperSettings(p), "PlayVideoAd");
        p.Until(() => provider.Screen != null, "the video");
        p.Wait(0.5f);
        Assert.Null(DevSettingsPopup.Showing(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        // The sound is held as long as the video's screen is there, and must be released once the
        // skip button has closed it.
        Assert.True(p.Host.Sounds.Paused);
        Assert.Empty(p.RawKeys());
        p.Shot("video");
        p.Tap(provider.Screen!.SkipButton!.gameObject);
        p.Until(() => provider.Screen == null, "the video closed");
        Assert.False(p.Host.Sounds.Paused);
    }

    [Fact]
    public void ThePlayerBuildAsksNoServerChoiceAndZSendsNothingEvenOnADeveloperServer()
    {
        // The server still accepts the device as a developer's, so whatever is missing below is
        // kept out by the build.
        using var game = Start(developer: false);
        // A list is configured on purpose: the player's build must not offer it.
        DeveloperIdentityPopup.ConfiguredServers = [("Staging", "http://127.0.0.1:9/api/")];
        using var p = new ScenarioDriver("player-tools-");
        // Covers the operations run by name below, whose refusals are logged as errors.
        p.Errors.Expect("asked for in a player build; refused", "developer operations are asked for by name in the player's build");
        LocalServerGame.PickCommander(p.Host);
        Assert.DoesNotContain(game.Server.Journal.Entries(), e => e.Path.EndsWith("identity"));
        // The layouts themselves are absent, so these popups have nothing to be built from in a
        // player's build.
        Assert.False(ObjectTemplates.Has(DeveloperIdentityPopup.LAYOUT));
        Assert.False(ObjectTemplates.Has(EncounterTestPopup.LAYOUT));
        // The developer-only popups and operations are not there, even when asked for by name.
        Assert.False(ObjectTemplates.Has(BountyEventPopup.LAYOUT));
        Assert.Null(BountyEventPopup.Open());
        // Run by name because there is no button to press; false means that the operation was
        // refused.
        Assert.False(DevSettingsCallbacks.Run(GameContext.Of(GameServices.Registry), "OnCard1Pressed"));
        Assert.False(DevSettingsCallbacks.Run(GameContext.Of(GameServices.Registry), "PlayVideoAd"));
        Assert.False(DevSettingsCallbacks.Run(GameContext.Of(GameServices.Registry), "OnCharacterViewer"));
        Assert.DoesNotContain(ServiceLocator.Popups!.OpenPopups, o => o is BountyEventPopup or DevSettingsPopup);
        // One press more than the two that end the program in the developer's build.
        for (int i = 0; i < 3; i++) p.Press(Key.Z);
        // Lets anything the keys might have sent reach the journal before it is searched.
        LocalServerGame.StepUntilEventsSettled(p.Host);
        Assert.False(p.Host.QuitRequested);
        Assert.DoesNotContain(game.Server.Journal.Entries("api/batch"), e => e.Body.Contains("AdminService"));
        // The test battle is refused at its service too, not only by the missing list popup.
        Assert.False(GameServices.Get<ITestEncounters>().BeginTestEncounter("e_encounter_patrol"));
        // The ritual hall has no test hero for a player.
        var hall = Hall(p);
        // The hall opens for a player as well, but without the button that the developer's build
        // shows there.
        Assert.Null(hall.Elements!.TestHeroButton);
        Assert.DoesNotContain("Test Hero", p.Texts());
    }
}
