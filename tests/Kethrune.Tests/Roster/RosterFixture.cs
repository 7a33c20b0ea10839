/*
 * Supplies the roster tests with a ready Deck and with records of what it does. The constructor
 * builds the player state from the templates, installs PvP and guild fakes that count calls, and
 * loads the deck JSON through Load. Tests then act on Deck and read the short text forms of bench
 * and squad, the event records or the last queued save. Dispose has to run after each test,
 * because the deck is also reachable through the static GameState.Deck.
 */
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Guild;

namespace Kethrune.Tests.Roster;

/// <summary>
/// The player test state with a few heroes, two commanders and two formations, and a roster loaded from a
/// "deck" object: commander c1 at index 0, a1 at 1, a2 at 2; b1, a stand-in for an unknown hero and commander c2
/// on the bench.
/// </summary>
internal sealed class RosterFixture : IDisposable
{
    /// <summary>
    /// The numbers are chosen for the tests. Heroes a and c share rarity 31, so sorting has to go
    /// on to level and template. Tier 8 asks a squad capacity of 5 while the wallet starts with 3,
    /// so it is locked; tier 2 asks nothing and has two places, fewer than the loaded squad has
    /// units.
    /// </summary>
    public static readonly string[] Templates =
    {
        """{"name": "e_hero_a", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 31, "HeroClass": "Warrior", "Affinity": "Frost"}}}""",
        """{"name": "e_hero_b", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 22, "HeroClass": "knight", "Affinity": "Dawn"}}}""",
        """{"name": "e_hero_c", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 31, "HeroClass": "Archer", "Affinity": "Grove"}}}""",
        """{"name": "e_5002_havenhuman_clr_r2_1", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 32, "HeroClass": "Cleric"}}}""",
        """{"name": "e_cmd_one", "tags": ["card", "commander"], "components": {"Statistics": {"Rarity": 100, "IsCommander": true, "HeroClass": "Warrior", "Affinity": "Flame"}}}""",
        """{"name": "e_cmd_two", "tags": ["card", "commander"], "components": {"Statistics": {"Rarity": 101, "IsCommander": true, "HeroClass": "Mage", "Affinity": "Bog"}}}""",
        """{"name": "e_resource_library_capacity", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 100}}}""",
        """{"name": "e_resource_squad_capacity", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 3}}}""",
        """{"name": "e_squad_configuration_tier_8", "tags": ["squad_configuration"], "components": {"SquadConfiguration": {"UnlockOrder": 8, "Requirements": {"Enabled": [{"Type": "ResourceRequirement", "CounterName": "e_resource_squad_capacity", "CheckType": ">=", "Value": 5}]}, "Layout": {"Slots": [{"RowPosition": "BACK", "Commander": true}, {"RowPosition": "FRONT"}, {"RowPosition": "FRONT"}, {"RowPosition": "BACK"}, {"RowPosition": "BACK"}, {"RowPosition": "FRONT"}]}}}}""",
        """{"name": "e_squad_configuration_tier_2", "tags": ["squad_configuration"], "components": {"SquadConfiguration": {"UnlockOrder": 2, "Requirements": {"Enabled": []}, "Layout": {"Slots": [{"RowPosition": "BACK", "Commander": true}, {"RowPosition": "FRONT"}]}}}}""",
    };

    /// <summary>
    /// Sound entries mixed with ones the loader has to survive: an unknown hero whose level-55
    /// replacement exists, one at level 35 whose replacement does not, a bare 7, and slots with a
    /// missing id, an unknown card or a bad index. a1 and a2 are both level 20 to force a tie.
    /// Changing an entry shifts expected values in several test classes.
    /// </summary>
    public const string DeckJson = """
        {"bench": [
            {"template_name": "e_hero_b", "id": "b1", "persistentData": {"LevelUp": {"currentLevel": 5}}},
            {"template_name": "e_hero_gone", "id": "g1", "persistentData": {"LevelUp": {"currentLevel": 55}}},
            {"template_name": "e_cmd_two", "id": "c2", "persistentData": {}},
            7],
         "squad": {"primaryCommanderId": "c1",
            "slots": [
                {"entityId": "c1", "slotIndex": 0},
                {"entityId": "a1", "slotIndex": "1"},
                {"entityId": "a2", "slotIndex": 2, "captureChance": 0.25},
                {"slotIndex": 3},
                {"entityId": "ghost", "slotIndex": 3},
                {"entityId": "a3", "slotIndex": 9},
                {"entityId": "a3", "slotIndex": true}],
            "cards": [
                {"template_name": "e_cmd_one", "id": "c1", "persistentData": {"LevelUp": {"currentLevel": 12}}},
                {"template_name": "e_hero_a", "id": "a1", "persistentData": {"LevelUp": {"currentLevel": 20}}},
                {"template_name": "e_hero_c", "id": "a2", "persistentData": {"LevelUp": {"currentLevel": 20}}},
                {"template_name": "e_hero_lost", "id": "x1", "persistentData": {"LevelUp": {"currentLevel": 35}}}]}}
        """;

    public PlayerTestState S { get; }
    /// <summary>
    /// Replaced on each Load, so a test that loads again must not keep using an earlier reference.
    /// </summary>
    public Deck Deck { get; private set; } = null!;
    /// <summary>
    /// Slot indexes in the order the events came. Neither this list nor the counters below are
    /// reset by Load.
    /// </summary>
    public List<int> SlotEvents { get; } = new();
    public int SquadEvents;
    public int PvpRefreshes;
    public int GuildMarks;

    /// <summary>
    /// Overrides just the leaderboard mark; the rest behaves as for a player without a guild.
    /// </summary>
    private sealed class Marks(Action marked) : NoGuildPresence
    {
        public override void MarkLeaderboardForUpdate() => marked();
    }

    public RosterFixture(string deckJson = DeckJson)
    {
        // Comes first, because Load needs its host and the templates to build cards from.
        S = new PlayerTestState(Templates);
        FakePvp.Installed().Refresh = () => PvpRefreshes++;
        GameServices.Register<IGuildPresence>(new Marks(() => GuildMarks++));
        Load(deckJson);
    }

    public Deck Load(string deckJson)
    {
        Deck = Deck.FromServerData(PlayerTestState.Obj(deckJson), new GameObject(S.Host, "GameState"));
        // Subscribed after the load, so events raised while loading are not recorded and the
        // counts start at zero.
        Deck.OnSlotContentsChanged += i => SlotEvents.Add(i);
        Deck.OnSquadContentsChanged += () => SquadEvents++;
        return Deck;
    }

    /// <summary>
    /// Looks through bench and squad alike. It throws for an unknown id, so a mistyped id in a test
    /// fails here and not later on a null.
    /// </summary>
    public GameObject Card(string entityId) => Deck.FindCard(entityId) ?? throw new InvalidOperationException("no card " + entityId);

    public static string Ids(IEnumerable<GameObject> cards) => string.Join(",", cards.Select(c => c.GetKethruneEntityId()));

    /// <summary>
    /// Units as id@index in list order, not sorted by index. An empty unit shows as "@" and its
    /// index.
    /// </summary>
    public string SquadIds => string.Join(",", Deck.Squad.Slots.Select(s => s.EntityId + "@" + s.SlotIndex));

    /// <summary>
    /// The newest save in the queue; it throws if none was queued.
    /// </summary>
    public SaveSquadConfigurationTransaction LastSave => S.Sent.OfType<SaveSquadConfigurationTransaction>().Last();

    public void Dispose()
    {
        // Clears the static reference so that the next test does not meet this deck.
        GameState.Deck = null;
        S.Dispose();
    }
}
