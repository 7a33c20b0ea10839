using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Shared;
using Microsoft.Extensions.Logging;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// Fights a few sample battles and replays them once the server listens, on a thread of its own below the others'
/// priority, with every hero in turn and on the formations players field, and through the rules the reports share:
/// the rules' code is compiled and what they read of the content kept by then, so the first battle a player reports
/// is checked at full speed rather than at the speed of freshly compiled code.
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
            var heroes = content.DrawnHeroes.Order(StringComparer.Ordinal).ToList();
            if (heroes.Count < 2) return 0;
            var formations = Formations(content);
            var replay = new ServerBattleReplay(ServerBattleRules.Of(content));
            var player = new JsonObject();
            int agreed = 0, next = 0;
            for (int seed = 1; seed <= rounds; seed++)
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
