using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>
/// A map node's encounter record as a fight reads it, the same on the device and in the server's replay: the turn
/// engine's part (<see cref="Encounter"/>) and what the set-up gives the squad (buffs, guests). A record holding "PvP"
/// is a duel's node: it names no foes, and its mana, buffs, guests and initiative stay 0 or none.
/// </summary>
public sealed class BattleEncounterRecord
{
    public const string DuelEncounterId = "PvP", DuelTemplateId = "PvPTemplateId";

    public required BattleEncounter Encounter { get; init; }
    public bool PvP { get; init; }
    public bool EventPvP { get; init; }
    public string? EncounterId { get; init; }
    public Dictionary<string, object?>? PlayerBuff { get; init; }
    public Dictionary<string, object?>? PlayerPercentBuff { get; init; }
    public List<object?>? GuestNpcs { get; init; }
    public bool ShowPlayerBuffs { get; init; }
    public bool ShowEnemyBuffs { get; init; }

    /// <summary>The record read with the content's mana figures as the defaults of a record that names none.</summary>
    public static BattleEncounterRecord Read(Dictionary<string, object?> data, int initialRoundMana, int manaCapacity, int manaPerTurn)
    {
        var events = data.GetValueOrDefault("EncounterEvents") as List<object?>;
        if (data.ContainsKey("PvP"))
            return new BattleEncounterRecord
            {
                PvP = true, EventPvP = data.ContainsKey("EventPvP"), EncounterId = DuelEncounterId,
                Encounter = new BattleEncounter { EncounterTemplateId = DuelTemplateId, EncounterEvents = events },
            };
        return new BattleEncounterRecord
        {
            EncounterId = data.GetValueOrDefault("encounterId") as string,
            PlayerBuff = data.GetSubtree("PlayerBuff"),
            PlayerPercentBuff = data.GetSubtree("PlayerPercentBuff"),
            GuestNpcs = data.GetValueOrDefault("GuestNpcs") as List<object?>,
            ShowPlayerBuffs = data.SafeGetBool("ShowPlayerBuffs", false),
            ShowEnemyBuffs = data.SafeGetBool("ShowEnemyBuffs", false),
            Encounter = new BattleEncounter
            {
                StartingMana = (short)data.SafeGetInt("startingMana", initialRoundMana),
                MaxMana = (short)data.SafeGetInt("maxMana", manaCapacity),
                ManaInc = (short)data.SafeGetInt("manaInc", manaPerTurn),
                FoeInitiative = data.SafeGetInt("FoeInitiative", 0),
                EncounterTemplateId = data.GetValueOrDefault("encounterTemplateId") as string,
                IsBossFight = data.SafeGetBool("IsBossFight", false),
                // Only the key's presence makes an ambush: "Ambush": false is one too.
                Ambush = data.ContainsKey("Ambush"),
                EncounterEvents = events,
                PlayerStartingMana = data.SafeGetInt("PlayerStartingMana", initialRoundMana),
            },
        };
    }
}
