namespace Kethrune.Rigs;

/// <summary>The battle unit a character rig stands for, as far as its idle breaks need it.</summary>
public interface ICharacterRigUnit
{
    bool IsAlive { get; }
    /// <summary>The unit's own idle animation for now (a hurt idle, say), or null for the look's.</summary>
    string? ActiveIdleAnimation { get; }
    string? HurtIdleAnimation { get; }
}
