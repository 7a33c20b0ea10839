/*
 * Lets the player rearrange the squad on a working copy and choose the formation it stands in.
 * Show fills the copy from the deck, layoutSquad deals the heroes onto one element per place, and
 * RenderDeck redraws the bench from ProposedLibrary. A tap goes through OnCardClicked to
 * updateCardSelection, which keeps one selection, a place or a bench hero, and on the next tap
 * swaps, places or refuses. OnFlipSquadClicked takes a snapshot, opens the formation chooser and
 * lays the snapshot out again when the chooser reports back. OnOkayClicked checks the places
 * against the line-up rule and hands formation and line-up to the deck, while closing by any other
 * way leaves the deck's squad as it was.
 */
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// The squad editor: one place per place of the formation, in the formation's shape, the bench below. Taps swap
/// heroes between places and the bench on a working copy; the formation can be changed; only confirming hands the
/// line-up to the roster, which saves it. Closing drops the working copy.
/// </summary>
public sealed class SquadManagementPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public SquadManagementPopup(GameContext game) => m_game = game;

    public const string NAME = "SquadManagementPopup";
    private const string Section = "SquadManagement";

    /// <summary>
    /// Screen offsets by formation template id. Entry i belongs to the i-th entry of the
    /// formation's Slots, not to the place whose SlotIndex is i, so reordering either one moves
    /// heroes on the screen. A formation without a key here, or with more places than entries,
    /// falls back to a single shared point in layoutSquad.
    /// </summary>
    private static readonly Dictionary<string, Vector2[]> Positions = new(StringComparer.Ordinal)
    {
        ["e_squad_configuration_tier_1"] = new[] { new Vector2(-300, 0) },
        ["e_squad_configuration_tier_2"] = new[] { new Vector2(-300, -90), new Vector2(-300, 90) },
        ["e_squad_configuration_tier_3"] = new[] { new Vector2(-390, 0), new Vector2(-240, -90), new Vector2(-240, 90) },
        ["e_squad_configuration_tier_4"] = new[] { new Vector2(-240, 0), new Vector2(-390, -90), new Vector2(-390, 90) },
        ["e_squad_configuration_tier_5"] = new[] { new Vector2(-390, -35), new Vector2(-300, -180), new Vector2(-300, 110), new Vector2(-230, -35) },
        ["e_squad_configuration_tier_6"] = new[] { new Vector2(-240, 35), new Vector2(-240, -130), new Vector2(-390, 110), new Vector2(-390, -200) },
        ["e_squad_configuration_tier_7"] = new[] { new Vector2(-390, -40), new Vector2(-390, 110), new Vector2(-390, -200), new Vector2(-240, 35), new Vector2(-240, -130) },
        ["e_squad_configuration_tier_8"] = new[] { new Vector2(-240, -40), new Vector2(-240, 110), new Vector2(-240, -200), new Vector2(-390, 35), new Vector2(-390, -130) },
    };

    // Per host: two games in one process each have their own editor.
    private sealed class HostState { public SquadManagementPopup? Instance; }

    /// <summary>
    /// Told once by CleanUp, through ExitMessage, that the editor is gone; with either of the two
    /// unset nothing is sent.
    /// </summary>
    public GameObject? ExitTarget;
    public string? ExitMessage;
    /// <summary>
    /// The formation being edited. A choice in the chooser changes just this field; the deck
    /// receives it in OnOkayClicked together with the line-up.
    /// </summary>
    public SquadConfigurationComponent? m_CurrentSquadConfiguration;
    /// <summary>
    /// One element per place, in the order of the formation's Slots. The Card of each element holds
    /// the working squad: Snapshot and OnOkayClicked read the line-up from here. layoutSquad
    /// destroys and recreates all of them.
    /// </summary>
    public readonly List<SquadDragElement> SquadCards = new();
    /// <summary>
    /// The selection is either this place or m_selectedBenchCard; updateCardSelection sets one of
    /// them while both are null. A place is remembered by its element, a bench pick by its hero,
    /// because bench chiclets are bound anew while the list is redrawn.
    /// </summary>
    public SquadDragElement? m_selectedSquadCard;
    public GameObject? m_selectedBenchCard;
    public SquadCardContainer? m_sccComponent;
    public TextMesh? CapacityText, MaxedLabel;
    public GameButton? ExpandButton;
    public GameObject? PlacesRoot;
    /// <summary>The working copy: each place's hero (by place index) and the bench.</summary>
    public readonly List<GameObject> ProposedLibrary = new();
    public readonly List<GameObject> ProposedSquad = new();

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    /// <summary>
    /// Reuses the host's editor while it is alive; otherwise the assignment in the last branch
    /// stores the newly built one and returns it. CleanUp clears the entry, so the next call builds
    /// again.
    /// </summary>
    public static SquadManagementPopup Instance(GameContext game)
    {
        var state = game.State<HostState>();
        return state.Instance is { IsAlive: true } p ? p : state.Instance = Build(game);
    }

    /// <summary>
    /// Builds the dialog once and leaves it inactive; Show fills it and makes it visible. Buttons
    /// get their handler as a target object and a method name, so the handlers named here have to
    /// remain methods of this popup.
    /// </summary>
    private static SquadManagementPopup Build(GameContext game)
    {
        const float w = 1220, h = 740;
        var (root, popup, _) = DialogFrame.Build(new SquadManagementPopup(game), NAME, null, w, h, "");
        HeroCardArt.Ensure(root.Host);
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc("squad_management_title"));
        popup.PlacesRoot = root.AddChild("Places");
        popup.PlacesRoot.Transform.LocalPosition = new Vector3(0, 80, -2);
        var okay = UIFactory.Button(root, "OkayButton", new Vector3(460, -310, -3), 200, 60, "button_green", root, nameof(OnOkayClicked));
        UIFactory.SetText(UIFactory.LabelOf(okay.gameObject), HeroTexts.Loc("squad_management_confirm"));
        var flip = UIFactory.Button(root, "FormationButton", new Vector3(240, -310, -3), 200, 60, "button_blue", root, nameof(OnFlipSquadClicked));
        UIFactory.SetText(UIFactory.LabelOf(flip.gameObject), HeroTexts.Loc("armory_formation"));
        popup.CapacityText = WidgetArt.Label(root, "CapacityText", new Vector3(-480, -310, -3), 20, bold: true);
        // The library grows from here too; at its ceiling the button gives way to the note that it is maxed.
        popup.ExpandButton = UIFactory.Button(root, "ExpandLibraryButton", new Vector3(-280, -310, -3), 150, 50, "button_green", root, nameof(OnExpandClicked), labelSize: 18);
        UIFactory.SetText(UIFactory.LabelOf(popup.ExpandButton.gameObject), HeroTexts.Loc("library_expand"));
        popup.MaxedLabel = WidgetArt.Label(root, "MaxedLibraryLabel", new Vector3(-280, -310, -3), 18, bold: true);
        popup.MaxedLabel.Text = HeroTexts.Loc("library_maxed");
        popup.MaxedLabel.Color = new Color(1f, 0.86f, 0.45f);
        var hint = WidgetArt.Label(root, "Hint", new Vector3(260, 250, -3), 18);
        hint.Text = HeroTexts.Loc("squad_management_hint");
        hint.Color = new Color(0.9f, 0.86f, 0.78f);
        var strip = root.AddChild("Bench");
        strip.Transform.LocalPosition = new Vector3(-80, 190, -2);
        var container = strip.AddComponent<SquadCardContainer>();
        container.VisibleColumns = 4;
        container.ClickMessageTarget = root;
        // The tap handler is attached when a chiclet is created, not when it is bound: a chiclet
        // bound several times would otherwise answer one tap several times. What depends on the
        // hero shown is set on each binding by DressBench.
        container.ChicletCreated += c => { if (c is SquadDragElement s) s.ClickEvent += popup.OnCardClicked; };
        container.ChicletBound += popup.DressBench;
        popup.m_sccComponent = container;
        // Runs after the children are added so that it reaches them all; places are created later,
        // and layoutSquad sets their layer itself.
        root.SetLayerRecursively(root.Layer);
        root.SetActive(false);
        return popup;
    }

    /// <summary>Opens on a working copy of the player's squad and bench.</summary>
    public override void Show()
    {
        // Without a deck the editor still opens, with no formation, no places and an empty bench.
        var deck = m_game.Deck;
        m_CurrentSquadConfiguration = deck?.Squad.SquadConfiguration;
        ProposedLibrary.Clear();
        // Copies the bench into the editor's own list, so taps add and remove heroes here without
        // touching the list the deck returned. It has to be filled before layoutSquad, which
        // appends heroes without a place to it.
        if (deck != null) ProposedLibrary.AddRange(deck.GetBenchSorted());
        ProposedSquad.Clear();
        m_selectedSquadCard = null;
        m_selectedBenchCard = null;
        gameObject.SetActive(true);
        layoutSquad(deck?.Squad.Slots.Where(s => s.EntityInstance != null).Select(s => (s.EntityInstance!, s.SlotIndex)).ToList() ?? new());
        RenderDeck();
        refreshCapacityStatus();
        PopupManager.Instance.OpenPopup(this);
    }

    /// <summary>
    /// One place per place of the formation: the commander's place takes the commander, the others the hero on
    /// their index; whoever finds no place goes to the end of the bench.
    /// </summary>
    public void layoutSquad(List<(GameObject Hero, int SlotIndex)> units)
    {
        // The old elements go first, since a new formation may have a different number of places.
        // The heroes on them survive in the units passed in.
        foreach (var c in SquadCards) c.gameObject.Destroy();
        SquadCards.Clear();
        var places = m_CurrentSquadConfiguration?.Slots ?? Array.Empty<SlotConfiguration>();
        // A copy, because each hero is taken out once placed and the caller's list should stay
        // whole.
        var left = new List<(GameObject Hero, int SlotIndex)>(units);
        for (int i = 0; i < places.Length; i++)
        {
            var place = places[i];
            var sde = SquadDragElement.Create(PlacesRoot!, null);
            sde.gameObject.Name = "slot" + i;
            sde.inSquad = true;
            sde.Configuration = place;
            sde.RowPosition = place.RowPosition;
            // A commander's place ignores the slot index and takes the last commander in the list.
            // With commander A on index 0 and the formation's commander place on index 2, A moves
            // to index 2.
            int at = place.Commander ? left.FindLastIndex(u => u.Hero.isCommander()) : -1;
            // Other places match by slot index, and the last match wins, as in LineupRules.At. A
            // commander is passed over on an ordinary place when the formation has a commander's
            // place, which keeps him available for it even if that place comes later in the loop.
            // In a formation without such a place he stays on his index. A commander's place with
            // no commander left falls back to the hero on its index, whoever that is.
            if (at < 0) at = left.FindLastIndex(u => u.SlotIndex == place.SlotIndex && !(u.Hero.isCommander() && !place.Commander && places.Any(p => p.Commander)));
            if (at >= 0)
            {
                sde.Card = left[at].Hero;
                // Taken out so that no later place can claim the same hero.
                left.RemoveAt(at);
            }
            sde.ClickEvent += OnCardClicked;
            SquadCards.Add(sde);
        }
        // Heroes whose index the formation lacks, or who lost their index to another, go to the
        // bench. The Contains check stops a hero already benched from being listed twice. The
        // order is settled by RenderDeck, which callers run afterwards.
        foreach (var u in left)
            if (!ProposedLibrary.Contains(u.Hero)) ProposedLibrary.Add(u.Hero);
        var positions = m_CurrentSquadConfiguration?.GetEntityTemplateId() is { } id && Positions.TryGetValue(id, out var p) ? p : null;
        for (int i = 0; i < SquadCards.Count; i++)
        {
            var sde = SquadCards[i];
            // Looked up by position in the list, not by SlotIndex. The table's values are then
            // shifted by -110 and -40, so an entry of (-390, 110) ends up at (-500, 70).
            var xy = positions != null && i < positions.Length ? positions[i] : new Vector2(-300, 50);
            // The back row (x -390) stands clear of the panel's left frame (its inside at -595) by a card's margin.
            sde.transform.LocalPosition = new Vector3(xy.X - 110, xy.Y - 40, -100 * 0.01f);
            sde.gameObject.SetLayerRecursively(gameObject.Layer);
            Relayout(sde);
        }
    }

    /// <summary>The bench from the working copy, best first.</summary>
    public void RenderDeck()
    {
        // Sorts the working list itself, then replaces the container's contents with it. Each
        // change to ProposedLibrary needs this call before the bench shows it.
        if (m_sccComponent == null) return;
        ProposedLibrary.Sort(ScrollingCardContainer.CompareCardsByRarityAndLevel);
        m_sccComponent.Contents.Clear();
        m_sccComponent.Contents.AddRange(ProposedLibrary);
        m_sccComponent.Show();
        m_sccComponent.Panel.Refresh();
    }

    /// <summary>
    /// Runs whenever a chiclet is bound to a hero. Each property is written for both outcomes,
    /// because the chiclet may have shown another hero before and would otherwise keep his
    /// highlight, his disabled state or his quest label.
    /// </summary>
    private void DressBench(SquadDragElement sde)
    {
        bool selected = sde.Card != null && sde.Card == m_selectedBenchCard;
        sde.Selected = selected;
        sde.SetHighlightState(selected ? SquadDragElement.HIGHLIGHT_STATE_GREEN : SquadDragElement.HIGHLIGHT_STATE_NONE);
        bool away = QuestAbsence.IsAway(m_game, sde.Card);
        sde.Enabled = !away;
        sde.SetStatus(away ? QuestAbsence.Label : "");
    }

    /// <summary>
    /// Finds the chiclet now showing a hero, or null when none does, for example because he is
    /// scrolled out of view. Inactive chiclets are skipped since they may still hold an earlier
    /// card.
    /// </summary>
    private SquadDragElement? BenchChiclet(GameObject? card)
    {
        if (card == null || m_sccComponent == null) return null;
        foreach (var c in m_sccComponent.CardList)
            if (c is SquadDragElement s && s.gameObject.ActiveSelf && s.Card == card) return s;
        return null;
    }

    /// <summary>The capacity: heroes held of the library's size.</summary>
    public void refreshCapacityStatus()
    {
        if (CapacityText == null) return;
        int count = m_game.Deck?.CardCount ?? 0;
        double capacity = m_game.Player?.GetResourceValue(Deck.LIBRARY_CAPACITY) ?? 0;
        CapacityText.Text = HeroTexts.Loc("hero_library_label") + " " + count + "/" + capacity.ToString("0", System.Globalization.CultureInfo.CurrentCulture);
        // Red from the moment the library is full: 49 of 50 is white, 50 of 50 is red. Without a
        // player the capacity counts as 0, which also gives red.
        CapacityText.Color = count < capacity ? Color.White : new Color(1, 0, 0, 1);
        // The button and the label sit on the same spot, so exactly one of them is active.
        bool canGrow = LibraryPopup.CanExpand(m_game);
        ExpandButton?.gameObject.SetActive(canGrow);
        MaxedLabel?.gameObject.SetActive(!canGrow);
    }

    public void OnExpandClicked() => LibraryPopup.OfferExpansion(m_game, gameObject, nameof(onImpulseClosed));

    /// <summary>The library's offer closed, bought or not: the capacity as it now stands.</summary>
    public void onImpulseClosed() => refreshCapacityStatus();

    // ---- taps ----

    public void OnCardClicked(SquadDragElement c)
    {
        SpotlightMaskPopup.HideActiveInstances(true);
        // A benched hero away on a quest cannot stand in the squad; the server would refuse the line-up.
        if (!c.inSquad && QuestAbsence.IsAway(m_game, c.Card))
        {
            Tween.ShakePosition(c.gameObject, new Vector3(0, 20, 0), 0.5f);
            m_game.SoundManager?.PlayClip("sfx_error");
            QuestAbsence.ShowRefusal();
            return;
        }
        updateCardSelection(c);
    }

    /// <summary>The editor's tap rules: select, swap, or refuse a non-commander on the commander's place.</summary>
    public void updateCardSelection(SquadDragElement c)
    {
        // The cases are tried in order: a second tap on the selection clears it, a tap with
        // nothing selected selects, and with a selection the tap is a move. The order matters,
        // since the move branches assume that the tapped element is not the selected one.
        var s = m_selectedSquadCard;
        var b = m_selectedBenchCard;
        bool commanderPlace(SquadDragElement p) => p.Configuration?.Commander == true;
        if (c.inSquad ? c == s : (c.Card != null && c.Card == b))
        {
            if (c.inSquad) m_selectedSquadCard = null; else m_selectedBenchCard = null;
            Deselect(c);
            return;
        }
        if (s == null && b == null)
        {
            // An empty place cannot start a selection, so a selected place holds a hero. It can
            // still be the target of a move.
            if (c.Card == null) return;
            if (c.inSquad) m_selectedSquadCard = c; else m_selectedBenchCard = c.Card;
            c.Selected = true;
            c.SetHighlightState(SquadDragElement.HIGHLIGHT_STATE_GREEN);
            return;
        }
        if (s != null)
        {
            // Three refusals guard the commander's place. A selected non-commander may not move
            // onto it, a non-commander may not be swapped into it when it is the selected place,
            // and a benched commander may not take an ordinary place. The last argument picks what
            // shakes: the tapped element, or in the second case the commander's place itself.
            if (c.inSquad && commanderPlace(c) && !s.Card.isCommander()) { Refuse(c, s, c); return; }
            if (commanderPlace(s) && !c.Card.isCommander()) { Refuse(c, s, s); return; }
            if (!c.inSquad && c.Card.isCommander() && !commanderPlace(s)) { Refuse(c, s, c); return; }
            SwapCards(c, s);
            return;
        }
        // A bench hero selected.
        if (!c.inSquad)
        {
            // Two bench heroes have nothing to exchange, so the tap drops the selection. The
            // tapped hero is not selected in its stead; that takes another tap.
            m_selectedBenchCard = null;
            if (BenchChiclet(b) is { } bc) Deselect(bc);
            Tween.ShakePosition(c.gameObject, new Vector3(0, 20, 0), 0.5f);
            m_game.SoundManager?.PlayClip("sfx_error");
            return;
        }
        // From the bench, a commander goes onto a commander's place and anyone else onto an
        // ordinary one; both mismatches are refused here. In a formation without a commander's
        // place, a benched commander therefore finds no place.
        if ((commanderPlace(c) && !b.isCommander()) || (!commanderPlace(c) && b.isCommander()))
        {
            m_selectedBenchCard = null;
            if (BenchChiclet(b) is { } bc) Deselect(bc);
            Tween.ShakePosition(c.gameObject, new Vector3(20, 0, 0), 0.5f);
            m_game.SoundManager?.PlayClip("sfx_error");
            return;
        }
        PlaceFromBench(c, b!);
    }

    /// <summary>
    /// Drops the selection along with the move, so the player starts over with a new pick. It
    /// clears just the place selection, as it is called while a place is selected.
    /// </summary>
    private void Refuse(SquadDragElement c, SquadDragElement s, SquadDragElement shaken)
    {
        m_game.SoundManager?.PlayClip("sfx_error");
        Deselect(c);
        Deselect(s);
        m_selectedSquadCard = null;
        Tween.ShakePosition(shaken.gameObject, new Vector3(20, 0, 0), 0.5f);
    }

    private static void Deselect(SquadDragElement c)
    {
        c.Selected = false;
        c.SetHighlightState(SquadDragElement.HIGHLIGHT_STATE_NONE);
    }

    /// <summary>Exchanges the heroes of the tapped chiclet and the selected place; a bench chiclet emptied leaves the bench.</summary>
    public void SwapCards(SquadDragElement tapped, SquadDragElement selectedPlace)
    {
        m_game.SoundManager?.PlayClip("sfx_swap");
        var a = tapped.Card;
        var b = selectedPlace.Card;
        // A bench chiclet is not given the other hero directly: the working list changes and
        // RenderDeck binds the chiclets anew. With ten heroes benched, an exchange takes one out
        // and puts one in, leaving ten.
        if (!tapped.inSquad)
        {
            if (a != null) ProposedLibrary.Remove(a);
            if (b != null) ProposedLibrary.Add(b);
        }
        else tapped.Card = b;
        // Null when the tapped place was empty, so the hero moves over and leaves his old place
        // empty.
        selectedPlace.Card = a;
        m_selectedSquadCard = null;
        Deselect(selectedPlace);
        Deselect(tapped);
        foreach (var p in SquadCards) Relayout(p);
        RenderDeck();
    }

    /// <summary>
    /// Puts a benched hero on a place and sends whoever stood there to the bench. Filling an empty
    /// place shortens a bench of ten to nine; replacing a hero keeps it at ten. The caller has
    /// already checked the commander rule.
    /// </summary>
    private void PlaceFromBench(SquadDragElement place, GameObject hero)
    {
        m_game.SoundManager?.PlayClip("sfx_swap");
        ProposedLibrary.Remove(hero);
        if (place.Card != null) ProposedLibrary.Add(place.Card);
        place.Card = hero;
        // Cleared before RenderDeck, so that DressBench finds no hero to highlight.
        m_selectedBenchCard = null;
        Relayout(place);
        RenderDeck();
    }

    private static void Relayout(SquadDragElement p)
    {
        // Layout comes first, so the visibility set below has the last word on an empty place.
        p.Layout();
        // An empty place shows the empty plate only.
        bool hero = p.Card != null;
        p.LevelBadge?.gameObject.SetActive(hero);
        p.ClassIcon?.gameObject.SetActive(hero);
        p.InfoButton?.SetActive(hero);
        if (!hero) p.RarityContainer?.SetSprite(HeroCardArt.Collection, "Common");
        foreach (var star in p.ActiveStars.Concat(p.BackgroundStars)) if (!hero) star.Visible = false;
        // The status text marks an empty commander's place; on any other place it is cleared,
        // which also removes the hint once a hero stands there.
        p.SetStatus(p.Card == null && p.Configuration?.Commander == true ? HeroTexts.Loc("squad_place_commander") : "");
    }

    /// <summary>A tap on the bench's free area: the selected place's hero goes back to the bench.</summary>
    public void OnScrollClicked(object? gesture)
    {
        // Nothing happens unless a place with a hero is selected and no bench hero is. A commander
        // is refused with a shake, and his place stays selected.
        if (m_selectedSquadCard is not { Card: { } hero } place || m_selectedBenchCard != null) return;
        if (hero.isCommander()) { Tween.ShakePosition(place.gameObject, new Vector3(20, 0, 0), 0.5f); return; }
        ProposedLibrary.Add(hero);
        place.Card = null;
        m_selectedSquadCard = null;
        Deselect(place);
        Relayout(place);
        RenderDeck();
    }

    /// <summary>
    /// Harmless after a single tap has run: the first call benches the hero and clears the
    /// selection, so the second returns at once.
    /// </summary>
    public void OnScrollDoubleClicked(object? gesture) => OnScrollClicked(gesture);

    /// <summary>The squad on the places now, as the working copy.</summary>
    public List<(GameObject Hero, int SlotIndex)> Snapshot() =>
        SquadCards.Where(p => p.Card != null).Select(p => (p.Card!, p.Configuration?.SlotIndex ?? 0)).ToList();

    public void OnFlipSquadClicked()
    {
        // Taken before the chooser opens and laid out again when it reports, also when it was
        // closed without a choice. Heroes keep their old indexes, so going from places 0 to 3 to a
        // formation with places 0 to 2 benches the hero on 3, unless he is the commander and has a
        // commander's place to go to.
        var units = Snapshot();
        GameLog.info("Snapshoted a squad with length " + units.Count, Section);
        SquadFormationPopup.Show(m_game, m_CurrentSquadConfiguration, chosen =>
        {
            if (chosen != null) m_CurrentSquadConfiguration = chosen;
            layoutSquad(units);
            RenderDeck();
        });
    }

    /// <summary>Confirms: a valid line-up goes to the roster (which saves it) and the editor closes.</summary>
    public void OnOkayClicked()
    {
        // Empty places are left out, so the rule sees just the heroes that stand.
        var placed = SquadCards.Where(p => p.Card != null)
            .Select(p => new LineupRules.Unit(p.Card.GetKethruneEntityId() ?? "", p.Configuration?.SlotIndex ?? 0, p.Card.isCommander())).ToList();
        // Looks through all the player's cards, not just the squad, because a line-up without a
        // commander is judged by whether he owns one. Without a deck this is false.
        bool ownsCommander = m_game.Deck is { } deck && deck.GetAllCardsInDeck().Any(c => c.isCommander());
        var refusal = LineupRules.CheckConfirm(placed, m_CurrentSquadConfiguration?.Slots, ownsCommander);
        if (refusal != LineupRule.Fault.None)
        {
            var ok = OKPopupBehavior.Open(HeroTexts.Loc("squad_invalid_title"), HeroTexts.Loc(LineupRules.TextKey(refusal)));
            if (ok != null) UIFactory.MoveTo(ok, gameObject.Layer, -4000);
            // The editor stays open with the working copy intact, so the player can correct the
            // line-up.
            return;
        }
        var lineup = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var u in placed) lineup[u.EntityId] = u.SlotIndex;
        m_game.Deck?.persistSquadConfiguration(m_CurrentSquadConfiguration, lineup);
        Close();
    }

    public void OnCloseClicked()
    {
        SpotlightMaskPopup.HideActiveInstances(true);
        Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public override void CleanUp()
    {
        gameObject.SetActive(true);
        if (ExitTarget != null && ExitTarget.IsAlive && !string.IsNullOrEmpty(ExitMessage)) ExitTarget.SendMessage(ExitMessage);
        var state = m_game.State<HostState>();
        // Clears the entry only if it still points here, so that cleaning up an old editor does
        // not make the host forget a newer one.
        if (state.Instance == this) state.Instance = null;
        gameObject.Destroy();
    }
}

/// <summary>
/// The formation chooser: one option per formation, the current one marked, the locked ones dimmed. A tap on an open
/// formation reports it and closes; closing reports nothing.
/// </summary>
public sealed class SquadFormationPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public SquadFormationPopup(GameContext game) => m_game = game;

    public const string NAME = "SquadFormationPopup";
    /// <summary>
    /// The ids e_squad_configuration_tier_1 to e_squad_configuration_tier_8, the same as the keys
    /// of the editor's Positions. A formation added here needs an entry there, or its places are
    /// drawn on top of one another.
    /// </summary>
    public static readonly string[] Formations = Enumerable.Range(1, 8).Select(i => "e_squad_configuration_tier_" + i).ToArray();

    public SquadConfigurationComponent? SelectedConfiguration;
    /// <summary>
    /// Config is null when no template is found under the id; such an option is drawn as locked
    /// with a count of 0 and ignores taps.
    /// </summary>
    public readonly List<(string Id, SquadConfigurationComponent? Config, GameButton Button)> Options = new();
    /// <summary>
    /// The caller's answer, given at most once: Report clears it before calling it.
    /// </summary>
    private Action<SquadConfigurationComponent?>? m_done;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static SquadFormationPopup Show(GameContext game, SquadConfigurationComponent? current, Action<SquadConfigurationComponent?> done)
    {
        const float w = 900, h = 520;
        var (root, popup, _) = DialogFrame.Build(new SquadFormationPopup(game), NAME, null, w, h, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc("squad_formation_title"));
        popup.SelectedConfiguration = current;
        popup.m_done = done;
        for (int i = 0; i < Formations.Length; i++)
        {
            string id = Formations[i];
            var config = game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<SquadConfigurationComponent>();
            // Four options to a row, each 200 apart. For i = 5 the column is 1 and the row is 1,
            // which gives (-100, -120).
            var at = new Vector3(-300 + (i % 4) * 200, 80 - (i / 4) * 200, -2);
            var b = UIFactory.Button(root, id, at, 180, 170, "button_blue", root, nameof(OnSquadFormationOptionClicked), labelSize: 20);
            // Comes back as the data of OnSquadFormationOptionClicked, which finds the option by
            // it.
            b.Data = id;
            var label = UIFactory.LabelOf(b.gameObject);
            UIFactory.SetText(label, HeroTexts.LocWithParams("squad_formation_option", ("count", (config?.Slots.Length ?? 0).ToString(System.Globalization.CultureInfo.CurrentCulture))));
            if (label != null) label.transform.LocalPosition = new Vector3(0, -60, -1);
            // The formation's shape: the back row on the left, the front row on the right, the commander's place gold.
            var places = config?.Slots ?? Array.Empty<SlotConfiguration>();
            int back = 0, front = 0;
            foreach (var place in places)
            {
                bool isFront = place.RowPosition == Squad.ORIENTATION_FRONT;
                // Each row counts its own places, so the dots run downwards from the top of their
                // column. The third place of a row has k = 2 and sits at 45 - 68 = -23.
                int k = isFront ? front++ : back++;
                var dot = WidgetArt.Sprite(b.gameObject, "Place" + place.SlotIndex, "dot_on", new Vector3(isFront ? 35 : -35, 45 - k * 34, -1), 26, 26);
                dot.Color = place.Commander ? new Color(1f, 0.8f, 0.25f) : Color.White;
            }
            // The locked overlay and the current formation's mark, shown by the rendering.
            var locked = b.gameObject.AddChild("DisabledLayer");
            locked.Transform.LocalPosition = new Vector3(0, 0, -20);
            HeroCardArt.Sprite(locked, "Lock", "ability_lock", new Vector3(0, 10, 0), 64, 64);
            HeroCardArt.Sprite(b.gameObject, "CheckMark", "Checkmark", new Vector3(55, -35, -15), 44, 44);
            popup.Options.Add((id, config, b));
        }
        // Needs the options and their lock and mark children in place, since it finds those by
        // name.
        popup.renderOptions();
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void renderOptions()
    {
        foreach (var (id, config, b) in Options)
        {
            bool unlocked = config != null && config.Unlocked;
            // Compared by template id, so the mark does not depend on both sides holding the same
            // component object. Locked wins over current: a locked formation shows neither the
            // gold button nor the check mark.
            bool current = SelectedConfiguration != null && SelectedConfiguration.GetEntityTemplateId() == id;
            string sprite = !unlocked ? "button_disabled" : current ? "button_gold" : "button_blue";
            b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = sprite;
            b.sprite?.SetSprite(UIResources.Collection, sprite);
            b.gameObject.Find("DisabledLayer")?.SetActive(!unlocked);
            b.gameObject.Find("CheckMark")?.SetActive(current && unlocked);
        }
    }

    /// <summary>The place offer a locked formation opened, while it is open.</summary>
    public ArmorySlotPurchase? UnlockOffer;
    public SquadConfigurationComponent? LastSelectedConfiguration;

    public void OnSquadFormationOptionClicked(object? data)
    {
        var option = Options.FirstOrDefault(o => o.Id == data as string);
        // Covers an unknown id as well: FirstOrDefault then returns an empty tuple, whose Config
        // is null.
        if (option.Config == null) return;
        if (!option.Config.Unlocked)
        {
            m_game.SoundManager?.PlayClip("sfx_error");
            Tween.ShakePosition(option.Button.gameObject, new Vector3(12, 0, 0), 0.4f);
            // Remembered so that OnUnlockOfferClosed can mark this formation if the purchase
            // opened it.
            LastSelectedConfiguration = option.Config;
            // A formation is locked by the squad's places: the next place is offered on the spot, by every way it opens.
            int capacity = ArmoryScene.CapacityOf(m_game);
            // With a maximum of 5 and a capacity of 5 there is no further place to sell, so a
            // message is shown; with a capacity of 4, place 5 is offered. Without a player, or
            // with a maximum of 0, the ceiling is not applied and the offer opens.
            if (m_game.Player?.GetMaxValue(Squad.SQUAD_CAPACITY) is int max && max > 0 && capacity >= max)
            {
                OKPopupBehavior.Open(HeroTexts.Loc("squad_formation_locked_title"), HeroTexts.Loc("squad_formation_locked_body"));
                return;
            }
            UnlockOffer = ArmorySlotPurchase.Open(m_game, capacity + 1, capacity, m_game.SceneManager?.getActiveScene() as ArmoryScene);
            UnlockOffer.OnPopupClosed += OnUnlockOfferClosed;
            return;
        }
        SelectedConfiguration = option.Config;
        renderOptions();
        Report(SelectedConfiguration);
    }

    private void Report(SquadConfigurationComponent? chosen)
    {
        // The callback is taken and cleared before Close, so a second report calls nobody. It runs
        // after Close, so the caller lays out its places once the chooser has been told to close.
        var done = m_done;
        m_done = null;
        Close();
        done?.Invoke(chosen);
    }

    // A place bought may open the formation tried: it is then marked, and the caller told only when it is chosen.
    private void OnUnlockOfferClosed()
    {
        UnlockOffer = null;
        // The chooser may have been closed while the offer was open; then there is nothing left to
        // draw.
        if (!IsAlive) return;
        if (LastSelectedConfiguration is { Unlocked: true } opened) SelectedConfiguration = opened;
        renderOptions();
    }

    /// <summary>
    /// Reports the marked formation, which may be the one the chooser opened with or one just
    /// unlocked.
    /// </summary>
    public void OnOkayClicked() => Report(SelectedConfiguration);
    /// <summary>
    /// Null means no choice: the editor keeps its formation and lays out its snapshot again.
    /// </summary>
    public void OnCloseClicked() => Report(null);
    public override void HandleEscapeIntent() => OnCloseClicked();
    public override void CleanUp() => gameObject.Destroy();
}
