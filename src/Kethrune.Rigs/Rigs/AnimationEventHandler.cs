namespace Kethrune.Rigs;

/// <summary>Hears an animation event by name.</summary>
public delegate void AnimationEventHandler(string eventName);
