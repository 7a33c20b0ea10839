using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Spins its object about its z axis at a steady -180 degrees a second, for ever.</summary>
public sealed class RotateYBehavior : Behaviour
{
    public float rotateX, rotateY;
    public bool doRotating = true;
    public bool isRotating;
    public float duration = 0.5f;

    protected override void Update()
    {
        if (isRotating) return;
        float start = transform.LocalRotation;
        Tween.Value(gameObject, start, start - 720f, 4f, a => transform.LocalRotation = a).SetLoops(-1);
        isRotating = true;
    }
}
