namespace Kethrune.Rigs;

/// <summary>A named moment of an animation; playing copies carry their own fired flag and time.</summary>
public sealed class AnimationEvent
{
    public string Name = "";
    public bool Fired;
    /// <summary>Seconds from the start of the animation; in a playing copy, from the start of the first pass.</summary>
    public float Time;

    public AnimationEvent() { }

    public AnimationEvent(string name, float time)
    {
        Name = name;
        Time = time;
    }

    public AnimationEvent Copy() => new(Name, Time);

    public override string ToString() => $"{Name}@{Time}";
}
