using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Events.Screens;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Events.Screens;

/// <summary>An event button's title by the event's kind and its time text from the player's record of the event.</summary>
public sealed class EventsButtonTests : IDisposable
{
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_t_horde", "components": {"Events": {"eventType": "horde", "locPrefix": "e_events_t_horde"}}}""",
        """{"name": "e_events_t_vault", "components": {"Events": {"eventType": "mission", "locPrefix": "e_events_t_vault"}}}""");

    public void Dispose() => _s.Dispose();

    [Fact]
    public void AHordeEventTakesTheHordeTitleAndAnotherKindWithoutItsOwnTitleKeepsItsName()
    {
        Assert.Equal(QZ.HasKey("e_events_horde1_button_title", "Events") ? "e_events_horde1_button_title" : "e_events_t_horde",
            EventsButton.TitleKey(GameContext.Of(Kethrune.Core.GameServices.Registry), Kethrune.Events.EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_t_horde")!));
        Assert.Equal("e_events_t_vault", EventsButton.TitleKey(GameContext.Of(Kethrune.Core.GameServices.Registry), Kethrune.Events.EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_t_vault")!));
    }

    [Theory]
    // the player's record of the event, the time text
    [InlineData("""{"status": "over"}""", "ended")]
    [InlineData("""{"status": "active"}""", "")]  // not among the active events: no end, so no time
    [InlineData(null, "")]
    public void TheTimeTextFollowsThePlayersRecord(string? record, string expected)
    {
        _s.NewPlayer(record == null ? "{}" : """{"events": {"e_events_t_vault": """ + record + "}}");
        string text = GeneralEventInterior.TimeLeftText(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_t_vault");
        Assert.Equal(expected == "ended" ? QZ.Loc("motd_ended") : expected, text);
    }
}
