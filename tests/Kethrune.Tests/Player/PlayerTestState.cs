/*
 * Builds the world that player tests run in and keeps what they inspect. The constructor wires a
 * host, templates, a clock, a capture for outgoing calls and a log sink into static holders, and
 * NewPlayer then puts a player into GameState. Because those holders are static, the instance
 * built last is the one the code under test sees, so tests that use it must not overlap. Tests act
 * on Player, move time with Advance and read Sent, Log and Now.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Player;

/// <summary>
/// A headless host, a template manager with the test resources, a fake clock on projected server time and a fresh
/// player in <see cref="GameState.Player"/>. Captures the calls the player queues and the game log.
/// </summary>
internal sealed class PlayerTestState : IDisposable
{
    public const long Start = 1_700_000_000_000; // a Tuesday, 22:13:20 UTC

    public EngineHost Host { get; }
    public EntityTemplateManager Templates { get; }
    public GameTime Time { get; }
    /// <summary>
    /// The clock's callback reads this field, so a test that writes it directly must also call
    /// Time.updateTimers, as Advance does.
    /// </summary>
    public long ClientMs = Start;
    public Kethrune.Player.Player Player { get; private set; } = null!;
    public List<BaseTransaction> Sent { get; } = new();
    public List<string> Log { get; } = new();

    /// <summary>
    /// The coin limit comes from another resource, e_resource_coin_capacity, which starts at 1000,
    /// so a balance of 1000 still fits. Tests depend on these figures, such as the warden's class,
    /// affinity and rarity of 52.
    /// </summary>
    public static readonly string[] BaseTemplates =
    {
        """{"name": "e_resource_coin", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 100, "MaxQuantityResource": "e_resource_coin_capacity"}}}""",
        """{"name": "e_resource_coin_capacity", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 1000}}}""",
        """{"name": "e_resource_premiumgem", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 0}}}""",
        """{"name": "e_resource_ember", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "MaxQuantity": 50}}}""",
        """{"name": "e_resource_debt", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "MinQuantity": -10, "MaxQuantity": 10}}}""",
        """{"name": "e_resource_floorfloor", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 3}}}""",
        """{"name": "e_resource_floored", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "MinQuantityResource": "e_resource_floorfloor", "MaxQuantity": 100}}}""",
        """{"name": "e_resource_energy", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 5, "MaxQuantity": 5, "Regen": true, "RegenDurationSecondsBase": 600, "RegenDurationSecondsMin": 60, "RegenDurationSecondsMax": 3600}}}""",
        """{"name": "e_resource_pvp_energy", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 2, "MaxQuantity": 4, "Regen": true, "RegenDurationSecondsBase": 900, "RegenDurationSecondsMin": 60, "RegenDurationSecondsMax": 3600}}}""",
        """{"name": "e_resource_xp", "tags": ["resource"], "components": {"Resource": {"Storage": "procedural"}}}""",
        """{"name": "e_consumable_energypack", "tags": ["resource", "consumable"], "components": {"Resource": {"Storage": "inventory", "InitialValue": 1}}}""",
        """{"name": "e_consumable_pvpenergypack", "tags": ["resource", "consumable"], "components": {"Resource": {"Storage": "inventory", "InitialValue": 2}}}""",
        """{"name": "e_resource_xptome_small", "tags": ["resource", "xpconsumable"], "components": {"Resource": {"Storage": "inventory", "OnOpen": {"Type": "Deterministic", "Contents": [{"GrantType": "RefillResource", "Params": {"EntityTemplateId": "e_resource_energy", "RefillAmount": 0.25}}]}}}}""",
        """{"name": "e_resource_xptome_large", "tags": ["resource", "xpconsumable"], "components": {"Resource": {"Storage": "inventory", "OnOpen": {"Type": "Deterministic", "Contents": [{"GrantType": "RefillResource", "Params": {"EntityTemplateId": "e_resource_energy", "RefillAmount": 0.75}}]}}}}""",
        """{"name": "e_event_frostfair", "tags": ["event"], "components": {}}""",
        """{"name": "e_event_emberhunt", "tags": ["event"], "components": {}}""",
        """{"name": "e_event_old_siege", "tags": ["event"], "components": {}}""",
        """{"name": "e_hero_test_warden", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 52, "HeroClass": "Warrior", "Affinity": "Frost"}}}""",
    };

    public PlayerTestState(params string[] extraTemplates)
    {
        Host = new EngineHost(new HeadlessBackend());
        GameModules.Context.ApplyTemplates(Host);
        Templates = new EntityTemplateManager(Host);
        ServiceLocator.EntityTemplates = Templates;
        ServiceLocator.Rewards = new RewardManager();
        var index = new GameObject(Host, "EntityTemplateIndex").AddComponent<EntityTemplateIndex>();
        index.Templates = Templates;
        Templates.Index = index;
        // A template that fails to load stops the test here with its JSON in the message. The base
        // templates go in before the extras.
        foreach (var t in BaseTemplates.Concat(extraTemplates)) Assert.True(Templates.LoadRuntimeEntity(Obj(t)), "template refused: " + t);
        Time = new GameTime(() => ClientMs, () => 0);
        // Device and server time both stand at Start, so Now begins there and follows ClientMs as
        // Advance moves it.
        Time.serverAbsoluteTimeInMilliseconds = Start;
        Time.updateTimers();
        ServiceLocator.time = Time;
        // Calls arriving through the second callback are recorded as a bare ReadOnly entry: their
        // contents are dropped, yet they count in Sent. Pick calls by type rather than by
        // position.
        PlayerTransactions.Calls = new PlayerCalls(t => Sent.Add(t), _ => Sent.Add(new BaseTransaction { Service = "ReadOnly" }));
        // The sink and the two query methods lock the same list, so a line logged on another
        // thread can't break an enumeration.
        GameLog.Sink = (_, line) => { lock (Log) Log.Add(line); };
        GameLog.logEverything();
        NewPlayer(null);
    }

    /// <summary>
    /// Replaces the player the tests see, both here and in GameState. The earlier player's object
    /// stays in the host, and Sent and Log keep their entries. Null gives a player without server
    /// data; otherwise the JSON is loaded after GameState.Player is set, so loading code that looks
    /// there finds the new player.
    /// </summary>
    public Kethrune.Player.Player NewPlayer(string? playerJson)
    {
        var go = new GameObject(Host, "Player");
        Player = go.AddComponent<Kethrune.Player.Player>();
        GameState.Player = Player;
        if (playerJson != null) Player.loadFromServerData(Obj(playerJson), true);
        return Player;
    }

    public static Dictionary<string, object?> Obj(string json) => Json.ParseObject(json) ?? throw new ArgumentException("bad JSON: " + json);

    /// <summary>Moves the device clock, and so projected server time, forward.</summary>
    public void Advance(double ms)
    {
        // The cast drops fractions of a millisecond: Advance(1500.9) moves the clock by 1500.
        ClientMs += (long)ms;
        Time.updateTimers();
    }

    public double Now => Time.projectedServerTimeInMilliseconds;

    public bool Logged(string fragment) { lock (Log) return Log.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }

    /// <summary>
    /// Counts lines, not occurrences: a line holding the fragment twice adds one.
    /// </summary>
    public int LogCount(string fragment) { lock (Log) return Log.Count(l => l.Contains(fragment, StringComparison.Ordinal)); }

    /// <summary>
    /// Tears down the host; the static holders keep their values until the next instance overwrites
    /// them.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
    }
}
