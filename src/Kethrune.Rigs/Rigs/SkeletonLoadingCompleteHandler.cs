namespace Kethrune.Rigs;

/// <summary>Receives a rig's new skeleton and state, or two nulls when the set-up failed.</summary>
public delegate void SkeletonLoadingCompleteHandler(Skeleton? skeleton, AnimationState? state);
