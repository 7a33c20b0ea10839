/*
 * Runs reward grants from their JSON form to their effect on the player, roster, squad, foes and
 * guild. G parses the text into a Grant, DoGrant applies it under a source name, and the test then
 * reads balances, analytics lines, sent transactions or the log. The constructor registers an
 * empty roster and an analytics recorder and sets coins to zero. Tests that need notifications, a
 * battle view, events or a guild install their own before the grant that looks for them.
 */
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Battle;
using Kethrune.Services;

namespace Kethrune.Tests.Player;

public sealed class GrantTests : IDisposable
{
    /// <summary>
    /// Two extra resource templates for this class: one tagged as an artifact, which triggers the
    /// discovery handling, and a wallet currency for an event to name as its pack currency.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_resource_artifact_map_shard", "tags": ["resource", "artifact"], "components": {"Resource": {"Storage": "inventory"}}}""",
        """{"name": "e_resource_frost_pack", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet"}}}""");
    private readonly FakeRoster _roster = new();
    private readonly List<string> _stats = new();
    private Kethrune.Player.Player P => _s.Player;

    /// <summary>
    /// Writes into the list it is handed, so the test class sees the entries in _stats. Purchases,
    /// user updates and tutorial completion are left out of the log.
    /// </summary>
    private sealed class Stats(List<string> log) : NoAnalytics
    {
        public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) => log.Add(eventName + "|" + kingdom + "|" + phylum);
        public override void CurrencyGiven(string resourceId, int amount) => log.Add("given|" + resourceId + "|" + amount);
        public override void Purchase(string item, string currency, int amount, int quantity) { }
        public override void UserUpdate(IReadOnlyList<KeyValuePair<string, string>> attributes) { }
        public override void TutorialComplete() { }
    }

    /// <summary>
    /// Runs the given action on each reschedule, which lets a test count them.
    /// </summary>
    private sealed class Notifications(Action rescheduled) : NoNotifications
    {
        public override void Reschedule() => rescheduled();
    }

    /// <summary>
    /// Presents the given slots as the foes of a running battle, where capture grants look for
    /// their target.
    /// </summary>
    private sealed class Foes(IReadOnlyList<ISlot> foes) : NoBattleView
    {
        public override IReadOnlyList<ISlot>? FoeSlots() => foes;
    }

    public GrantTests()
    {
        // Field initialisers run before this body, so the test state is already built when these
        // registrations are made.
        GameServices.Register<IDeck>(_roster);
        GameServices.Register<IAnalytics>(new Stats(_stats));
        // With coins at zero, a balance after a grant equals the amount granted.
        P._setResourceRaw("e_resource_coin", 0);
    }

    public void Dispose() => _s.Dispose();

    private static Grant G(string json) => Grant.CreateFromData(PlayerTestState.Obj(json));

    private double Coins => P.GetResourceValue("e_resource_coin");

    /// <summary>
    /// Values in Params win over those beside it, and EntityTemplateId wins over EntityTemplate. A
    /// quantity of 2.5 is cut to 2. The scaling grant gives its 5 despite UpTo 1, and LevelScale
    /// changes nothing while the roster has no commander. Type names are case-sensitive, and the
    /// remaining types, or none at all, leave coins at 0 even though the line names coins.
    /// </summary>
    [Theory]
    [InlineData("""{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 10}, "EntityTemplateId": "e_resource_ember"}""", 10)]
    [InlineData("""{"GrantType": "ResourceGrant", "EntityTemplate": "e_resource_ember", "EntityTemplateId": "e_resource_coin", "Quantity": 7}""", 7)]
    [InlineData("""{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 2.5}""", 2)]
    [InlineData("""{"GrantType": "ScalingResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5, "LevelScale": true, "UpTo": 1}""", 5)]
    [InlineData("""{"GrantType": "resourcegrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}""", 0)]
    [InlineData("""{"GrantType": "EventPackCurrencyGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}""", 0)]
    [InlineData("""{"GrantType": "EventEntryKeyGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}""", 0)]
    [InlineData("""{"GrantType": "LootTableGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}""", 0)]
    [InlineData("""{"GrantType": "AllGuildGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}""", 0)]
    [InlineData("""{"GrantType": "EventRuneGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}""", 0)]
    [InlineData("""{"EntityTemplateId": "e_resource_coin", "Quantity": 5}""", 0)]
    public void FlatAndParamsGrantsAddCoinsOnlyForTheTypesThatGrantThem(string json, double coins)
    {
        G(json).DoGrant("TestGrants");
        Assert.Equal(coins, Coins);
    }

    /// <summary>
    /// UpTo limits the balance after the grant: 90 + 25 stops at 100, so 10 are given, while 40
    /// gets the full 25. A balance already above the ceiling, 120, is not brought down.
    /// </summary>
    [Theory]
    [InlineData(90, 100)]
    [InlineData(100, 100)]
    [InlineData(120, 120)]
    [InlineData(40, 65)]
    public void UpToCutsTheGrantAndAnalyticsCountWhatWasGiven(double owned, double after)
    {
        P._setResourceRaw("e_resource_coin", owned);
        G("""{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 25, "UpTo": 100}""").DoGrant("TestGrants");
        Assert.Equal(after, Coins);
        // The grant event is counted even when the ceiling leaves nothing to give; the "given"
        // line appears only for a positive amount.
        Assert.Contains("Resources.Grant|e_resource_coin|TestGrants", _stats);
        double given = after - owned;
        if (given > 0) Assert.Contains("given|e_resource_coin|" + given, _stats);
        else Assert.DoesNotContain(_stats, l => l.StartsWith("given|", StringComparison.Ordinal));
    }

    [Fact]
    public void LevelScaleMultipliesByTheCommandersLevel()
    {
        // Quantity 5 times level 12 makes 60.
        _roster.PrimaryCommander = FakeRoster.Card(_s, 12);
        G("""{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5, "LevelScale": true}""").DoGrant("TestGrants");
        Assert.Equal(60, Coins);
    }

    [Fact]
    public void RefillsAndCountersAndTickers()
    {
        P._setResourceRaw("e_resource_ember", 0);
        // A refill is a share of the maximum, cut to a whole number: 0.25 of 50 is 12.5, so 12 are
        // given.
        G("""{"GrantType": "RefillResource", "EntityTemplateId": "e_resource_ember", "RefillAmount": 0.25}""").DoGrant("TestGrants"); // max 50
        Assert.Equal(12, P.GetResourceValue("e_resource_ember"));
        Assert.Contains("given|e_resource_ember|12", _stats);

        // A counter grant adds 1 here, although Quantity says 5.
        G("""{"GrantType": "CounterGrant", "EntityTemplateId": "bounty_wins", "Quantity": 5}""").DoGrant("TestGrants");
        Assert.Equal(1, P.GetCounterValue("bounty_wins"));

        int rescheduled = 0;
        GameServices.Register<INotifications>(new Notifications(() => rescheduled++));
        // The ticker is set to now plus the range's min, without a draw. A min of 0 also stores 0
        // as the reminder time instead of the current time.
        G("""{"GrantType": "TickerGrant", "EntityTemplateId": "harvest_ready", "RandomRange": {"min": 0, "max": 9000}}""").DoGrant("TestGrants");
        Assert.Equal((_s.Now, 0.0), (P.GetTicker("harvest_ready"), P.Notifs["harvest_ready"]));
        // A max below min does no harm because only min is used: both times become now + 4000,
        // replacing the earlier ones.
        G("""{"GrantType": "TickerGrant", "EntityTemplateId": "harvest_ready", "RandomRange": {"min": 4000, "max": 1}}""").DoGrant("TestGrants");
        Assert.Equal((_s.Now + 4000, _s.Now + 4000), (P.GetTicker("harvest_ready"), P.Notifs["harvest_ready"]));
        Assert.Equal(2, rescheduled);
    }

    [Fact]
    public void SpendingEnergyAndOpeningAPackMoveTheRemindersAndARefusedSpendDoesNot()
    {
        int rescheduled = 0;
        GameServices.Register<INotifications>(new Notifications(() => rescheduled++));
        Assert.True(P.ExpendRegenResource("e_resource_energy", 3));
        Assert.Equal(1, rescheduled);
        // Less than 3 energy is left after the first spend, so this one is refused and the
        // reminders must stay as they are.
        Assert.False(P.ExpendRegenResource("e_resource_energy", 3));
        Assert.Equal(1, rescheduled);
        // One pack has to be owned before its template's component can consume it.
        P._setResourceRaw("e_resource_xptome_small", 1);
        ServiceLocator.EntityTemplates!.getEntityTemplateByName("e_resource_xptome_small")!.GetComponent<ResourceComponent>()!.Consume();
        Assert.Equal(2, rescheduled);
    }

    [Fact]
    public void ArtifactsAndProceduralItems()
    {
        // The artifact gets its own analytics line with no source in it, and finding it sets a
        // flag that also goes to the server as one transaction.
        G("""{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_artifact_map_shard", "Quantity": 1}""").DoGrant("DungeonRewards");
        Assert.Contains("Artifacts.Drop.Map|e_resource_artifact_map_shard|", _stats);
        Assert.Equal(1, P.GetFlagValue("hasFoundArtifacts"));
        Assert.Single(_s.Sent.OfType<SetFlagTransaction>());

        // With persistentData the item is stored under its template id and then its own id, and it
        // still counts as one towards the resource's value.
        G("""{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_xp", "Quantity": 1, "persistentData": {"id": "xp-9", "power": 2}}""").DoGrant("DungeonRewards");
        Assert.Equal("xp-9", P.ProceduralInventory.Values["e_resource_xp"]["xp-9"].EntityID);
        Assert.Equal(1, P.GetResourceValue("e_resource_xp"));

        // Without a template id the grant logs the problem and returns instead of throwing.
        G("""{"GrantType": "ResourceGrant", "Quantity": 1}""").DoGrant("DungeonRewards");
        Assert.True(_s.Logged("Null entity template id in a resourcegrant"));
    }

    [Fact]
    public void CardGrantsTakePreparedCardsOrMakeExactlyOne()
    {
        var grant = G("""{"GrantType": "CardGrant", "EntityTemplateId": "e_hero_test_warden", "Quantity": 3}""");
        // No cards were prepared for this grant, so it makes a single one and does not follow its
        // Quantity of 3.
        grant.DoGrant("Research");
        Assert.Single(_roster.Bench);

        var extra = new Dictionary<string, object?>();
        var request = new Dictionary<string, object?>();
        var missing = G("""{"GrantType": "CardGrant", "EntityTemplateId": "e_hero_not_installed", "Quantity": 1.5}""");
        // Makes the cards ahead of the grant, keeping them in extra for DoGrant and listing their
        // ids in request. The resource grant adds none, and a template missing from the content is
        // replaced by the fallback hero.
        CardGrant.PrepareOfferCards(Kethrune.Shell.ModelServices.Current.EntityTemplates, new[] { grant, missing, G("""{"GrantType": "ResourceGrant"}""") }, "e_hero_test_warden", extra, request);
        var ids = (List<object?>)request["cardEntityIds"]!;
        Assert.Equal(5, ids.Count); // three, then two fallbacks for 1.5
        Assert.True(_s.Logged("[Offer] card e_hero_not_installed is not in this app's data; showing e_hero_test_warden until the next start."));

        // The card from the first grant would otherwise spoil the comparison of the bench with the
        // prepared ids.
        _roster.Bench.Clear();
        grant.DoGrant(extra, "LTO");
        missing.DoGrant(extra, "LTO"); // each line takes exactly its own prepared cards
        // The cards that arrive must be the very ones listed in the request, in the same order:
        // three from the first line, then two from the second.
        Assert.Equal(ids, _roster.Bench.Select(c => (object?)c.GetKethruneEntityId()).ToList());
        Assert.All(_roster.Bench, c => Assert.Equal(1, c.GetData()!.LevelUp.currentLevel));
    }

    [Fact]
    public void HealsRevivesAndCaptureBonuses()
    {
        var hero = new FakeSlot { EntityId = "card-1", DerivedMaxHp = 100, DamageTaken = 50, CurrentHp = 50 };
        var fallen = new FakeSlot { EntityId = "card-2", DerivedMaxHp = 100, DamageTaken = 100 };
        _roster.Slots.AddRange(new ISlot[] { hero, fallen });

        // The amount is cut to 30, so 50 becomes 80.
        G("""{"GrantType": "CardStatGrant", "CardStatAction": "heal", "Quantity": 30.9, "ActorEntityId": "card-1"}""").DoGrant("RollTable");
        Assert.Equal(80, hero.CurrentHp);
        // A slot with no health left cannot be healed; the attempt is logged and its health stays
        // 0.
        G("""{"GrantType": "CardStatGrant", "CardStatAction": "heal", "Quantity": 30, "ActorEntityId": "card-2"}""").DoGrant("RollTable");
        Assert.Equal(0, fallen.CurrentHp);
        Assert.True(_s.Logged("Can't heal a dead man..."));
        // Revive uses RefillAmount as a share of maximum health: 0.25 of 100 is 25.
        G("""{"GrantType": "CardStatGrant", "CardStatAction": "revive", "RefillAmount": 0.25, "ActorEntityId": "card-2"}""").DoGrant("RollTable");
        Assert.Equal(25, fallen.CurrentHp);
        G("""{"GrantType": "CardStatGrant", "CardStatAction": "dance", "ActorEntityId": "card-1"}""").DoGrant("RollTable");
        Assert.True(_s.Logged("This action hasn't been accounted for in CardStatGrant"));
        G("""{"GrantType": "CardStatGrant", "CardStatAction": "heal", "ActorEntityId": "card-9"}""").DoGrant("RollTable");
        Assert.True(_s.Logged("Couldn't find card-9 on the squad to do a CardStatGrant"));

        var capture = G("""{"GrantType": "CaptureStatGrant", "ActorEntityId": "foe-1", "CaptureStats": {"c": 1, "u": 2, "r": 3, "e": 4, "l": 5}}""");
        // No foes can be found before a battle view is registered, so the grant only logs.
        capture.DoGrant("RollTable");
        Assert.True(_s.Logged("not the right scene?"));
        var foe = new FakeSlot { EntityId = "foe-1", CaptureChance = 10, RarityAbbreviation = "E" };
        GameServices.Register<IBattleView>(new Foes(new ISlot[] { foe }));
        capture.DoGrant("RollTable");
        // The foe's rarity E selects the "e" entry, 4, which is added to its chance of 10.
        Assert.Equal(14, foe.CaptureChance);
    }

    [Fact]
    public void EventGrantsFollowTheFirstActiveEventThatNamesOne()
    {
        // With no active event to name a currency, the conversion gives null.
        var rune = G("""{"GrantType": "EventRuneGrant", "Quantity": 4, "UpTo": 1}""");
        Assert.Null(EventRuneGrant.ConvertToResourceGrant(Kethrune.Shell.ModelServices.Current, rune));
        FakeEvent.Attach(new Dictionary<string, FakeEvent>
        {
            ["e_event_frostfair"] = new() { EventCounterGrant = "frost_points", EventPackCurrencyId = "e_resource_pack_currency_tier_3" },
            ["e_event_emberhunt"] = new() { EventCounterGrant = "ember_points", EventPackCurrencyId = "e_resource_frost_pack", EntryKey = "e_resource_ember" },
        });
        P.AddNewEvent("e_event_frostfair", new Dictionary<string, object?> { ["status"] = "active" });
        P.AddNewEvent("e_event_emberhunt", new Dictionary<string, object?> { ["status"] = "active" }); // normal events: the later comes first

        // The amount is cut to 3, and only the first event in order receives it; the other counter
        // stays at 0.
        G("""{"GrantType": "EventCounterGrant", "Quantity": 3.9}""").DoGrant("HordeLoot");
        Assert.Equal((3.0, 0.0), (P.GetCounterValue("ember_points"), P.GetCounterValue("frost_points")));
        rune.DoGrant("HordeLoot");
        Assert.Equal(4, P.GetResourceValue("e_resource_frost_pack")); // the rune's ceiling is not carried over
        Assert.Equal("e_resource_frost_pack", G("""{"GrantType": "EventPackCurrencyGrant"}""").GetEntityTemplateId());
        // The id comes from the active event and overrides the "x" written in the grant itself.
        Assert.Equal("e_resource_ember", G("""{"GrantType": "EventEntryKeyGrant", "EntityTemplateId": "x"}""").GetEntityTemplateId());
    }

    [Fact]
    public void GuildResourcesAreCeilingedAgainstTheGuild()
    {
        var grant = G("""{"GrantType": "GuildResourceGrant", "EntityTemplateId": "e_resource_guild_ore", "Quantity": 25, "UpTo": 100}""");
        grant.DoGrant("GuildReward"); // no guild: nothing
        var guild = new FakeGuild();
        guild.Resources["e_resource_guild_ore"] = 90;
        P.Guild = guild;
        // The ceiling is measured against the guild's own 90, so 10 of the 25 are granted.
        grant.DoGrant("GuildReward");
        Assert.Equal(100, guild.GetResourceValue("e_resource_guild_ore"));
    }

    [Fact]
    public void AnUnknownTypeIsLoggedAndChangesNothing()
    {
        G("""{"GrantType": "GoldRainGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 5}""").DoGrant("TestGrants");
        Assert.Equal(0, Coins);
        Assert.True(_s.Logged("GrantType: GoldRainGrant"));
        Assert.True(_s.Logged("Unknown grant type, nothing granted: GoldRainGrant"));
    }

    [Fact]
    public void ReadingKeepsDefaultsAndTheListsInOrder()
    {
        // A GrantType that is not a string reads as null. UpTo defaults to -1, which sets no
        // ceiling.
        var d = G("""{"GrantType": 5}""");
        Assert.Equal(((string?)null, -1.0, (List<float>?)null), (d.GrantType, d.UpTo, d.RandomRange));
        // The lists follow a fixed key order, c, u, r, e, l and min, max, whatever order the JSON
        // has. Code that picks an entry by position depends on that.
        var g = G("""{"GrantType": "CaptureStatGrant", "Params": {"CaptureStats": {"l": 5, "c": 1, "u": 2, "r": 3, "e": 4}, "RandomRange": {"max": 9, "min": 2}, "isCounter": true, "CardStatAction": 3}}""");
        Assert.Equal(new List<float> { 1, 2, 3, 4, 5 }, g.CaptureStats);
        Assert.Equal(new List<float> { 2, 9 }, g.RandomRange);
        Assert.True(g.isCounter);
        Assert.Null(g.CardStatAction);
    }
}
