using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Guild;
using Kethrune.Heroes;

namespace Kethrune.Battle.Scene;

/// <summary>
/// A guild raid's battle: the raid template names its backdrop, its music and its encounter. A feature asks for it
/// with <see cref="Request"/> and shows the battle scene, which consumes the request; the squad fights at full health
/// and gets its health back however the raid ends.
/// </summary>
public static class RaidBattle
{
    private const string Section = "Battle";

    /// <summary>The raid's settings, for a template id of plain characters the content knows; else null.</summary>
    public static RaidComponent? RaidOf(GameContext game, string? raidId)
    {
        if (string.IsNullOrEmpty(raidId) || !s_plainId.IsMatch(raidId)) return null;
        return game.EntityTemplates?.getEntityTemplateByName(raidId, true)?.GetComponent<RaidComponent>();
    }

    private static readonly System.Text.RegularExpressions.Regex s_plainId = new("^[A-Za-z0-9_]{1,96}$");

    /// <summary>
    /// Asks for the raid's battle: the raid is requested and its encounter replaces the node's. False (logged, nothing
    /// asked) for a raid the content does not know or whose encounter has no foe.
    /// </summary>
    public static bool Request(GameContext game, string raidId)
    {
        var raid = RaidOf(game, raidId);
        var encounter = raid == null ? null : EncounterOf(game, raid);
        if (encounter == null || encounter.Squad.Slots.Count == 0)
        {
            GameLog.warn("No raid " + raidId + " with foes to fight in the content", Section);
            return false;
        }
        var cross = game.CrossSceneState;
        cross.RaidBattleRequested = raidId;
        cross.OverrideEncounter = encounter;
        return true;
    }

    /// <summary>The raid's encounter: its record read as an encounter's, its foes made from their templates, the first the boss.</summary>
    public static MapEncounter? EncounterOf(GameContext game, RaidComponent raid)
    {
        if (raid.Encounter is not { } data) return null;
        var encounter = MapEncounter.FromData(game, data);
        encounter.Squad = new Squad();
        var templates = game.EntityTemplates;
        foreach (var foe in RaidFoe.ListOf(data, encounter.IsBossFight, name => templates?.getEntityTemplateByName(name, true) != null, w => GameLog.warn(w, Section)))
        {
            var slot = PvpBattle.addPlayerCharacter(game, foe.Template, foe.Level, foe.Row, -1, foe.SlotIndex);
            if (slot == null) continue;
            if (foe.Boss) slot.VisualTreatment = Slot.VISUAL_BOSS;
            encounter.Squad.Slots.Add(slot);
            encounter.Squad.Cards.Add(slot.EntityInstance!);
        }
        return encounter;
    }

    /// <summary>
    /// The requested raid's battle against <paramref name="squad"/>: null when the content does not know the raid or
    /// there is nothing to fight. <paramref name="encounter"/> is the raid's encounter (the override encounter).
    /// </summary>
    public static BattleRequest? Create(GameContext game, string raidId, MapEncounter? encounter, Squad? squad, int damageBefore = 0, int? seed = null)
    {
        var raid = RaidOf(game, raidId);
        if (raid == null)
        {
            GameLog.warn("No raid content to set the raid battle up from: " + raidId, Section);
            return null;
        }
        encounter ??= EncounterOf(game, raid);
        if (squad == null || squad.Slots.Count == 0 || encounter == null || encounter.Squad.Slots.Count == 0)
        {
            GameLog.warn("The raid " + raidId + " has no squad or no foes to fight", Section);
            return null;
        }
        var player = MapBattle.PlayerTeamOf(game, squad);
        var foe = MapBattle.FoeTeamOf(encounter.Squad);
        var environment = new BattleEnvironment();
        double capacity = game.Player?.GetResourceValue(MapBattle.MANA_CAPACITY) ?? 0;
        if (capacity > 0) environment.PlayerManaCapacity = capacity;
        // One boss: the foe shown as the boss, else the first. Only it carries the damage dealt before this attempt.
        var boss = encounter.Squad.Slots.FirstOrDefault(s => s.VisualTreatment == Slot.VISUAL_BOSS) ?? encounter.Squad.Slots[0];
        foreach (var s in encounter.Squad.Slots)
            if (s.ShowFilledHealthBar) s.RefillHp();
        int before = Math.Clamp(damageBefore, 0, Math.Max(0, boss.MaxHp - 1));
        if (before > 0) boss.CurrentHp = boss.MaxHp - before;
        var engine = new BattleEngine(null, environment)
        {
            IsRaidBattle = true,
            RaidID = raidId,
            RaidBoss = boss,
            RaidDamageInflicted = before,
            AutoBattle = false,
            Seed = seed,
            CaptureChanceOverride = 0,
            ShowPlayerBuffAnimations = false,
            ShowEnemyBuffAnimations = false,
            CurrentEncounter = new BattleEncounter
            {
                StartingMana = encounter.StartingMana, PlayerStartingMana = encounter.PlayerStartingMana,
                MaxMana = encounter.MaxMana, ManaInc = encounter.ManaInc, FoeInitiative = encounter.FoeInitiative,
                EncounterTemplateId = encounter.EncounterTemplateId, IsBossFight = encounter.IsBossFight, Ambush = encounter.Ambush,
                EncounterEvents = encounter.EncounterEvents,
            },
        };
        bool debug = GameConstants.BATTLE_SCENE_DEBUG;
        return new BattleRequest
        {
            Engine = engine, PlayerTeam = player, FoeTeam = foe, IsBossFight = encounter.IsBossFight,
            BackgroundName = debug ? null : raid.BattleBackground,
            MusicName = debug ? BattleScene.DEBUG_BGM : raid.EncounterMusic,
        };
    }
}
