namespace Kethrune.Heroes;

/// <summary>Called with the look once its rig is ready.</summary>
public delegate void ActorPrefabCreatedCallback(AnimationComponent component);
