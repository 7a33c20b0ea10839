using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// The hero library: a sideways strip of card chiclets over the virtualised card strip, with a class filter, a
/// reverse-order switch and the roster's capacity. It has no flow of its own; its owner fills it, hears its clicks
/// and decides what a click means. The class filter keys on the class code, never on the shown (localised) name.
/// </summary>
public sealed class LibraryPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public LibraryPopup(GameContext game) => m_game = game;

    public const string NAME = "LibraryPopup";
    public const float ENTRY_WIDTH = 165f;
    public const string ALL = "All";
    /// <summary>The filter buttons in order: "All", then the six class codes.</summary>
    public static readonly string[] FilterCodes =
    {
        ALL, StatisticsComponent.CLASS_TYPE_WARRIOR, StatisticsComponent.CLASS_TYPE_WIZARD, StatisticsComponent.CLASS_TYPE_ARCHER,
        StatisticsComponent.CLASS_TYPE_KNIGHT, StatisticsComponent.CLASS_TYPE_ROGUE, StatisticsComponent.CLASS_TYPE_CLERIC,
        StatisticsComponent.CLASS_TYPE_COMMANDER,
    };
    private const string Section = "LibraryPopup";
    private const int VisibleEntries = 7;
    /// <summary>The market item that gives the library ten more places.</summary>
    public const string EXPANSION = "e_consumable_library_capacity_10";

    public string HighlightStyle = SquadDragElement.HIGHLIGHT_STATE_NONE;
    public bool ConsiderEvents;
    public bool Reversed;
    public string CurrentClassFilter = ALL;
    public SquadCardContainer? Strip;
    public TextMesh? CapacityText;
    public readonly Dictionary<string, GameButton> FilterButtons = new(StringComparer.Ordinal);
    public GameButton? OrderButton, EmptySlotButton, ExpandButton;
    /// <summary>Shown instead of the expand button once the library can grow no more.</summary>
    public TextMesh? MaxedLabel;
    /// <summary>Every hero the owner put in, in its order; the strip shows those the filter keeps.</summary>
    public readonly List<GameObject> AllCards = new();
    /// <summary>The selected hero, or null.</summary>
    public GameObject? SelectedCard;
    /// <summary>Heroes shown dimmed with a status, that cannot be selected (in the squad, away on a quest).</summary>
    public readonly Dictionary<GameObject, string> Statuses = new();
    /// <summary>A host's own reason a hero cannot be chosen (a quest place's level); such a hero is dimmed with it.</summary>
    public Func<GameObject, string?>? ExtraStatus;

    /// <summary>A hero was tapped (after the selection changed).</summary>
    public event Action<GameObject>? CardClicked;
    /// <summary>The empty-slot control.</summary>
    public event Action? EmptySlotClicked;
    /// <summary>The library is going away.</summary>
    public event Action? Closed;

    public override string PopupName => NAME;
    public override bool ShowHUD => m_game.SceneManager?.getActiveScene()?.HUDEnabled ?? false;

    /// <summary>A library across the bottom of the screen, opened on the popup stack (it takes no presses beyond itself).</summary>
    public static LibraryPopup Open(GameContext game, bool considerEvents, GameObject? parent = null)
    {
        var popup = Build(game, parent);
        popup.ConsiderEvents = considerEvents;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public static LibraryPopup Build(GameContext game, GameObject? parent)
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, NAME, parent) { Layer = GameConstants.DIALOG_LAYER };
        HeroCardArt.Ensure(host);
        WidgetArt.Ensure(host);
        var popup = root.AddComponent(new LibraryPopup(game));
        root.Transform.LocalPosition = new Vector3(0, -225, 0);
        var back = UIFactory.Panel(root, "Background", 1260, 330, new Vector3(0, 0, 2));
        back.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(1260, 330);
        // The filters: one button per class code, labelled in the player's language.
        for (int i = 0; i < FilterCodes.Length; i++)
        {
            string code = FilterCodes[i];
            var b = UIFactory.Button(root, "Filter_" + code, new Vector3(-560 + i * 118, 130, -1), 110, 44,
                code == ALL ? "button_gold" : "button_blue", root, nameof(onClassClicked), labelSize: 17);
            b.Data = code;
            b.PastSelfAsArg = false;
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), FilterLabel(code));
            popup.FilterButtons[code] = b;
        }
        popup.OrderButton = UIFactory.Button(root, "OrderButton", new Vector3(395, 130, -1), 100, 44, "button_blue", root, nameof(onReverseOrder));
        UIFactory.SetText(UIFactory.LabelOf(popup.OrderButton.gameObject), HeroTexts.Loc("library_order"));
        var capLabel = WidgetArt.Label(root, "CapacityLabel", new Vector3(520, 142, -1), 15, bold: true);
        capLabel.Text = HeroTexts.Loc("hero_library_label");
        capLabel.Color = new Color(1f, 0.86f, 0.45f);
        popup.CapacityText = WidgetArt.Label(root, "CapacityText", new Vector3(520, 118, -1), 20, bold: true);
        popup.EmptySlotButton = UIFactory.Button(root, "EmptySlotButton", new Vector3(-540, -128, -1), 130, 44, "button_red", root, nameof(OnEmptySlotButtonClicked), labelSize: 17);
        UIFactory.SetText(UIFactory.LabelOf(popup.EmptySlotButton.gameObject), HeroTexts.Loc("library_empty_slot"));
        popup.ExpandButton = UIFactory.Button(root, "ExpandLibraryButton", new Vector3(420, -128, -1), 130, 44, "button_green", root, nameof(OnExpandClicked), labelSize: 17);
        UIFactory.SetText(UIFactory.LabelOf(popup.ExpandButton.gameObject), HeroTexts.Loc("library_expand"));
        popup.MaxedLabel = WidgetArt.Label(root, "MaxedLibraryLabel", new Vector3(420, -128, -1), 18, bold: true);
        popup.MaxedLabel.Text = HeroTexts.Loc("library_maxed");
        popup.MaxedLabel.Color = new Color(1f, 0.86f, 0.45f);
        var close = UIFactory.Button(root, "CloseButton", new Vector3(555, -128, -1), 110, 44, "button_red", root, nameof(onExitClicked), labelSize: 17);
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), HeroTexts.Loc("library_close"));

        var strip = root.AddChild("Strip");
        strip.Transform.LocalPosition = new Vector3(-VisibleEntries * ENTRY_WIDTH / 2f + 15 - 40, 104, -1);
        var container = strip.AddComponent<SquadCardContainer>();
        container.m_rowsPerPage = 1;
        container.m_cardWidth = ENTRY_WIDTH - container.m_cardPadding;
        container.m_cardHeight = SquadDragElement.Height + 24;
        container.VisibleColumns = VisibleEntries;
        container.ChicletCreated += c => popup.Listen(c);
        container.ChicletBound += popup.Dress;
        popup.Strip = container;
        root.SetLayerRecursively(root.Layer);
        popup.RefreshFilterButtons();
        return popup;
    }

    /// <summary>A filter's name in the player's language; "All" from the sheet, a class from its class name.</summary>
    public static string FilterLabel(string code) => code == ALL ? HeroTexts.Loc("library_filter_all")
        : HeroTexts.Loc(StatisticsComponent.AbrvToClassName(code) + "_className");

    /// <summary>Every hero of the roster in the roster's order (events first when asked); the squad's shown dimmed.</summary>
    public void SetupSquadLib()
    {
        HighlightStyle = SquadDragElement.HIGHLIGHT_STATE_GREEN;
        var deck = m_game.Deck;
        SetChiclets(deck?.GetAllCardsSorted(ConsiderEvents) ?? new List<GameObject>());
    }

    /// <summary>Shows the heroes given (nulls left out), in that order, under the current filter.</summary>
    public void SetChiclets(IEnumerable<GameObject?> heroes)
    {
        SelectedCard = null;
        AllCards.Clear();
        foreach (var h in heroes)
            if (h != null) AllCards.Add(h);
        Refresh();
    }

    /// <summary>Recomputes each hero's status against the squad, clears the highlights and the capacity.</summary>
    public void Refresh()
    {
        Statuses.Clear();
        var deck = m_game.Deck;
        foreach (var card in AllCards)
            if (deck != null && deck.InSquad(card)) Statuses[card] = HeroTexts.Loc("sde_active_label");
            else if (QuestAbsence.IsAway(m_game, card)) Statuses[card] = QuestAbsence.Label;
            else if (ExtraStatus?.Invoke(card) is { Length: > 0 } extra) Statuses[card] = extra;
        SelectedCard = null;
        ApplyFilter();
        refreshCapacityStatus();
    }

    /// <summary>The heroes the strip shows now, in strip order.</summary>
    public IReadOnlyList<GameObject> Shown => Strip?.Contents ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();

    /// <summary>Whether a hero passes a class filter: "All" passes all, "commander" the commanders, a class code its own class.</summary>
    public static bool PassesFilter(GameObject card, string code) => code switch
    {
        ALL => true,
        StatisticsComponent.CLASS_TYPE_COMMANDER => card.isCommander() || card.GetStats()?.ClassType == code,
        _ => string.Equals(card.GetStats()?.ClassType, code, StringComparison.Ordinal),
    };

    private void ApplyFilter()
    {
        if (Strip == null) return;
        var kept = AllCards.Where(c => c.IsAlive && PassesFilter(c, CurrentClassFilter)).ToList();
        if (Reversed) kept.Reverse();
        Strip.Contents.Clear();
        Strip.Contents.AddRange(kept);
        Strip.Show();
        Strip.Panel.ScrollTo(0, animate: false);
        Strip.Panel.Refresh();
    }

    /// <summary>A class button: the same class again (or "All") returns to all heroes.</summary>
    public void onClassClicked(object? data)
    {
        string code = data as string ?? ALL;
        CurrentClassFilter = code == ALL || code == CurrentClassFilter ? ALL : code;
        RefreshFilterButtons();
        ApplyFilter();
    }

    private void RefreshFilterButtons()
    {
        foreach (var (code, b) in FilterButtons)
        {
            string sprite = code == CurrentClassFilter ? "button_gold" : "button_blue";
            b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = sprite;
            b.sprite?.SetSprite(UIResources.Collection, sprite);
        }
    }

    public void onReverseOrder()
    {
        Reversed = !Reversed;
        ApplyFilter();
    }

    /// <summary>The capacity: heroes held of the library's size, red once full.</summary>
    public void refreshCapacityStatus()
    {
        if (CapacityText == null) return;
        int count = m_game.Deck?.CardCount ?? 0;
        double capacity = m_game.Player?.GetResourceValue(Deck.LIBRARY_CAPACITY) ?? 0;
        CapacityText.Text = count.ToString(CultureInfo.CurrentCulture) + "/" + capacity.ToString("0", CultureInfo.CurrentCulture);
        CapacityText.Color = count < capacity ? Color.White : new Color(1, 0, 0, 1);
        bool canGrow = CanExpand(m_game);
        ExpandButton?.gameObject.SetActive(canGrow);
        MaxedLabel?.gameObject.SetActive(!canGrow);
    }

    /// <summary>Whether the expansion is on sale to this player: its market requirements (the library below its ceiling) hold.</summary>
    public static bool CanExpand(GameContext game) =>
        game.EntityTemplates?.getEntityTemplateByName(EXPANSION, true)?.GetComponent<MarketComponent>() is { RequirementsMet: true };

    /// <summary>Ten more places for the price the item shows; a library at its ceiling says so instead.</summary>
    public void OnExpandClicked() => OfferExpansion(m_game, gameObject, nameof(onImpulseClosed));

    /// <summary>The expansion's offer, its closing told to <paramref name="target"/>; at the ceiling, a note that it is full.</summary>
    public static void OfferExpansion(GameContext game, GameObject target, string closed)
    {
        if (!CanExpand(game))
        {
            OKPopupBehavior.Open(MarketTexts.Loc("expand_library_max_title"), MarketTexts.Loc("expand_library_max_body"));
            return;
        }
        if (ImpulseBuyPopup.Open(EXPANSION, target, closed, HeroTexts.Loc("expand_library_standard_title"), HeroTexts.Loc("expand_library_standard_body")) == null)
            GameLog.error("The library expansion's offer could not be opened", Section);
    }

    /// <summary>The offer closed, bought or not: the capacity as it now stands.</summary>
    public void onImpulseClosed() => refreshCapacityStatus();

    private void Listen(DraggableElement c)
    {
        if (c is not SquadDragElement sde) return;
        sde.ControllerPopup = this;
        sde.ClickEvent += OnCardClicked;
    }

    // A chiclet shows its (new) hero: its status, enabled state and highlight follow the library's state.
    private void Dress(SquadDragElement sde)
    {
        if (sde.Card == null) return;
        bool busy = Statuses.TryGetValue(sde.Card, out var status);
        sde.SetStatus(busy ? status : "");
        sde.Enabled = !busy;
        sde.Selected = sde.Card == SelectedCard;
        sde.SetHighlightState(sde.Selected ? HighlightStyle : SquadDragElement.HIGHLIGHT_STATE_NONE);
    }

    /// <summary>The chiclet now showing a hero, or null when it is out of view.</summary>
    public SquadDragElement? GetChicletByCard(GameObject card)
    {
        if (Strip == null) return null;
        foreach (var c in Strip.CardList)
            if (c is SquadDragElement sde && sde.IsAlive && sde.gameObject.ActiveSelf && sde.Card == card) return sde;
        return null;
    }

    public void OnCardClicked(SquadDragElement sde)
    {
        GameLog.debug("Card clicked!", Section);
        if (sde.Card is not { } card) return;
        if (m_game.Player is { IsInDungeon: true })
        {
            ShakeChiclet(sde);
            return;
        }
        updateCardSelection(card);
        CardClicked?.Invoke(card);
    }

    /// <summary>A dimmed hero cannot be chosen; the chosen one again chooses none.</summary>
    public void updateCardSelection(GameObject card)
    {
        if (Statuses.ContainsKey(card))
        {
            if (QuestAbsence.IsAway(m_game, card)) ShakeChicletWithFlyup(card, QuestAbsence.Label);
            else if (GetChicletByCard(card) is { } dimmed) ShakeChiclet(dimmed);
            return;
        }
        var previous = SelectedCard;
        SelectedCard = previous == card ? null : card;
        foreach (var c in new[] { previous, SelectedCard })
            if (c != null && GetChicletByCard(c) is { } sde) Dress(sde);
    }

    public void ClearSelection()
    {
        var previous = SelectedCard;
        SelectedCard = null;
        if (previous != null && GetChicletByCard(previous) is { } sde) Dress(sde);
    }

    /// <summary>The refusal: the chiclet shakes up and down.</summary>
    public void ShakeChiclet(SquadDragElement sde)
    {
        Tween.ShakePosition(sde.gameObject, new Vector3(0, 10, 0), 0.5f);
        m_game.SoundManager?.PlayClip("sfx_error");
    }

    /// <summary>The refusal with its reason rising from the chiclet, kept inside the screen's edges.</summary>
    public void ShakeChicletWithFlyup(GameObject card, string text)
    {
        var sde = GetChicletByCard(card);
        if (sde != null) ShakeChiclet(sde);
        var at = sde?.transform.Position ?? transform.Position;
        float half = GameConstants.SCREEN_WIDTH / 2f;
        // A screen too narrow for the margin (or not yet measured) leaves the text where the chiclet is.
        if (half > 150) at.X = Math.Clamp(at.X, -half + 150, half - 150);
        FlyupStatusText.Show(text, (string?)null, new Vector3(at.X, at.Y + 60, at.Z - 50), 0f, gameObject);
    }

    public void OnEmptySlotButtonClicked() => EmptySlotClicked?.Invoke();

    public void onExitClicked() => Close();

    public override void HandleEscapeIntent()
    {
        if (ControllerScene != null) ControllerScene.HandleEscapeIntent();
        else Close();
    }

    public override void CleanUp()
    {
        Closed?.Invoke();
        Closed = null;
        gameObject.Destroy();
    }
}
