/*
 * Runs the real game against a local server and checks that what a feature call did is still there
 * in a second run. Both tests follow the same path: start a host, pick a commander through the
 * transaction channel, make the call, step the host until a condition holds, then restart on the
 * same server and compare. Values to be compared across the restart live in locals outside the
 * using blocks, because each block disposes its host.
 */
using Kethrune.Accounts;
using Kethrune.Content;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Heroes;
using Kethrune.Net;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>Feature calls of the running game against the local server: a saved line-up, and a purchase it refuses.</summary>
public sealed class ServerCallScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-calls-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private void Restart() => _game.NextRun();

    /// <summary>
    /// A batch moves through stages, so an empty queue alone could mean the write is still in the
    /// current batch or on its way to the server. All three checks must pass before a restart can
    /// be expected to read the write back.
    /// </summary>
    private static bool WriteChannelIdle()
    {
        var channel = ServiceLocator.TransactionManager!;
        return channel.Queued.Count == 0 && channel.CurrentBatch.Count == 0 && !channel.RequestInFlight;
    }

    /// <summary>
    /// Leaves the host with a commander confirmed by the server: the wait ends only when the
    /// success callback has run, so a refused pick fails here and not in a later assertion.
    /// </summary>
    private static void PickCommander(Kethrune.Engine.EngineHost host)
    {
        LocalServerGame.StepUntilCommanderSelection(host);
        var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!;
        bool picked = false;
        pick.SuccessCallback = _ => picked = true;
        ServiceLocator.TransactionManager!.addTransaction(pick);
        LocalServerGame.StepUntil(host, () => picked, 10);
    }

    [Fact]
    public void ALineUpSavedInTheGameIsTheSquadAfterARestart()
    {
        string commander, hero;
        using (var host = LocalServerGame.StartGame())
        {
            PickCommander(host);
            var deck = GameState.Deck!;
            commander = deck.PrimaryCommander!.GetKethruneEntityId()!;
            hero = deck.Bench[0].GetKethruneEntityId()!;
            var formation = ServiceLocator.EntityTemplates!.getEntityTemplateByName("e_squad_configuration_tier_4")!.GetComponent<SquadConfigurationComponent>();
            // Slots 0 and 2 leave a gap at 1, so the check after the restart shows that slot
            // numbers are stored as given, not closed up to 0 and 1.
            deck.persistSquadConfiguration(formation, new Dictionary<string, int> { [commander] = 0, [hero] = 2 });
            // No callback is passed with the line-up, so the idle channel is the sign that it has
            // been sent.
            LocalServerGame.StepUntil(host, WriteChannelIdle, 10);
            Assert.Equal(0, PopupManager.Instance.Count);
        }

        Restart();
        using (var host = LocalServerGame.StartGame())
        {
            // Two cards are the commander plus the benched hero; a squad holding the commander
            // alone keeps the wait going.
            LocalServerGame.StepUntil(host, () => GameState.Deck?.Squad.Cards.Count == 2 && GameBootstrap.ActiveSceneName != null, 30);
            var squad = GameState.Deck!.Squad;
            Assert.Equal([commander, hero], squad.Cards.Select(c => c.GetKethruneEntityId()));
            Assert.Equal([0, 2], squad.Slots.Select(s => s.SlotIndex));
            Assert.Equal("e_squad_configuration_tier_4", squad.SquadConfigurationEntityId);
            Assert.DoesNotContain(GameState.Deck.Bench, c => c.GetKethruneEntityId() == hero);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }

    [Fact]
    public void APackTheWalletCannotPayIsRefusedShownAndLogged_AndNoWalletChanges()
    {
        double gems;
        using (var host = LocalServerGame.StartGame())
        {
            LoggedErrors.Of(host)!.Expect("Not enough e_resource_premiumgem for e_card_pack_premium_multi", "a pack dearer than the wallet is asked for");
            PickCommander(host);
            using var log = new GameLogCapture();
            var player = GameState.Player!;
            gems = player.GetResourceValue("e_resource_premiumgem");
            // Taken before the call, so that a refused pack can be shown to have added no hero.
            int cards = GameState.Deck!.Bench.Count;
            // The reveal charges the price on the device first, as the shop does.
            player.GrantResource("e_resource_premiumgem", -gems);
            // The wallet stands at zero here, and ChargedOnDevice carries the amount taken; the
            // refusal must bring the balance back to exactly that amount.
            var open = new OpenCardPackTransaction(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_card_pack_premium_multi", null)
            {
                ChargedOnDevice = new Dictionary<string, double> { ["e_resource_premiumgem"] = gems },
            };
            bool succeeded = false;
            open.SuccessCallback = _ => succeeded = true;
            open.queue();
            LocalServerGame.StepUntil(host, () => open.FailureCallbackInvoked, 10);

            Assert.False(succeeded);
            Assert.Empty(open.cards);
            Assert.Equal(gems, player.GetResourceValue("e_resource_premiumgem"));
            Assert.Equal(cards, GameState.Deck.Bench.Count);
            Assert.Contains("CardPackService.openCardPack", log.Text);
            Assert.Contains("Not enough e_resource_premiumgem", log.Text);
            // The popup is looked for one frame after the failure callback.
            host.Step();
            var popup = Assert.IsType<OKPopupBehavior>(Assert.Single(PopupManager.Instance.OpenPopups));
            // The log keeps the server's words; the player reads the names the game shows.
            Assert.Contains("Not enough Gems for Champion Pack.", popup.BodyText);
            Assert.DoesNotContain("e_", popup.BodyText, StringComparison.Ordinal);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }

        Restart();
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameState.Player != null && GameBootstrap.ActiveSceneName != null, 30);
            // This balance comes from a fresh start, so it shows the server's wallet was untouched
            // as well as the device's.
            Assert.Equal(gems, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        }
    }
}
