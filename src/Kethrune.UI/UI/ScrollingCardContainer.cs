using Kethrune.Shell;
using Kethrune.Player;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The sideways strip of hero cards (squad management, training, the codex): cards laid out column by column in a
/// fixed number of rows, slid with a finger, carried on by a flick and sprung back at the ends. It sits on the UI
/// layer's virtualised scroll panel: a chiclet exists only for the cards in view (plus those scrolling in), and
/// chiclets leaving the view are rebound to the cards coming in, so a strip of hundreds costs what its window costs.
/// Taps on the strip go by name to <see cref="ClickMessageTarget"/>.
/// </summary>
public class ScrollingCardContainer : Behaviour
{
    public GameObject? ClickMessageTarget;
    /// <summary>The cards, in layout order (owned by the caller).</summary>
    public readonly List<GameObject> Contents = new();
    /// <summary>The chiclets built so far (those in view and those parked for reuse).</summary>
    public readonly List<DraggableElement> CardList = new();
    public int VisibleColumns = 5;
    public float CardScale = 1f;
    public bool AllowMovement = true;
    public int m_rowsPerPage = 2;
    public int m_totalColumns;
    public float m_cardWidth = 118f;
    public float m_cardHeight = 160f;
    public float m_cardPadding = 30f;
    public float m_visibleWidth;
    public float m_gridWidth;
    public Vector3 m_gridOrigin;
    /// <summary>The strip's offset with the first column at the window's left edge.</summary>
    public float m_gridBoundaryLeft;
    /// <summary>The strip's offset with the last column at the window's right edge (never before the left one).</summary>
    public float m_gridBoundaryRight;

    private ScrollPanel? _panel;
    private readonly ScrollItems _items;

    public ScrollingCardContainer() => _items = new ScrollItems(() => Contents.Count, MakeChiclet, BindChiclet);

    public ScrollPanel Panel => _panel ??= gameObject.GetComponent<ScrollPanel>() ?? gameObject.AddComponent<ScrollPanel>();
    public float ColumnStep => m_cardWidth * CardScale + CardScale * m_cardPadding;
    public float RowStep => m_cardHeight * CardScale + CardScale * m_cardPadding;

    protected override void Awake()
    {
        m_gridOrigin = transform.LocalPosition;
        Panel.Axis = ScrollAxis.Horizontal;
        Panel.Viewport.Pivot = new Vector2(0, 1);
    }

    /// <summary>Lays the strip out for its cards and window, keeping the scroll in range.</summary>
    public virtual void Show()
    {
        if (Contents.Count > 0) alignCardsToGrid();
        if (Panel.Source != _items) Panel.Source = _items;
        else Panel.Refresh();
    }

    public virtual HeroChiclet? AddCard(GameObject card)
    {
        Contents.Add(card);
        return null;
    }

    public void AddCards(List<GameObject>? cards, Comparison<GameObject>? compare = null)
    {
        if (cards == null)
        {
            GameLog.error("ScrollingCardContainer::AddCards() : Tried to add a null list to ScrollingCardContainer", "UI");
            return;
        }
        cards.Sort(compare ?? CompareCardsByRarityAndLevel);
        foreach (var card in cards) AddCard(card);
    }

    /// <summary>Higher rarity first, then higher level.</summary>
    public static int CompareCardsByRarityAndLevel(GameObject a, GameObject b)
    {
        int r = HeroChiclet.RarityOf(b).CompareTo(HeroChiclet.RarityOf(a));
        return r != 0 ? r : HeroChiclet.LevelOf(b).CompareTo(HeroChiclet.LevelOf(a));
    }

    public void RemoveCard(GameObject card)
    {
        Contents.Remove(card);
        Panel.Refresh();
    }

    public void RemoveAllCards()
    {
        Contents.Clear();
        Panel.Refresh();
    }

    public void ClearCardList() => RemoveAllCards();

    public void Hide(bool hudEnabled)
    {
        ModelServices.Of(Host).Get<IHud>().SetEnabled(hudEnabled);
        RemoveAllCards();
        gameObject.SetActive(false);
        gameObject.RemoveComponent(this);
    }

    /// <summary>The chiclet now showing the card of that entity id, or null when none is in view.</summary>
    public DraggableElement? GetSDEById(string id)
    {
        foreach (var c in CardList)
            if (c.IsAlive && c.gameObject.ActiveSelf && CardOf(c) is { } card && Kethrune.Content.GameObjectExtensions.GetKethruneEntityId(card) == id) return c;
        return null;
    }

    public void moveToEnd() => Panel.ScrollTo(Panel.MaxOffset);

    /// <summary>Cell metrics, the window and the bounds, as offsets of the strip from its first column.</summary>
    public void alignCardsToGrid()
    {
        var panel = Panel;
        panel.CrossCount = Math.Max(1, m_rowsPerPage);
        panel.CellSize = new Vector2(m_cardWidth * CardScale, m_cardHeight * CardScale);
        panel.Spacing = new Vector2(m_cardPadding * CardScale, m_cardPadding * CardScale);
        m_totalColumns = (Contents.Count + m_rowsPerPage - 1) / Math.Max(1, m_rowsPerPage);
        m_visibleWidth = ColumnStep * VisibleColumns;
        m_gridWidth = ColumnStep * m_totalColumns;
        m_gridBoundaryLeft = 0;
        m_gridBoundaryRight = Math.Max(0, m_gridWidth - m_visibleWidth);
        var vp = panel.Viewport;
        vp.Width = m_visibleWidth - m_cardPadding * CardScale;
        vp.Height = RowStep * m_rowsPerPage - m_cardPadding * CardScale;
    }

    /// <summary>The card shown at a point of the screen, or null.</summary>
    public GameObject? CardAt(GameObject? picked)
    {
        for (var o = picked; o != null; o = o.Parent)
            if (o.GetComponent<DraggableElement>() is { } c && CardList.Contains(c)) return CardOf(c);
        return null;
    }

    public void OnScrollClicked(Gesture g) => ClickMessageTarget?.SendMessage("OnScrollClicked", g);
    public void OnScrollDoubleClicked(Gesture g) => ClickMessageTarget?.SendMessage("OnScrollDoubleClicked", g);

    public void StopAllMovement() => Panel.Stop();

    /// <summary>A new chiclet under the strip, not yet showing a card; a screen's own strip makes its own kind.</summary>
    protected virtual DraggableElement CreateChiclet(GameObject parent, string name) => HeroChiclet.Create(parent, name);

    /// <summary>Shows a card (or none) on a chiclet, as a strip reuses it for the card scrolling in.</summary>
    protected virtual void LayoutChiclet(DraggableElement chiclet, GameObject? card) => (chiclet as HeroChiclet)?.Layout(card);

    /// <summary>The card a chiclet shows.</summary>
    public virtual GameObject? CardOf(DraggableElement chiclet) => (chiclet as HeroChiclet)?.Card;

    /// <summary>Called once for each chiclet made, so an owner can listen to it.</summary>
    public event Action<DraggableElement>? ChicletCreated;

    private GameObject MakeChiclet(GameObject parent)
    {
        var c = CreateChiclet(parent, "Card " + CardList.Count);
        c.gameObject.Layer = gameObject.Layer;
        c.gameObject.SetLayerRecursively(gameObject.Layer);
        c.allowMovement = false;
        c.OnClick += ForwardClick;
        c.OnDoubleTap += ForwardDoubleTap;
        CardList.Add(c);
        ChicletCreated?.Invoke(c);
        return c.gameObject;
    }

    private void BindChiclet(GameObject row, int index)
    {
        var c = row.GetComponent<DraggableElement>();
        if (c == null) return;
        row.Transform.LocalScale = new Vector3(CardScale, CardScale, 1);
        LayoutChiclet(c, index < Contents.Count ? Contents[index] : null);
    }

    private void ForwardClick(DraggableElement e)
    {
        if (e.CurrentGesture != null) OnScrollClicked(e.CurrentGesture);
    }

    private void ForwardDoubleTap(DraggableElement e)
    {
        if (e.CurrentGesture != null) OnScrollDoubleClicked(e.CurrentGesture);
    }

    protected override void OnDestroy()
    {
        foreach (var c in CardList)
        {
            if (!c.IsAlive) continue;
            c.OnClick -= ForwardClick;
            c.OnDoubleTap -= ForwardDoubleTap;
        }
    }
}
