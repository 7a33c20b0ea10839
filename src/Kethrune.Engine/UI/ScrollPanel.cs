using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// A window onto a list or grid of items larger than itself. The viewport is the object's <see cref="UIRect"/>, and a
/// <see cref="ClipRegion"/> on the object keeps items from showing or being hit outside it; items sit in cells on a
/// "Content" child that the panel moves. Only the items whose cells reach into the viewport have row
/// objects: rows leaving the view are switched off and rebound to items coming in, so a long list costs what its
/// visible part costs. Dragging follows the finger (more stiffly past an end), a release carries on with momentum that
/// decays, and a panel left past an end springs back; the wheel scrolls by lines.
/// Drags and the wheel come from the host's picker (<see cref="UIInputManager.GestureRecognized"/>) when they start
/// inside the viewport on the panel, on anything under it (a row's button: the drag cancels its press) or on nothing,
/// or through <see cref="HandleGesture"/> from whoever forwards them.
/// </summary>
public sealed class ScrollPanel : Behaviour
{
    private enum Motion { None, Dragging, Momentum, Tween }

    private readonly List<GameObject> _rows = new();
    private readonly Stack<GameObject> _free = new();
    private IScrollItemSource? _source;
    private GameObject? _content;
    private UIRect? _viewport;
    private ClipRegion? _clip;
    private Action<Gesture>? _onGesture;
    private int _firstIndex;
    private int _count;
    private float _offset;
    private bool _dirty = true;
    private bool _dragAccepted;
    private Motion _motion;
    private float _velocity;
    private float _tweenFrom, _tweenTo, _tweenTime, _tweenDuration;
    private Ease _tweenEase;

    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;
    /// <summary>Items across one line (one column of a horizontal panel).</summary>
    public int CrossCount { get; set; } = 1;
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gap between cells, x between columns and y between lines.</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>Overshoot at which a drag past an end stops following the finger (down to <see cref="MinDragFactor"/>).</summary>
    public float Resistance { get; set; } = 250f;
    public float MinDragFactor { get; set; } = 0.1f;
    /// <summary>Momentum loses this share of its speed a second, exponentially: a throw travels its release speed / this.</summary>
    public float Deceleration { get; set; } = 6f;
    /// <summary>How far past an end momentum may carry the content before it springs back.</summary>
    public float Overshoot { get; set; } = 20f;
    public float SpringBackTime { get; set; } = 0.3f;
    public float ScrollToTime { get; set; } = 0.25f;
    /// <summary>Speed (units a second) below which momentum stops.</summary>
    public float StopSpeed { get; set; } = 10f;
    /// <summary>Distance of one wheel step; one line when 0.</summary>
    public float WheelStep { get; set; }
    public bool AllowDrag { get; set; } = true;
    /// <summary>Take only drags that start more along the panel's axis than across it, so panels inside panels share.</summary>
    public bool AxisLock { get; set; } = true;

    /// <summary>How far the content has scrolled from its start, in local units (0 at the start, <see cref="MaxOffset"/> at the end).</summary>
    public float Offset => _offset;
    public float Velocity => _velocity;
    public bool IsDragging => _motion == Motion.Dragging;
    public bool IsMoving => _motion != Motion.None;
    /// <summary>The object the rows live under.</summary>
    public GameObject Content => _content ??= MakeContent();
    public UIRect Viewport => _viewport ??= gameObject.GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
    /// <summary>The rectangle, in the panel's local units, outside which its content does not show and cannot be hit.</summary>
    public RectF ClipRect => Viewport.LocalRect;
    /// <summary>The region that clips the panel to its viewport.</summary>
    public ClipRegion Clip => _clip ??= gameObject.GetComponent<ClipRegion>() ?? gameObject.AddComponent<ClipRegion>();
    /// <summary>Row objects made so far (bound or free).</summary>
    public int RowsBuilt { get; private set; }
    /// <summary>The items bound now: <see cref="FirstBoundIndex"/> to it plus this count less one.</summary>
    public int BoundCount => _rows.Count;
    public int FirstBoundIndex => _firstIndex;
    public int ItemCount => _count;

    public float LineStep => Axis == ScrollAxis.Vertical ? CellSize.Y + Spacing.Y : CellSize.X + Spacing.X;
    public int LineCount => _count == 0 ? 0 : (_count + Math.Max(1, CrossCount) - 1) / Math.Max(1, CrossCount);
    public float ContentLength => LineCount == 0 ? 0 : LineCount * LineStep - (Axis == ScrollAxis.Vertical ? Spacing.Y : Spacing.X);
    public float ViewLength => Axis == ScrollAxis.Vertical ? Viewport.Height : Viewport.Width;
    public float MaxOffset => MathF.Max(0, ContentLength - ViewLength);

    /// <summary>The items to show; the panel starts at its beginning with them.</summary>
    public IScrollItemSource? Source
    {
        get => _source;
        set
        {
            ReleaseAll();
            foreach (var row in _free) row.Destroy();
            _free.Clear();
            _source = value;
            _offset = 0;
            Stop();
            Refresh();
        }
    }

    /// <summary>The row showing an item, or null when the item is out of view.</summary>
    public GameObject? RowFor(int index) =>
        index >= _firstIndex && index < _firstIndex + _rows.Count ? _rows[index - _firstIndex] : null;

    /// <summary>The item count or the items changed: rebinds every visible row and keeps the offset in range.</summary>
    public void Refresh()
    {
        _count = Math.Max(0, _source?.Count ?? 0);
        ReleaseAll();
        if (_motion == Motion.None) _offset = Math.Clamp(_offset, 0, MaxOffset);
        Layout();
    }

    /// <summary>Puts the content and the rows where the offset says, now (the panel does it itself every frame).</summary>
    public void Layout()
    {
        _dirty = false;
        var vp = Viewport.LocalRect;
        var content = Content;
        var z = content.Transform.LocalPosition.Z;
        var at = Axis == ScrollAxis.Vertical ? new Vector3(vp.X, vp.YMax + _offset, z) : new Vector3(vp.X - _offset, vp.YMax, z);
        if (content.Transform.LocalPosition != at) content.Transform.LocalPosition = at;
        BindVisible();
    }

    /// <summary>Scrolls so the item's line is at the start of the view (as far as the ends allow).</summary>
    public void ScrollToItem(int index, bool animate = true)
    {
        if (_count == 0) return;
        index = Math.Clamp(index, 0, _count - 1);
        ScrollTo(index / Math.Max(1, CrossCount) * LineStep, animate);
    }

    public void ScrollTo(float offset, bool animate = true)
    {
        offset = Math.Clamp(offset, 0, MaxOffset);
        if (animate && ScrollToTime > 0) StartTween(offset, ScrollToTime, Ease.OutCirc);
        else
        {
            Stop();
            SetOffset(offset);
        }
    }

    /// <summary>Wheel steps, positive away from the user (toward the start); stays inside the ends.</summary>
    public void Wheel(float steps)
    {
        if (steps == 0 || _motion == Motion.Dragging) return;
        float step = WheelStep > 0 ? WheelStep : LineStep;
        Stop();
        SetOffset(Math.Clamp(_offset - steps * step, 0, MaxOffset));
    }

    public void BeginDrag()
    {
        _motion = Motion.Dragging;
        _velocity = 0;
    }

    /// <summary>Finger movement in offset units (positive further into the list); stiffer the farther past an end it pulls.</summary>
    public void DragBy(float delta)
    {
        if (_motion != Motion.Dragging || delta == 0) return;
        float out_ = OutOfBounds(_offset);
        if (out_ != 0 && MathF.Sign(out_) == MathF.Sign(delta))
        {
            float factor = MathF.Floor((1 - MathF.Abs(out_) / Resistance) * 100) / 100;
            delta *= MathF.Max(MinDragFactor, factor);
        }
        SetOffset(_offset + delta);
    }

    /// <summary>The finger lifted moving at <paramref name="velocity"/> offset units a second.</summary>
    public void EndDrag(float velocity)
    {
        if (_motion != Motion.Dragging) return;
        _motion = Motion.None;
        if (OutOfBounds(_offset) != 0) { SpringBack(); return; }
        if (MathF.Abs(velocity) < StopSpeed) return;
        _velocity = velocity;
        _motion = Motion.Momentum;
    }

    /// <summary>Stops momentum, spring-back and scroll-to where they are.</summary>
    public void Stop()
    {
        _motion = Motion.None;
        _velocity = 0;
    }

    /// <summary>Feeds a gesture: drags that start inside the viewport on this panel or on nothing, and the wheel there.</summary>
    public void HandleGesture(Gesture g)
    {
        switch (g.Kind)
        {
            case GestureKind.DragStart:
                var moved = g.World - g.StartWorld;
                _dragAccepted = AllowDrag && IsOurs(g.Target) && InsideViewport(g.StartWorld) && (!AxisLock || Along(moved) >= Across(moved));
                if (!_dragAccepted) return;
                BeginDrag();
                DragBy(AlongAxis(moved));
                break;
            case GestureKind.Drag when _dragAccepted:
                DragBy(AlongAxis(g.WorldDelta));
                break;
            case GestureKind.DragEnd when _dragAccepted:
                _dragAccepted = false;
                EndDrag(AlongAxis(g.Velocity));
                break;
            case GestureKind.Cancel when _dragAccepted:
                _dragAccepted = false;
                EndDrag(0);
                break;
            case GestureKind.Pinch when g.WheelSteps != 0 && IsOurs(g.Target) && InsideViewport(g.World):
                Wheel(g.WheelSteps);
                break;
        }
    }

    protected internal override void Awake()
    {
        _ = Content;
        _ = Viewport;
        _ = Clip;
    }

    protected internal override void OnEnable() => Host.UIInput.GestureRecognized += _onGesture ??= HandleGesture;

    protected internal override void OnDisable()
    {
        if (_onGesture != null) Host.UIInput.GestureRecognized -= _onGesture;
        if (_motion == Motion.Dragging) _motion = Motion.None;
        _dragAccepted = false;
    }

    protected internal override void Update()
    {
        float dt = Host.Time.UnscaledDeltaTime;
        switch (_motion)
        {
            case Motion.Momentum: StepMomentum(dt); break;
            case Motion.Tween: StepTween(dt); break;
        }
    }

    protected internal override void LateUpdate()
    {
        if (_source != null && _source.Count != _count) Refresh();
        else if (_dirty) Layout();
    }

    private void StepMomentum(float dt)
    {
        float next = _offset + _velocity * dt;
        float max = MaxOffset;
        if (next < -Overshoot || next > max + Overshoot)
        {
            next = Math.Clamp(next, -Overshoot, max + Overshoot);
            _velocity = 0;
        }
        SetOffset(next);
        _velocity *= MathF.Exp(-Deceleration * dt);
        if (MathF.Abs(_velocity) >= StopSpeed) return;
        _velocity = 0;
        _motion = Motion.None;
        SpringBack();
    }

    private void StepTween(float dt)
    {
        _tweenTime += dt;
        float t = _tweenDuration <= 0 ? 1 : MathF.Min(1, _tweenTime / _tweenDuration);
        SetOffset(_tweenFrom + (_tweenTo - _tweenFrom) * Easing.Evaluate(_tweenEase, t));
        if (t >= 1) _motion = Motion.None;
    }

    private void SpringBack()
    {
        float target = Math.Clamp(_offset, 0, MaxOffset);
        if (target != _offset) StartTween(target, SpringBackTime, Ease.OutQuad);
    }

    private void StartTween(float to, float duration, Ease ease)
    {
        _motion = Motion.Tween;
        _velocity = 0;
        _tweenFrom = _offset;
        _tweenTo = to;
        _tweenTime = 0;
        _tweenDuration = duration;
        _tweenEase = ease;
    }

    /// <summary>How far an offset lies before the start (negative) or past the end (positive).</summary>
    private float OutOfBounds(float offset) => offset < 0 ? offset : offset > MaxOffset ? offset - MaxOffset : 0;

    private void SetOffset(float offset)
    {
        if (offset == _offset) return;
        _offset = offset;
        _dirty = true;
    }

    private float AlongAxis(Vector2 worldDelta)
    {
        var scale = transform.LossyScale;
        return Axis == ScrollAxis.Vertical ? worldDelta.Y / NonZero(scale.Y) : -worldDelta.X / NonZero(scale.X);
    }

    private float Along(Vector2 v) => MathF.Abs(Axis == ScrollAxis.Vertical ? v.Y : v.X);
    private float Across(Vector2 v) => MathF.Abs(Axis == ScrollAxis.Vertical ? v.X : v.Y);

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1 : v;

    private bool IsOurs(GameObject? target)
    {
        for (var o = target; o != null; o = o.Parent)
            if (o == gameObject) return true;
        return target == null;
    }

    private bool InsideViewport(Vector2 world)
    {
        var local = transform.InverseTransformPoint(new Vector3(world, transform.Position.Z));
        return Viewport.LocalRect.Contains(local.X, local.Y);
    }

    private GameObject MakeContent()
    {
        var existing = gameObject.Find("Content");
        return existing ?? gameObject.AddChild("Content");
    }

    private void BindVisible()
    {
        if (_source == null || _count == 0) { ReleaseAll(); return; }
        int cross = Math.Max(1, CrossCount);
        float step = LineStep;
        int firstLine = step <= 0 ? 0 : Math.Max(0, (int)MathF.Floor(_offset / step));
        // A line whose spacing alone reaches into view shows nothing, so the end is measured to the last cell's far edge.
        int lastLine = step <= 0 ? LineCount - 1 : (int)MathF.Floor((_offset + ViewLength - 1e-3f) / step);
        int first = firstLine * cross;
        int last = Math.Min(_count - 1, (lastLine + 1) * cross - 1);
        if (lastLine < 0 || first > last) { ReleaseAll(); return; }

        while (_rows.Count > 0 && _firstIndex < first)
        {
            Release(_rows[0]);
            _rows.RemoveAt(0);
            _firstIndex++;
        }
        while (_rows.Count > 0 && _firstIndex + _rows.Count - 1 > last)
        {
            Release(_rows[^1]);
            _rows.RemoveAt(_rows.Count - 1);
        }
        if (_rows.Count == 0) _firstIndex = first;
        while (_firstIndex > first)
        {
            var row = Take();
            _rows.Insert(0, row);
            _firstIndex--;
            Bind(row, _firstIndex);
        }
        while (_firstIndex + _rows.Count - 1 < last)
        {
            var row = Take();
            int index = _firstIndex + _rows.Count;
            _rows.Add(row);
            Bind(row, index);
        }
    }

    private void Bind(GameObject row, int index)
    {
        int cross = Math.Max(1, CrossCount);
        int line = index / cross, along = index % cross;
        var cell = CellSize;
        float x, y;
        if (Axis == ScrollAxis.Vertical)
        {
            x = along * (cell.X + Spacing.X) + cell.X / 2;
            y = -(line * (cell.Y + Spacing.Y) + cell.Y / 2);
        }
        else
        {
            x = line * (cell.X + Spacing.X) + cell.X / 2;
            y = -(along * (cell.Y + Spacing.Y) + cell.Y / 2);
        }
        row.Transform.LocalPosition = new Vector3(x, y, row.Transform.LocalPosition.Z);
        try { _source!.BindRow(row, index); }
        catch (Exception ex) { EngineLog.Error(nameof(ScrollPanel), $"binding item {index} on '{gameObject.Path}': {ex}"); }
    }

    private GameObject Take()
    {
        while (_free.Count > 0)
        {
            var row = _free.Pop();
            if (!row.IsAlive) continue;
            row.SetActive(true);
            return row;
        }
        RowsBuilt++;
        var made = _source!.CreateRow(Content);
        if (made.Parent != Content) made.SetParent(Content);
        return made;
    }

    private void Release(GameObject row)
    {
        if (!row.IsAlive) return;
        row.SetActive(false);
        _free.Push(row);
    }

    private void ReleaseAll()
    {
        for (int i = _rows.Count - 1; i >= 0; i--) Release(_rows[i]);
        _rows.Clear();
        _firstIndex = 0;
    }
}
