/*
 * Builds the bounty HUD on a bare board object and drives it through its button and through
 * published game events. PlayerTestState supplies the host, the player and the event package, so
 * Hud() can look its event up by Id. One test follows the gem counter to the shop, the other
 * follows SquadFell and SquadRevived to the grey on the sprites.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Events.Runs;
using Kethrune.Shell;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Events.Runs;

/// <summary>The bounty HUD's gems and its grey while the squad lies fallen.</summary>
public sealed class BountyHudTests : IDisposable
{
    private const string Id = "e_events_hunt_t";
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_hunt_t", "tags": ["worldEvents"], "components": {"Events": {"eventType": "bounty", "locPrefix": "e_events_hunt_t", "eventCurrency": "e_resource_coin", "startDate": "2026-01-05T00:00:00Z", "durationHours": 72}}}""");
    /// <summary>
    /// CAN_BUY_PREMIUMGEMS is static and one test switches it off, so its value is kept here and
    /// put back in Dispose for later tests.
    /// </summary>
    private readonly bool _couldBuy = GameConstants.CAN_BUY_PREMIUMGEMS;

    public void Dispose()
    {
        GameConstants.CAN_BUY_PREMIUMGEMS = _couldBuy;
        _s.Dispose();
    }

    private BountyHUDBehaviorScript Hud()
    {
        var game = GameContext.Of(GameServices.Registry);
        var board = new GameObject(_s.Host, "Board");
        return BountyHUDBehaviorScript.SetupHud(game, board, Id, EventPackages.Of(game, Id)!);
    }

    [Fact]
    public void TheGemsShowThePlayersCountAndATapOpensTheTreasuresOnlyWhereGemsAreSold()
    {
        var shop = FakeShop.Installed();
        _s.Player.GrantResource(BountyHUDBehaviorScript.PremiumGem, 1234);
        var hud = Hud();
        Assert.Same(hud.PremiumCurrency, hud.GetHudElement(BountyHUDBehaviorScript.PremiumGem));
        Assert.Equal(1234d.ToString("N0", LocalFormat.Current), hud.PremiumCurrency!.Value!.text);
        hud.PremiumCurrency.GetComponent<GameButton>()!.InvokeConfiguredAction();
        Assert.Equal(["Treasures"], shop.OpenedTabs);
        GameConstants.CAN_BUY_PREMIUMGEMS = false;
        // With gems not for sale the same handler opens nothing, so the list still holds the one
        // tab from the tap above.
        hud.OnPremiumCurrencyClicked();
        Assert.Single(shop.OpenedTabs);
    }

    [Fact]
    public void AFallenSquadGreysTheExitAndTheCountersUntilItIsBroughtBack()
    {
        var hud = Hud();
        var events = GameServices.State<GameEvents>();
        // A local function, so each check looks the sprites up again and reads their present
        // state.
        IEnumerable<SpriteDrawable> Greyed() => new[] { hud.ExitBubble!.GetComponent<SpriteDrawable>()!, hud.PremiumCurrency!.gameObject.Find("Icon")!.GetComponent<SpriteDrawable>()!,
            hud.EventCurrency!.gameObject.Find("Icon")!.GetComponent<SpriteDrawable>()! };
        Assert.All(Greyed(), s => Assert.False(s.IsGrayedOut()));
        events.Publish(new SquadFell());
        Assert.True(hud.GrayedOut);
        Assert.All(Greyed(), s => Assert.True(s.IsGrayedOut()));
        events.Publish(new SquadRevived());
        Assert.All(Greyed(), s => Assert.False(s.IsGrayedOut()));
        // A HUD gone hears no more.
        hud.gameObject.Destroy();
        // The step lets the host carry out the destruction before the next event is published.
        // GrayedOut was false after the revival, so a HUD still listening would turn it true.
        _s.Host.Step();
        events.Publish(new SquadFell());
        Assert.False(hud.GrayedOut);
    }
}
