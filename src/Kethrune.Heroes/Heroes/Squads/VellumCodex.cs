/*
 * Pages through the hero templates by region and opens a detail card for those the player has met.
 * VellumCodex.Open builds the frame, the grid and a hidden holder, then calls Show, which reads
 * the regions; the arrows change m_curCategory and Fill rebuilds the grid from it.
 * CodexCardContainer shades each chiclet by ShadeOf, and IsViewable asks the same method whether a
 * click may open a card, so look and access agree. CardInfoPopup receives a template id and
 * creates its own entity from it, independent of the one in the grid.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// The hero encyclopaedia: the hero templates of one region at a time in a three-row card grid, paged by region.
/// A hero never met is a silhouette and keeps its secrets; one seen but never captured shows grey; a captured one
/// in colour. A hero the player has met opens its card info.
/// </summary>
public sealed class VellumCodex : PopupBehavior
{
    private readonly GameContext m_game;

    public VellumCodex(GameContext game) => m_game = game;

    public const string NAME = "VellumCodex";
    private const string Section = "VellumCodex";

    /// <summary>
    /// Kept in the order the template index gives; the arrows step through this list.
    /// </summary>
    public readonly List<string> Regions = new();
    /// <summary>
    /// The region on show, or null when the index has no regions.
    /// </summary>
    public string? m_curCategory;
    public GameTextMesh? CategoryText;
    public GameButton? ArrowForward, ArrowBack;
    public CodexCardContainer? m_sccComponent;
    /// <summary>
    /// The last card info opened. While it is alive, onCardClicked ignores further clicks, so two
    /// cards do not stack.
    /// </summary>
    public CardInfoPopup? cip;
    /// <summary>
    /// Inactive parent for the entities that Fill creates; they feed the chiclets and are not shown
    /// themselves.
    /// </summary>
    private GameObject? m_holder;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static bool OpenFor(GameContext game, object? _)
    {
        Open(game);
        return true;
    }

    public static VellumCodex Open(GameContext game)
    {
        const float w = 1200, h = 720;
        var (root, popup, _) = DialogFrame.Build(new VellumCodex(game), NAME, null, w, h, "");
        HeroCardArt.Ensure(root.Host);
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc("codex_title"));
        popup.CategoryText = UIFactory.Text(root, "CategoryText", new Vector3(0, 255, -2), 26, "", 600, 40, 1, bold: true);
        popup.ArrowBack = UIFactory.Button(root, "ArrowBack", new Vector3(-250, 255, -3), 64, 52, "button_blue", root, nameof(OnBackClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.ArrowBack.gameObject), "<");
        popup.ArrowForward = UIFactory.Button(root, "ArrowForward", new Vector3(250, 255, -3), 64, 52, "button_blue", root, nameof(OnForwardClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.ArrowForward.gameObject), ">");
        var grid = root.AddChild("CodexCardContainer");
        grid.Transform.LocalPosition = new Vector3(-535, 205, -2);
        popup.m_sccComponent = grid.AddComponent(new CodexCardContainer(game));
        // Subscribed before Show first fills the grid, so chiclets created by that fill already
        // answer clicks.
        popup.m_sccComponent.ChicletCreated += c => { if (c is SquadDragElement s) s.ClickEvent += popup.onCardClicked; };
        popup.m_holder = root.AddChild("Heroes");
        popup.m_holder.SetActive(false);
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        // Comes after the grid and the holder are in place: Fill returns early without the grid
        // and parents its heroes to the holder.
        popup.Show();
        return popup;
    }

    /// <summary>Opens at the first region, the back arrow hidden.</summary>
    public override void Show()
    {
        GameLog.info("VellumCodex Show():", Section);
        // Emptied first so that showing the popup again does not list the regions twice.
        Regions.Clear();
        // Missing templates or a missing index give an empty list. The category is then null, the
        // label blank and both arrows hidden.
        Regions.AddRange(m_game.EntityTemplates?.Index?.GetEntityRegions() ?? new List<string>());
        m_curCategory = Regions.FirstOrDefault();
        Fill();
        ArrowBack?.gameObject.SetActive(false);
        ArrowForward?.gameObject.SetActive(Regions.Count > 1);
    }

    /// <summary>
    /// Moves one region on and sets the arrows for the place it is going to, before the category
    /// changes. With three regions and the second on show, i is 1, so i + 2 equals the count: the
    /// forward arrow hides, the back arrow shows and the third region fills the grid. A category
    /// not in the list gives i = -1 and leads to the first region.
    /// </summary>
    public void OnForwardClicked()
    {
        if (Regions.Count == 0) return;
        int i = Regions.IndexOf(m_curCategory ?? "");
        if (i + 2 == Regions.Count) ArrowForward?.gameObject.SetActive(false);
        if (i >= 0) ArrowBack?.gameObject.SetActive(true);
        m_curCategory = i + 1 < Regions.Count ? Regions[i + 1] : Regions[0];
        Fill();
    }

    /// <summary>
    /// The mirror of OnForwardClicked. From the second region, i is 1, so the back arrow hides, the
    /// forward arrow shows and the first region fills the grid. From the third, both arrows stay
    /// available.
    /// </summary>
    public void OnBackClicked()
    {
        if (Regions.Count == 0) return;
        int i = Regions.IndexOf(m_curCategory ?? "");
        if (i == 1) ArrowBack?.gameObject.SetActive(false);
        if (i - 1 < Regions.Count - 1) ArrowForward?.gameObject.SetActive(true);
        m_curCategory = i - 1 >= 0 ? Regions[i - 1] : Regions[^1];
        Fill();
    }

    // The region's heroes, one entity each for display (kept out of the roster), by rarity.
    private void Fill()
    {
        UIFactory.SetText(CategoryText, RegionName(m_curCategory));
        if (m_sccComponent == null) return;
        // The entities in Contents were created by the previous Fill, so they are destroyed before
        // the list is cleared; clearing alone would leave them piling up under the holder on each
        // page turn.
        foreach (var c in m_sccComponent.Contents) c.Destroy();
        m_sccComponent.Contents.Clear();
        var templates = m_game.EntityTemplates;
        var heroes = new List<GameObject>();
        foreach (var t in templates?.Index?.GetEntitiesByRegion(m_curCategory ?? "") ?? new List<GameObject>())
        {
            // A template without an id, or one whose entity cannot be created, is left out of the
            // page. The null-forgiving mark on templates holds because the loop has items only
            // when templates is there.
            if (t.GetEntityTemplateId() is not { } id || templates!.createEntityByName(id, true) is not { } hero) continue;
            hero.SetParent(m_holder!);
            heroes.Add(hero);
        }
        // List.Sort is not stable, so heroes of equal rarity have no guaranteed order among
        // themselves.
        heroes.Sort(CompareCardsByRarity);
        m_sccComponent.Contents.AddRange(heroes);
        m_sccComponent.Show();
        // The region before may have been scrolled further along, so the new page is put back to
        // its start without animation.
        m_sccComponent.Panel.ScrollTo(0, animate: false);
        m_sccComponent.Panel.Refresh();
    }

    /// <summary>A region's name in the player's language when the sheets have it, else as the content names it.</summary>
    public static string RegionName(string? region) =>
        string.IsNullOrEmpty(region) ? "" : QZ.HasKey("region_" + region.ToLowerInvariant(), LangConstants.CARDS_SHEET)
            ? HeroTexts.Loc("region_" + region.ToLowerInvariant()) : char.ToUpperInvariant(region[0]) + region[1..];

    /// <summary>
    /// Ascending, so the lowest rarity comes first; a hero without stats counts as 0.
    /// </summary>
    public static int CompareCardsByRarity(GameObject a, GameObject b) => (a.GetStats()?.Rarity ?? 0).CompareTo(b.GetStats()?.Rarity ?? 0);

    /// <summary>Whether the player has met a hero: seen or captured at least once.</summary>
    public static bool IsViewable(GameContext game, string? templateId) =>
        templateId != null && CodexCardContainer.ShadeOf(game, templateId) != "silhouette";

    public void onCardClicked(SquadDragElement element)
    {
        if (cip != null && cip.IsAlive) return;
        // A silhouette stays closed, which keeps an unmet hero's details hidden. IsViewable is
        // also false for a null template id, so the id passed on below is not null.
        if (element.Card is not { } card || !IsViewable(m_game, card.GetEntityTemplateId())) return;
        cip = CardInfoPopup.Open(m_game, card.GetEntityTemplateId()!);
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        m_holder?.Destroy();
        gameObject.Destroy();
    }
}

/// <summary>The codex's grid: three rows of smaller chiclets, each shaded by what the player knows of its hero.</summary>
public sealed class CodexCardContainer : SquadCardContainer
{
    private readonly GameContext m_game;

    public CodexCardContainer(GameContext game) => m_game = game;

    protected override void Awake()
    {
        // The base sets itself up first, so the codex's own sizes below stand over whatever it
        // assigns. Three rows by seven visible columns make 21 chiclets in view.
        base.Awake();
        m_rowsPerPage = 3;
        m_cardWidth = 128;
        m_cardHeight = 150;
        m_cardPadding = 30;
        CardScale = 0.85f;
        VisibleColumns = 7;
        ChicletBound += Shade;
        // Shade colours the sprites it finds at the moment it runs, so it runs again once the
        // portrait is placed; sprites added after the first pass would otherwise keep their full
        // colours.
        PortraitPlaced += Shade;
    }

    /// <summary>Never met: a silhouette; seen but never captured: grey; captured (or owned): in colour.</summary>
    public static string ShadeOf(GameContext game, string? templateId)
    {
        var p = game.Player;
        // Without a player or an id nothing is known of the hero, so it gives nothing away.
        if (p == null || templateId == null) return "silhouette";
        // Any one of three signs is enough: a capture count, an "_owned" history value or a copy
        // in the deck. They are tested before the seen count, so a hero owned but not counted as
        // seen still shows in colour. A missing deck compares as false.
        if (p.GetNumTimesCardCaptured(templateId) > 0 || p.GetPlayerHistoryValue(templateId + "_owned") > 0
            || game.Deck?.GetEntityTemplateCountInDeck(templateId) > 0) return "colour";
        return p.GetNumTimesCardSeen(templateId) >= 1 ? "grey" : "silhouette";
    }

    /// <summary>
    /// Turns the answer of ShadeOf into sprite settings. A hero seen twice and not captured or
    /// owned is "grey": its portrait and plate are grayed and no dark tint is laid on. One not seen
    /// at all is grayed and also tinted almost black, which leaves the outline.
    /// </summary>
    private void Shade(SquadDragElement sde)
    {
        string shade = ShadeOf(m_game, sde.Card.GetEntityTemplateId());
        sde.InfoButton?.SetActive(false);
        // Only the portrait and its plate take the shade; the frame and badges keep theirs.
        var shaded = new List<SpriteDrawable>();
        if (sde.ChicletAnchor is { } anchor) shaded.AddRange(anchor.GetComponentsInChildren<SpriteDrawable>(true));
        if (sde.BackgroundSprite != null) shaded.Add(sde.BackgroundSprite);
        foreach (var sprite in shaded)
        {
            // This can run more than once on the same sprites, so the colour case undoes an
            // earlier graying and tint instead of assuming fresh ones.
            if (shade == "colour") sprite.ResetGray();
            else sprite.GrayOut();
            if (shade == "silhouette") sprite.Color = new Color(0.05f, 0.05f, 0.08f, 1f);
            else if (shade == "colour") sprite.Color = Color.White;
        }
    }
}

/// <summary>One hero template at level 1: its figure, name, race, class and rarity, region, affinity, stars and stats.</summary>
public sealed class CardInfoPopup : PopupBehavior
{
    public const string NAME = "CardInfoPopup";

    private readonly GameContext m_game;

    public CardInfoPopup(GameContext game) => m_game = game;

    /// <summary>
    /// Sent with the analytics sample in StatsLogShow, which is why Open fills it in before the
    /// popup is opened.
    /// </summary>
    public string entityTemplateId = "";
    /// <summary>
    /// The entity made for this popup, or null when the template could not be created; CleanUp
    /// unloads its figure.
    /// </summary>
    public GameObject? Preview;

    public override string PopupName => NAME;

    public static CardInfoPopup Open(GameContext game, string templateId)
    {
        const float w = 900, h = 560;
        var (root, popup, _) = DialogFrame.Build(new CardInfoPopup(game), NAME, null, w, h, "");
        popup.entityTemplateId = templateId;
        var hero = popup.Preview = game.EntityTemplates?.createEntityByName(templateId, true);
        // Without an entity the popup still opens, as an empty frame that can be closed.
        if (hero != null)
        {
            hero.SetParent(root);
            // The entity itself stays hidden. Its figure shows because the callback below moves
            // the animation container to the active anchor.
            hero.SetActive(false);
            var stats = hero.GetStats();
            UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), Reveal.HeroRevealPopup.NameOf(hero).ToUpper(System.Globalization.CultureInfo.CurrentCulture));
            var line = UIFactory.Text(root, "CharacterClass", new Vector3(120, 170, -2), 20, "", 560, 60, 2);
            if (stats != null)
                UIFactory.SetText(line, stats.ClassFriendlyName + " - " + Reveal.HeroRevealPopup.RarityLabel(stats) + "\n"
                                        + RaceName(stats.Race) + " · " + VellumCodex.RegionName(stats.Region) + " · " + stats.AffinityFriendlyName);
            // The figure stands framed in its rarity's colours, on a pedestal, its affinity beside it.
            if (stats != null)
            {
                // A rarity for which FrameOf gives no name falls back to the "Common" frame.
                WidgetArt.Sliced(root, "RarityFrame", SquadDragElement.FrameOf(stats.RarityAbbrev) is { Length: > 0 } frame ? frame : "Common",
                    new Vector3(-260, 0, -4), 300, 380, HeroCardArt.Collection);
                HeroCardArt.Sprite(root, "AffinityIcon", SquadDragElement.AffinityPlate(stats.Affinity), new Vector3(-375, 150, -32), 44, 44);
            }
            WidgetArt.Sprite(root, "Pedestal", "toaster_icon_ring", new Vector3(-260, -178, -20), 220, 56).Color = new Color(0.75f, 0.6f, 1f, 0.9f);
            // The hero's figure at level 1, standing idle.
            var anchor = root.AddChild("CharacterAnchor");
            anchor.Transform.LocalPosition = new Vector3(-260, -170, -30);
            hero.GetComponent<AnimationComponent>()?.createCharacter(3.6f, 1, c =>
            {
                // The figure may arrive after the popup has closed, so the popup and the anchor
                // are checked before anything is attached.
                if (!popup.IsAlive || !anchor.IsAlive || c.AnimationContainer == null) return;
                c.AnimationContainer.SetParent(anchor);
                c.AnimationContainer.Transform.LocalPosition = Vector3.Zero;
                c.AnimationContainer.SetLayerRecursively(root.Layer);
                c.playAnimation(c.IdleState, true);
                GameLog.debug("Created character for HeroDetailsPopup", "CardInfoPopup");
            });
            var starsUI = EvolveStarsUI.Create(root, new Vector3(-260, 170, -2));
            // Each of the three widgets is handed its hero before its setup call, which builds the
            // display for that hero.
            starsUI.EntityInstance = hero;
            starsUI.setup();
            var statsUI = StatsUI.Create(root, new Vector3(120, -20, -2));
            statsUI.EntityInstance = hero;
            statsUI.setup(true);
            var abilities = AbilitiesUI.Create(root, new Vector3(120, -200, -2));
            abilities.EntityInstance = hero;
            abilities.setup();
        }
        // Comes last so that everything built above moves to the second dialog layer. A figure
        // that arrives later reads root.Layer when its callback runs and so lands on the same
        // layer.
        root.SetLayerRecursively(GameConstants.DIALOG_2_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>A race's name in the player's language; a race the sheets do not know shows nothing.</summary>
    public static string RaceName(string? race) =>
        race is { Length: > 0 } r && QZ.HasKey("race_" + r, LangConstants.CARDS_SHEET) ? HeroTexts.Loc("race_" + r) : "";

    public override void StatsLogShow() => m_game.Get<IAnalytics>().CountSample("Dialogs.Show", PopupName, entityTemplateId);
    public void onExitClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp()
    {
        // The hero hangs under this popup's root, so its assets are released before the root is
        // destroyed.
        Preview?.GetComponent<AnimationComponent>()?.UnloadAssets();
        gameObject.Destroy();
    }
}
