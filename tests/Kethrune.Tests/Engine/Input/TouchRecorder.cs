using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Input;

/// <summary>Writes every pointer message its object receives into a shared journal, as "Object:Message".</summary>
public sealed class TouchRecorder : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public Action<TouchRecorder>? OnDown { get; set; }

    private void Note(string what) => Journal.Add($"{gameObject.Name}:{what}");

    public void OnTouchDown() { Note("Down"); OnDown?.Invoke(this); }
    public void OnTouchDrag(Vector2 delta) => Note($"Drag({delta.X},{delta.Y})");
    public void OnTouchUp() => Note("Up");
    public void OnClick() => Note("Click");
    public void OnTouchCancel() => Note("Cancel");
}
