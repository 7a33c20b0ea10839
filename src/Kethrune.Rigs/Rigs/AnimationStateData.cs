/*
 * Decides how long a change from one animation to another blends. SetMix stores a time for a pair,
 * by name or by object, and AnimationState asks GetMix when it switches.
 */
namespace Kethrune.Rigs;

/// <summary>Mix times in seconds between pairs of animations; a pair without one mixes over <see cref="AnimationState.MIX_DURATION"/>.</summary>
public sealed class AnimationStateData
{
    /// <summary>
    /// The key is ordered, so a time from A to B says nothing about B to A, and animations are
    /// matched by reference, not by name.
    /// </summary>
    public readonly Dictionary<(Animation From, Animation To), float> animationToMixTime = new();

    public AnimationStateData(SkeletonData skeletonData) =>
        SkeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData), "skeletonData cannot be null.");

    public SkeletonData SkeletonData { get; }

    /// <exception cref="ArgumentException">"Animation not found: " + the unknown name.</exception>
    public void SetMix(string fromName, string toName, float duration)
    {
        var from = SkeletonData.FindAnimation(fromName) ?? throw new ArgumentException("Animation not found: " + fromName);
        var to = SkeletonData.FindAnimation(toName) ?? throw new ArgumentException("Animation not found: " + toName);
        SetMix(from, to, duration);
    }

    public void SetMix(Animation from, Animation to, float duration)
    {
        if (from == null) throw new ArgumentNullException(nameof(from), "from cannot be null.");
        if (to == null) throw new ArgumentNullException(nameof(to), "to cannot be null.");
        animationToMixTime[(from, to)] = duration;
    }

    /// <summary>
    /// A stored 0 is returned as it is and makes AnimationState switch without blending; the
    /// default is read at each call.
    /// </summary>
    public float GetMix(Animation from, Animation to) =>
        animationToMixTime.TryGetValue((from, to), out float d) ? d : AnimationState.MIX_DURATION;
}
