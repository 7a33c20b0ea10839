/*
 * Moves one anchor transform sideways behind a fixed clip window, with the elements as children of
 * that anchor. Elements go in through AddGridElement; Show then places them, works out the scroll
 * bounds, sets the clip rectangle and culls. Drags arrive as OnScroll messages or from the
 * elements' own move events, and both end in DragBy, which records its movement in slideAmount. A
 * release passes that to ApplyMomentum, whose glide hands over to alignToBounds when its target is
 * out of bounds. Bounds and culling are measured from m_gridOrigin, so it has to hold the anchor's
 * unscrolled position.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A sideways scrolling grid of any elements: a drag past an edge moves it ever more stiffly, a release carries on with
/// momentum (landing at most 20 past an edge) and springs back into the bounds. The window clips it, and elements
/// whose column is out of view are switched off, so only what shows is drawn.
/// </summary>
public sealed class ScrollingGUIGrid : Behaviour
{
    public const float m_visibilityMaskWidth = 1280f, m_visibilityMaskHeight = 800f;
    public const float Overshoot = 20f;

    [Slot] public Transform? GridElementsAnchor;
    public GameObject? ElementClickedMessageTarget;
    public bool AllowMovement = true;
    public int VisibleColumns, VisibleRows;
    public float ElementScaleFactor = 1f;
    public Vector3 ElementPadding;
    /// <summary>The size of one cell before scaling (the base sprite's rendered size).</summary>
    public Vector3 m_elementDimensions = new(118, 160, 0);
    public readonly List<DraggableElement> m_gridElements = new();
    public int m_totalColumns;
    public float m_gridWidthVisible, m_gridWidthTotal;
    /// <summary>The anchor's largest allowed local x (first column at the window's left edge).</summary>
    public float m_gridBoundaryRight;
    /// <summary>The anchor's smallest allowed local x (last column at the window's right edge).</summary>
    public float m_gridBoundaryLeft;
    public float m_gridBoundaryTop, m_gridBoundaryBottom;
    public Vector3 m_gridOrigin;
    /// <summary>
    /// Distance out of bounds at which the drag factor falls to zero; a larger value makes the edge
    /// softer.
    /// </summary>
    public float m_scrollResistance = 250f;
    /// <summary>
    /// Raised only for the spring back in alignToBounds, not for the momentum glide before it.
    /// </summary>
    public bool m_isTweening;
    public Vector3 m_startDragPosition;
    /// <summary>
    /// Movement of the last drag step after resistance. ApplyMomentum multiplies it by ten in
    /// place, and the next drag start zeroes it.
    /// </summary>
    public Vector3 slideAmount;

    public float StepX => m_elementDimensions.X * ElementScaleFactor + ElementScaleFactor * ElementPadding.X;
    public float StepY => m_elementDimensions.Y * ElementScaleFactor + ElementScaleFactor * ElementPadding.Y;

    protected override void Awake()
    {
        if (GridElementsAnchor != null) m_gridOrigin = GridElementsAnchor.LocalPosition;
    }

    protected override void Start()
    {
        // A zero origin is taken as not yet read, which covers an anchor assigned after Awake. It
        // must be read before any scrolling, since scrolling changes the anchor's position.
        if (GridElementsAnchor != null && m_gridOrigin == Vector3.Zero) m_gridOrigin = GridElementsAnchor.LocalPosition;
    }

    public void Show()
    {
        if (VisibleColumns <= 0 || VisibleRows <= 0) GameLog.warn(VisibleColumns <= 0 ? "VisibleColumns <= 0" : "VisibleRows <= 0", "UI");
        if (m_gridElements.Count > 0) Layout();
        var clip = gameObject.GetComponent<ClipRegion>() ?? gameObject.AddComponent<ClipRegion>();
        float w = m_gridWidthVisible, h = StepY * VisibleRows - ElementScaleFactor * ElementPadding.Y;
        // The window reaches half a cell beyond the origin, treating an element's position as its
        // centre. With 160 high cells, scale 1, Y padding 30, two rows and origin y 0, h is 350,
        // top is 80 and the lower edge is -270.
        float left = m_gridOrigin.X - m_elementDimensions.X * ElementScaleFactor / 2;
        float top = m_gridOrigin.Y + m_elementDimensions.Y * ElementScaleFactor / 2;
        clip.Rect = new RectF(left, top - h, w, h);
        Cull();
    }

    /// <summary>
    /// Registers and parents the element only; it sits at the anchor's zero point until the next
    /// Show lays it out.
    /// </summary>
    public void AddGridElement(GameObject element)
    {
        if (GridElementsAnchor == null) return;
        var d = element.GetComponent<DraggableElement>() ?? element.AddComponent<DraggableElement>();
        d.OnMove += onCardDrag;
        d.OnMoveStart += onCardDragStart;
        d.OnDropped += onCardDragEnd;
        element.SetParent(GridElementsAnchor.gameObject);
        element.SetLayerRecursively(GridElementsAnchor.gameObject.Layer);
        element.Transform.LocalPosition = Vector3.Zero;
        m_gridElements.Add(d);
    }

    /// <summary>
    /// Drops the three subscriptions and removes the DraggableElement component, even one the
    /// object had before it was added. The object itself is not destroyed here, and the other
    /// elements keep their places until the next Show.
    /// </summary>
    public void RemoveGridElement(DraggableElement element)
    {
        element.OnMove -= onCardDrag;
        element.OnMoveStart -= onCardDragStart;
        element.OnDropped -= onCardDragEnd;
        m_gridElements.Remove(element);
        element.gameObject.RemoveComponent(element);
    }

    public void ClearGridElements()
    {
        while (m_gridElements.Count > 0) RemoveGridElement(m_gridElements[0]);
    }

    protected override void OnDestroy() => ClearGridElements();

    private void Layout()
    {
        float s = ElementScaleFactor;
        int rows = Math.Max(1, VisibleRows);
        // Rounds up so that a part-filled column counts: 11 elements in 2 rows give (11 + 1) / 2 =
        // 6 columns.
        m_totalColumns = (m_gridElements.Count + rows - 1) / rows;
        for (int i = 0; i < m_gridElements.Count; i++)
        {
            var t = m_gridElements[i].transform;
            // Fills downwards, then across: with 2 rows, element 5 goes to column 2, row 1.
            t.LocalPosition = new Vector3(StepX * (i / rows), -(StepY * (i % rows)), -10);
            t.LocalScale = new Vector3(s, s, 1);
        }
        // There is one gap fewer than there are columns. With 118 wide cells, scale 1 and X
        // padding 30, five visible columns take 590 + 120 = 710 and six in total take 858.
        m_gridWidthVisible = m_elementDimensions.X * s * VisibleColumns + s * ElementPadding.X * (VisibleColumns - 1);
        m_gridWidthTotal = m_elementDimensions.X * s * m_totalColumns + s * ElementPadding.X * (m_totalColumns - 1);
        m_gridBoundaryRight = m_gridOrigin.X;
        // Later columns come into view as the anchor moves left, so this bound is the origin less
        // the hidden width: 858 - 710 puts it 148 left of the origin.
        m_gridBoundaryLeft = m_gridOrigin.X - (m_gridWidthTotal - m_gridWidthVisible);
    }

    // ---- dragging ----

    public void OnScrollDragStart(Gesture g)
    {
        m_startDragPosition = g.ToWorld(5);
        // A running glide or spring back would go on moving the anchor under the finger. Zeroing
        // the slide next means a release without movement adds no momentum.
        StopAllMovement();
        slideAmount = Vector3.Zero;
    }

    public void OnScrollDrag(Gesture g)
    {
        if (!AllowMovement || GridElementsAnchor == null) return;
        var p = g.ToWorld(5);
        DragBy(p.X - m_startDragPosition.X);
        // The reference moves along, so each delta is measured from the previous step and not from
        // the start of the drag.
        m_startDragPosition = p;
    }

    /// <summary>One drag step of the finger by <paramref name="delta"/>: resisted by how far the grid already lies out of bounds.</summary>
    public void DragBy(float delta)
    {
        if (GridElementsAnchor == null) return;
        // Measured before the move: at 125 past an edge with resistance 250 the factor is 0.5, so
        // a delta of 10 moves the grid 5. Inside the bounds the factor is 1.
        float d = distanceOutOfBounds().X;
        Tween.StopAll(GridElementsAnchor.gameObject);
        float factor = MathF.Floor((1 - d / m_scrollResistance) * 100) / 100;
        var old = GridElementsAnchor.LocalPosition;
        GridElementsAnchor.LocalPosition = old + new Vector3(factor * delta, 0, 0);
        slideAmount = GridElementsAnchor.LocalPosition - old;
        Cull();
    }

    public void OnScrollDragEnd(Gesture g) => ApplyMomentum();

    public void onCardDragStart(DraggableElement e)
    {
        if (e.CurrentGesture != null) OnScrollDragStart(e.CurrentGesture);
    }

    public void onCardDrag(DraggableElement e)
    {
        if (e.CurrentGesture != null) OnScrollDrag(e.CurrentGesture);
    }

    public void onCardDragEnd(DraggableElement e) => ApplyMomentum();

    public void OnScrollClicked(Gesture g) => ElementClickedMessageTarget?.SendMessage("OnScrollClicked", g);
    public void OnScrollDoubleClicked(Gesture g) => ElementClickedMessageTarget?.SendMessage("OnScrollDoubleClicked", g);

    public void StopAllMovement()
    {
        if (GridElementsAnchor != null) Tween.StopAll(GridElementsAnchor.gameObject);
        foreach (var e in m_gridElements) Tween.StopAll(e.gameObject);
        m_isTweening = false;
    }

    public Vector3 distanceOutOfBounds()
    {
        var p = GridElementsAnchor?.LocalPosition ?? Vector3.Zero;
        float x = (p.X > m_gridBoundaryRight ? p.X - m_gridBoundaryRight : 0) + (p.X < m_gridBoundaryLeft ? m_gridBoundaryLeft - p.X : 0);
        float y = (p.Y > m_gridBoundaryTop ? p.Y - m_gridBoundaryTop : 0) + (p.Y < m_gridBoundaryBottom ? m_gridBoundaryBottom - p.Y : 0);
        return new Vector3(x, y, 0);
    }

    /// <summary>
    /// The comparisons are strict, so a position exactly on an edge counts as inside.
    /// </summary>
    public bool isOutOfBounds(Vector3 p) => p.X > m_gridBoundaryRight || p.X < m_gridBoundaryLeft || p.Y > m_gridBoundaryTop || p.Y < m_gridBoundaryBottom;

    /// <summary>
    /// A target past an edge is replaced by that edge plus Overshoot, however far it went. With a
    /// left bound of -148, an anchor at -100 and a slide of -120, the sum of -220 becomes -168.
    /// </summary>
    public Vector3 getMomentumTarget()
    {
        var p = GridElementsAnchor?.LocalPosition ?? Vector3.Zero;
        float x = p.X + slideAmount.X, y = p.Y + slideAmount.Y;
        if (x < m_gridBoundaryLeft) x = m_gridBoundaryLeft - Overshoot;
        else if (x > m_gridBoundaryRight) x = m_gridBoundaryRight + Overshoot;
        if (y < m_gridBoundaryBottom) y = m_gridBoundaryBottom - Overshoot;
        else if (y > m_gridBoundaryTop) y = m_gridBoundaryTop + Overshoot;
        return new Vector3(x, y, p.Z);
    }

    /// <summary>A release: the last step's movement, ten times over, eased out; past an edge it then springs back.</summary>
    public void ApplyMomentum()
    {
        if (GridElementsAnchor == null) return;
        slideAmount = new Vector3(slideAmount.X * 10, slideAmount.Y * 10, 0);
        var target = getMomentumTarget();
        var anchor = GridElementsAnchor;
        var to = new Vector3(target.X, anchor.LocalPosition.Y, anchor.LocalPosition.Z);
        // Judged on the target before the glide starts; the spring back then begins only once the
        // glide has completed.
        bool outside = isOutOfBounds(target);
        Tween.MoveLocalTo(anchor.gameObject, to, 0.35f).SetEase(Ease.OutQuad).OnUpdate(_ => Cull()).OnComplete(() =>
        {
            if (outside) alignToBounds();
        });
    }

    public void alignToBounds()
    {
        if (GridElementsAnchor == null) return;
        var p = GridElementsAnchor.LocalPosition;
        if (!isOutOfBounds(p)) return;
        m_isTweening = true;
        // Math.Clamp throws when its minimum exceeds its maximum, as it would with fewer columns
        // than the window shows. Raising the maximum to the left bound prevents that, and the
        // anchor then goes to the left bound.
        var to = new Vector3(Math.Clamp(p.X, m_gridBoundaryLeft, MathF.Max(m_gridBoundaryLeft, m_gridBoundaryRight)), p.Y, p.Z);
        Tween.MoveLocalTo(GridElementsAnchor.gameObject, to, 0.3f).SetEase(Ease.OutQuad).OnUpdate(_ => Cull()).OnComplete(() => m_isTweening = false);
    }

    /// <summary>Switches off the elements whose column lies wholly outside the window (a column's margin either side stays on).</summary>
    public void Cull()
    {
        if (GridElementsAnchor == null || m_gridElements.Count == 0) return;
        // How far the grid has scrolled; added to an element's own x it gives the place relative
        // to the unscrolled window.
        float offset = GridElementsAnchor.LocalPosition.X - m_gridOrigin.X;
        float step = MathF.Max(1, StepX);
        for (int i = 0; i < m_gridElements.Count; i++)
        {
            var e = m_gridElements[i];
            float x = e.transform.LocalPosition.X + offset;
            // With a step of 148 and a visible width of 710, x must lie between -222 and 784.
            // Unscrolled, that keeps column 5 at 740 on and switches column 6 at 888 off.
            bool show = x > -step * 1.5f && x < m_gridWidthVisible + step * 0.5f;
            if (e.gameObject.ActiveSelf != show) e.gameObject.SetActive(show);
        }
    }
}
