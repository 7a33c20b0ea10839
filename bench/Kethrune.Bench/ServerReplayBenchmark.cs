using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kethrune.Rules;
using Microsoft.Extensions.Logging.Abstractions;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The server's verification of a reported fight: an arena fight of the sample heroes on the largest formation the
/// content has (five a side), fought again from its seed and the inputs a device recorded (auto from the first turn),
/// as the arena report handler replays it. Budget: at most 1 ms a replay on one core.
/// </summary>
[MemoryDiagnoser]
public class ServerReplayBenchmark
{
    private static readonly string[] Own =
        { "e_0001_kethrune_war_h1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_3035_runewoodtroll_war_u1_1", "e_3042_rimeholmgoblin_kni_u2_1" };

    private static readonly string[] Theirs =
        { "e_0005_kethrune_kni_h1_1", "e_3007_runewooddwarf_kni_c1_1", "e_7009_runewoodhuman_arc_u2_1", "e_3049_olegmarshelf_clr_u2_1", "e_3056_havendwarf_wiz_u1_1", "e_3063_rimeholmhuman_war_r2_1" };

    private ServerBattleReplay _replay = null!;
    private JsonObject _player = null!, _deck = null!, _opponent = null!;
    private IReadOnlyList<BattleInput> _inputs = [];

    [Params(11, 4242)]
    public int Seed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
        if (!content.FromPackage) throw new InvalidOperationException("the GameData package is missing; build the content first");
        _replay = new ServerBattleReplay(new ServerBattleRules(content));
        _player = new JsonObject();
        (Formation, Seats) = Largest(content);
        _deck = new JsonObject { ["squad"] = Squad(Own.Take(Seats).ToList(), "own", Formation) };
        _opponent = Squad(Theirs.Take(Seats).ToList(), "their", Formation);
        _inputs = Fought();
        var first = Play();
        if (first.Error is not null) throw new InvalidOperationException("the fight does not replay: " + first.Error);
        Console.WriteLine($"// replayed: {Seats} against {Seats} on {Formation}");
    }

    /// <summary>The formation with the most places, and how many it has.</summary>
    public string Formation { get; private set; } = StartingState.SquadConfiguration;

    public int Seats { get; private set; }

    private static (string Formation, int Seats) Largest(DevGameContent content)
    {
        var best = (Formation: StartingState.SquadConfiguration, Seats: 0);
        foreach (var (name, _) in content.Templates)
            if (content.ComponentOf(name, "SquadConfiguration")?["Layout"]?["Slots"] is JsonArray slots && slots.Count > best.Seats)
                best = (name, slots.Count);
        if (best.Seats == 0) throw new InvalidOperationException("the content has no formation");
        return (best.Formation, Math.Min(best.Seats, Own.Length));
    }

    /// <summary>A squad on the given formation (the starting one unless told), each hero at level 10.</summary>
    public static JsonObject Squad(IReadOnlyList<string> templates, string prefix, string? formation = null) =>
        ReplayWarmUp.SampleSquad(templates, prefix, formation ?? StartingState.SquadConfiguration);

    // The fight as a device plays it: handed to the computer at the first turn, its inputs the battle's own record.
    private IReadOnlyList<BattleInput> Fought()
    {
        var (engine, error) = _replay.SetUpPvp(_player, _deck, _opponent, Seed, eventFight: false);
        if (engine is null) throw new InvalidOperationException(error);
        return ReplayWarmUp.FoughtOnAuto(engine);
    }

    [Benchmark]
    public BattleReplayOutcome ArenaReplay() => Play();

    [Benchmark]
    public object? SetUpOnly() => _replay.SetUpPvp(_player, _deck, _opponent, Seed, eventFight: false).Engine;

    private BattleReplayOutcome Play() => _replay.PlayPvp(_player, _deck, _opponent, Seed, _inputs, eventFight: false);
}
