/*
 * Starts the game on a headless backend against the local server, donates a bench hero without a
 * guild and steps until the refusal shows as a popup. The hero must then be back on the bench and
 * alive.
 */
using Kethrune.Core;
using Kethrune.Guild;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Heroes.Rituals;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Heroes;

/// <summary>A guild donation through the running program against the local server, which keeps no guilds.</summary>
public sealed class DonationRefusalScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-donate-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ADonationWithoutAGuildIsRefusedAndThePlayerIsToldWhy()
    {
        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        // Registered before the donation, so the error is already expected when the refusal logs
        // it.
        LoggedErrors.Of(host)!.Expect("You are not in a guild: no heroes were donated", "a player without a guild donates");
        LocalServerGame.StepUntilCommanderSelection(host);
        var deck = GameState.Deck!;
        var card = deck.Bench[0];
        deck.DonateCards(GameContext.Of(GameServices.Registry), [card]);
        // The popup appears only as the host steps, so it is polled; the length pattern also keeps
        // a null body away from Contains.
        LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior { BodyText.Length: > 0 } p && p.BodyText.Contains("not in a guild"), 15);
        // The refused donation gives the hero back at once.
        Assert.Contains(card, deck.Bench);
        Assert.True(card.IsAlive);
    }
}
