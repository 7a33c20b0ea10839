using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Input;

/// <summary>
/// Writes every press message its object receives into a shared journal, as "Object:Message", and with
/// <see cref="Gestures"/> the gesture messages too, as "Object:Gesture(kind)".
/// </summary>
public sealed class TouchRecorder : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public Action<TouchRecorder>? OnDown { get; set; }
    public bool Gestures { get; set; }
    /// <summary>The last gesture heard, cloned.</summary>
    public Gesture? LastGesture { get; private set; }

    private void Note(string what) => Journal.Add($"{gameObject.Name}:{what}");

    public void OnTouchDown() { Note("Down"); OnDown?.Invoke(this); }
    public void OnTouchUp() => Note("Up");
    public void OnClick() => Note("Click");
    public void OnTouchCancel() => Note("Cancel");

    private void Heard(Gesture g)
    {
        if (!Gestures) return;
        LastGesture = g.Clone();
        Note($"Gesture({g.Kind})");
    }

    public void OnGestureTouchDown(Gesture g) => Heard(g);
    public void OnGestureDragStart(Gesture g) => Heard(g);
    public void OnGestureDragEnd(Gesture g) => Heard(g);
    public void OnGestureSimpleTap(Gesture g) => Heard(g);
    public void OnGestureDoubleTap(Gesture g) => Heard(g);
    public void OnGesturePinch(Gesture g) => Heard(g);
}
