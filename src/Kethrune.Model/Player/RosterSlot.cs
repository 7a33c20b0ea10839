/*
 * Presents a squad Slot through ISlot by forwarding to Unit, so reads and writes go straight to
 * the live unit and no copy has to be kept in step.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>A squad unit as the player's rules see it.</summary>
public sealed class RosterSlot : ISlot
{
    public RosterSlot(Slot unit) => Unit = unit;

    public Slot Unit { get; }
    public string? EntityId => Unit.EntityId;
    public GameObject? EntityInstance => Unit.EntityInstance;
    public double DerivedMaxHp => Unit.DerivedMaxHp;
    public double DamageTaken => Unit.DamageTaken;

    public double CurrentHp
    {
        get => Unit.CurrentHp;
        // Unit stores whole hit points. Halves round to the even neighbour, so 10.5 becomes 10 and
        // 11.5 becomes 12.
        set => Unit.CurrentHp = (int)Math.Clamp(Math.Round(value, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    public double CaptureChance
    {
        get => Unit.CaptureChance;
        set => Unit.CaptureChance = value;
    }

    public string? RarityAbbreviation => Unit.Stats?.RarityAbbrev;

    /// <summary>
    /// The buffs are converted anew on each enumeration; a unit without an entity or gear container
    /// yields none.
    /// </summary>
    public IEnumerable<StatBuff> EquippedGearBuffs =>
        Unit.EntityInstance?.GetComponent<Kethrune.Content.GearContainerComponent>() is { } gear
            ? gear.GearStaticBuffs.Select(b => new StatBuff(b.TargetStat, b.Name, b.Amount))
            : Array.Empty<StatBuff>();
}
