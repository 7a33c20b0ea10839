using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>A battle unit of a squad, as grants and the event bonus see it.</summary>
public interface ISlot
{
    string? EntityId { get; }
    GameObject? EntityInstance { get; }
    double DerivedMaxHp { get; }
    double DamageTaken { get; }
    double CurrentHp { get; set; }
    double CaptureChance { get; set; }
    /// <summary>"C", "U", "R", "E" or "L".</summary>
    string? RarityAbbreviation { get; }
    /// <summary>The static buffs of every gear piece equipped on the card.</summary>
    IEnumerable<StatBuff> EquippedGearBuffs { get; }
}
