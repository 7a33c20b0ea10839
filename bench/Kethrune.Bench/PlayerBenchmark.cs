/*
 * Measures two costs of the player model: filling a new player from an already parsed account
 * section, and checking many prepared requirement sets. Setup puts its own process-wide services
 * in place, generates the account as JSON text, loads one long-lived player from it and publishes
 * that player through GameState. The sets name keys that the generated account contains, so the
 * generator and the set text must change together. TearDown clears or restores the shared statics.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Content.Delivery;

namespace Kethrune.Bench;

/// <summary>
/// The player model under a large account. Budgets: loading the "player" section of an account with 300 heroes'
/// worth of history and counters and 200 inventory entries in under 20 ms; evaluating 10,000 requirement sets in
/// under 10 ms.
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmark
{
    private const int Heroes = 300;
    private const int InventoryEntries = 200;
    private const int Sets = 10_000;

    private EngineHost _host = null!;
    private GameObject _holder = null!;
    private Dictionary<string, object?> _playerSection = null!;
    private RequirementCollection[] _collections = null!;
    private int _loads;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.m_logLevelDefault = GameLog.LOG_LEVEL_ERROR;
        _host = new EngineHost(new HeadlessBackend());
        var templates = new EntityTemplateManager(_host);
        ServiceLocator.EntityTemplates = templates;
        // A constant time source keeps the clock from moving between iterations, so each load
        // meets the same time; the energy ticker in the generated section lies 1,000,000 ms, or
        // 1,000 s, before it.
        var time = new GameTime(() => 1_700_000_000_000, () => 0);
        time.serverAbsoluteTimeInMilliseconds = 1_700_000_000_000;
        time.updateTimers();
        ServiceLocator.time = time;
        // Only Write becomes a no-op, the other calls stay as they were; Calls is static and
        // outlives this object, so TearDown has to put the channels back.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = _ => { } };

        templates.LoadRuntimeEntity(Json.ParseObject("""{"name": "e_resource_coin", "components": {"Resource": {"Storage": "wallet", "InitialValue": 100}}}""")!);
        templates.LoadRuntimeEntity(Json.ParseObject("""{"name": "e_resource_energy", "components": {"Resource": {"Storage": "wallet", "InitialValue": 5, "MaxQuantity": 30, "Regen": true, "RegenDurationSecondsBase": 360, "RegenDurationSecondsMin": 60, "RegenDurationSecondsMax": 600}}}""")!);
        templates.LoadRuntimeEntity(Json.ParseObject("""{"name": "e_consumable_energypack", "components": {"Resource": {"Storage": "inventory"}}}""")!);
        templates.LoadRuntimeEntity(Json.ParseObject("""{"name": "e_consumable_pvpenergypack", "components": {"Resource": {"Storage": "inventory"}}}""")!);
        for (int i = 0; i < InventoryEntries; i++)
            templates.LoadRuntimeEntity(Json.ParseObject("{\"name\": \"e_item_" + i + "\", \"components\": {\"Resource\": {\"Storage\": \"inventory\"}}}")!);

        _playerSection = Json.ParseObject(BuildPlayerSection())!;
        _holder = new GameObject(_host, "GameState");

        var player = _holder.AddChild("Player").AddComponent<Kethrune.Player.Player>();
        player.loadFromServerData(_playerSection, true);
        GameState.Player = player;
        _collections = new RequirementCollection[Sets];
        for (int i = 0; i < Sets; i++)
        {
            // The sets cycle through the 300 heroes, so sets 0 and 300 ask for the same keys,
            // though each is parsed into its own object. For hero 7 the account holds 1
            // completion, 5000 coins, flag 1 and 7 % 5 + 1 = 3 captures, against the 1, 50, 0 and
            // 2 written here.
            int h = i % Heroes;
            _collections[i] = new RequirementCollection(Json.ParseObject(
                "{\"Enabled\": [{\"Type\": \"CounterRequirement\", \"CounterName\": \"e_map_h" + h + "_complete\", \"Value\": 1}," +
                "{\"Type\": \"ResourceRequirement\", \"CounterName\": \"e_resource_coin\", \"CheckType\": \">=\", \"Value\": 50}," +
                "{\"Type\": \"FlagRequirement\", \"CounterName\": \"seen_" + h + "\", \"CheckType\": \">\", \"Value\": 0}," +
                "{\"Type\": \"AchievementRequirement\", \"CounterName\": \"e_hero_" + h + "_captured\", \"Value\": 2}]}")!);
        }
    }

    private static string BuildPlayerSection()
    {
        var sb = new StringBuilder("{\"wallet\": {\"e_resource_coin\": 5000, \"e_resource_energy\": 12}, \"inventory\": [");
        for (int i = 0; i < InventoryEntries; i++) sb.Append(i == 0 ? "" : ",").Append("{\"resource\": \"e_item_").Append(i).Append("\", \"quantity\": ").Append(i % 9 + 1).Append('}');
        sb.Append("], \"counters\": {");
        // The level is i % 70, so heroes 0, 70, 140, 210 and 280 are written with level 0.
        for (int i = 0; i < Heroes; i++)
            sb.Append(i == 0 ? "" : ",").Append("\"e_map_h").Append(i).Append("_complete\": 1, \"e_hero_").Append(i).Append("_level\": ").Append(i % 70).Append(", \"e_hero_").Append(i).Append("_rank\": 3");
        sb.Append("}, \"playerHistory\": {");
        string[] kinds = { "_seen", "_captured", "_owned", "_opened", "_evolved" };
        // Writes 300 x 5 = 1,500 entries. The comma is left out only before the very first;
        // testing the hero index alone would run hero 0's five entries together and break the
        // JSON.
        for (int i = 0; i < Heroes; i++)
            foreach (var k in kinds) sb.Append(i == 0 && k == "_seen" ? "" : ",").Append("\"e_hero_").Append(i).Append(k).Append("\": ").Append(i % 5 + 1);
        sb.Append("}, \"flags\": {");
        for (int i = 0; i < Heroes; i++) sb.Append(i == 0 ? "" : ",").Append("\"seen_").Append(i).Append("\": 1");
        sb.Append("}, \"tickers\": {\"e_resource_energy\": 1699999000000}, \"researchers\": {\"1\": {\"status\": \"free\"}, \"2\": {\"status\": \"locked\"}}");
        sb.Append(", \"transactionHistory\": [{\"transactionId\": \"t1\", \"skuName\": \"gems\", \"processedOn\": 1699990000000}]}");
        return sb.ToString();
    }

    [Benchmark]
    public int LoadPlayerSection()
    {
        // Each call fills a new player from the same dictionary, so JSON parsing stays outside the
        // measured time, and a load that changed the dictionary would alter the input of later
        // ones.
        var player = _holder.AddChild("Player").AddComponent<Kethrune.Player.Player>();
        player.loadFromServerData(_playerSection, true);
        int n = player.Counters.Count + player.Inventory.Values.Count;
        player.gameObject.Destroy();
        // Destroyed objects leave at the end of a frame; a frame now and then keeps the holder small.
        if (++_loads % 64 == 0) _host.Step();
        return n;
    }

    /// <summary>
    /// One operation covers all 10,000 sets, so the 10 ms budget comes to 1 µs a set.
    /// </summary>
    [Benchmark]
    public int EvaluateRequirementSets()
    {
        int passed = 0;
        foreach (var c in _collections)
            if (c.Check("Enabled").Success) passed++;
        return passed;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        GameState.Player = null;
        PlayerTransactions.Calls = PlayerCalls.Channels;
        ServiceLocator.EntityTemplates = null;
        ServiceLocator.time = null;
        _host.Dispose();
    }
}
