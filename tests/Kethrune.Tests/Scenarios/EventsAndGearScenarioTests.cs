using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Events;
using Kethrune.Gear;
using Kethrune.Player;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>The running game against the local server: events at start-up, and equipping with a refusal the player sees.</summary>
public sealed class EventsAndGearScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-eventsgear-", static () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void StartUpJoinsTheRunningEventsAndTheServerRefusesGearTheAccountDoesNotHold()
    {
        using var host = LocalServerGame.StartGame();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);

        // The start-up step waited for the real answer; every listed event the player may join has a record now.
        var events = Assert.IsType<EventsManager>(GameServices.Get<IEventsManager>());
        // The title scene asks again once start-up is done; its answer follows.
        LocalServerGame.StepUntil(host, () => events.HasLoadedEvents, 10);
        Assert.NotEmpty(events.ActiveEvents!);
        var player = GameState.Player!;
        foreach (var listed in events.ActiveEvents!)
        {
            string id = listed.GetEntityTemplateId()!;
            // An event whose run has ended with results is not joined any more.
            bool over = events.GetCurrentEventTimes(id)!["ResultsTime"] > 0;
            Assert.True(over || player.m_events.ContainsKey(id), id + " was not joined");
            Assert.True(events.GetCurrentEventTimes(id)!["End"] > 0);
        }
        Assert.Equal(events.ActiveEvents.Count, events.ActiveEvents.Distinct().Count());
        // A battle reads worn gear and the events' scripts through the game's own source.
        Assert.IsType<GameBattleBoosts>(new BattleEngine().Boosts);

        const string Ring = "e_gear_ring_copper_band";
        Assert.Equal(1, player.GetResourceValue(Ring));
        var ring = ServiceLocator.EntityTemplates!.getEntityTemplateByName(Ring)!.GetComponent<GearComponent>();
        var starters = GameState.Deck!.Bench.Where(c => !c.isCommander()).ToList();
        var first = starters[0].GetComponent<GearContainerComponent>()!;
        var second = starters[1].GetComponent<GearContainerComponent>()!;
        int attackBefore = first.gameObject.GetComponent<StatisticsComponent>()!.CurrentStatValue("Attack");

        Assert.True(first.AttachGearToSlot(ring, null, "LeftRing"));
        Assert.Equal(0, player.GetResourceValue(Ring));
        Assert.Equal(attackBefore + 1, first.gameObject.GetComponent<StatisticsComponent>()!.CurrentStatValue("Attack"));

        // The client lets the same ring go on a second hero; the server, which knows the account holds none, refuses.
        Assert.True(second.AttachGearToSlot(ring, null, "LeftRing"));
        LocalServerGame.StepUntil(host, () => PopupManager.Instance.GetShownPopup<OKPopupBehavior>() != null, 20);
        var popup = PopupManager.Instance.GetShownPopup<OKPopupBehavior>()!;
        // The server names the ring by its id; the player reads its name.
        Assert.Equal("You do not own Copper Band", popup.BodyText);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }
}
