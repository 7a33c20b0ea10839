/*
 * Presents a rules slot as an ISlot by forwarding to the wrapped slot, so hit points are read
 * live, while capture chance, rarity and gear buffs are fixed values.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Dungeon.Hud;

/// <summary>A squad member seen through the player's rules: its hit points for the consumable checks.</summary>
public sealed class SlotView(Kethrune.Rules.Slot slot) : ISlot
{
    public Kethrune.Rules.Slot Slot { get; } = slot;
    public string? EntityId => Slot.EntityId;
    public GameObject? EntityInstance => Slot.EntityInstance;
    public double DerivedMaxHp => Slot.DerivedMaxHp;
    public double DamageTaken => Slot.DamageTaken;
    /// <summary>
    /// Writes through to the wrapped slot; the cast drops the fraction, so 12.9 is stored as 12.
    /// </summary>
    public double CurrentHp { get => Slot.CurrentHp; set => Slot.CurrentHp = (int)value; }
    public double CaptureChance { get => 0; set { } }
    public string? RarityAbbreviation => null;
    public IEnumerable<StatBuff> EquippedGearBuffs => Array.Empty<StatBuff>();
}
