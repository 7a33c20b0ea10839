using Kethrune.Content;
using Kethrune.App;
using Kethrune.Contracts;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.Tests.Player;
using Kethrune.Tests.UI.Widgets;
using Kethrune.Town;

namespace Kethrune.Tests.Town;

/// <summary>The town's watch-to-earn button and offer badge, against stand-in video and offer services.</summary>
public sealed class TownElementsTests : IDisposable
{
    /// <summary>
    /// Both answers start out true and can be switched during a test, so one condition can fail at
    /// a time. The fixed count of 2 watches comes back as the suffix of the no-video sample.
    /// </summary>
    private sealed class Videos : NoVideoAds
    {
        public bool Eligible = true, Available = true;
        public int Opened;
        public override bool IsEligibleForWatchToEarn() => Eligible;
        public override bool IsVideoAvailable() => Available;
        public override int WatchesThisPeriod => 2;
        public override void OpenWatchToEarn(GameObject owner) => Opened++;
    }

    private sealed class Offers : NoOffers
    {
        /// <summary>
        /// Keyed by offer location; a location without an entry yields null, which stands for no
        /// offer there.
        /// </summary>
        public readonly Dictionary<string, string> At = new();
        public readonly HashSet<string> AutoPopup = new();
        public readonly List<string> Opened = new();
        public override string? HighestPriorityVisibleOffer(string location) => At.GetValueOrDefault(location);
        public override bool AutoPopupPasses(string offerId) => AutoPopup.Contains(offerId);
        public override void OpenOffer(string offerId) => Opened.Add(offerId);
    }

    private readonly PlayerTestState _s = new();
    private readonly Videos _videos = new();
    private readonly Offers _offers = new();
    private readonly RecordingAnalytics _stats;
    private readonly TownElementsBehavior _town;

    public TownElementsTests()
    {
        GameModules.Context.ApplyToRootScene(_s.Host);
        GameServices.Register<IVideoAds>(_videos);
        GameServices.Register<IOffers>(_offers);
        _stats = RecordingAnalytics.Install();
        _town = new GameObject(_s.Host, "TownElements").AddComponent(new TownElementsBehavior(Kethrune.Shell.GameContext.Of(_s.Host)));
        _town.Build();
    }

    public void Dispose() => _s.Dispose();

    private bool W2EShown => _town.WatchToEarnButton!.gameObject.ActiveSelf;

    [Fact]
    public void TheWatchToEarnButtonIsCountedOncePerShowingAndNeverBesideTheDailyBonus()
    {
        _town.checkForWatchToEarn();
        Assert.True(W2EShown);
        _town.checkForWatchToEarn();
        // Passes when exactly one sample equals this text, whatever else was recorded, so the
        // second check, made while the button is already up, must not add another.
        Assert.Single(_stats.Samples, "W2E.HUD.Present:");

        // Leaving the town with it shown counts an ignore once.
        _town.checkIfWatchToEarnIgnored();
        _town.checkIfWatchToEarnIgnored();
        Assert.Single(_stats.Samples, "W2E.HUD.Ignore:");

        // With the daily bonus button up, it stays hidden whatever the videos say.
        _town.DailyBonusVisible = true;
        // The videos are still eligible and available here, so only the daily bonus flag can
        // account for the hidden button.
        _town.checkForWatchToEarn();
        Assert.False(W2EShown);
        _town.DailyBonusVisible = false;

        // No video: hidden and counted with the period's watches.
        _videos.Available = false;
        _town.checkForWatchToEarn();
        Assert.False(W2EShown);
        Assert.Contains("W2E.HUD.NoVideoAvailable:2", _stats.Samples);
        // The case above had an eligible player without a video; this one swaps the two, which
        // shows that either condition alone is enough to hide the button.
        _videos.Eligible = false;
        _videos.Available = true;
        _town.checkForWatchToEarn();
        Assert.False(W2EShown);
    }

    /// <summary>
    /// Only the herald and the join-request answer vary; the other members return fixed values to
    /// complete the interface. Both are set at construction, so a test changes the guild's state by
    /// assigning a new instance and checking again.
    /// </summary>
    private sealed class FakeGuild(string herald, bool requests) : IGuild
    {
        public int Level => 1;
        public int RosterCount => 1;
        public double GetResourceValue(string resourceId) => 0;
        public double GetCounterValue(string name) => 0;
        public bool HasAccessToMap(string mapId) => false;
        public void GrantResource(string resourceId, double amount) { }
        public double GetLBCurrency(string resourceId) => 0;
        public IReadOnlyList<object> ActiveRelics => [];
        public IReadOnlyList<StatBuff> RelicBuffs => [];
        public void ApplyServerUpdates(Dictionary<string, object?> updates) { }
        public string BannerHerald => herald;
        public bool HasJoinRequestsToAnswer => requests;
    }

    [Fact]
    public void TheGuildButtonCarriesTheGuildsBannerAndAnOfficersJoinRequestBadge()
    {
        _town.checkForIconBadges();
        Assert.Null(_town.GuildHeraldIcon);
        Assert.False(_town.GuildsButtonBadge!.ActiveSelf);

        _s.Player.Guild = new FakeGuild("Dragon1", requests: true);
        _town.checkForIconBadges();
        // The sprite name is the herald with "GuildBanner_" in front: "Dragon1" gives
        // "GuildBanner_Dragon1".
        Assert.Equal("GuildBanner_Dragon1", _town.GuildHeraldIcon!.GetComponent<SpriteRenderer>()!.SpriteName);
        Assert.Same(_town.GuildsButton, _town.GuildHeraldIcon.Parent);
        Assert.True(_town.GuildsButtonBadge.ActiveSelf);

        // Answered, or a banner the art lacks: no badge, no banner; leaving the guild takes the banner down.
        _s.Player.Guild = new FakeGuild("NoSuchBanner", requests: false);
        _town.checkForIconBadges();
        Assert.Null(_town.GuildHeraldIcon);
        Assert.False(_town.GuildsButtonBadge.ActiveSelf);
        // A banner has to be up again before the guild is left; otherwise the null at the end
        // would only repeat the missing-art case and prove no removal.
        _s.Player.Guild = new FakeGuild("Cat1", requests: false);
        _town.checkForIconBadges();
        Assert.NotNull(_town.GuildHeraldIcon);
        _s.Player.Guild = null;
        _town.checkForIconBadges();
        Assert.Null(_town.GuildHeraldIcon);
    }

    [Fact]
    public void TheOfferBadgeFollowsTheTownsOfferAndTheAutomaticOfferWaitsForTheFirstTimeFlow()
    {
        Assert.False(_town.LtoTownBadge!.gameObject.ActiveSelf);
        // The badge and the automatic popup look under different locations, so this entry feeds
        // the badge alone, and a click opens the offer found here.
        _offers.At[TownElementsBehavior.OFFER_HUD_LOCATION] = "e_lto_starter";
        _town.CheckForLtoTownBadge();
        Assert.True(_town.LtoTownBadge.gameObject.ActiveSelf);
        _town.OnLtoTownBadgeClicked();
        Assert.Equal(new[] { "e_lto_starter" }, _offers.Opened);

        // Three conditions are met one after another: an offer at the popup location, the
        // first-time counter, and the offer's place in AutoPopup. The call returns true only once
        // all three hold.
        _offers.At[TownElementsBehavior.OFFER_POPUP_LOCATION] = "e_lto_popup";
        Assert.False(_town.CheckForLtoPopup()); // first-time flow not done
        _s.Player.SetCounterValue("e_map_m1_d2_complete", 1);
        Assert.False(_town.CheckForLtoPopup()); // no passing "AutoPopup" set
        _offers.AutoPopup.Add("e_lto_popup");
        Assert.True(_town.CheckForLtoPopup());
        // The last entry is read because the badge click has already put "e_lto_starter" at the
        // front of the list.
        Assert.Equal("e_lto_popup", _offers.Opened[^1]);
    }
}

/// <summary>The town's developer keys: they answer in a developer build only.</summary>
public sealed class TownDeveloperKeysTests : IDisposable
{
    private readonly PlayerTestState _s = new();

    /// <summary>
    /// The developer flag, the time scale and the deck are static and outlive the test instance, so
    /// they are put back by hand or the next test would inherit them.
    /// </summary>
    public void Dispose()
    {
        DeveloperBuild.IsDeveloperBuild = false;
        Time.timeScale = 1;
        GameState.Deck = null;
        _s.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F1SlowsTheGameAndGMakesATestHeroOnlyInADeveloperBuild(bool developer)
    {
        DeveloperBuild.IsDeveloperBuild = developer;
        GameModules.Context.ApplyToRootScene(_s.Host);
        // The hero made by the G key is looked for on this deck's bench, so the deck must be in
        // place before the key is pressed.
        GameState.Deck = new GameObject(_s.Host, "Deck").AddComponent<Deck>();
        var town = new GameObject(_s.Host, "TownElements").AddComponent(new TownElementsBehavior(Kethrune.Shell.GameContext.Of(_s.Host)));
        town.ETToGenerate = "e_hero_test_warden";
        var backend = (HeadlessBackend)_s.Host.Backend;
        backend.PressKey(Key.F1);
        // A key press takes effect while the host steps, so a few steps are run before the result
        // is read.
        for (int i = 0; i < 3; i++) _s.Host.Step();
        Assert.Equal(developer ? TownElementsBehavior.DEBUG_TIME_SCALE : 1f, Time.timeScale);
        backend.PressKey(Key.G);
        for (int i = 0; i < 3; i++) _s.Host.Step();
        // Both builds get the same key presses; the player build must end with an empty bench and,
        // below, no grant sent.
        Assert.Equal(developer ? new[] { "e_hero_test_warden" } : [], GameState.Deck.Bench.Select(c => c.GetEntityTemplateId()));
        // Told to the server as the developer's card grant.
        Assert.Equal(developer ? 1 : 0, _s.Sent.Count(t => t is AdminCreateTestCardTransaction));
    }
}

/// <summary>The town's event buttons: one per running event whose promotional package has loaded.</summary>
public sealed class TownEventButtonTests : IDisposable
{
    /// <summary>
    /// Only the map type differs between runs; the name stays null and the loot collections stay
    /// empty.
    /// </summary>
    private sealed class Run(string type) : IMapRun
    {
        public string? MissionName => null;
        public List<TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
        public string? MapType => type;
    }

    private readonly PlayerTestState _s = new();
    private readonly TownElementsBehavior _town;

    public TownEventButtonTests()
    {
        GameModules.Context.ApplyToRootScene(_s.Host);
        // The player with two active events is loaded before the town is created, so Build already
        // sees this player.
        _s.NewPlayer("""{"events": {"e_event_frostfair": {"status": "active"}, "e_event_emberhunt": {"status": "active"}}}""");
        _town = new GameObject(_s.Host, "TownElements").AddComponent(new TownElementsBehavior(Kethrune.Shell.GameContext.Of(_s.Host)));
        _town.Build();
    }

    public void Dispose() => _s.Dispose();

    private bool[] Shown() => _town.EventButtons.Select(b => b.gameObject.ActiveSelf).ToArray();

    [Fact]
    public void AButtonWithoutItsPackageStaysHiddenTheOfferBadgeKeepsItsPlaceBelowAndARunOfAnotherKindHidesThemAll()
    {
        // Packages are assigned by the order this call returns, not by the order in the JSON, so
        // that index 0 means the same event for the package and for the button.
        var events = _s.Player.GetActiveEvents();
        Assert.Equal(2, events.Count);
        var promos = GameState.CrossSceneState.EventPromoBundles;
        promos[events[0]] = new Kethrune.Content.Delivery.CompositeBundle("Promo-A") { Loaded = true };
        promos[events[1]] = new Kethrune.Content.Delivery.CompositeBundle("Promo-B"); // still loading
        _town.DisplayEventButton();
        Assert.Equal(new[] { true, false }, Shown());
        Assert.Equal(events[0], _town.EventButtonIds[0]);
        Assert.True(_town.LtoTownBadgeAnchor!.ActiveSelf);

        // Flipping the flag on the bundle is not enough for the assertion; the buttons are brought
        // up to date by calling DisplayEventButton again.
        promos[events[1]].Loaded = true;
        _town.DisplayEventButton();
        Assert.Equal(new[] { true, true }, Shown());
        // Both events and the offer: the badge under the lowest button, clear of it.
        Assert.True(_town.LtoTownBadgeAnchor.ActiveSelf);
        var lowest = _town.EventButtons[^1].gameObject.Transform.LocalPosition;
        var badge = _town.LtoTownBadgeAnchor.Transform.LocalPosition;
        // Y grows upwards, so the badge lies below when its Y is smaller. With the lowest button
        // at 100, the badge may sit at 44 or lower, in the same column.
        Assert.Equal(lowest.X, badge.X);
        Assert.True(lowest.Y - badge.Y >= 56, "the badge overlaps the last event button");

        // Both packages stay loaded, so the run's type alone hides the buttons, and a "classic"
        // run brings them back without loading anything again.
        _s.Player.CurrentMap = new Run("freeroam");
        _town.DisplayEventButton();
        Assert.Equal(new[] { false, false }, Shown());
        _s.Player.CurrentMap = new Run("classic");
        _town.DisplayEventButton();
        Assert.Equal(new[] { true, true }, Shown());
    }
}
