namespace Kethrune.Battle.Scene;

/// <summary>
/// One moment of a fight the player hears: a blow, a critical, a fall or a capture, at the backend's clock
/// (<see cref="At"/>, the clock the sound device mixes by), on the named unit, with the clip that sounded.
/// </summary>
public sealed record BattleBeat(double At, string Kind, string Unit, string Clip)
{
    public const string Blow = "blow", Critical = "critical", Death = "death", Capture = "capture";
}
