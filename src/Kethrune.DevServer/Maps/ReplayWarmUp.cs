using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Shared;
using Microsoft.Extensions.Logging;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// Fights a few sample battles and replays them once the server listens, on a thread of its own below the others'
/// priority: the rules' code is compiled by then, so the first battle a player reports is checked at full speed
/// rather than at the speed of freshly compiled code.
/// </summary>
public static class ReplayWarmUp
{
    public const int Rounds = 24;

    public static Thread Start(DevGameContent content, ILogger log)
    {
        var thread = new Thread(() => Run(content, log, Rounds)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "replay warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Answers how many of the rounds replayed as they were fought.</summary>
    public static int Run(DevGameContent content, ILogger log, int rounds)
    {
        try
        {
            var heroes = content.DrawnHeroes.Order(StringComparer.Ordinal).Take(6).ToList();
            if (heroes.Count < 2) return 0;
            int half = heroes.Count / 2;
            var replay = new ServerBattleReplay(new ServerBattleRules(content));
            var player = new JsonObject();
            var deck = new JsonObject { ["squad"] = SampleSquad(heroes.Take(half).ToList(), "own", StartingState.SquadConfiguration) };
            var opponent = SampleSquad(heroes.Skip(half).ToList(), "their", StartingState.SquadConfiguration);
            int agreed = 0;
            for (int seed = 1; seed <= rounds; seed++)
            {
                var (engine, _) = replay.SetUpPvp(player, deck, opponent, seed, eventFight: false);
                if (engine is null) return agreed;
                var inputs = FoughtOnAuto(engine);
                if (replay.PlayPvp(player, deck, opponent, seed, inputs, eventFight: false).Error is null) agreed++;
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
