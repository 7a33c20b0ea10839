namespace Kethrune.Rules;

/// <summary>What the turn engine reads of the encounter it fights: mana, initiative, flags and its event script.</summary>
public sealed class BattleEncounter
{
    public int StartingMana;
    public int PlayerStartingMana;
    public int MaxMana;
    public int ManaInc;
    public int FoeInitiative;
    public string? EncounterTemplateId;
    public bool IsBossFight;
    public bool Ambush;
    public List<object?>? EncounterEvents;
}
