namespace Kethrune.Heroes;

/// <summary>Called with the look and the name of the animation its rig finished.</summary>
public delegate void ActorAnimationCompleteHandler(AnimationComponent component, string animationName);
