using System.Numerics;
using Kethrune.Rules;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// The squad scene: the squad's heroes stand on a row of rings, one ring per place of the formation, with the hero
/// library open below. A ring (or its hero) and then a library hero places or swaps that hero; the library's
/// empty-slot control takes a hero off the selected ring. Every change goes through the roster, which changes the
/// squad at once and saves the whole line-up to the server. The commander never leaves and is never doubled.
/// </summary>
public sealed class ArmoryScene : BaseScene
{
    private readonly GameContext m_game;

    public ArmoryScene(GameContext game) => m_game = game;

    public const string NAME = "ArmoryScene";
    public const string Section = "Armory";
    public const float RigScale = 3.2f;
    public const int DefaultRings = 5;
    public const int CharacterDepthZ = -100;

    public readonly List<ArmoryRing> Rings = new();
    public readonly Dictionary<int, GameObject> RenderedCards = new();
    public ArmoryRing? selectedRing;
    public LibraryPopup? Library;
    public GameButton? HomeButton, FormationButton, LibraryButton, CodexButton;
    public GameTextMesh? SceneText;
    /// <summary>The light beam over the chosen ring.</summary>
    public GameObject? ringHighlightObject;
    public int loadingCharCount;
    public bool CharsLoaded;
    private int m_drawing;
    private GameObject? m_stage;
    private Deck? m_deck;

    public override bool HUDEnabled => false;
    public override bool ShowChat => false;

    private Squad? Squad => m_game.Deck?.Squad;

    /// <summary>The usable rings: the squad capacity.</summary>
    public int Capacity => CapacityOf(m_game);

    public static int CapacityOf(GameContext game) => (int)Math.Clamp(game.Player?.GetResourceValue(Heroes.Squad.SQUAD_CAPACITY) ?? 1, 0, 64);

    public override void OnShow()
    {
        gameObject.SetActive(true);
        m_game.Get<IAnalytics>().Count("Squad.Open");
        m_game.Get<IHud>().SetEnabled(HUDEnabled);
        BuildStage();
        ArmorySlotPurchase.checkForUnclaimedSquadSlots(m_game);
        layoutSquad();
        m_deck = m_game.Deck;
        if (m_deck != null)
        {
            m_deck.OnSlotContentsChanged += OnSlotContentsChanged;
            m_deck.OnSquadContentsChanged += OnSquadContentsChanged;
        }
        Tutorial.Process("e_triggerevents_scene_open", new Dictionary<string, object?> { ["scene_id"] = "Armory" }, warnMissing: false);
        LoadEventPromos();
    }

    /// <summary>The running events' promotional packages this scene asked for, and how many of them are in.</summary>
    public int eventBundleLoadCount, eventBundlesLoaded;

    // The library badges the events' heroes from their packages, so it opens once they are in; without running events
    // at once. Running events that need no package of their own leave the library to the player's tap.
    private void LoadEventPromos()
    {
        int drawing = m_drawing;
        if (m_game.Player is not { HasActiveEvents: true })
        {
            eventBundleLoadCount = eventBundlesLoaded = 0;
            ShowLibrary();
            return;
        }
        EventPromoPackages.Request(m_game);
        // Counted by the packages held, one an event, so that an event of two packages still opens the library.
        eventBundleLoadCount = EventPromoPackages.Held(m_game);
        eventBundlesLoaded = 0;
        EventPromoPackages.LoadAll(m_game, () =>
        {
            if (!IsAlive || drawing != m_drawing) return;
            eventBundlesLoaded++;
            if (eventBundlesLoaded >= eventBundleLoadCount) ShowLibrary();
        });
    }

    private void BuildStage()
    {
        m_stage?.Destroy();
        var stage = m_stage = gameObject.AddChild("ArmorySceneElements");
        HeroCardArt.Ensure(Host);
        string affinity = m_game.Deck?.CommanderAffinity is { Length: > 0 } a ? a : "blue";
        // The town's backdrop of the commander's colour, dimmed behind the rings.
        string backdrop = "town_bg_" + affinity;
        if (WidgetArt.Ensure(Host, "Town") && Host.Sprites.ContainsSprite("Town", backdrop))
            WidgetArt.Sprite(stage, "Background", backdrop, new Vector3(0, 0, 100), 1280, 800, "Town");
        var dim = stage.AddChild("Dim").AddComponent<SolidRect>();
        dim.Width = 1400;
        dim.Height = 900;
        dim.Color = new Color(0.05f, 0.04f, 0.08f, 0.62f);
        dim.transform.LocalPosition = new Vector3(0, 0, 90);
        var banner = UIFactory.Panel(stage, "Banner", 560, 70, new Vector3(0, 340, 10));
        banner.Color = new Color(1, 1, 1, 0.95f);
        var title = UIFactory.Text(stage, "Title", new Vector3(0, 346, 5), 32, "", 520, 50, 1, bold: true);
        UIFactory.SetText(title, HeroTexts.Loc("armory_title"));
        SceneText = UIFactory.Text(stage, "SceneText", new Vector3(0, 290, 5), 20, "", 900, 30, 1);
        UIFactory.SetText(SceneText, m_game.Player is { IsInDungeon: true } ? HeroTexts.Loc("armory_adventuring_label") : HeroTexts.Loc("armory_tap_swap_label"));
        HomeButton = UIFactory.Button(stage, "HomeButton", new Vector3(-560, 340, 5), 120, 56, "button_red", gameObject, nameof(OnHomeClicked), labelSize: 20);
        UIFactory.SetText(UIFactory.LabelOf(HomeButton.gameObject), HeroTexts.Loc("armory_home"));
        FormationButton = UIFactory.Button(stage, "FormationButton", new Vector3(540, 340, 5), 170, 56, "button_blue", gameObject, nameof(OnFormationClicked), labelSize: 20);
        UIFactory.SetText(UIFactory.LabelOf(FormationButton.gameObject), HeroTexts.Loc("armory_formation"));
        CodexButton = UIFactory.Button(stage, "CodexButton", new Vector3(-400, 340, 5), 150, 56, "button_gold", gameObject, nameof(OnCodexClicked), labelSize: 20);
        UIFactory.SetText(UIFactory.LabelOf(CodexButton.gameObject), HeroTexts.Loc("armory_codex"));
        LibraryButton = UIFactory.Button(stage, "LibraryButton", new Vector3(0, -330, 5), 200, 56, "button_green", gameObject, nameof(OnLibraryClicked), labelSize: 20);
        UIFactory.SetText(UIFactory.LabelOf(LibraryButton.gameObject), HeroTexts.Loc("hero_library_label"));
        Rings.Clear();
        // The rings are made anew: none of them is chosen yet.
        selectedRing = null;
        int count = Math.Max(DefaultRings, Squad?.SquadConfiguration?.Slots.Length ?? 0);
        for (int i = 0; i < count; i++) Rings.Add(ArmoryRing.Create(stage, this, i, RingPosition(i, commander: i == 0)));
        ringHighlightObject = BuildBeam(stage);
        stage.SetLayerRecursively(gameObject.Layer);
        SetupRings();
    }

    /// <summary>
    /// Each ring's unit, number and lock against the capacity. Only the formation's places take heroes, each where
    /// the formation puts it: a hero on a place the formation lacks would be refused by the server. A place the player
    /// has but the formation lacks (one just bought) stands as a spare ring that leads to the formations; rings past
    /// the capacity stay, locked, as the way to buy the next place.
    /// </summary>
    public void SetupRings()
    {
        var squad = Squad;
        var formation = squad?.SquadConfiguration;
        int capacity = Capacity;
        foreach (var ring in Rings)
        {
            ring.slot = squad == null ? null : LastAt(squad, ring.SlotIndex);
            ring.Locked = ring.RingNumber > capacity;
            var place = formation?.GetSlotConfigurationByIndex(ring.SlotIndex);
            ring.Spare = !ring.Locked && place == null && formation != null;
            if (ring.Spare && ReferenceEquals(selectedRing, ring)) UpdateSelectedRing(ring);
            ring.gameObject.SetActive(true);
            var at = RingPosition(ring.SlotIndex, place?.Commander ?? ring.SlotIndex == 0);
            ring.transform.LocalPosition = new Vector3(at.X, at.Y, ring.transform.LocalPosition.Z);
            ring.Setup(capacity);
        }
    }

    // Stands behind the hero on the chosen ring, from the pedestal up, and breathes while it shows.
    private static GameObject BuildBeam(GameObject stage)
    {
        var beam = stage.AddChild("SquadmgntBeam");
        var light = HeroCardArt.Sprite(beam, "Beam", "ritual_beam", new Vector3(0, 150, 0), 150, 380);
        light.Color = new Color(1f, 0.9f, 0.55f, 0.85f);
        var glow = HeroCardArt.Sprite(beam, "Glow", "ritual_floor_light", new Vector3(0, 0, -0.5f), 210, 70);
        glow.Color = new Color(1f, 0.85f, 0.4f, 0.9f);
        Tween.AlphaTo(light, 0.5f, 0.9f).SetLoops(-1, LoopType.PingPong);
        beam.SetActive(false);
        return beam;
    }

    /// <summary>The open rings: those of the formation's places.</summary>
    public IEnumerable<ArmoryRing> ShownRings => Rings.Where(r => r.gameObject.ActiveSelf && !r.Spare);

    /// <summary>A ring's place on the stage: its column of the squad grid, the commander's in the middle.</summary>
    public static Vector3 RingPosition(int slotIndex, bool commander)
    {
        int column = SquadGrid.Cell(slotIndex, commander)?.column ?? slotIndex;
        return new Vector3(-380 + RingSpacing * column, 10, 20);
    }

    private const float RingSpacing = 190;

    private static Slot? LastAt(Squad squad, int index)
    {
        Slot? found = null;
        foreach (var s in squad.Slots)
            if (s.SlotIndex == index && s.EntityInstance != null) found = s;
        return found;
    }

    /// <summary>Draws every hero of the squad on its ring.</summary>
    public void layoutSquad()
    {
        ClearRigs();
        int drawing = ++m_drawing;
        CharsLoaded = false;
        var squad = Squad;
        if (squad == null) return;
        foreach (var slot in squad.Slots)
        {
            if (slot.EntityInstance is not { } hero || hero.GetComponent<AnimationComponent>() is not { } look) continue;
            RenderedCards[slot.SlotIndex] = hero;
            look.ClearCharacterRig();
            LoadAnimation(slot, look, drawing);
        }
        CheckForAllCharactersLoaded();
    }

    private void LoadAnimation(Slot slot, AnimationComponent look, int drawing)
    {
        loadingCharCount++;
        look.createCharacter(RigScale, 1, c =>
        {
            loadingCharCount = Math.Max(0, loadingCharCount - 1);
            if (!IsAlive || drawing != m_drawing)
            {
                // A figure of an earlier drawing that no ring shows any more goes away.
                if (slot.EntityInstance is not { } h || !RenderedCards.ContainsValue(h)) c.ClearCharacterRig();
                return;
            }
            if (c.AnimationContainer == null) return;
            var ring = Rings.FirstOrDefault(r => r.SlotIndex == slot.SlotIndex);
            var container = c.AnimationContainer;
            container.SetParent(m_stage ?? gameObject);
            var at = ring?.transform.LocalPosition ?? Vector3.Zero;
            container.Transform.LocalPosition = new Vector3(at.X, at.Y + 8, CharacterDepthZ * (1 + slot.SlotIndex % 3));
            container.SetLayerRecursively(gameObject.Layer);
            c.playAnimation(c.IdleState, true);
            AddTapListener(slot, container);
            CheckForAllCharactersLoaded();
        });
    }

    private void AddTapListener(Slot slot, GameObject container)
    {
        if (container.GetComponent<GameButton>() is { } existing)
        {
            existing.Data = slot;
            return;
        }
        if (container.GetComponent<CircleCollider2D>() == null)
        {
            var circle = container.AddComponent<CircleCollider2D>();
            circle.Radius = 100;
            circle.Center = new Vector2(0, 100);
        }
        var button = container.AddComponent<GameButton>();
        button.targetObject = gameObject;
        button.messageName = nameof(TownCharacterTapEventCallback);
        button.Data = slot;
    }

    private void CheckForAllCharactersLoaded()
    {
        if (CharsLoaded || Squad is not { } squad) return;
        foreach (var s in squad.Slots)
            if (s.EntityInstance?.GetComponent<AnimationComponent>() is { } look && !(look.CharacterLoaded && look.AnimationContainer != null)) return;
        CharsLoaded = true;
        bool inDungeon = m_game.Player is { IsInDungeon: true };
        foreach (var s in squad.Slots)
        {
            if (s.EntityInstance?.GetComponent<AnimationComponent>()?.Character is not { } rig) continue;
            if (inDungeon) rig.GrayOut();
            // Each hero wears its level and its way through it, as in the town.
            rig.xpBarVisible = true;
        }
        SetupRings();
    }

    private void ClearRigs()
    {
        foreach (var hero in RenderedCards.Values)
            if (hero.IsAlive) hero.GetComponent<AnimationComponent>()?.ClearCharacterRig();
        RenderedCards.Clear();
        loadingCharCount = 0;
    }

    // ---- taps ----

    /// <summary>A ring tapped: locked opens its unlock offer; otherwise it is chosen, a chosen library hero placed, the library opened.</summary>
    public void OnRingClicked(ArmoryRing ring)
    {
        SpotlightMaskPopup.HideActiveInstances(true);
        if (ring.Locked)
        {
            ArmorySlotPurchase.Open(m_game, ring.RingNumber, Capacity, this);
            return;
        }
        if (ring.Spare)
        {
            OnFormationClicked();
            return;
        }
        if (m_game.Player is { IsInDungeon: true })
        {
            showInDungeonLockedPopup();
            return;
        }
        UpdateSelectedRing(ring);
        CheckAndSwapCards();
        ShowLibrary();
    }

    /// <summary>A hero's figure tapped: as a tap on its ring.</summary>
    public void TownCharacterTapEventCallback(object? data)
    {
        if (data is not Slot slot) return;
        var ring = Rings.FirstOrDefault(r => r.SlotIndex == slot.SlotIndex);
        if (ring != null) OnRingClicked(ring);
    }

    public void UpdateSelectedRing(ArmoryRing ring)
    {
        if (selectedRing != null) selectedRing.ToggleActiveSelection(false);
        selectedRing = selectedRing == ring ? null : ring;
        selectedRing?.ToggleActiveSelection(true);
        if (ringHighlightObject is not { IsAlive: true } beam) return;
        if (selectedRing == null)
        {
            beam.SetActive(false);
            return;
        }
        var at = selectedRing.transform.LocalPosition;
        // Behind the figures, in front of the backdrop.
        beam.Transform.LocalPosition = new Vector3(at.X, at.Y, 15);
        beam.SetActive(true);
    }

    /// <summary>With a ring and a library hero chosen: the hero is placed or swapped in, or the commander rule refuses.</summary>
    public void CheckAndSwapCards()
    {
        if (selectedRing == null) { GameLog.debug("Ring is null", Section); return; }
        if (Library?.SelectedCard is not { } card || m_game.Deck is not { } deck) { GameLog.debug("Library Card is null", Section); return; }
        string? id = card.GetKethruneEntityId();
        if (string.IsNullOrEmpty(id)) return;
        var outcome = LineupRules.Place(LineupRules.UnitsOf(deck.Squad), selectedRing.SlotIndex, id, card.isCommander());
        if (!outcome.Accepted)
        {
            Library.ShakeChicletWithFlyup(card, HeroTexts.Loc(LineupRules.TextKey(outcome.Refusal)));
            Library.ClearSelection();
            return;
        }
        if (outcome.Replaced != null)
        {
            m_game.Get<IAnalytics>().Count("Squad.Swap");
            if (card.isCommander()) m_game.Get<IAnalytics>().Count("Commander.Swap", card.GetEntityTemplateId() ?? "");
        }
        m_game.SoundManager?.PlayClip("sfx_swap");
        int index = selectedRing.SlotIndex;
        UpdateSelectedRing(selectedRing);
        deck.ChangeSquadLineup(outcome.Lineup!);
        Library.Refresh();
    }

    /// <summary>The library's empty-slot control: the chosen ring's hero back to the bench; the commander stays.</summary>
    public void EmptySlotButtonCliked()
    {
        if (selectedRing == null) { GameLog.debug("Ring is null", Section); return; }
        if (m_game.Deck is not { } deck) return;
        var outcome = LineupRules.Remove(LineupRules.UnitsOf(deck.Squad), selectedRing.SlotIndex);
        if (!outcome.Accepted)
        {
            if (outcome.Refusal == LineupRules.Refusal.CommanderStays)
            {
                Tween.ShakePosition(selectedRing.gameObject, new Vector3(20, 0, 0), 0.5f);
                m_game.SoundManager?.PlayClip("sfx_error");
                FlyupStatusText.Show(HeroTexts.Loc(LineupRules.TextKey(outcome.Refusal)), (string?)null,
                    selectedRing.transform.Position + new Vector3(0, 120, -50), 0f, gameObject);
            }
            return;
        }
        int index = selectedRing.SlotIndex;
        UpdateSelectedRing(selectedRing);
        deck.persistSquadConfiguration(deck.Squad.SquadConfiguration, outcome.Lineup!);
        Library?.Refresh();
    }

    public void SelectEmptySlot()
    {
        var free = ShownRings.Where(r => !r.Locked && r.slot == null).ToList();
        if (free.Count > 0) UpdateSelectedRing(free[Random.Shared.Next(free.Count)]);
    }

    // A change may signal more than once; the squad is drawn again once, on the next frame.
    private bool m_layoutDirty;

    private void OnSlotContentsChanged(int slotIndex) => m_layoutDirty = true;

    private void OnSquadContentsChanged() => m_layoutDirty = true;

    public override void OnUpdate()
    {
        if (!m_layoutDirty) return;
        m_layoutDirty = false;
        layoutSquad();
    }

    public override void OnInfoClicked(GameObject card)
    {
        if (m_game.Player is { } p && p.GetCounterValue("e_map_m1_d1_complete") == 0) return;
        m_game.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, card);
    }

    // ---- library, formation, home ----

    public void OnLibraryClicked() => ShowLibrary();

    public void ShowLibrary()
    {
        if (Library != null && Library.IsAlive) return;
        var library = LibraryPopup.Open(m_game, true, null);
        library.ControllerScene = this;
        library.CardClicked += _ => CheckAndSwapCards();
        library.EmptySlotClicked += EmptySlotButtonCliked;
        library.Closed += OnLibraryClosed;
        library.SetupSquadLib();
        Library = library;
        LibraryButton?.gameObject.SetActive(false);
    }

    public void OnLibraryClosed()
    {
        Library = null;
        LibraryButton?.gameObject.SetActive(true);
        if (selectedRing != null) UpdateSelectedRing(selectedRing);
    }

    /// <summary>The squad editor with its formations; the armory draws the squad again when it closes.</summary>
    public void OnFormationClicked()
    {
        if (m_game.Player is { IsInDungeon: true })
        {
            showInDungeonLockedPopup();
            return;
        }
        Library?.Close();
        var popup = SquadManagementPopup.Instance(m_game);
        popup.ExitTarget = gameObject;
        popup.ExitMessage = nameof(OnSquadManagementClosed);
        popup.Show();
    }

    /// <summary>The hero encyclopaedia, over the library.</summary>
    public void OnCodexClicked() => m_game.Get<INavigation>().Open(ScreenNames.Codex);

    public void OnSquadManagementClosed()
    {
        BuildStage();
        layoutSquad();
        ShowLibrary();
    }

    public void showInDungeonLockedPopup()
    {
        var ok = OKPopupBehavior.Open(HeroTexts.Loc("in_dungeon_squad_management_title"), HeroTexts.Loc("in_dungeon_squad_management_body"));
        if (ok != null) UIFactory.MoveTo(ok, ok.gameObject.Layer, -4000);
    }

    public void OnHomeClicked()
    {
        if (loadingCharCount > 0) return;
        SpotlightMaskPopup.HideActiveInstances(true);
        Doors.CloseThen(() =>
        {
            Library?.Close();
            m_game.SceneManager?.showScene(ScreenNames.TownScene);
        });
    }

    public override void HandleEscapeIntent() => OnHomeClicked();

    public override void OnHide()
    {
        if (m_deck != null)
        {
            m_deck.OnSlotContentsChanged -= OnSlotContentsChanged;
            m_deck.OnSquadContentsChanged -= OnSquadContentsChanged;
            m_deck = null;
        }
        m_drawing++;
        ClearRigs();
        if (Library != null && Library.IsAlive) Library.Close();
        Library = null;
        m_stage?.Destroy();
        m_stage = null;
        Rings.Clear();
        selectedRing = null;
        base.OnHide();
        Tutorial.Process("e_triggerevents_scene_close", new Dictionary<string, object?> { ["scene_id"] = "Armory" }, warnMissing: false);
    }
}

/// <summary>One ring of the armory: a place of the squad, numbered from 1, locked past the squad capacity.</summary>
public sealed class ArmoryRing : Behaviour
{
    public int SlotIndex;
    public int RingNumber;
    public bool Locked;
    /// <summary>A place the player has that the formation lacks: it takes no hero and leads to the formations.</summary>
    public bool Spare;
    public bool selected;
    public Slot? slot;
    public ArmoryScene? Controller;
    public SpriteRenderer? Pedestal;
    public TextMesh? NumberText, LockText;
    public GameButton? RingButton, UnlockButton;

    public static ArmoryRing Create(GameObject parent, ArmoryScene controller, int index, Vector3 at)
    {
        var go = parent.AddChild("Ring" + index);
        go.Transform.LocalPosition = at;
        var ring = go.AddComponent<ArmoryRing>();
        ring.Controller = controller;
        ring.SlotIndex = index;
        ring.RingNumber = index + 1;
        ring.Pedestal = HeroCardArt.Sprite(go, "Pedestal", "Black-Circle", new Vector3(0, 0, 1), 160, 56, HeroCardArt.Badges);
        var hit = go.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(170, 240);
        hit.Center = new Vector2(0, 90);
        ring.RingButton = go.AddComponent<GameButton>();
        ring.RingButton.targetObject = go;
        ring.RingButton.messageName = nameof(OnRingClicked);
        ring.NumberText = WidgetArt.Label(go, "Number", new Vector3(0, -44, -1), 22, bold: true);
        ring.NumberText.Color = new Color(1f, 0.86f, 0.45f);
        ring.NumberText.Text = ring.RingNumber.ToString(System.Globalization.CultureInfo.CurrentCulture);
        ring.LockText = WidgetArt.Label(go, "LockText", new Vector3(0, 70, -1), 18, bold: true);
        ring.LockText.WrapWidth = 165;
        ring.LockText.MaxLines = 3;
        ring.LockText.Color = new Color(0.8f, 0.8f, 0.85f);
        ring.UnlockButton = UIFactory.Button(go, "UnlockButton", new Vector3(0, 130, -2), 130, 44, "button_gold", go, nameof(OnRingClicked), labelSize: 17);
        UIFactory.SetText(UIFactory.LabelOf(ring.UnlockButton.gameObject), HeroTexts.Loc("armory_unlock"));
        return ring;
    }

    /// <summary>A locked ring shows its lock (and, the next one only, its unlock offer); an open empty ring says it is free.</summary>
    public void Setup(int capacity)
    {
        Locked = RingNumber > capacity;
        if (LockText != null)
        {
            LockText.Text = Locked ? HeroTexts.Loc("armory_locked")
                : Spare ? HeroTexts.Loc("armory_spare_ring")
                : slot == null ? HeroTexts.Loc("armory_empty_ring") : "";
            LockText.Color = Locked ? new Color(0.75f, 0.72f, 0.8f) : Spare ? new Color(1f, 0.86f, 0.45f) : new Color(0.55f, 0.95f, 0.55f);
        }
        UnlockButton?.gameObject.SetActive(Locked && RingNumber == capacity + 1);
        ToggleActiveSelection(selected);
    }

    public void ToggleActiveSelection(bool on)
    {
        selected = on;
        if (Pedestal != null) Pedestal.Color = on ? new Color(1f, 0.85f, 0.3f, 1f) : Locked || Spare ? new Color(0.45f, 0.45f, 0.5f, 1f) : Color.White;
    }

    public void OnRingClicked()
    {
        if (Controller == null || !Controller.IsAlive)
        {
            GameLog.warn("Ignoring Armory ring click because its scene controller is unavailable", ArmoryScene.Section);
            return;
        }
        Controller.OnRingClicked(this);
    }
}
