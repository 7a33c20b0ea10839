using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Squads;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// A pedestal of a ritual: the card standing on it, drawn as its animated figure, and the pedestal's eight lights
/// (fires at its base, light and rising particles from below, beams, a burst), each restarted or stopped on its own.
/// </summary>
public sealed class HeroManagementTarget : Behaviour
{
    private readonly GameContext m_game;

    public HeroManagementTarget(GameContext game) => m_game = game;

    public const float RigScale = 3.0f;

    public GameObject? TargetCard;
    /// <summary>What stands on the pedestal: the figure's container, or the card's chiclet when it has no figure.</summary>
    public GameObject? Figure;
    public bool IsPreview;
    public GameObject? RigAnchor;
    public ParticleEmitter? FireBaseSmall, FireBaseLarge, Underlight, UnderlightParticles, Beams, FireBaseLarger, LightExplosion, UnderlightLarger;

    /// <summary>The eight effects, in their fields' order.</summary>
    public IEnumerable<ParticleEmitter> Effects =>
        new[] { FireBaseSmall, FireBaseLarge, Underlight, UnderlightParticles, Beams, FireBaseLarger, LightExplosion, UnderlightLarger }.OfType<ParticleEmitter>();

    /// <summary>Makes the pedestal's effects under its child "Effects", all stopped and hidden.</summary>
    public void CreateEffects()
    {
        WidgetArt.Ensure(Host);
        HeroCardArt.Ensure(Host);
        var root = gameObject.Find("Effects") ?? gameObject.AddChild("Effects");
        root.Transform.LocalPosition = new Vector3(0, -60, -1);
        var fire = new Color(1f, 0.55f, 0.15f, 0.95f);
        var light = new Color(0.75f, 0.6f, 1f, 0.85f);
        FireBaseSmall = Effect(root, "FireBaseSmall", WidgetArt.Collection, "sparkle", fire, rate: 14, speed: 60, size: 18, life: 0.7f, radius: 40, spread: 30);
        FireBaseLarge = Effect(root, "FireBaseLarge", WidgetArt.Collection, "sparkle", fire, rate: 26, speed: 90, size: 26, life: 0.9f, radius: 60, spread: 35);
        FireBaseLarger = Effect(root, "FireBaseLarger", WidgetArt.Collection, "sparkle", new Color(1f, 0.75f, 0.3f, 1f), rate: 40, speed: 130, size: 34, life: 1.1f, radius: 80, spread: 40);
        Underlight = Effect(root, "Underlight", HeroCardArt.Collection, "ritual_floor_light", light, rate: 3, speed: 0, size: 200, life: 0.9f, radius: 0, spread: 0);
        UnderlightLarger = Effect(root, "UnderlightLarger", HeroCardArt.Collection, "ritual_floor_light", new Color(0.9f, 0.8f, 1f, 0.95f), rate: 4, speed: 0, size: 300, life: 0.9f, radius: 0, spread: 0);
        UnderlightParticles = Effect(root, "UnderlightParticles", WidgetArt.Collection, "sparkle", new Color(0.85f, 0.8f, 1f, 1f), rate: 20, speed: 120, size: 12, life: 1.6f, radius: 70, spread: 10);
        Beams = Effect(root, "Beams", HeroCardArt.Collection, "ritual_beam", new Color(0.8f, 0.7f, 1f, 0.7f), rate: 2.5f, speed: 0, size: 340, life: 1.2f, radius: 20, spread: 0);
        Beams.transform.LocalPosition = new Vector3(0, 170, -0.5f);
        LightExplosion = Effect(root, "LightExplosion", WidgetArt.Collection, "sparkle", Color.White, rate: 0, speed: 320, size: 30, life: 0.6f, radius: 10, spread: 360);
        LightExplosion.transform.LocalPosition = new Vector3(0, 90, -2);
        LightExplosion.Loop = false;
        StopAllEffects();
    }

    private static ParticleEmitter Effect(GameObject parent, string name, string collection, string sprite, Color color, float rate, float speed, float size,
        float life, float radius, float spread)
    {
        var go = parent.AddChild(name);
        var e = go.AddComponent<ParticleEmitter>();
        e.SetSprite(collection, sprite);
        e.PlayOnAwake = false;
        e.Rate = rate;
        e.SpeedMin = speed * 0.5f;
        e.SpeedMax = speed;
        e.Direction = 90f;
        e.Spread = spread;
        e.Radius = radius;
        e.LifetimeMin = life * 0.7f;
        e.LifetimeMax = life;
        e.StartSizeMin = size * 0.8f;
        e.StartSizeMax = size;
        e.EndSizeScale = speed == 0 ? 1f : 0.3f;
        e.StartColor = color;
        e.EndColor = color.WithAlpha(0);
        e.Space = ParticleSpace.Local;
        e.Seed(name.Length * 131);
        return e;
    }

    public void StopAllEffects()
    {
        foreach (var e in Effects)
        {
            e.Stop();
            e.Clear();
            e.gameObject.SetActive(false);
        }
    }

    // Hidden, shown and played from the start.
    private static void Restart(ParticleEmitter? e)
    {
        if (e == null) return;
        e.gameObject.SetActive(false);
        e.Clear();
        e.gameObject.SetActive(true);
        e.Play();
        // A slow glow stands from the first frame rather than after its first emission.
        if (e.Rate is > 0 and < 5) e.Burst(1);
    }

    // The emission stops and what was emitted fades out where it is.
    private static void StopEmitting(ParticleEmitter? e) => e?.Stop();

    public void PlayFireBaseSmall() => Restart(FireBaseSmall);
    public void PlayFireBaseLarge() => Restart(FireBaseLarge);
    public void PlayFireBaseLarger() => Restart(FireBaseLarger);
    public void PlayBeams() => Restart(Beams);
    public void PlayUnderlight() => Restart(Underlight);
    public void PlayUnderlightLarger() => Restart(UnderlightLarger);
    public void PlayUnderlightParticles() => Restart(UnderlightParticles);

    public void PlayLightExplosion()
    {
        Restart(LightExplosion);
        LightExplosion?.Burst(40);
    }

    public void StopBeams() => StopEmitting(Beams);
    public void StopUnderlightParticles() => StopEmitting(UnderlightParticles);
    public void StopLightExplosion() => StopEmitting(LightExplosion);

    private AnimationComponent? LookOf(GameObject? card) => card != null && card.IsAlive ? card.GetComponent<AnimationComponent>() : null;

    /// <summary>
    /// The card stands on the pedestal as its animated figure facing <paramref name="direction"/>, in place of
    /// whatever stood there; <paramref name="onPlaced"/> follows once the figure stands.
    /// </summary>
    public void SetTarget(GameObject? card, Action<AnimationComponent>? onPlaced = null, int direction = 1)
    {
        Clear();
        TargetCard = card;
        RigAnchor?.SetActive(true);
        Stand(card, onPlaced, direction);
    }

    /// <summary>The entity whose figure stands (or is coming) on the pedestal: the pick, or a preview's hero.</summary>
    public GameObject? m_figureFor;

    private void Stand(GameObject? card, Action<AnimationComponent>? onPlaced, int direction)
    {
        m_figureFor = card;
        if (card == null || RigAnchor == null) return;
        if (LookOf(card) is not { } look)
        {
            // A card without a look stands as its chiclet.
            var chiclet = SquadDragElement.Create(RigAnchor, card);
            chiclet.Layout();
            foreach (var c in chiclet.gameObject.GetComponentsInChildren<Collider2D>()) c.enabled = false;
            Figure = chiclet.gameObject;
            Figure.SetLayerRecursively(gameObject.Layer);
            return;
        }
        look.createCharacter(RigScale, direction, c =>
        {
            // A figure that arrives for a card no longer on the pedestal goes again.
            if (!IsAlive || m_figureFor != card || RigAnchor is not { IsAlive: true } anchor)
            {
                c.ClearCharacterRig();
                return;
            }
            if (c.AnimationContainer is not { } container) return;
            container.SetParent(anchor);
            container.Transform.LocalPosition = new Vector3(0, -70, -1);
            container.SetLayerRecursively(gameObject.Layer);
            c.playAnimation(c.IdleState, true);
            Figure = container;
            if (IsPreview && c.Character is { } rig)
            {
                if (PreviewSilhouette)
                {
                    // A dark shape on the hall's grey, where the reveal's light shape would vanish.
                    rig.Silhouette();
                    rig.TintColor = new Color(0.08f, 0.06f, 0.12f, 1f);
                }
                else rig.GrayOut();
            }
            onPlaced?.Invoke(c);
        });
    }

    /// <summary>Shows or hides the experience bar over the figure; nothing before the figure stands.</summary>
    public void ShowRigXPBar(bool show)
    {
        if (Figure == null || LookOf(m_figureFor) is not { } look || !ReferenceEquals(look.AnimationContainer, Figure) || look.Character is not { } rig) return;
        rig.xpBarVisible = show;
        // The level drawn when the figure was made may have moved since.
        if (show && rig.XPBar?.GetComponent<Kethrune.Rigs.IRigBar>() is { } bar && m_figureFor!.GetComponent<LevelUpComponent>() is { } levels) bar.level = levels.CurrentLevel;
    }

    public void Clear()
    {
        IsPreview = false;
        if (!IsAlive) return;
        // The figure's own look gives its package back; one still loading goes when it arrives.
        if (Figure != null && LookOf(m_figureFor) is { } look && ReferenceEquals(look.AnimationContainer, Figure)) look.ClearCharacterRig();
        if (Figure != null && Figure.IsAlive) Figure.Destroy();
        Figure = null;
        m_figureFor = null;
        TargetCard = null;
        if (PreviewEntity is { IsAlive: true }) PreviewEntity.Destroy();
        PreviewEntity = null;
        StopAllEffects();
    }

    /// <summary>The hero made for a preview, owned by the pedestal.</summary>
    public GameObject? PreviewEntity;
    /// <summary>The template a preview shows, and whether as a silhouette (a result to come) or greyed (a partner needed).</summary>
    public string? PreviewTemplate;
    public bool PreviewSilhouette;

    /// <summary>A hero not on the pedestal yet: the partner still needed, greyed, or the hero to come, as a silhouette.</summary>
    public void SetPreview(string template, bool silhouette)
    {
        if (IsPreview && PreviewTemplate == template && PreviewSilhouette == silhouette) return;
        Clear();
        if (RigAnchor == null || m_game.EntityTemplates?.createEntityByName(template, true) is not { } entity) return;
        entity.SetParent(gameObject);
        entity.SetActive(false);
        IsPreview = true;
        PreviewTemplate = template;
        PreviewSilhouette = silhouette;
        PreviewEntity = entity;
        RigAnchor.SetActive(true);
        // Shown, not picked: the pedestal's card stays none.
        Stand(entity, null, transform.LocalPosition.X > 0 ? -1 : 1);
    }

    /// <summary>Whether the pedestal takes touches; off while a ritual's sequence plays over it.</summary>
    public void SetBoxColliderEnabled(bool enabled)
    {
        if (gameObject.Find("Touch")?.GetComponent<Collider2D>() is { } touch) touch.enabled = enabled;
    }

    public bool TakesTouches => gameObject.Find("Touch")?.GetComponent<Collider2D>()?.enabled == true;

    /// <summary>Never answered by the rituals, which take a pedestal back by a touch of its figure.</summary>
    public void OnTargetMinusClicked()
    {
        if (ParentPopup != null && ParentPopup.IsAlive) ParentPopup.gameObject.SendMessage(nameof(OnTargetMinusClicked), this);
    }

    public PopupBehavior? ParentPopup;

    /// <summary>The figure handed over (to a ritual's sequence), the pedestal left empty.</summary>
    public GameObject? Release()
    {
        var figure = Figure;
        Figure = null;
        m_figureFor = null;
        TargetCard = null;
        IsPreview = false;
        return figure;
    }
}

/// <summary>A picked card: its pedestal and, when picked in the library, its chiclet.</summary>
public sealed class HeroManagementSelection(SquadDragElement? chiclet, HeroManagementTarget target, GameObject card)
{
    public HeroManagementTarget HeroManagementTarget { get; } = target;
    public SquadDragElement? Chiclet { get; } = chiclet;
    public GameObject Card { get; } = card;

    public void Select(string highlight, Action<AnimationComponent>? onPlaced = null, int direction = 1)
    {
        if (Chiclet != null)
        {
            Chiclet.SetHighlightState(highlight);
            Chiclet.Selected = true;
        }
        HeroManagementTarget.SetTarget(Card, onPlaced, direction);
    }

    public void Clear()
    {
        if (Chiclet != null && Chiclet.IsAlive)
        {
            Chiclet.SetHighlightState(SquadDragElement.HIGHLIGHT_STATE_NONE);
            Chiclet.Selected = false;
        }
        HeroManagementTarget.Clear();
    }
}

/// <summary>
/// What the three rituals share: pedestals, the roster's heroes to pick from, a prompt, the confirm panel and the
/// result panel. Each ritual says which heroes it offers, where a pick goes, and what confirming does.
/// </summary>
public abstract class RitualPopup : PopupBehavior
{
    protected readonly GameContext m_game;

    protected RitualPopup(GameContext game) => m_game = game;

    public const float W = 1200, H = 740;
    public const int PerPage = 8;

    public readonly List<HeroManagementTarget> Targets = new();
    public readonly Dictionary<GameObject, HeroManagementSelection> Selected = new();
    public readonly List<SquadDragElement> Library = new();
    public GameObject? LibraryRoot, ConfirmPanel, ResultPanel;
    public TextMesh? PromptText, ConfirmText;
    public GameButton? ConfirmButton;
    public int Page;
    protected GameObject? Root;

    /// <summary>The hall keeps the common HUD off while a ritual is open, as it does itself.</summary>
    public override bool ShowHUD => false;

    protected abstract string Ritual { get; }
    protected abstract string Highlight(HeroManagementTarget target);
    /// <summary>The heroes listed in the library.</summary>
    protected abstract List<GameObject> Offered();
    protected abstract void DoCurrentPopupStep();
    public abstract void Confirm();

    protected static T Build<T>(T made, string name, params Vector3[] pedestals) where T : RitualPopup
    {
        var (root, popup, _) = DialogFrame.Build(made, name, null, W, H, "");
        HeroCardArt.Ensure(root.Host);
        WidgetArt.Ensure(root.Host);
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        popup.Root = root;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc("e_description_" + popup.Ritual + "_button_title"));
        for (int i = 0; i < pedestals.Length; i++)
        {
            var go = root.AddChild("Pedestal" + (char)('A' + i));
            go.Transform.LocalPosition = pedestals[i];
            WidgetArt.Sprite(go, "Floor", "toaster_icon_ring", new Vector3(0, -70, 1), 190, 60).Color = new Color(0.7f, 0.5f, 1f, 0.8f);
            var target = go.AddComponent(new HeroManagementTarget(popup.m_game));
            target.RigAnchor = go.AddChild("RigAnchor");
            target.ParentPopup = popup;
            target.CreateEffects();
            int index = i;
            var touch = UIFactory.Button(go, "Touch", new Vector3(0, 0, -6), 130, 170, "underlay", root, nameof(OnTargetClickedMessage));
            touch.gameObject.GetComponent<SlicedSprite>()!.Color = new Color(1, 1, 1, 0);
            UIFactory.SetText(UIFactory.LabelOf(touch.gameObject), "");
            touch.Data = index;
            popup.Targets.Add(target);
        }
        popup.PromptText = WidgetArt.Label(root, "PromptText", new Vector3(0, 292, -2), 21);
        popup.PromptText.Color = new Color(0.95f, 0.9f, 0.78f);
        popup.LibraryRoot = root.AddChild("Library");
        popup.LibraryRoot.Transform.LocalPosition = new Vector3(0, -250, -2);
        WidgetArt.Sliced(popup.LibraryRoot, "Backing", "drawer_plate", Vector3.Zero, 1140, 190);
        UIFactory.Button(popup.LibraryRoot, "PrevPage", new Vector3(-545, 0, -3), 44, 80, "button_blue", root, nameof(OnPrevPage), "<");
        UIFactory.Button(popup.LibraryRoot, "NextPage", new Vector3(545, 0, -3), 44, 80, "button_blue", root, nameof(OnNextPage), ">");
        popup.BuildClassFilter(root);
        popup.ConfirmPanel = root.AddChild("ConfirmPanel");
        popup.ConfirmPanel.Transform.LocalPosition = new Vector3(0, -105, -3);
        WidgetArt.Sliced(popup.ConfirmPanel, "Backing", "tray", Vector3.Zero, 460, 84);
        popup.ConfirmText = WidgetArt.Label(popup.ConfirmPanel, "CostText", new Vector3(-100, 0, -1), 26, bold: true);
        WidgetArt.Sprite(popup.ConfirmPanel, "Currency", popup.Ritual == "retire" ? "coin" : "ember", new Vector3(-200, 0, -1), 36, 36, WidgetArt.Icons);
        popup.ConfirmButton = UIFactory.Button(popup.ConfirmPanel, "ConfirmButton", new Vector3(110, 0, -1), 200, 60, "button_green", root, nameof(OnConfirmClicked),
            "", 26);
        UIFactory.SetText(UIFactory.LabelOf(popup.ConfirmButton.gameObject), HeroTexts.Loc("ritual_confirm"));
        popup.ResultPanel = root.AddChild("ResultPanel");
        popup.ResultPanel.Transform.LocalPosition = new Vector3(0, -250, -6);
        WidgetArt.Sliced(popup.ResultPanel, "Backing", "drawer_plate", Vector3.Zero, 1140, 190);
        var ok = UIFactory.Button(popup.ResultPanel, "OKButton", new Vector3(-150, 0, -1), 240, 70, "button_green", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QZ.Loc("e_academy_okay"));
        var again = UIFactory.Button(popup.ResultPanel, "AgainButton", new Vector3(150, 0, -1), 240, 70, "button_blue", root, nameof(initialize));
        UIFactory.SetText(UIFactory.LabelOf(again.gameObject), HeroTexts.LocWithParams("rituals_again_button", ("ritual", HeroTexts.Loc("e_description_" + popup.Ritual + "_button_title"))));
        root.SetLayerRecursively(root.Layer);
        return popup;
    }

    protected static T? Show<T>(T popup) where T : RitualPopup
    {
        PopupManager.Instance.OpenPopup(popup);
        popup.initialize();
        return popup;
    }

    /// <summary>A fresh ritual with the roster as it now is.</summary>
    public void initialize()
    {
        foreach (var s in Selected.Values.ToList()) s.Clear();
        Selected.Clear();
        foreach (var t in Targets) t.Clear();
        ResultPanel?.SetActive(false);
        Root?.Find("RewardPanel")?.SetActive(false);
        LibraryRoot?.SetActive(true);
        Page = 0;
        CurrentClassFilter = LibraryPopup.ALL;
        FiltersContainer?.SetActive(false);
        RefreshFilterButtons();
        FillLibrary();
        DoCurrentPopupStep();
    }

    /// <summary>The class filter's toggle, the panel it opens (one button per class and "All"), and the class kept.</summary>
    public GameButton? FilterToggle;
    public GameObject? FiltersContainer;
    public readonly Dictionary<string, GameButton> FilterButtons = new(StringComparer.Ordinal);
    public string CurrentClassFilter = LibraryPopup.ALL;

    // Over the strip's left corner, left of the pedestals; the panel opens upward from its toggle and hides with the strip.
    private void BuildClassFilter(GameObject root)
    {
        var strip = LibraryRoot!;
        FilterToggle = UIFactory.Button(strip, "FilterToggle", new Vector3(-520, 122, -3), 140, 40, "button_blue", root, nameof(onToggleFilters), labelSize: 17);
        UIFactory.SetText(UIFactory.LabelOf(FilterToggle.gameObject), HeroTexts.Loc("library_filter_classes"));
        FiltersContainer = strip.AddChild("FiltersContainer");
        FiltersContainer.Transform.LocalPosition = new Vector3(-520, 122, -3);
        var codes = LibraryPopup.FilterCodes;
        for (int i = 0; i < codes.Length; i++)
        {
            string code = codes[i];
            var b = UIFactory.Button(FiltersContainer, "Filter_" + code, new Vector3(0, 46 + (codes.Length - 1 - i) * 44, -1), 140, 40,
                "button_blue", root, nameof(onClassClicked), labelSize: 16);
            b.Data = code;
            b.PastSelfAsArg = false;
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), LibraryPopup.FilterLabel(code));
            FilterButtons[code] = b;
        }
        FiltersContainer.SetActive(false);
        RefreshFilterButtons();
    }

    /// <summary>Whether this step of the ritual picks from the whole strip, where the class filter helps.</summary>
    protected virtual bool ShowsFilter => true;

    /// <summary>Opens or closes the class panel; either way the strip shows every class again.</summary>
    public void onToggleFilters()
    {
        if (FiltersContainer == null || SequencePlaying) return;
        bool open = !FiltersContainer.ActiveSelf;
        FiltersContainer.SetActive(open);
        SetClassFilter(LibraryPopup.ALL);
    }

    /// <summary>A class button: the class kept in the strip; the same class again (or "All") keeps every class.</summary>
    public void onClassClicked(object? data)
    {
        if (SequencePlaying) return;
        string code = data as string ?? LibraryPopup.ALL;
        SetClassFilter(code == LibraryPopup.ALL || code == CurrentClassFilter ? LibraryPopup.ALL : code);
    }

    private void SetClassFilter(string code)
    {
        CurrentClassFilter = code;
        RefreshFilterButtons();
        Page = 0;
        FillLibrary();
    }

    // The class kept, and the toggle while its panel is open, in gold.
    private void RefreshFilterButtons()
    {
        foreach (var (code, b) in FilterButtons) Paint(b, code == CurrentClassFilter);
        if (FilterToggle != null) Paint(FilterToggle, FiltersContainer?.ActiveSelf == true);
    }

    private static void Paint(GameButton b, bool lit)
    {
        string sprite = lit ? "button_gold" : "button_blue";
        b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = sprite;
        b.UpdateSpriteIds();
        b.sprite?.SetSprite(UIResources.Collection, sprite);
    }

    /// <summary>The heroes the strip lists now: those the ritual offers that the class filter keeps.</summary>
    public List<GameObject> Listed() => Offered().Where(h => LibraryPopup.PassesFilter(h, CurrentClassFilter)).ToList();

    protected void FillLibrary()
    {
        foreach (var c in Library) if (c.IsAlive) c.gameObject.Destroy();
        Library.Clear();
        if (LibraryRoot == null) return;
        bool filter = ShowsFilter;
        if (!filter && (CurrentClassFilter != LibraryPopup.ALL || FiltersContainer?.ActiveSelf == true))
        {
            // Picking a partner lists every class the first hero can pair with.
            FiltersContainer?.SetActive(false);
            CurrentClassFilter = LibraryPopup.ALL;
            RefreshFilterButtons();
        }
        FilterToggle?.gameObject.SetActive(filter);
        var heroes = Listed();
        Page = Math.Clamp(Page, 0, Math.Max(0, (heroes.Count - 1) / PerPage));
        var deck = m_game.Deck;
        int i = 0;
        foreach (var hero in heroes.Skip(Page * PerPage).Take(PerPage))
        {
            var chiclet = SquadDragElement.Create(LibraryRoot, hero);
            chiclet.transform.LocalPosition = new Vector3((i++ - (PerPage - 1) / 2f) * 128, 0, -3);
            chiclet.Layout();
            chiclet.ClickEvent += HandleCardClicked;
            if (Selected.TryGetValue(hero, out var s)) chiclet.SetHighlightState(Highlight(s.HeroManagementTarget));
            chiclet.Selected = Selected.ContainsKey(hero);
            // Squad members are listed but cannot be given up.
            chiclet.Enabled = (deck?.InSquad(hero) != true || AllowsSquad) && !QuestAbsence.IsAway(m_game, hero);
            if (QuestAbsence.IsAway(m_game, hero)) chiclet.SetStatus(QuestAbsence.Label);
            Library.Add(chiclet);
        }
        LibraryRoot.SetLayerRecursively(gameObject.Layer);
    }

    protected virtual bool AllowsSquad => false;

    public void OnPrevPage() { Page--; FillLibrary(); }
    public void OnNextPage() { Page++; FillLibrary(); }

    /// <summary>Whether the ritual's sequence is playing: nothing on the popup answers a touch until it ends.</summary>
    public bool SequencePlaying => Sequence is { IsAlive: true, Playing: true };

    /// <summary>The pedestals' touches and the close button, off while the sequence plays.</summary>
    private void SetTouchable(bool touchable)
    {
        foreach (var t in Targets) t.SetBoxColliderEnabled(touchable);
        Root?.Find("CloseButton")?.SetActive(touchable);
    }

    public void OnTargetClickedMessage(object? data)
    {
        if (SequencePlaying) return;
        if (data is int i && i >= 0 && i < Targets.Count) OnTargetClicked(Targets[i]);
    }

    protected virtual void OnTargetClicked(HeroManagementTarget target)
    {
        if (target.TargetCard != null && Selected.TryGetValue(target.TargetCard, out var s)) Deselect(s);
        DoCurrentPopupStep();
    }

    public void HandleCardClicked(SquadDragElement chiclet) => HandleCardClicked(chiclet.Card, chiclet);

    /// <summary>A hero tapped in the library: off its pedestal when picked, else onto the next pedestal this ritual allows.</summary>
    public void HandleCardClicked(GameObject? card, SquadDragElement? chiclet = null)
    {
        if (card == null || ResultPanel?.ActiveSelf == true) return;
        if (Selected.TryGetValue(card, out var picked)) Deselect(picked);
        // A hero away on a quest takes part in no ritual; the server refuses it as well.
        else if (QuestAbsence.IsAway(m_game, card))
        {
            if (chiclet != null) Tween.ShakePosition(chiclet.gameObject, new Vector3(10, 0, 0), 0.3f);
            QuestAbsence.ShowRefusal();
        }
        // Only what the ritual offers: never the commander, never a hero the roster no longer holds.
        else if (!Offered().Contains(card) || !TrySelect(card, chiclet ?? Library.FirstOrDefault(c => c.Card == card)))
        {
            if (chiclet != null) Tween.ShakePosition(chiclet.gameObject, new Vector3(10, 0, 0), 0.3f);
        }
        DoCurrentPopupStep();
    }

    protected abstract bool TrySelect(GameObject card, SquadDragElement? chiclet);

    protected bool RefuseSquad(GameObject card)
    {
        if (m_game.Deck?.InSquad(card) != true) return false;
        OKPopupBehavior.Open(HeroTexts.Loc("e_description_ritual_insquad_error_title"), HeroTexts.Loc("e_description_ritual_insquad_error_body"));
        return true;
    }

    protected void Place(GameObject card, SquadDragElement? chiclet, HeroManagementTarget target)
    {
        var s = new HeroManagementSelection(chiclet, target, card);
        Selected[card] = s;
        // A figure on the right faces into the hall.
        s.Select(Highlight(target), null, FacingOf(target));
        target.gameObject.SetLayerRecursively(gameObject.Layer);
    }

    protected static int FacingOf(HeroManagementTarget target) => target.transform.LocalPosition.X > 0 ? -1 : 1;

    protected virtual void Deselect(HeroManagementSelection s)
    {
        s.Clear();
        Selected.Remove(s.Card);
    }

    protected static string Whole(double value) => ((int)value).ToString("N0", LocalFormat.Current);

    protected void SetPrompt(string text)
    {
        if (PromptText != null) PromptText.Text = text;
        (m_game.SceneManager?.getActiveScene() as HeroManagementScene)?.SetNarratorText(text);
    }

    protected void ShowConfirm(bool show, string text, bool affordable)
    {
        ConfirmPanel?.SetActive(show);
        if (ConfirmText == null) return;
        ConfirmText.Text = text;
        ConfirmText.Color = affordable ? Color.White : new Color(1f, 0f, 0f);
    }

    /// <summary>The ritual done: the result shown with its again and OK buttons.</summary>
    protected void ShowResult(string narration)
    {
        SetTouchable(true);
        ConfirmPanel?.SetActive(false);
        LibraryRoot?.SetActive(false);
        ResultPanel?.SetActive(true);
        SetPrompt(narration);
        (m_game.SceneManager?.getActiveScene() as HeroManagementScene)?.SetNarratorState(HeroManagementScene.NarratorState.Idle);
    }

    /// <summary>The ritual's sequence, while or since it played.</summary>
    public RitualSequence? Sequence;

    /// <summary>
    /// The ritual done on the device: its sequence plays over the pedestals (the leaving figures its own), the result
    /// put in place at its peak, then the result panel with the narration.
    /// </summary>
    protected void Stage(IReadOnlyList<GameObject> leaving, HeroManagementTarget? focus, Action? atPeak, Func<string> narration)
    {
        ConfirmPanel?.SetActive(false);
        LibraryRoot?.SetActive(false);
        ResultPanel?.SetActive(false);
        SetTouchable(false);
        var hall = m_game.SceneManager?.getActiveScene() as HeroManagementScene;
        hall?.SetNarratorState(HeroManagementScene.NarratorState.Active);
        hall?.BringNarratorForward(true);
        Sequence = RitualSequence.Play(Root!, W - 20, H - 20, Ritual, RitualClip, leaving, focus, atPeak, () => ShowResult(narration()), Targets);
    }

    /// <summary>The clip heard as the ritual is done.</summary>
    protected virtual string RitualClip => "training_hero_01";

    public void OnConfirmClicked() => Confirm();

    protected bool ShortOf(string resource, double cost)
    {
        double held = m_game.Player?.GetResourceValue(resource) ?? 0;
        if (held >= cost) return false;
        var oor = OutOfResourcePopupBehavior.Open(resource, (int)Math.Ceiling(cost - held), "");
        if (oor != null)
        {
            oor.OnCloseTarget = gameObject;
            oor.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
        }
        return true;
    }

    public void OnSuccessfulOORPurchase() => Confirm();

    public void OnCloseClicked()
    {
        if (!SequencePlaying) Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public override void CleanUp()
    {
        foreach (var t in Targets) t.Clear();
        (m_game.SceneManager?.getActiveScene() as HeroManagementScene)?.BringNarratorForward(false);
        gameObject.Destroy();
    }
}

/// <summary>Two heroes of a recipe (or a hero and a wildcard) made into the recipe's hero, for the embers shown.</summary>
public sealed class EvolveHeroPopup : RitualPopup
{
    public EvolveHeroPopup(GameContext game) : base(game) { }

    public EvolveRecipes? Recipes;
    public GameObject? LastResult;
    protected override string Ritual => "evolve";
    public override string PopupName => "EvolveHeroPopupv2";
    protected override string RitualClip => FortifyEvolveClip;

    /// <summary>A hero transformed: the clip of the evolve and fortify rituals.</summary>
    public const string FortifyEvolveClip = "UI_fortify_evolve_anim_01";
    public HeroManagementTarget A => Targets[0];
    public HeroManagementTarget B => Targets[1];
    public HeroManagementTarget Result => Targets[2];

    public static EvolveHeroPopup? Open(GameContext game)
    {
        var popup = Build(new EvolveHeroPopup(game), "EvolveHeroPopupv2", new Vector3(-330, 70, -2), new Vector3(330, 70, -2), new Vector3(0, 120, -2));
        popup.EvolveBonusWarningTextGO = WidgetArt.Label(popup.Root!, "EvolveBonusWarningText", new Vector3(0, -50, -3), 19, bold: true);
        popup.EvolveBonusWarningTextGO.Color = new Color(1f, 0.55f, 0.35f);
        popup.EvolveBonusWarningTextGO.Text = HeroTexts.Loc("evolve_warning_bonus");
        popup.EvolveBonusWarningTextGO.gameObject.Layer = popup.Root!.Layer;
        popup.EvolveBonusWarningTextGO.gameObject.SetActive(false);
        popup.Recipes = game.Deck is { } deck ? new EvolveRecipes(deck) : null;
        if (popup.Recipes is not { } r || (r.Evolvable.Count == 0 && r.PartiallyEvolvable.Count == 0))
        {
            popup.gameObject.Destroy();
            OKPopupBehavior.Open(HeroTexts.Loc("e_description_evolve_button_title"), HeroManagementScene.Narration("evolve_selection_error"));
            return null;
        }
        return Show(popup);
    }

    protected override string Highlight(HeroManagementTarget target) => "icon_evolve";

    /// <summary>Says what a hero above level 99 gives up by evolving; shown while one stands on A or B.</summary>
    public TextMesh? EvolveBonusWarningTextGO;
    public const int WarningAboveLevel = 99;

    public static bool WarnsOfBonus(IEnumerable<int> levelsOnPedestals) => levelsOnPedestals.Any(l => l > WarningAboveLevel);

    private void ToggleEvolvePrompt() =>
        EvolveBonusWarningTextGO?.gameObject.SetActive(WarnsOfBonus(new[] { A, B }.Where(t => !t.IsPreview && t.TargetCard != null).Select(t => LevelOf(t.TargetCard!))));

    protected override List<GameObject> Offered()
    {
        if (Recipes == null) return [];
        if (A.TargetCard is { } a && !Selected.ContainsKey(a)) return [a];
        var list = A.TargetCard is { } picked
            ? new[] { picked }.Concat(Recipes.GetEvolutionPartners(picked)).Distinct().ToList()
            : Recipes.Evolvable.Concat(Recipes.PartiallyEvolvable).Distinct().ToList();
        list.Sort(Deck.CompareCardsByLevelAndRarity);
        return list;
    }

    // Once the first hero stands, the strip lists only its partners, of whatever class.
    protected override bool ShowsFilter => A.TargetCard == null;

    protected override bool TrySelect(GameObject card, SquadDragElement? chiclet)
    {
        if (RefuseSquad(card)) return false;
        if (Recipes?.PartiallyEvolvable.Contains(card) == true && A.TargetCard == null) return false;
        var target = A.TargetCard == null ? A : B.TargetCard == null ? B : null;
        if (target == null) return false;
        if (target == B && !(Recipes?.GetEvolutionPartners(A.TargetCard!).Contains(card) ?? false)) return false;
        Place(card, chiclet, target);
        return true;
    }

    protected override void Deselect(HeroManagementSelection s)
    {
        base.Deselect(s);
        // Without the first hero its partner goes too.
        if (s.HeroManagementTarget == A && B.TargetCard is { } b && Selected.TryGetValue(b, out var sb)) base.Deselect(sb);
        Result.Clear();
    }

    public string? ResultTemplate => A.TargetCard is { } a && B.TargetCard is { } b
        ? Recipes?.GetEvolutionResult(a.GetEntityTemplateId() ?? "", b.GetEntityTemplateId() ?? "") : null;

    public double Cost => A.TargetCard is { } a && B.TargetCard is { } b ? DeckRituals.EvolveQuote(a, b) : 0;

    protected override void DoCurrentPopupStep()
    {
        FillLibrary();
        ToggleEvolvePrompt();
        if (A.TargetCard == null)
        {
            if (B.IsPreview) B.Clear();
            if (Result.IsPreview) Result.Clear();
            ShowConfirm(false, "", true);
            SetPrompt(HeroManagementScene.Narration(Recipes?.Evolvable.Count > 0 ? "evolve_init" : "evolve_selection_error"));
            return;
        }
        if (B.TargetCard == null)
        {
            ShowConfirm(false, "", true);
            var partners = Recipes?.GetEvolutionPartners(A.TargetCard) ?? [];
            string? partner = partners.Count == 0 ? Recipes?.GetPotentialEvolutionPartners(A.TargetCard).FirstOrDefault() : null;
            SetPrompt(partner == null ? HeroManagementScene.Narration("evolve_selection_1")
                : HeroTexts.LocWithParams("e_narration_evolve_preview_prompt", ("target", CardName(partner))));
            // The partner the first hero needs stands greyed on the second pedestal, what they make as a silhouette.
            string? needed = partners.FirstOrDefault()?.GetEntityTemplateId() ?? partner ?? Recipes?.GetPotentialEvolutionPartners(A.TargetCard).FirstOrDefault();
            if (needed != null) B.SetPreview(needed, false);
            else if (B.IsPreview) B.Clear();
            if (needed != null && Recipes?.GetEvolutionResult(A.TargetCard.GetEntityTemplateId() ?? "", needed) is { } coming) Result.SetPreview(coming, true);
            else if (Result.IsPreview) Result.Clear();
            return;
        }
        string? result = ResultTemplate;
        if (result != null) Result.SetPreview(result, true);
        SetPrompt(HeroManagementScene.Narration("evolve_selection_2").Replace("{0}", result == null ? "?" : CardName(result), StringComparison.Ordinal));
        double cost = Cost;
        ShowConfirm(result != null, Whole(cost), (m_game.Player?.GetResourceValue(DeckRituals.EMBER) ?? 0) >= cost);
        // The new hero starts at level 1: the levels the pair gathered are given up.
        if (result != null && (LevelOf(A.TargetCard) > 1 || LevelOf(B.TargetCard) > 1))
            OKPopupBehavior.Open(HeroTexts.Loc("evolve_levelabsorption_title"), HeroTexts.Loc("evolve_levelabsorption_body"));
    }

    private static int LevelOf(GameObject card) => card.GetComponent<LevelUpComponent>()?.CurrentLevel ?? 1;

    private string CardName(string template) =>
        m_game.EntityTemplates?.getEntityTemplateByName(template, true) is { } t ? Details.HeroDetailsPopup.NameOf(m_game, t) : template;

    public override void Confirm()
    {
        if (A.TargetCard is not { } a || B.TargetCard is not { } b || ResultTemplate is not { } result || m_game.Deck is not { } deck) return;
        if (ShortOf(DeckRituals.EMBER, Cost)) return;
        Selected.Clear();
        var leaving = new[] { A.Release(), B.Release() }.OfType<GameObject>().ToList();
        LastResult = deck.EvolveCards(a, b, result);
        if (LastResult == null)
        {
            foreach (var card in new[] { a, b }) if (card.IsAlive) card.GetComponent<AnimationComponent>()?.ClearCharacterRig();
            foreach (var f in leaving) if (f.IsAlive) f.Destroy();
            return;
        }
        m_game.Player?.RecordCardEvolved(result);
        EvolveBonusWarningTextGO?.gameObject.SetActive(false);
        var made = LastResult;
        Stage(leaving, Result, () =>
        {
            // The new hero stands with its level, from the first.
            Result.SetTarget(made, _ => Result.ShowRigXPBar(true));
            Result.gameObject.SetLayerRecursively(gameObject.Layer);
        }, () => HeroManagementScene.Narration("evolve_complete").Replace("{0}", CardName(result), StringComparison.Ordinal));
    }
}

/// <summary>One recipient gains the experience of one or two sacrificed heroes, for the embers of the sacrifices' rarities.</summary>
public sealed class FortifyHeroPopup : RitualPopup
{
    public FortifyHeroPopup(GameContext game) : base(game) { }

    public int PreviewLevel, PreviewXp, xpToGrant, greatSuccessBonusXP;
    public bool hasSeenLevelCapWarning;
    public TextMesh? XPPreviewText;
    public const float XPBarWidth = 260;
    /// <summary>The recipient's experience bar: its level now, and in green where the sacrifices would take it.</summary>
    public GameObject? XPBar;
    public SolidRect? XPBarFill, XPBarPreviewFill;

    private static SolidRect Bar(GameObject parent, string name, float width, float height, Color color, float z, bool centred = false)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = new Vector3(centred ? 0 : -XPBarWidth / 2, 0, z);
        var rect = go.AddComponent<SolidRect>();
        rect.Width = width;
        rect.Height = height;
        rect.Color = color;
        if (!centred) rect.Pivot = new Vector2(0, 0.5f);
        return rect;
    }

    /// <summary>The bar's two fills: the recipient's progress through its level, and the preview's (full when it levels up).</summary>
    public void ShowXPBar(LevelUpComponent lu, int previewLevel, int previewXp)
    {
        XPBar?.SetActive(true);
        if (XPBarFill != null) XPBarFill.Width = XPBarWidth * (float)Math.Clamp(lu.XPRatio, 0, 1);
        if (XPBarPreviewFill == null) return;
        int need = lu.XpNeededFor(previewLevel + 1);
        double ratio = need <= 0 ? 1 : Math.Clamp((double)previewXp / need, 0, 1);
        XPBarPreviewFill.Width = previewLevel > lu.CurrentLevel ? XPBarWidth : XPBarWidth * (float)Math.Max(ratio, lu.XPRatio);
    }
    protected override string Ritual => "fortify";
    public override string PopupName => "FortifyHeroPopup";
    protected override string RitualClip => EvolveHeroPopup.FortifyEvolveClip;
    public HeroManagementTarget Recipient => Targets[0];
    public HeroManagementTarget SacrificeA => Targets[1];
    public HeroManagementTarget SacrificeB => Targets[2];
    protected override bool AllowsSquad => true;

    public static FortifyHeroPopup? Open(GameContext game)
    {
        var popup = Build(new FortifyHeroPopup(game), "FortifyHeroPopupv2", new Vector3(0, 120, -2), new Vector3(-330, 40, -2), new Vector3(330, 40, -2));
        popup.XPPreviewText = WidgetArt.Label(popup.Root!, "XPPreviewText", new Vector3(0, -40, -3), 22, bold: true);
        popup.XPPreviewText.Color = new Color(0.6f, 0.9f, 1f);
        popup.XPBar = popup.Root!.AddChild("XPBar");
        popup.XPBar.Transform.LocalPosition = new Vector3(0, -8, -3);
        Bar(popup.XPBar, "Back", XPBarWidth + 6, 20, new Color(0.08f, 0.06f, 0.12f, 0.95f), 1, centred: true);
        popup.XPBarPreviewFill = Bar(popup.XPBar, "PreviewFill", 0, 14, new Color(0.45f, 1f, 0.45f), 0.5f);
        popup.XPBarFill = Bar(popup.XPBar, "Fill", 0, 14, new Color(0.35f, 0.7f, 1f), 0);
        popup.XPBar.SetLayerRecursively(popup.Root.Layer);
        return Show(popup);
    }

    protected override string Highlight(HeroManagementTarget target) => target == Recipient ? "icon_fortify" : "icon_retire";
    protected override List<GameObject> Offered() => m_game.Deck?.GetNonCommandersInDeck() ?? [];

    public IEnumerable<GameObject> Sacrifices => new[] { SacrificeA.TargetCard, SacrificeB.TargetCard }.OfType<GameObject>();

    public double GetFortifyCosts() => DeckRituals.FortifyCost(m_game.EntityTemplates, Sacrifices);

    protected override bool TrySelect(GameObject card, SquadDragElement? chiclet)
    {
        var target = Targets.FirstOrDefault(t => t.TargetCard == null);
        if (target == null) return !RefuseSquad(card) && false;
        if (target != Recipient && RefuseSquad(card)) return false;
        if (target == Recipient && m_game.Deck?.InSquad(card) == true && m_game.Player?.IsInDungeon == true)
        {
            OKPopupBehavior.Open(HeroTexts.Loc("fortify_insquadindungeon_error_title"), HeroTexts.Loc("fortify_insquadindungeon_error_body"));
            return false;
        }
        var lu = card.GetComponent<LevelUpComponent>();
        if (target == Recipient && lu != null && lu.MaxLevel >= lu.GetCardMaxLevel() && lu.CurrentLevel >= lu.GetCardMaxLevel())
        {
            FlyupStatusText.Show(HeroTexts.Loc("fusion_levelmax_flyout"), (string?)null, new Vector3(640, 400, -2000), 0);
            return false;
        }
        Place(card, chiclet, target);
        if (target == Recipient && !hasSeenLevelCapWarning && lu != null && lu.CurrentLevel == lu.GetCardMaxLevel())
        {
            hasSeenLevelCapWarning = true;
            OKPopupBehavior.Open(HeroTexts.Loc("fusion_levelcap_warning_title"), HeroTexts.Loc("fusion_levelcap_at_body"));
        }
        return true;
    }

    protected override void Deselect(HeroManagementSelection s)
    {
        base.Deselect(s);
        if (s.HeroManagementTarget != Recipient) return;
        foreach (var t in new[] { SacrificeA, SacrificeB })
            if (t.TargetCard is { } c && Selected.TryGetValue(c, out var other)) base.Deselect(other);
    }

    /// <summary>Where the recipient would end: its level record is moved on a quiet copy and restored, so nothing is counted or paid.</summary>
    public int AddXPToPreview()
    {
        int sum = 0;
        if (Recipient.TargetCard?.GetComponent<LevelUpComponent>() is not { } lu) return 0;
        foreach (var c in Sacrifices)
        {
            try { sum += FortifyCurveManager.Of(m_game).GetFortifyResult(c, false).TotalXpGranted; }
            catch (KeyNotFoundException e) { GameLog.error(e.Message, HeroManagementScene.Section); }
        }
        var (level, xp, _) = lu.PreviewGrant(sum);
        PreviewLevel = level;
        PreviewXp = xp;
        ShowXPBar(lu, level, xp);
        if (XPPreviewText != null)
            XPPreviewText.Text = HeroTexts.LocWithParams("fortify_no_xp_result", ("amount", HeroCardArt.Thousands(sum)), ("level", level.ToString(CultureInfo.CurrentCulture)));
        return sum;
    }

    protected override void DoCurrentPopupStep()
    {
        FillLibrary();
        int n = Sacrifices.Count();
        XPPreviewText?.gameObject.SetActive(Recipient.TargetCard != null);
        XPBar?.SetActive(Recipient.TargetCard != null);
        if (Recipient.TargetCard == null)
        {
            ShowConfirm(false, "", true);
            SetPrompt(HeroManagementScene.Narration("fortify_init"));
            return;
        }
        AddXPToPreview();
        string name = HeroDetailsName(Recipient.TargetCard);
        SetPrompt(n == 0 ? HeroManagementScene.Narration("fortify_selection_recipient")
            : HeroManagementScene.Narration("fortify_selection_sacrifice_" + n).Replace("{0}", name, StringComparison.Ordinal));
        double cost = GetFortifyCosts();
        ShowConfirm(n > 0, Whole(cost), (m_game.Player?.GetResourceValue(DeckRituals.EMBER) ?? 0) >= (int)cost);
    }

    private string HeroDetailsName(GameObject card) => Details.HeroDetailsPopup.NameOf(m_game, card);

    public override void Confirm()
    {
        if (Recipient.TargetCard is not { } recipient || !Sacrifices.Any() || m_game.Deck is not { } deck) return;
        var lu = recipient.GetComponent<LevelUpComponent>();
        if (!hasSeenLevelCapWarning && lu != null && PreviewLevel == lu.GetCardMaxLevel() && PreviewLevel > lu.CurrentLevel)
        {
            hasSeenLevelCapWarning = true;
            OKPopupBehavior.Open(HeroTexts.Loc("fusion_levelcap_warning_title"), HeroTexts.Loc("fusion_levelcap_near_body"));
            return;
        }
        double cost = (int)GetFortifyCosts();
        if (ShortOf(DeckRituals.EMBER, cost)) return;
        var curves = FortifyCurveManager.Of(m_game);
        var plan = new List<KeyValuePair<GameObject, FortifyResult>>();
        foreach (var c in Sacrifices) plan.Add(new(c, curves.GetFortifyResult(c, true)));
        var leaving = new List<GameObject>();
        foreach (var s in Selected.Values.Where(s => s.HeroManagementTarget != Recipient).ToList())
        {
            if (s.HeroManagementTarget.Release() is { } figure) leaving.Add(figure);
            Selected.Remove(s.Card);
        }
        deck.DoFortify(recipient, plan, cost);
        xpToGrant = plan.Sum(p => p.Value.TotalXpGranted);
        greatSuccessBonusXP = plan.Where(p => p.Value.GreatSuccess).Sum(p => p.Value.GreatSuccessBonusXP);
        string said = HeroManagementScene.Narration("fortify_complete").Replace("{0}", HeroDetailsName(recipient), StringComparison.Ordinal)
            .Replace("{1}", (lu?.CurrentLevel ?? 1).ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal)
            .Replace("{2}", HeroCardArt.Thousands(xpToGrant - greatSuccessBonusXP), StringComparison.Ordinal);
        if (greatSuccessBonusXP >= 1)
            said += HeroManagementScene.Narration("fortify_complete_greatsuccess").Replace("{0}", greatSuccessBonusXP.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        XPPreviewText?.gameObject.SetActive(false);
        Stage(leaving, Recipient, () =>
        {
            // The recipient stays where it stood; the popup's own bar shows its new level.
            if (Recipient.TargetCard != recipient) Recipient.SetTarget(recipient);
            Recipient.gameObject.SetLayerRecursively(gameObject.Layer);
            if (lu != null) ShowXPBar(lu, lu.CurrentLevel, lu.XpInLevel);
        }, () => said);
    }
}

/// <summary>Up to three heroes (never the commander or a squad member) given up for the tuning's coins.</summary>
public sealed class RetireHeroPopup : RitualPopup
{
    public RetireHeroPopup(GameContext game) : base(game) { }

    public int m_retireRewardCount, m_numOfRetiringHeroes;
    protected override string Ritual => "retire";
    public override string PopupName => "RetireHeroPopupv2";
    protected override string RitualClip => "UI_retire_anim_01";

    public static RetireHeroPopup? Open(GameContext game) =>
        Show(Build(new RetireHeroPopup(game), "RetireHeroPopupv2", new Vector3(-330, 60, -2), new Vector3(330, 60, -2), new Vector3(0, 110, -2)));

    protected override string Highlight(HeroManagementTarget target) => "icon_retire";
    protected override List<GameObject> Offered() => m_game.Deck?.GetNonCommandersInDeck() ?? [];

    public List<GameObject> GetRetireTargetCards() => Targets.Select(t => t.TargetCard).OfType<GameObject>().ToList();

    protected override bool TrySelect(GameObject card, SquadDragElement? chiclet)
    {
        if (RefuseSquad(card)) return false;
        var target = Targets.FirstOrDefault(t => t.TargetCard == null);
        if (target == null) return false;
        Place(card, chiclet, target);
        return true;
    }

    public int Reward => m_game.Deck?.ComputeRetireReward(GetRetireTargetCards()) ?? 0;

    protected override void DoCurrentPopupStep()
    {
        FillLibrary();
        int n = GetRetireTargetCards().Count;
        if (n == 0)
        {
            ShowConfirm(false, "", true);
            SetPrompt(HeroManagementScene.Narration("retire_init"));
            return;
        }
        SetPrompt(HeroManagementScene.Narration("retire_selection_" + n).Replace("{0}", Reward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        ShowConfirm(true, HeroTexts.LocWithParams("ritual_get_label", ("0", Whole(Reward))), true);
    }

    public override void Confirm()
    {
        var cards = GetRetireTargetCards();
        if (cards.Count == 0 || m_game.Deck is not { } deck) return;
        m_retireRewardCount = Reward;
        m_numOfRetiringHeroes = cards.Count;
        var leaving = Targets.Select(t => t.Release()).OfType<GameObject>().ToList();
        Selected.Clear();
        deck.RetireCards(cards);
        Stage(leaving, null, null, () =>
        {
            ShowReward(m_retireRewardCount);
            return HeroManagementScene.Narration("retire_complete");
        });
    }

    /// <summary>The coins the retirement paid, on their own panel above the result's buttons.</summary>
    public GameObject? RewardPanel;
    public TextMesh? RewardText;

    private void ShowReward(int coins)
    {
        if (RewardPanel == null && Root != null)
        {
            RewardPanel = Root.AddChild("RewardPanel");
            RewardPanel.Transform.LocalPosition = new Vector3(0, -80, -6);
            WidgetArt.Sliced(RewardPanel, "Backing", "tray", Vector3.Zero, 320, 84);
            WidgetArt.Sprite(RewardPanel, "Coin", "coin", new Vector3(-90, 0, -1), 48, 48, WidgetArt.Icons);
            RewardText = WidgetArt.Label(RewardPanel, "RewardText", new Vector3(30, 0, -1), 32, bold: true);
            RewardText.Color = new Color(1f, 0.86f, 0.45f);
            RewardPanel.SetLayerRecursively(Root.Layer);
        }
        RewardPanel?.SetActive(true);
        if (RewardText != null) RewardText.Text = "+" + HeroCardArt.Thousands(coins);
        Tween.PunchScale(RewardPanel!, new Vector3(0.15f, 0.15f, 0), 0.4f);
    }
}
