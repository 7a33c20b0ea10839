using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The server's pay of a won map battle: five stored heroes paid their experience by the shared rules (the formula,
/// the card bonus from their gear, kills, the climb against their curves) against a stored encounter of five foes,
/// as the report handler grants it after the replay. Budget: a small part of the replay it follows (under 50 µs).
/// </summary>
[MemoryDiagnoser]
public class BattlePayBenchmark
{
    private static readonly string[] Own =
        { "e_0001_kethrune_war_h1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_3035_runewoodtroll_war_u1_1" };

    private ServerBattleXp _xp = null!;
    private JsonObject _player = null!, _deck = null!, _encounter = null!, _kills = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
        if (!content.FromPackage) throw new InvalidOperationException("the GameData package is missing; build the content first");
        _xp = new ServerBattleXp(content);
        _player = new JsonObject();
        _deck = new JsonObject { ["squad"] = ReplayWarmUp.SampleSquad(Own, "own", StartingState.SquadConfiguration) };
        _encounter = new JsonObject
        {
            ["squad"] = ReplayWarmUp.SampleSquad(Own, "foe", StartingState.SquadConfiguration),
            ["loot"] = new JsonArray(new JsonObject { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_xp", ["BaseModifier"] = 1.2, ["RandomModifier"] = 3 }),
        };
        _kills = new JsonObject { ["killcounts"] = new JsonObject { ["own0"] = 2, ["own2"] = 3 }.ToJsonString() };
        if (Pay().Xp.Count != Own.Length) throw new InvalidOperationException("the squad was not paid");
    }

    // The handler pays the deck it has just read; each pay here starts from the same stored levels.
    [Benchmark]
    public ServerBattleXp.Paid Pay() => _xp.GrantWonBattle(_player, (JsonObject)_deck.DeepClone(), _encounter, 1, _kills);

    /// <summary>The deck's copy alone, to tell the pay from its set-up.</summary>
    [Benchmark(Baseline = true)]
    public JsonObject Copy() => (JsonObject)_deck.DeepClone();
}
