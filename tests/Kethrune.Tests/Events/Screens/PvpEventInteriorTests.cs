using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Events;
using Kethrune.Events.Screens;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Events.Screens;

/// <summary>The arena event page's own lines: the energy left or the time to the next, and the commander-level bonus.</summary>
public sealed class PvpEventInteriorTests : IDisposable
{
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_arena_clash", "components": {"Events": {"eventType": "pvp", "locPrefix": "e_events_arena_clash"}}}""");

    public PvpEventInteriorTests()
    {
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    // energy held, milliseconds to the next, shown as available, the text
    [InlineData(5, 0, true, "5 available")]
    [InlineData(1, 900_000, true, "1 available")]
    [InlineData(2.6, 0, true, "2 available")]            // a part of an energy is not one to fight with
    [InlineData(0, 125_000, false, "2M 5S")]
    [InlineData(0, 59_400, false, "59S")]
    [InlineData(0, 0, false, "0S")]
    [InlineData(-1, -3_000, false, "0S")]                // a wallet below zero or a refill already due never shows a negative time
    public void TheEnergyLineShowsWhatIsLeftOrTheTimeToTheNext(double energy, double msToNext, bool available, string text) =>
        Assert.Equal((available, text), PvpEventInterior.EnergyLine(energy, msToNext));

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    public void TheBonusLineNamesTheCommandersLevel(int level)
    {
        string line = PvpEventInterior.BonusLine(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_arena_clash"), "e_events_arena_clash", level);
        Assert.Equal("Event heroes fight at your commander's level: " + level, line);
    }
}
