using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Marks an object that a rig view spins; it does nothing itself.</summary>
public sealed class RotatingBehavior : Behaviour
{
    public float rotateX, rotateY;
    public bool doRotating = true;
    public bool isRotating;
    public float duration = 0.5f;

    public void debugPrintRotatorBehavior() =>
        GameLog.error("RotatingBehavior::debugPrintRotatorBehavior() : doRotating = " + doRotating + " isRotating = " + isRotating);
}
