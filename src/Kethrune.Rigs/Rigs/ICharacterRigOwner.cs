namespace Kethrune.Rigs;

/// <summary>
/// What a character rig reads of its character's look: the animation names of its states, the pivot and reticle
/// offsets, and how it hears the end of an animation. The look component (in Heroes) is the one implementation.
/// </summary>
public interface ICharacterRigOwner
{
    int RigPivotY { get; }
    int ReticleOffsetX { get; }
    int ReticleOffsetY { get; }
    string? IdleState { get; }
    string? IdleBreakState { get; }
    string? VictoryState { get; }
    string? AbilityCastState { get; }
    string? AbilityCastState2 { get; }
    string? RunState { get; }
    string? AttackState { get; }
    string? DefendState { get; }
    string? HurtIdleState { get; }

    /// <summary>Plays an animation through the look, as the look's own play operation does.</summary>
    void PlayAnimation(string name, bool loop);

    /// <summary>Called with the look and the finished animation's name; null when nobody listens.</summary>
    Action<ICharacterRigOwner, string>? AnimationCompleteListener { get; set; }
}
