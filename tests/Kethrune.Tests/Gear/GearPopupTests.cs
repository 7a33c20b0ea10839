/*
 * Checks which currency the consumable confirmation shows for an item name, and drives the popup
 * through two taps on its OK button in a hosted scene. The opener is a small Behaviour that
 * records each answer, so a repeated callback would show as a second entry. Core steps must run
 * between opening and tapping for the scene to advance.
 */
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Tests.Core;
using Kethrune.Tests.UI;
using Kethrune.UI;

namespace Kethrune.Tests.Gear;

/// <summary>The consumable confirmation: which amount it shows, and its OK that answers once and then closes.</summary>
public sealed class GearPopupTests
{
    /// <summary>
    /// Clears the UI state shared between tests before each case.
    /// </summary>
    public GearPopupTests() => UITestState.Reset();

    [Theory]
    [InlineData("e_consumable_pvpenergypack", "e_resource_pvp_energy")]   // not the energy it contains
    [InlineData("e_consumable_energypack", "e_resource_energy")]
    [InlineData("e_coinpack_emberpack_mix", "e_resource_coin")]          // coins are tested first
    [InlineData("e_resource_emberpack_20", "e_resource_ember")]
    [InlineData("e_resource_xpcrystal_small", "e_resource_xp_crystal")]
    [InlineData("e_resource_minorhealpotion", null)]
    public void TheConfirmationShowsTheAmountTheItemFills(string item, string? currency) =>
        Assert.Equal(currency, ConfirmConsumableUsePopup.CurrencyShownFor(item));

    [Fact]
    public void TheFirstOkAnswersTheOpenerOnceAndTheSecondCloses()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        // The popup answers through a game object and a method name, so Confirmed must exist on
        // the opener; nameof keeps the two in step when it is renamed.
        var opener = new GameObject(core.Host, "Opener").AddComponent<Opener>();
        var rc = new ResourceComponent();
        var popup = ConfirmConsumableUsePopup.Open(rc, "e_consumable_energypack", opener.gameObject, nameof(Opener.Confirmed))!;
        core.Steps(1);
        var ok = popup.gameObject.Find("OkButton")!;
        UITestState.Tap(core, ok);
        // The first tap delivers the answer but leaves the popup open, with its button relabelled.
        Assert.Equal([rc], opener.Got);
        Assert.True(popup.IsAlive);
        Assert.Equal(Kethrune.Core.QZ.Loc("screenname_done_button"), popup.OkButtonText!.text);
        core.Steps(30);
        UITestState.Tap(core, ok);
        Assert.Single(opener.Got);
        Assert.False(popup.IsAlive);
    }

    private sealed class Opener : Behaviour
    {
        public List<ResourceComponent> Got = new();
        public void Confirmed(ResourceComponent rc) => Got.Add(rc);
    }
}
