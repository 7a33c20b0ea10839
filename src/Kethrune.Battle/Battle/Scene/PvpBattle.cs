using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.Pvp;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The fight against another player's squad, as the battle scene sets it up from the PvP service's current
/// opponent: a map fight, an event fight or an arena fight (sparring among them). Without an opponent the
/// substitute team stands in. The player's squad fights at full health and gets its health back afterwards.
/// </summary>
public static class PvpBattle
{
    private const string Section = "Battle";
    public const string FAKE_FOE = "e_3002_havenhuman_kni_e1_1";
    public const int FAKE_FOE_LEVEL = 5, FAKE_FOE_COUNT = 3;
    public const string PVP_FOE_NAME = "PVP Foe", FAKE_FOE_NAME = "PVP Fake Foe";
    public const string MAX_MANA = "maxMana";

    /// <summary>The kind of PvP fight the current opponent makes, by the mode choice's first three rows; null without one.</summary>
    public static PvpKind? KindOf(GameContext game, PvpPlayerData? opponent, Kethrune.Player.Player? player, Map? currentMap, out string? eventId)
    {
        eventId = null;
        if (opponent == null) return null;
        if (opponent.MapPvp) return PvpKind.Map;
        // A spar stays a spar while a PvP event runs: it is no event fight and has no stakes.
        if (opponent.Sparring) return PvpKind.Sparring;
        if (player?.CurrentPVPEvent is { } ev)
        {
            // The map the player is on belongs to this event: the fight is the map's own event fight. Otherwise
            // only a rival the event's page chose makes an event fight; the arena's own fights stay the arena's.
            bool linked = currentMap != null && !string.IsNullOrEmpty(ev.LinkedMission) && ev.LinkedMission == currentMap.MissionName;
            if (linked || opponent.EventPvp)
            {
                eventId = EventIdOf(game, player, ev);
                return linked ? PvpKind.MapEvent : PvpKind.Event;
            }
        }
        return PvpKind.Arena;
    }

    /// <summary>The template id of the active event <paramref name="ev"/> is made from, or null.</summary>
    public static string? EventIdOf(GameContext game, Kethrune.Player.Player player, IEventTemplate ev)
    {
        var templates = game.EntityTemplates;
        foreach (var id in player.GetActiveEvents())
            if (templates?.getEntityTemplateByName(id, true) is { } t && ReferenceEquals(PlayerServices.EventTemplateOf(t), ev)) return id;
        return null;
    }

    /// <summary>
    /// The fight against the PvP service's current opponent, or null when there is none. A map fight is fought on
    /// the node the player stands on and brings the player back to the board.
    /// </summary>
    public static BattleRequest? ForCurrentOpponent(GameContext game)
    {
        var pvp = game.Get<IPvp>();
        var opponent = pvp.currentOpponent;
        var map = MapManager.Of(game).CurrentMap;
        if (KindOf(game, opponent, game.Player, map, out var eventId) is not { } kind) return null;
        var node = game.CrossSceneState.MapNodePlayerOn as MapNode;
        var encounter = game.CrossSceneState.OverrideEncounter as MapEncounter ?? node?.MapEncounter;
        Action<BattleEngine>? finished = null;
        if (kind == PvpKind.Map)
        {
            string? key = node?.Key;
            finished = e =>
            {
                // A lost map fight leaves the player on the node, which stays to be fought again.
                if (key != null && e.PlayerWon) MapManager.Of(game).BattleOutcome = (key, true);
                game.SceneManager?.showMapScene();
            };
        }
        return Create(game, opponent, game.Deck?.Squad, kind, eventId, pvp.messageAssociatedWithCurrentOpponent, encounter, node, finished);
    }

    /// <summary>A fight of <paramref name="kind"/> against <paramref name="opponent"/>, or the substitute team without one.</summary>
    public static BattleRequest? Create(GameContext game, PvpPlayerData? opponent, Squad? squad, PvpKind kind, string? eventId = null, string? message = null,
        MapEncounter? encounter = null, MapNode? node = null, Action<BattleEngine>? finished = null)
    {
        if (squad == null || squad.Slots.Count == 0)
        {
            GameLog.error("No squad to fight the opponent with", Section);
            return null;
        }
        var player = MapBattle.PlayerTeamOf(game, squad);
        double capacity = game.Player?.GetResourceValue(MapBattle.MANA_CAPACITY) ?? 0;
        var environment = new BattleEnvironment { HasMapNode = kind == PvpKind.Map && node != null };
        if (capacity > 0) environment.PlayerManaCapacity = capacity;
        var foe = opponent != null ? setupPvpFoe(opponent, environment) : prepareFakePVPTeam(game);
        if (opponent == null) GameLog.debug("Whups, faking it", Section);
        bool map = kind is PvpKind.Map;
        var engine = new BattleEngine(null, environment)
        {
            IsMapBattle = map,
            IsMapPvpBattle = map,
            IsPvpBattle = !map,
            IsEventPvpBattle = kind == PvpKind.Event,
            IsMapEventPvpBattle = kind == PvpKind.MapEvent,
            IsSparBattle = kind == PvpKind.Sparring,
            CurrentEvent = kind == PvpKind.Event ? eventId : null,
            // The server's seed, so its replay of the fight is this fight.
            Seed = opponent?.BattleSeed,
            // The player plays the fight; the HUD's switch hands it to the computer.
            AutoBattle = false,
            // No captures from another player's squad.
            CaptureChanceOverride = 0,
            ShowPlayerBuffAnimations = true,
            // Another player's side shows its casts as the player's does, as the server's replay fights it.
            ShowEnemyBuffAnimations = true,
            // A duel is a map battle against a player: its node's encounter, read as a map battle reads it.
            CurrentEncounter = map ? encounter?.ToBattleEncounter() : null,
        };
        engine.ReportContext.OpponentUserId = opponent?.UserId ?? "";
        engine.ReportContext.OpponentMessage = message ?? "";
        if (node != null)
        {
            engine.ReportContext.NodeX = node.XPosition;
            engine.ReportContext.NodeY = node.YPosition;
        }
        return new BattleRequest
        {
            Engine = engine, PlayerTeam = player, FoeTeam = foe, Finished = finished, Opponent = opponent,
            PlayerBuff = map ? encounter?.PlayerBuff : null, PlayerPercentBuff = map ? encounter?.PlayerPercentBuff : null,
            // Every fight but a map one plays the common battle music in the arena.
            MusicName = map && !GameConstants.BATTLE_SCENE_DEBUG ? encounter?.EncounterMusicOveride ?? MapBattle.MapSetting(game, MapManager.Of(game).CurrentMap, "EncounterMusic") : BattleScene.DEBUG_BGM,
            BackgroundName = map && !GameConstants.BATTLE_SCENE_DEBUG ? MapBattle.MapSetting(game, MapManager.Of(game).CurrentMap, "BattleBackground") : null,
        };
    }

    /// <summary>The opponent's squad as the foe team, each unit bound to its card and at full health.</summary>
    public static BattleTeam setupPvpFoe(PvpPlayerData opponent, BattleEnvironment environment)
    {
        GameLog.debug("SETUP PVP FOE", Section);
        environment.OpponentMaxMana = OpponentMaxMana(opponent);
        var team = MapBattle.FoeTeamOf(opponent.Squad);
        team.PlayerId = opponent.UserId;
        team.PlayerFirstName = PVP_FOE_NAME;
        foreach (var s in opponent.Squad.Slots)
        {
            if (s.EntityInstance == null && opponent.Squad.Cards.FirstOrDefault(c => c.GetKethruneEntityId() == s.EntityId) is { } card) s.EntityInstance = card;
            s.RefillHp();
        }
        return team;
    }

    /// <summary>
    /// The opponent's "maxMana" as a 16-bit whole number; a value that is missing, not a number or outside 16 bits
    /// is logged and the player's own mana cap stands in (null), so the fight can still be set up.
    /// </summary>
    public static double? OpponentMaxMana(PvpPlayerData opponent)
    {
        object? raw = opponent.playerData?.GetValueOrDefault(MAX_MANA);
        double? value = raw switch
        {
            int i => i,
            long l => l,
            double d => d,
            string s when double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var p) => p,
            _ => null,
        };
        if (value is { } v && !double.IsNaN(v) && v >= short.MinValue && v <= short.MaxValue) return Math.Round(v, MidpointRounding.ToEven);
        GameLog.warn("The opponent " + opponent.UserId + " has no usable \"maxMana\" (" + (raw == null ? "none" : Json.Serialize(raw)) + "); the player's mana cap stands in", Section);
        return null;
    }

    /// <summary>Three level-5 knights in the front row, when there is no opponent to fight.</summary>
    public static BattleTeam prepareFakePVPTeam(GameContext game)
    {
        GameLog.debug("SETUP PVP FOE", Section);
        var squad = new Squad();
        for (int i = 0; i < FAKE_FOE_COUNT; i++)
        {
            var slot = addPlayerCharacter(game, FAKE_FOE, FAKE_FOE_LEVEL, Squad.ORIENTATION_FRONT, -1, 1 + 2 * i);
            if (slot == null) continue;
            squad.Slots.Add(slot);
            squad.Cards.Add(slot.EntityInstance!);
        }
        var team = MapBattle.FoeTeamOf(squad);
        team.PlayerFirstName = FAKE_FOE_NAME;
        return team;
    }

    /// <summary>
    /// A unit made from a template at a level, standing in a row and facing a way; null (logged) when the content
    /// has no such template. The stage places it with its side, facing the other side.
    /// </summary>
    public static Slot? addPlayerCharacter(GameContext game, string name, int level, string row, int direction, int slotIndex = 1)
    {
        var entity = game.EntityTemplates?.createEntityByName(name, true);
        if (entity == null)
        {
            GameLog.warn("No template " + name + " to make a unit of", Section);
            return null;
        }
        if (entity.GetComponent<LevelUpComponent>() is { } levels) levels.CurrentLevel = Math.Max(1, level);
        var slot = new Slot();
        slot.loadFromEntity(entity, new SlotConfiguration { SlotIndex = slotIndex, RowPosition = row });
        slot.EntityId ??= name + "#" + slotIndex;
        slot.Direction = direction;
        slot.RefillHp();
        return slot;
    }
}
