/*
 * Supplies in-memory versions of the deck, squad slot, guild and event template interfaces for the
 * player tests. They hold what a test puts in their public members and compute next to nothing, so
 * related values must be set consistently by the test. The code being tested reaches them by
 * different ways: the roster is registered as IDeck in GameServices, a guild is assigned to the
 * player, and Attach replaces PlayerServices.TemplateReaders with a copy whose EventOf looks
 * events up by template id and gives null for the rest.
 */
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Player;

/// <summary>A roster, squad slots and a guild that tests fill by hand.</summary>
internal sealed class FakeRoster : IDeck
{
    public GameObject? PrimaryCommander { get; set; }
    public List<GameObject> Bench = new();
    public List<ISlot> Slots = new();
    /// <summary>
    /// Filled separately from Bench and Slots: adding a card to the bench does not change what
    /// CountCardsOfTemplate answers.
    /// </summary>
    public Dictionary<string, int> Counts = new();
    public int NumCards => Bench.Count + Slots.Count;
    public int CountCardsOfTemplate(string templateId) => Counts.GetValueOrDefault(templateId);
    public IReadOnlyList<ISlot> SquadSlots => Slots;
    public void AddToBench(GameObject card) => Bench.Add(card);

    /// <summary>A commander card of the test hero at a level.</summary>
    public static GameObject Card(PlayerTestState s, int level, int rank = 0)
    {
        // The template has to exist in the test state's content, as the result is used without a
        // null check.
        var card = s.Templates.createEntityByName("e_hero_test_warden")!;
        var data = card.GetData()!;
        // Level and rank are written straight into the card's data, so no experience or training
        // is needed to reach them.
        data.LevelUp.currentLevel = level;
        data.Training.RankLevel = rank;
        return card;
    }
}

internal sealed class FakeSlot : ISlot
{
    public string? EntityId { get; set; }
    public GameObject? EntityInstance { get; set; }
    /// <summary>
    /// The health values are not linked. A wounded slot needs both DamageTaken and CurrentHp set,
    /// for example 50 and 50 out of 100; a slot given only DamageTaken has CurrentHp 0.
    /// </summary>
    public double DerivedMaxHp { get; set; } = 100;
    public double DamageTaken { get; set; }
    public double CurrentHp { get; set; }
    public double CaptureChance { get; set; }
    /// <summary>
    /// Capture grants choose their bonus by this letter, so a test that expects another entry must
    /// set it.
    /// </summary>
    public string? RarityAbbreviation { get; set; } = "R";
    public List<StatBuff> Gear = new();
    public IEnumerable<StatBuff> EquippedGearBuffs => Gear;
}

internal sealed class FakeGuild : IGuild
{
    public int Level { get; set; } = 3;
    public int RosterCount { get; set; } = 12;
    public Dictionary<string, double> Resources = new();
    public Dictionary<string, double> Counters = new();
    public HashSet<string> Maps = new();
    public double GetResourceValue(string resourceId) => Resources.GetValueOrDefault(resourceId);
    public double GetCounterValue(string name) => Counters.GetValueOrDefault(name);
    public bool HasAccessToMap(string mapId) => Maps.Contains(mapId);
    /// <summary>
    /// Reading through GetResourceValue lets a resource the guild has never held start at 0.
    /// </summary>
    public void GrantResource(string resourceId, double amount) => Resources[resourceId] = GetResourceValue(resourceId) + amount;
    public double GetLBCurrency(string resourceId) => 0;
    public IReadOnlyList<object> ActiveRelics => Array.Empty<object>();
    public List<StatBuff> Buffs = new();
    public IReadOnlyList<StatBuff> RelicBuffs => Buffs;
    /// <summary>
    /// Server updates are dropped, so the dictionaries keep what the test put in them.
    /// </summary>
    public void ApplyServerUpdates(Dictionary<string, object?> updates) { }
    public bool LeaderboardDirty { get; set; }
    public Dictionary<string, double> Opened = new();
    /// <summary>
    /// A map that is not in Opened gives null, which stays distinct from one opened at time 0.
    /// </summary>
    public double? MapOpenTime(string mapId) => Opened.TryGetValue(mapId, out double t) ? t : null;
    public Dictionary<string, double> MyPerformance = new();
    /// <summary>
    /// Adds up the deltas per resource, so a test can check the total after several calls.
    /// </summary>
    public void liveUpdateMyPerformance(string resource, double delta) => MyPerformance[resource] = MyPerformance.GetValueOrDefault(resource) + delta;
}

/// <summary>An events component for test templates.</summary>
internal sealed class FakeEvent : IEventTemplate
{
    public (string MapId, double OpenDuration, double ClosingWarning)? LastScriptedMap { get; set; }
    public bool IsGeneric { get; set; }
    public string? EventCurrencyId { get; set; }
    public string? EventPackCurrencyId { get; set; }
    public string? SecondaryCurrency { get; set; }
    public string? EntryKey { get; set; }
    public string? EventKey1 { get; set; }
    public string? EventKey2 { get; set; }
    public string? EventKey3 { get; set; }
    public string? EventKey4 { get; set; }
    public string? EventType { get; set; }
    public string? EventSubType { get; set; }
    public string? EventGenericKey { get; set; }
    public string? LinkedMission { get; set; }
    public string? EventCounterGrant { get; set; }
    public bool HasEventScript { get; set; }
    public Dictionary<string, List<StatBuff>> Script = new();
    /// <summary>
    /// A hero with an empty buff list still counts as part of the script; only a missing key gives
    /// false here and null from the buff lookup.
    /// </summary>
    public bool IsHeroInEventScript(string heroTemplateId) => Script.ContainsKey(heroTemplateId);
    public IReadOnlyList<StatBuff>? GetEventCombatBuffsForHero(string heroTemplateId) => Script.GetValueOrDefault(heroTemplateId);

    /// <summary>Serves these components for the named event templates.</summary>
    public static void Attach(Dictionary<string, FakeEvent> byId) =>
        PlayerServices.TemplateReaders = PlayerServices.TemplateReaders with { EventOf = t => byId.GetValueOrDefault(t.GetEntityTemplateId() ?? "") };
}
