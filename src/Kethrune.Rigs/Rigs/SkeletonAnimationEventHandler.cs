namespace Kethrune.Rigs;

/// <summary>Hears an animation event of a character rig: the event's name and the rig.</summary>
public delegate void SkeletonAnimationEventHandler(string eventName, SpriteSkeletonRig controller);
