namespace Kethrune.Rigs;

/// <summary>Hears a click on a character rig's train-up icon.</summary>
public delegate void TrainUpClickedHandler(SkeletonRigController controller);
