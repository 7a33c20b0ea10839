using System.Diagnostics;
using System.Runtime;
using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Shared;
using Microsoft.Extensions.Logging;

namespace Kethrune.DevServer.Battle;

/// <summary>
/// Fights a few sample battles and replays them once the server listens and its world stands, on a thread of its own
/// below the others' priority, with every hero in turn and on the formations players field, and through the rules the
/// reports share; then replays them again until the rules' code is optimized. What they read of the content is kept
/// by then, so the first battle a player reports is checked at full speed rather than at the speed of fresh code.
/// </summary>
public static class ReplayWarmUp
{
    public const int Rounds = 24;

    // Passes over the fought fights once the rounds are done: tiering promotes a method after enough calls and a
    // quiet spell, twice (instrumented, then optimized), so the passes pause between them and stop once the process
    // compiles nothing more, or at these bounds.
    public const int MaxPasses = 100;
    private const int MinPasses = 6;
    private static readonly TimeSpan MaxSettling = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(150);

    /// <summary>
    /// Warms the replays up on a thread of its own once <paramref name="after"/> is done (the resident world built),
    /// so it stands neither in front of a new player's first answers nor beside the world's making; a server that
    /// stops (<paramref name="stop"/>) ends it.
    /// </summary>
    public static Task<(int Agreed, int Passes)> Start(DevGameContent content, ILogger log, Task? after = null, CancellationToken stop = default)
    {
        var done = new TaskCompletionSource<(int, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            int agreed = 0, passes = 0;
            try
            {
                after?.Wait();
                if (stop.IsCancellationRequested) return;
                var fights = new List<SampleFight>();
                agreed = Run(content, log, Rounds, fights, stop);
                passes = Settle(new ServerBattleReplay(ServerBattleRules.Of(content)), fights, log, stop: stop);
            }
            catch (Exception ex) { log.LogWarning("The replay warm-up stopped: {Error}", ex.Message); }
            finally { done.SetResult((agreed, passes)); }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "replay warm-up" }.Start();
        return done.Task;
    }

    /// <summary>A sample fight that replayed as it was fought.</summary>
    public sealed record SampleFight(JsonObject Player, JsonObject Deck, JsonObject Opponent, int Seed, IReadOnlyList<BattleInput> Inputs);

    /// <summary>Answers how many of the rounds replayed as they were fought; those are added to <paramref name="fought"/>.</summary>
    public static int Run(DevGameContent content, ILogger log, int rounds, List<SampleFight>? fought = null, CancellationToken stop = default)
    {
        try
        {
            var heroes = content.DrawnHeroes.Order(StringComparer.Ordinal).ToList();
            if (heroes.Count < 2) return 0;
            var formations = Formations(content);
            var replay = new ServerBattleReplay(ServerBattleRules.Of(content));
            var player = new JsonObject();
            int agreed = 0, next = 0;
            for (int seed = 1; seed <= rounds && !stop.IsCancellationRequested; seed++)
            {
                var (formation, places) = formations[seed % formations.Count];
                int seats = Math.Clamp(places, 1, heroes.Count / 2);
                // Round by round through every hero, so each one's abilities are read and compiled before a report needs them.
                var own = Next(heroes, ref next, seats);
                var deck = new JsonObject { ["squad"] = SampleSquad(own, "own", formation) };
                var opponent = SampleSquad(Next(heroes, ref next, seats), "their", formation);
                var (engine, _) = replay.SetUpPvp(player, deck, opponent, seed, eventFight: false);
                if (engine is null) return agreed;
                var inputs = FoughtOnAuto(engine);
                if (replay.PlayPvp(player, deck, opponent, seed, inputs, eventFight: false).Error is null)
                {
                    agreed++;
                    fought?.Add(new SampleFight(player, deck, opponent, seed, inputs));
                }
            }
            return agreed;
        }
        catch (Exception ex)
        {
            // Only speed is at stake: the reports are checked all the same.
            log.LogWarning("The replay warm-up stopped: {Error}", ex.Message);
            return 0;
        }
    }

    /// <summary>
    /// Replays the fights again and again, a pause between passes, until two passes in a row saw nothing compiled in
    /// the process (the replay code has reached its optimized form), bounded; answers the passes made.
    /// </summary>
    public static int Settle(ServerBattleReplay replay, IReadOnlyList<SampleFight> fights, ILogger log, int maxPasses = MaxPasses,
        CancellationToken stop = default)
    {
        if (fights.Count == 0) return 0;
        try
        {
            var clock = Stopwatch.StartNew();
            long compiled = JitInfo.GetCompiledMethodCount(), before = -1;
            double first = 0, last = 0;
            int passes = 0;
            while (passes < maxPasses && clock.Elapsed < MaxSettling && !stop.IsCancellationRequested)
            {
                long start = Stopwatch.GetTimestamp();
                foreach (var f in fights)
                    if (replay.PlayPvp(f.Player, f.Deck, f.Opponent, f.Seed, f.Inputs, eventFight: false).Error is { } error)
                    {
                        log.LogWarning("The replay warm-up stopped: a sample fight no longer replays ({Error})", error);
                        return passes;
                    }
                last = Stopwatch.GetElapsedTime(start).TotalMilliseconds / fights.Count;
                if (passes++ == 0) first = last;
                Thread.Sleep(Pause);
                long now = JitInfo.GetCompiledMethodCount();
                if (passes >= MinPasses && now == compiled && compiled == before) break;
                (before, compiled) = (compiled, now);
            }
            log.LogDebug("The replay warm-up made {Passes} passes in {Seconds:F1} s: {First:F2} ms a fight at first, {Last:F2} ms at last",
                passes, clock.Elapsed.TotalSeconds, first, last);
            return passes;
        }
        catch (Exception ex)
        {
            log.LogWarning("The replay warm-up stopped: {Error}", ex.Message);
            return 0;
        }
    }

    private static List<string> Next(List<string> heroes, ref int next, int count)
    {
        var taken = new List<string>(count);
        for (int i = 0; i < count; i++, next++) taken.Add(heroes[next % heroes.Count]);
        return taken;
    }

    // The starting formation, three a side as a new player fights, and the one with the most places, full.
    private static List<(string Formation, int Places)> Formations(DevGameContent content)
    {
        var largest = (Formation: StartingState.SquadConfiguration, Places: 0);
        foreach (var (name, _) in content.Templates)
            if (content.ComponentOf(name, "SquadConfiguration")?["Layout"]?["Slots"] is JsonArray slots && slots.Count > largest.Places)
                largest = (name, slots.Count);
        var list = new List<(string, int)> { (StartingState.SquadConfiguration, 3) };
        if (largest.Places > 0 && largest.Formation != StartingState.SquadConfiguration) list.Add((largest.Formation, Math.Min(largest.Places, 5)));
        return list;
    }

    /// <summary>A squad of the given heroes on a formation, each at level 10.</summary>
    public static JsonObject SampleSquad(IReadOnlyList<string> templates, string prefix, string formation)
    {
        var slots = new JsonArray();
        var cards = new JsonArray();
        for (int i = 0; i < templates.Count; i++)
        {
            string id = prefix + "_" + i;
            var card = StartingState.Card(templates[i], id);
            card["persistentData"]!["LevelUp"]!["currentLevel"] = 10;
            cards.Add(card);
            slots.Add(new JsonObject { ["entityId"] = id, ["slotIndex"] = i });
        }
        return new JsonObject { ["squadConfigurationEntityId"] = formation, ["slots"] = slots, ["cards"] = cards };
    }

    /// <summary>The fight as a device plays it when handed to the computer at once: its inputs the battle's own record.</summary>
    public static IReadOnlyList<BattleInput> FoughtOnAuto(BattleEngine engine)
    {
        engine.RecordInputs = true;
        if (!engine.hasBegun) engine.RunOpening();
        for (int ticks = 0; !engine.hasEnded && ticks < 200_000; ticks++)
        {
            if (engine.AwaitingPlayerInput && !engine.AutoBattle) engine.SetAutoBattle(true);
            if (!engine.hasEnded) engine.Tick(engine.Time + 1.0 / 60);
        }
        return engine.Inputs.ToList();
    }
}
