using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A tray that holds draggable elements in a grid of cells. An element dragged out of it follows the finger; dropped
/// over another tray it is delivered there, dropped anywhere else it slides back to its cell.
/// </summary>
public sealed class DropContainer : Behaviour
{
    [Slot] public SlicedSprite? Tray;
    public int Columns = 3;
    public Vector2 CellSize = new(HeroChiclet.Width, HeroChiclet.Height);
    public Vector2 Spacing = new(14, 14);
    public readonly List<DraggableElement> Elements = new();
    /// <summary>Depth in front of the trays while an element is carried.</summary>
    public float CarryDepth = -20f;

    /// <summary>An element arrived from another tray (the tray it came from, the element).</summary>
    public event Action<DropContainer, DraggableElement>? Delivered;

    private Vector3 _grab;

    /// <summary>The tray's area in world units.</summary>
    public RectF WorldRect
    {
        get
        {
            var p = transform.Position;
            float w = Tray?.Width ?? 0, h = Tray?.Height ?? 0;
            var s = transform.LossyScale;
            return new RectF(p.X - w * s.X / 2, p.Y - h * s.Y / 2, w * s.X, h * s.Y);
        }
    }

    public void Add(DraggableElement e)
    {
        if (Elements.Contains(e)) return;
        e.allowMovement = true;
        e.OnMoveStart += Grab;
        e.OnMove += Carry;
        e.OnDropped += Drop;
        e.gameObject.SetParent(gameObject, keepWorldPosition: true);
        e.gameObject.SetLayerRecursively(gameObject.Layer);
        Elements.Add(e);
        Arrange();
    }

    public void Remove(DraggableElement e)
    {
        if (!Elements.Remove(e)) return;
        e.OnMoveStart -= Grab;
        e.OnMove -= Carry;
        e.OnDropped -= Drop;
        Arrange();
    }

    /// <summary>Gives each element its cell as its home and slides it there.</summary>
    public void Arrange(bool animate = true)
    {
        int cols = Math.Max(1, Columns);
        int rows = (Elements.Count + cols - 1) / cols;
        float w = cols * CellSize.X + (cols - 1) * Spacing.X;
        float h = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        for (int i = 0; i < Elements.Count; i++)
        {
            var e = Elements[i];
            var local = new Vector3(-w / 2 + CellSize.X / 2 + (i % cols) * (CellSize.X + Spacing.X),
                h / 2 - CellSize.Y / 2 - (i / cols) * (CellSize.Y + Spacing.Y), -1);
            e.Home = transform.TransformPoint(local);
            if (animate && e.isActiveAndEnabled) e.TweenHome();
            else e.transform.Position = e.Home;
        }
    }

    private void Grab(DraggableElement e)
    {
        Tween.StopAll(e.gameObject);
        if (e.CurrentGesture == null) return;
        var p = e.CurrentGesture.ToWorld(0);
        var at = e.transform.Position;
        _grab = new Vector3(at.X - p.X, at.Y - p.Y, 0);
        e.transform.Position = new Vector3(at.X, at.Y, transform.Position.Z + CarryDepth);
        Highlight(null);
    }

    private void Carry(DraggableElement e)
    {
        if (e.CurrentGesture == null) return;
        var p = e.CurrentGesture.ToWorld(0);
        var z = transform.Position.Z + CarryDepth;
        e.transform.Position = new Vector3(p.X + _grab.X, p.Y + _grab.Y, z);
        Highlight(FindAt(new Vector2(p.X, p.Y)));
    }

    private void Drop(DraggableElement e)
    {
        Highlight(null);
        var g = e.CurrentGesture;
        var target = g == null ? null : FindAt(new Vector2(g.ToWorld(0).X, g.ToWorld(0).Y));
        if (target != null && target != this)
        {
            Remove(e);
            target.Add(e);
            target.Delivered?.Invoke(this, e);
            return;
        }
        e.TweenHome();
    }

    /// <summary>The live tray of this host under a world point, or null.</summary>
    public DropContainer? FindAt(Vector2 world)
    {
        foreach (var root in Host.Roots)
        {
            if (!root.IsAlive || !root.ActiveInHierarchy) continue;
            foreach (var c in root.GetComponentsInChildren<DropContainer>())
                if (c.isActiveAndEnabled && c.WorldRect.Contains(world.X, world.Y)) return c;
        }
        return null;
    }

    private void Highlight(DropContainer? hot)
    {
        foreach (var root in Host.Roots)
            foreach (var c in root.GetComponentsInChildren<DropContainer>())
                c.Tray?.SetSprite(WidgetArt.Collection, c == hot && c != this ? "tray_hot" : "tray");
    }
}
