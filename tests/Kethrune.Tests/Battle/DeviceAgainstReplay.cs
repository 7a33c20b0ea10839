using System.Text.Json.Nodes;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Shared;
using Kethrune.Engine;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Battle;

/// <summary>
/// The device as a player starts it, beside the local server whose replay it is checked against: a fight set up on
/// the device from a stored deck record and the same record replayed by the server must come to the same fight.
/// </summary>
public sealed class DeviceAgainstReplay : IDisposable
{
    public LocalServerGame Game { get; }
    public EngineHost Host { get; }
    public ServerBattleRules Rules { get; }
    public GameContext Context => GameContext.Of(Host);
    public static JsonObject NoWallet => new() { ["wallet"] = new JsonObject() };

    public DeviceAgainstReplay(string prefix)
    {
        Game = new LocalServerGame(prefix, () => Kethrune.Tests.Core.CoreTestState.Reset());
        Rules = new ServerBattleRules(Game.Server.Content);
        Host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntilCommanderSelection(Host, 60);
    }

    public void Dispose()
    {
        GameState.Deck = null;
        Host.Dispose();
        Game.Dispose();
    }

    public ServerBattleReplay Replay() => new(Rules);

    /// <summary>A stored deck record: each card on its place of the largest starting formation, at its level.</summary>
    public static JsonObject DeckRecord(params (string Template, string Id, int Place, int Level)[] cards)
    {
        var slots = new JsonArray();
        var stored = new JsonArray();
        foreach (var (template, id, place, level) in cards)
        {
            var card = StartingState.Card(template, id);
            card["persistentData"]!["LevelUp"]!["currentLevel"] = level;
            stored.Add(card);
            slots.Add(new JsonObject { ["entityId"] = id, ["slotIndex"] = place });
        }
        return new JsonObject
        {
            ["bench"] = new JsonArray(),
            ["squad"] = new JsonObject
            {
                ["primaryCommanderId"] = cards[0].Id, ["squadConfigurationEntityId"] = "e_squad_configuration_tier_8", ["slots"] = slots, ["cards"] = stored,
            },
        };
    }

    /// <summary>The deck the device holds from the record, as its init reply gives it.</summary>
    public Kethrune.Player.Deck OnTheDevice(JsonObject record)
    {
        var deck = Kethrune.Player.Deck.FromServerData(ContentTestState.Obj(record.ToJsonString()), new GameObject(Host, "GameState"));
        GameState.Deck = deck;
        return deck;
    }

    /// <summary>Another player's stored squad as the server offers it, with the fight's seed.</summary>
    public static Kethrune.Pvp.PvpPlayerData Opponent(JsonObject squad, int seed)
    {
        var opponent = new Kethrune.Pvp.PvpPlayerData { BattleSeed = seed };
        opponent.loadFromServerData(new Dictionary<string, object?>(),
            ContentTestState.Obj(new JsonObject { ["id"] = "u2", ["squad"] = squad.DeepClone(), ["commanderEntityId"] = (string?)squad["primaryCommanderId"] }.ToJsonString()),
            new Dictionary<string, object?>(), false);
        return opponent;
    }

    /// <summary>The fight handed to the computer from the start, frames of a sixtieth of a second; a loss revived once when asked.</summary>
    public static void PlayOnAuto(BattleEngine engine, bool reviveOnce = false)
    {
        engine.SetAutoBattle(true);
        engine.Open();
        for (int frame = 0; frame < 60 * 3600; frame++)
        {
            if (engine.hasEnded)
            {
                if (!reviveOnce || engine.PlayerWon || engine.RevivesUsed > 0 || !engine.CanRevive) break;
                engine.SetAutoBattle(false);
                Assert.True(engine.reviveBattle());
                engine.SetAutoBattle(true);
            }
            engine.Tick(engine.Time + 1.0 / 60);
        }
        Assert.True(engine.hasEnded, "the device's fight did not end");
    }

    /// <summary>A fight told as its outcome and each unit's kills (and damage, where both sides know it).</summary>
    public static string Fight(bool won, IEnumerable<(string Id, int Kills, int Damage)> units) =>
        (won ? "won" : "lost") + " | " + string.Join(", ", units.OrderBy(u => u.Id, StringComparer.Ordinal).Select(u => u.Id + " k" + u.Kills + " d" + u.Damage));

    /// <summary>Every unit of both sides of a device's fight that is a card of a squad, with its kills.</summary>
    public static IEnumerable<(string Id, int Kills, int Damage)> Kills(BattleEngine engine) =>
        engine.PlayerTeam!.Slots.Concat(engine.FoeTeam!.Slots).Where(s => !s.Minion && s.EntityId != null).Select(s => (s.EntityId!, s.KillCount, 0));
}
