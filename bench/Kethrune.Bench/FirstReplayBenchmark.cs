using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Kethrune.Rules;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.Bench;

/// <summary>
/// The first reported fight a server verifies after its start: each launch is a new process that loads the content,
/// runs the replay warm-up as the server does once it listens (or not), and times one replay of an arena fight on
/// the largest formation, with heroes the warm-up does not field. Budget: 1 ms with the warm-up.
/// </summary>
[Config(typeof(FirstReplayConfig))]
public class FirstReplayBenchmark
{
    private sealed class FirstReplayConfig : ManualConfig
    {
        public FirstReplayConfig()
        {
            // One invocation a process, none before it: the replay timed is the process's first.
            if (!BenchmarkOutcome.Smoke)
                AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(5).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1));
        }
    }

    private ServerBattleReplay _replay = null!;
    private JsonObject _player = null!, _deck = null!, _opponent = null!;
    // Auto from the first move, as a device hands a fight to the computer: made by hand, so that no fight is fought
    // in this process before the one timed.
    private readonly IReadOnlyList<BattleInput> _inputs = [new BattleInput(BattleInput.Auto, 0, On: true)];
    private int _replays;

    /// <summary>What the process did before the replay timed: nothing, the server's warm-up, or the warm-up and this very fight (the floor).</summary>
    public enum Before { Nothing, WarmUp, WarmUpAndThisFight }

    [Params(Before.Nothing, Before.WarmUp, Before.WarmUpAndThisFight)]
    public Before Done { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
        if (!content.FromPackage) throw new InvalidOperationException("the GameData package is missing; build the content first");
        if (Done != Before.Nothing)
        {
            var (agreed, passes) = ReplayWarmUp.Start(content, NullLogger.Instance).GetAwaiter().GetResult();
            if (agreed < ReplayWarmUp.Rounds) throw new InvalidOperationException($"only {agreed} warm-up fights replayed");
            Console.WriteLine($"// warm-up passes over its fights: {passes}");
            // The first report comes minutes after the start; the hot code's recompiling, queued by the warm-up, is done by then.
            Thread.Sleep(1000);
        }
        var fighters = FirstReplayFighters(content);
        _replay = new ServerBattleReplay(ServerBattleRules.Of(content));
        _player = new JsonObject();
        _deck = new JsonObject { ["squad"] = ServerReplayBenchmark.Squad(fighters.Own, "own", fighters.Formation) };
        _opponent = ServerReplayBenchmark.Squad(fighters.Theirs, "their", fighters.Formation);
        if (Done == Before.WarmUpAndThisFight)
        {
            Play();
            Thread.Sleep(200);
        }
    }

    // Heroes past the warm-up's six, on the formation with the most places.
    private static (string Formation, List<string> Own, List<string> Theirs) FirstReplayFighters(DevGameContent content)
    {
        var (formation, seats) = (StartingState.SquadConfiguration, 0);
        foreach (var (name, _) in content.Templates)
            if (content.ComponentOf(name, "SquadConfiguration")?["Layout"]?["Slots"] is JsonArray slots && slots.Count > seats)
                (formation, seats) = (name, slots.Count);
        seats = Math.Min(seats, 5);
        var heroes = content.DrawnHeroes.Order(StringComparer.Ordinal).Skip(6).Take(2 * seats).ToList();
        if (heroes.Count < 2 * seats) throw new InvalidOperationException("the content has too few heroes for the fight");
        return (formation, heroes.Take(seats).ToList(), heroes.Skip(seats).ToList());
    }

    [Benchmark]
    public BattleReplayOutcome FirstArenaReplay()
    {
        _replays++;
        return Play();
    }

    private BattleReplayOutcome Play()
    {
        var outcome = _replay.PlayPvp(_player, _deck, _opponent, 7, _inputs, eventFight: false);
        if (outcome.Error is not null) throw new InvalidOperationException("the fight does not replay: " + outcome.Error);
        return outcome;
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// replays in this process: {_replays}");
}
