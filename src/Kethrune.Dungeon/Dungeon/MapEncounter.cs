/*
 * Turns an encounter node's data into the settings, foe squad and node figure of one battle.
 * FromData has BattleEncounterRecord read the fight's values, copies them onto a new object, then
 * loads the squad and chooses the figure itself; a PvP record returns before the squad step.
 * ToBattleEncounter copies the values as they stand when it is called, so earlier changes to them
 * reach the turn engine, but the squad, buffs and guests are not carried over.
 */
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Content;
using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>The battle of an "encounter" or "pvpencounter" node, read from the node's "data".</summary>
public sealed class MapEncounter : IMapEncounter
{
    /// <summary>The heroes an event duel shows on its node, one picked at random.</summary>
    public static readonly string[] EventPvpRigs =
    {
        "e_3005_havenhuman_kni_e4_1", "e_7008_runewoodhuman_arc_u1_1", "e_9014_rimeholmhuman_war_c1_1",
        "e_3002_havenhuman_kni_e1_1", "e_7012_runewoodhuman_kni_u1_1",
    };

    public string? EncounterMusicOveride;
    public int StartingMana, PlayerStartingMana, MaxMana, ManaInc;
    public int FoeInitiative;
    /// <summary>The template of the figure drawn on the node (the squad's first hero when the data names none).</summary>
    public string? CharacterRigTemplate;
    public GameObject? CharacterRigOnNode;

    public Squad Squad { get; set; } = new();
    public string? EncounterId { get; set; }
    public string? EncounterTemplateId { get; set; }
    public Dictionary<string, object?>? PlayerBuff { get; set; }
    public Dictionary<string, object?>? PlayerPercentBuff { get; set; }
    public bool Ambush { get; set; }
    public bool PvP { get; set; }
    public bool EventPvP { get; set; }
    public bool IsBossFight { get; set; }
    public bool ShowPlayerBuffs { get; set; }
    public bool ShowEnemyBuffs { get; set; }
    public List<object?>? EncounterEvents { get; set; }
    public List<object?>? GuestNpcs { get; set; }

    public static MapEncounter FromData(GameContext game, Dictionary<string, object?> data)
    {
        // Without a tuning manager, the three mana figures handed to the reader are 0.
        var tuning = game.GameTuningManager;
        // The fight's part of the record is read by the rules both sides share.
        var r = BattleEncounterRecord.Read(data, tuning?.InitialRoundMana ?? 0, tuning?.ManaCapacity ?? 0, tuning?.ManaPerTurn ?? 0);
        var b = r.Encounter;
        var e = new MapEncounter
        {
            EncounterMusicOveride = data.GetValueOrDefault("encounterMusicOverride") as string,
            PvP = r.PvP, EventPvP = r.EventPvP, EncounterId = r.EncounterId, EncounterTemplateId = b.EncounterTemplateId,
            StartingMana = b.StartingMana, MaxMana = b.MaxMana, ManaInc = b.ManaInc, PlayerStartingMana = b.PlayerStartingMana,
            FoeInitiative = b.FoeInitiative, Ambush = b.Ambush, IsBossFight = b.IsBossFight, EncounterEvents = b.EncounterEvents,
            PlayerBuff = r.PlayerBuff, PlayerPercentBuff = r.PlayerPercentBuff, GuestNpcs = r.GuestNpcs,
            ShowPlayerBuffs = r.ShowPlayerBuffs, ShowEnemyBuffs = r.ShowEnemyBuffs,
        };
        // A PvP encounter keeps the newly constructed Squad, and unless it is an event duel its
        // CharacterRigTemplate stays null.
        if (r.PvP)
        {
            // Drawn on each call, so reading the same data again can show another hero.
            if (r.EventPvP) e.CharacterRigTemplate = EventPvpRigs[GameRandom.Source.Next(EventPvpRigs.Length)];
            return e;
        }
        if (data.GetSubtree("squad") is { } squad)
        {
            // A load that throws may leave the squad half filled, so it is replaced by a new one;
            // the error is logged and the encounter is still returned.
            try { e.Squad.loadFromServerData(squad, currUser: false); }
            catch (Exception ex) { GameLog.error("The encounter's foe squad cannot be read: " + ex.Message, "Dungeon"); e.Squad = new Squad(); }
        }
        // Must follow the squad load, since the fallback reads its first slot. Only that slot is
        // tried: if it holds no entity, the template is null even when later slots are filled.
        e.CharacterRigTemplate = data.GetValueOrDefault("CharacterRigOnNode") as string
            ?? e.Squad.Slots.FirstOrDefault()?.EntityInstance?.GetEntityTemplateId();
        return e;
    }

    /// <summary>What the turn engine reads of this encounter.</summary>
    public BattleEncounter ToBattleEncounter() => new()
    {
        StartingMana = StartingMana, PlayerStartingMana = PlayerStartingMana, MaxMana = MaxMana, ManaInc = ManaInc,
        FoeInitiative = FoeInitiative, EncounterTemplateId = EncounterTemplateId, IsBossFight = IsBossFight, Ambush = Ambush,
        EncounterEvents = EncounterEvents,
    };
}
