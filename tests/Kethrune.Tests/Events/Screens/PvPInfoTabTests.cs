using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Events.Screens;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Events.Screens;

/// <summary>The arena panel of an event entered with keys: the key count or the wait for the next, and where its go button leads.</summary>
public sealed class PvPInfoTabTests : IDisposable
{
    private const string Event = "e_events_pvp_keyed";
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_pvp_keyed", "components": {"Events": {"eventType": "pvp", "entryType": "key", "linkedMission": "e_mission_pvp_keyed"}}}""",
        """{"name": "e_resource_pvp1_key", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 1, "MaxQuantity": 3, "Regen": true, "RegenDurationSecondsBase": 600, "RegenDurationSecondsMin": 60, "RegenDurationSecondsMax": 3600}}}""");

    public PvPInfoTabTests()
    {
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
    }

    public void Dispose() => _s.Dispose();

    private PvPInfoTab Tab()
    {
        var popup = new GameObject(_s.Host, EventsPopup.NAME).AddComponent(new EventsPopup(GameContext.Of(Kethrune.Core.GameServices.Registry)));
        popup.EventEntityID = Event;
        popup.EventObj = EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), Event);
        var tab = popup.gameObject.AddChild("PvPInfoContainer").AddComponent(new PvPInfoTab(GameContext.Of(Kethrune.Core.GameServices.Registry)));
        tab.ParentPopup = popup;
        tab.Setup();
        return tab;
    }

    private sealed class InTheEventsMap : Kethrune.Player.IMapRun
    {
        public string? MissionName => "e_mission_pvp_keyed";
        public List<Kethrune.Player.TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
    }

    private static string Way(PvPInfoTab tab) => tab.GoButton!.messageName!;

    // One key: its count and a fight; none: the wait for the next and the key's purchase; the key back: its count and a fight again.
    [Fact]
    public void WithoutKeysTheTabWaitsForTheNextAndOffersItsPurchaseUntilOneComesBack()
    {
        _s.Player._setResourceRaw(PvPInfoTab.KEY, 1);
        var tab = Tab();
        Assert.Equal(PvPInfoTab.KEY, tab.ParentPopup!.ItemRequirementEntityId);
        Assert.Equal((true, false, "1", nameof(EventsPopup.OnEnterClicked)), (tab.AvailableContainer!.ActiveSelf, tab.NextKeyContainer!.ActiveSelf, tab.AvailableText!.text, Way(tab)));

        _s.Player._setResourceRaw(PvPInfoTab.KEY, 0);
        tab.Sync();
        Assert.Equal((false, true, nameof(EventsPopup.OnNoConsumeItemClicked)), (tab.AvailableContainer.ActiveSelf, tab.NextKeyContainer.ActiveSelf, Way(tab)));
        Assert.Matches(@"^\d+M( \d+S)?$", tab.NextKeyTime!.text);

        _s.Player._setResourceRaw(PvPInfoTab.KEY, 2);
        tab.Sync();
        Assert.Equal((true, false, "2", nameof(EventsPopup.OnEnterClicked)), (tab.AvailableContainer.ActiveSelf, tab.NextKeyContainer.ActiveSelf, tab.AvailableText.text, Way(tab)));
        // The first showing asked for the rules; the flag keeps a second from asking again.
        Assert.Equal(1, _s.Player.GetFlagValue(Event + GearEventInfoTab.AUTO_POPPED));
    }

    // Standing in the event's own map the go button resumes it, and no key is counted or waited for.
    [Fact]
    public void InTheEventsMapTheGoButtonResumesAndNoKeyShows()
    {
        _s.Player._setResourceRaw(PvPInfoTab.KEY, 0);
        _s.Player.CurrentMap = new InTheEventsMap();
        var tab = Tab();
        tab.Sync();
        Assert.Equal((false, false, false, nameof(EventsPopup.OnGoNowClicked)), (tab.AvailableContainer!.ActiveSelf, tab.NextKeyContainer!.ActiveSelf, tab.ButtonIcon!.ActiveSelf, Way(tab)));
        Assert.Equal(QZ.Loc("arena_resume_button", "General"), tab.ButtonText!.text);
    }
}
