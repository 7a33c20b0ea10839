using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Social.Chat;

/// <summary>
/// One tab's scrolling list of lines of different heights: the newest at the bottom, kept in view unless the player
/// has scrolled back; the wheel and drags move it. A <see cref="ClipRegion"/> keeps lines inside the area.
/// </summary>
public sealed class ChatScrollArea : ScrollArea
{
    public ChatScrollArea() { WheelStep = 60f; }

    protected override float Along(Vector2 v) => v.Y;
    protected override float WheelSign => 1;

    private readonly List<(GameObject line, float height)> _lines = new();
    private float _fromBottom;
    private int _updates;
    private bool _laidOut = true;

    /// <summary>The sum of the lines' heights.</summary>
    public float ContentLength { get; private set; }
    public float FromBottom => _fromBottom;
    public int LineCount => _lines.Count;

    public void Add(GameObject line, float height)
    {
        if (line.Parent != Content) line.SetParent(Content);
        _lines.Add((line, height));
        ContentLength += height;
        Layout();
    }

    /// <summary>
    /// Lines added or pruned until <see cref="EndUpdate"/> are laid out once there, so a batch of lines costs one
    /// pass over the list instead of one a line.
    /// </summary>
    public void BeginUpdate() => _updates++;

    public void EndUpdate()
    {
        if (_updates > 0 && --_updates == 0 && !_laidOut) Layout();
    }

    /// <summary>Removes and destroys the oldest lines past <paramref name="keep"/>.</summary>
    public void Prune(int keep)
    {
        if (_lines.Count <= keep) return;
        int drop = _lines.Count - keep;
        for (int i = 0; i < drop; i++)
        {
            ContentLength -= _lines[i].height;
            _lines[i].line.Destroy();
        }
        _lines.RemoveRange(0, drop);
        Layout();
    }

    public void Clear()
    {
        foreach (var (line, _) in _lines) line.Destroy();
        _lines.Clear();
        ContentLength = 0;
        _fromBottom = 0;
        Layout();
    }

    public override void Scroll(float by)
    {
        _fromBottom = Math.Clamp(_fromBottom + by, 0, MathF.Max(0, ContentLength - Viewport.Height));
        Layout();
    }

    private void Layout()
    {
        _laidOut = _updates == 0;
        if (!_laidOut) return;
        float y = 0;
        float width = Viewport.Width;
        foreach (var (line, height) in _lines)
        {
            line.Transform.LocalPosition = new Vector3(-width / 2, y, line.Transform.LocalPosition.Z);
            y -= height;
        }
        float half = Viewport.Height / 2;
        _fromBottom = Math.Clamp(_fromBottom, 0, MathF.Max(0, ContentLength - Viewport.Height));
        // Short lists start at the top; longer ones keep their bottom (less the scroll-back) on the area's bottom.
        float top = MathF.Max(half, -half + ContentLength - _fromBottom);
        Content.Transform.LocalPosition = new Vector3(0, top, Content.Transform.LocalPosition.Z);
    }
}
