/*
 * Checks the HUD against a test player's wallet, from the service that shows it down to the text
 * of its counters. The constructor prepares the stage and the English texts first, because the
 * expected lines are localized. ShowHud then fetches the HUD through GameServices, and the tests
 * change resources and step frames until the counters have caught up. Time has two sources here:
 * Advance moves the server clock, while Step runs frames for animations and the periodic refresh.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class HudTests : IDisposable
{
    private readonly PlayerTestState _s = new();
    public HudTests()
    {
        ShowcaseCatalog.PrepareHost(_s.Host);
        Kethrune.Engine.Showcase.Stage(_s.Host);
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        GameConstants.LOCALIZATION_LOADED = true;
        // These flags are static and outlive a test. One test below turns this one off, so it is
        // set again for each new instance.
        GameConstants.CAN_BUY_PREMIUMGEMS = true;
    }

    public void Dispose() => _s.Dispose();

    private Kethrune.Player.Player P => _s.Player;

    /// <summary>The HUD as the game shows it: through the HUD service the start-up registers.</summary>
    private HUDBehaviorScript ShowHud()
    {
        var service = GameServices.Get<IHud>();
        Assert.IsType<GameHud>(service);
        service.SetEnabled(true);
        var hud = ((GameHud)service).Hud!;
        Assert.True(hud.HUDEnabled);
        // Two frames let the counters take their first values before a test reads them.
        Step(2);
        return hud;
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _s.Host.Step();
    }

    private static string Shown(CurrencyHUDElementBehavior? e) => e!.TextMesh!.Text;

    [Fact]
    public void TheCountersFollowTheWalletThroughAGrantASpendAndARegenerationTick()
    {
        var hud = ShowHud();
        Assert.Equal("100", Shown(hud.Gold));
        Assert.Equal("5", Shown(hud.Energy));
        Assert.Equal("Max: 1,000", hud.Goldcap!.CapText!.Text);

        // A grant counts up over a second (a change of 10 or more), without waiting for the periodic refresh.
        P.GrantResource(ResourceComponent.RESOURCE_COINS, 250);
        Step(1);
        Assert.True(hud.Gold!.IsAnimating);
        Assert.NotEqual("350", Shown(hud.Gold));
        // With the step above this makes 63 frames, a little over the second the count takes; 100
        // + 250 = 350.
        Step(62);
        Assert.Equal("350", Shown(hud.Gold));

        // Spending energy from full shows at once and starts the regeneration clock.
        Assert.True(P.ExpendRegenResource(ResourceComponent.RESOURCE_ENERGY, 2));
        // Read without a step in between, so the spend itself must have updated the text: 5 - 2 =
        // 3.
        Assert.Equal("3", Shown(hud.Energy));
        Assert.Equal("More energy in 10:00", hud.Energy!.MoreEnergyInTextMesh!.Text);

        // Ten minutes on the clock bring one unit; the HUD's refresh counts it in.
        _s.Advance(600_000 + 5);
        Step(40);
        Assert.Equal("4", Shown(hud.Energy));
        Assert.Equal(4, P.GetResourceValue(ResourceComponent.RESOURCE_ENERGY));
    }

    [Fact]
    public void AReplacedPlayerIsFollowedAndTheOldWalletNoLonger()
    {
        var hud = ShowHud();
        // P reads the current player on each call, so the old one is kept in a local before it is
        // replaced.
        var old = P;
        var fresh = _s.NewPlayer(null);
        fresh._setResourceRaw(ResourceComponent.RESOURCE_GEMS, 42);
        Step(2);
        Assert.Equal("42", Shown(hud.PremiumCurrency));
        // Changing the old wallet must leave the 42 alone; a subscription left behind would show
        // 7.
        old._setResourceRaw(ResourceComponent.RESOURCE_GEMS, 7);
        Step(2);
        Assert.Equal("42", Shown(hud.PremiumCurrency));
    }

    [Fact]
    public void CountingFollowsTheChangesSizeAndTheBarStopsShortOfFullBelowTheMaximum()
    {
        var hud = ShowHud();
        var gold = hud.Gold!;
        P._setResourceRaw(ResourceComponent.RESOURCE_COINS, 900);
        Step(70);
        Assert.Equal(900, gold.CurrentlyDisplayedFill);

        // The first value an element gets is shown at once; the same value again does nothing.
        var fresh = new GameObject(_s.Host, "Fresh").AddComponent<CurrencyHUDElementBehavior>();
        fresh.SetCurrentValue(500, true);
        Assert.Equal(500, fresh.CurrentlyDisplayedValue);
        Assert.False(fresh.IsAnimating);
        // A small change takes a tenth of a second per unit: 3 units need 0.3 seconds, so the
        // count is still running at 0.29 and done at 0.31.
        fresh.SetCurrentValue(503, true);
        fresh.Advance(0.29f);
        Assert.True(fresh.IsAnimating);
        fresh.Advance(0.02f);
        Assert.False(fresh.IsAnimating);
        Assert.Equal(503, fresh.CurrentlyDisplayedValue);
        fresh.SetCurrentValue(503, true);
        Assert.False(fresh.IsAnimating);

        gold.SetCurrentValue(990, true);
        gold.Advance(0.5f);
        Assert.InRange(gold.CurrentlyDisplayedFill, 900, 950);
        gold.Advance(0.6f);
        Assert.Equal(990, gold.CurrentlyDisplayedValue);
        // The number reaches 990, but the bar is held at 950, 95% of the maximum of 1,000, so it
        // does not look full too early.
        Assert.Equal(950, gold.CurrentlyDisplayedFill);
        gold.SetCurrentValue(990);
        // Set without animation, the fill takes the value itself and is not held at 950.
        gold.SetCurrentValue(991);
        Assert.Equal(991, gold.CurrentlyDisplayedFill);

        // A maximum of 0 shows an empty bar instead of dividing by it.
        gold.MaxValue = 0;
        gold.UpdateFill();
        Assert.Equal(0, gold.CurrencyFill!.ClipRect.Width);
    }

    /// <summary>
    /// The map name is what matters here; the other members are the empty minimum the interface
    /// asks for.
    /// </summary>
    private sealed class TutorialMap : IMapRun
    {
        public string? MissionName => null;
        public List<TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
        public string? MapName => HUDBehaviorScript.FtueMap;
    }

    [Fact]
    public void OnTheTutorialMapTheEnergyAndThePlusSignAreHidden()
    {
        var hud = ShowHud();
        Assert.True(hud.Energy!.gameObject.ActiveSelf);
        Assert.True(hud.PlusButton!.ActiveSelf);
        P.CurrentMap = new TutorialMap();
        // Setting the same value again makes the HUD decide afresh what to show, as changing the
        // map alone is not relied on to do it.
        hud.HUDEnabled = true;
        Assert.False(hud.Energy.gameObject.ActiveSelf);
        Assert.False(hud.PlusButton.ActiveSelf);
        P.CurrentMap = null;
        GameConstants.CAN_BUY_PREMIUMGEMS = false;
        // Off the tutorial map the energy returns, but the plus sign also depends on
        // CAN_BUY_PREMIUMGEMS and stays hidden.
        hud.HUDEnabled = true;
        Assert.True(hud.Energy.gameObject.ActiveSelf);
        Assert.False(hud.PlusButton.ActiveSelf);
    }

    [Fact]
    public void TheEnergyLineCountsDownToTheNextUnitAndHidesAtTheMaximum()
    {
        var hud = ShowHud();
        var energy = hud.Energy!;
        Assert.False(energy.MoreEnergyInTextMesh!.gameObject.ActiveSelf);
        P._setResourceRaw(ResourceComponent.RESOURCE_ENERGY, 2);
        // The ticker holds when the current unit began. Starting it 538,500 ms ago leaves 61,500
        // of the 600,000, and the half second is cut: 1:01.
        P.Tickers[ResourceComponent.RESOURCE_ENERGY] = _s.Now - (600_000 - 61_500);
        hud.SyncImmediate();
        Assert.Equal("1:01", energy.TimeText);
        Assert.True(energy.MoreEnergyInTextMesh.gameObject.ActiveSelf);
        // Each refresh reads the server clock again; between them the line counts down on the game clock.
        _s.Advance(2_000);
        Step(31);
        // 61.5 - 2 = 59.5 seconds on the server clock, again cut down.
        Assert.Equal("0:59", energy.TimeText);
        Assert.Equal("More energy in 0:59", energy.MoreEnergyInTextMesh.Text);
        Assert.Equal("Max: 12,345", hud.Goldcap!.CapLine(12_345));
    }
}
