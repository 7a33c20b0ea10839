/*
 * Shows an event's rules in three columns and, for a generic event, a preview of prizes, a
 * featured hero and featured gear. Build lays out the columns with the texts common to all events;
 * Open then stores the event id, opens the popup and calls Setup, which resolves the event and
 * overwrites the texts it has its own version of. Setup reads EventName, so the id must be set
 * before it runs. The hero's card and animated figure become ready through callbacks, and the code
 * copes with either one coming first.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// An event's rules in three columns with a tip under each; for a content-driven event also the first prize tier's
/// picks, the featured hero of its card pack and the featured gear of its gear pack.
/// </summary>
public sealed class EventRulesPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public EventRulesPopup(GameContext game) => m_game = game;

    public const string NAME = "EventRulesPopup";
    public const float Width = 1040, Height = 680, ColumnWidth = 300;

    /// <summary>
    /// The event's id: Setup looks the event up by it, and it also serves as the text key prefix
    /// when the event has no LocPrefix.
    /// </summary>
    public string EventName = "";
    /// <summary>
    /// Null until Setup, and still null afterwards when no package is found for the id; the popup
    /// then keeps the common texts or those keyed by the id.
    /// </summary>
    public EventsComponent? ec;
    public GameTextMesh? TitleText, TipText;
    public GameObject? BackingContainerGO, RewardSplash1, RewardSplash2, GearIcon;
    public GameTextMesh? LeftHeader, MidHeader, RightHeader, LeftTopRow, MidTopRow, RightTopRow, LeftBottomRow, MidBottomRow, RightBottomRow;
    public GameTextMesh? HeroChicletQuantity1, HeroChicletQuantity2;
    /// <summary>The first prize tier's picks shown, in order (template id, quantity).</summary>
    public readonly List<(string Id, int Quantity)> PrizePicks = new();
    /// <summary>
    /// Each stays null when the event's pack is missing or names nothing usable.
    /// </summary>
    public string? FeaturedHero, FeaturedGear;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static EventRulesPopup Open(GameContext game, string eventId)
    {
        var popup = Build(game);
        popup.EventName = eventId;
        PopupManager.Instance.OpenPopup(popup);
        popup.Setup();
        return popup;
    }

    public void Setup()
    {
        ec = EventPackages.Of(m_game, EventName);
        UIFactory.SetText(TitleText, EventScreenKit.EventText(ec, EventName, "_rules_header", "events_rules_header"));
        (GameTextMesh? Mesh, string Suffix)[] texts =
        {
            (LeftHeader, "_rules_rule1_title"), (MidHeader, "_rules_rule2_title"), (RightHeader, "_rules_rule3_title"),
            (LeftTopRow, "_rules_rule1_sub"), (MidTopRow, "_rules_rule2_sub"), (RightTopRow, "_rules_rule3_sub"),
            (LeftBottomRow, "_rules_tips_sub1"), (MidBottomRow, "_rules_tips_sub2"), (TipText, "_rules_tips_title"),
            (RewardSplash1?.GetComponentInChildren<GameTextMesh>(), "_rules_rule3_tag1"), (RewardSplash2?.GetComponentInChildren<GameTextMesh>(), "_rules_rule3_tag2"),
        };
        // An event without a rule of its own keeps the layout's common text for it.
        foreach (var (mesh, suffix) in texts)
            if (EventScreenKit.OwnText(ec, EventName, suffix) is { } own) UIFactory.SetText(mesh, own);
        // The third tip is kept out of the table above because its text can take a parameter. With
        // no LocPrefix and the id "raid", the key is "raid_rules_tips_sub3".
        string tip3 = (ec?.LocPrefix ?? EventName) + "_rules_tips_sub3";
        if (QZ.HasKey(tip3, EventsTabPopup.Sheet))
        {
            var args = new Dictionary<string, string?>(StringComparer.Ordinal);
            // Only a PvP event fills in "amount", the battle cost with digit grouping, or 0 when
            // there is no tuning manager.
            if (ec?.EventType == EventsComponent.PVP_EVENT) args["amount"] = (m_game.GameTuningManager?.megaBattleCost ?? 0).ToString("N0", LocalFormat.Current);
            UIFactory.SetText(RightBottomRow, QZ.LocWithParams(tip3, EventsTabPopup.Sheet, args));
        }
        // Comparing with true sends a missing event to the else branch, so ec is not null in here,
        // which SetupPrizePreview relies on.
        if (ec?.IsGeneric == true)
        {
            SetupPrizePreview();
            LoadSampleHeroImages();
            if (ec.EventSubType != EventsComponent.PORTAL_EVENT) SetupExampleGear();
        }
        else
        {
            // Nothing fills these quantity labels for such an event, so they are switched off.
            HeroChicletQuantity1?.gameObject.SetActive(false);
            HeroChicletQuantity2?.gameObject.SetActive(false);
        }
        // Icons and captions added above came after Build set the layer, so it is applied to the
        // whole tree again.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>
    /// The first tier's picks: a guild event's first card and first guild resource, any other event's first two
    /// cards; quantities are whole numbers, truncated.
    /// </summary>
    public static List<(string Id, int Quantity)> PicksOf(GameContext game, EventsComponent ev)
    {
        // A missing table name, template, rewards component or tier leads to this empty list, not
        // to null.
        var picks = new List<(string, int)>();
        var table = string.IsNullOrEmpty(ev.Prizes1) ? null
            : game.EntityTemplates?.getEntityTemplateByName(ev.Prizes1, true)?.GetComponent<LeaderboardRewardsComponent>();
        var tier = table?.Tiers.FirstOrDefault();
        if (tier == null) return picks;
        // Take a tier of card A, guild resource G and card B, in that order: a guild event picks A
        // and G, any other event A and B. A guild tier without cards yields G alone, as the first
        // pick.
        var cards = tier.Where(g => g.GrantType == "CardGrant");
        IEnumerable<Grant> chosen = ev.EventType == EventsComponent.GUILD_EVENT
            ? cards.Take(1).Concat(tier.Where(g => g.GrantType == "GuildResourceGrant").Take(1))
            : cards.Take(2);
        // Grants without a template id are dropped after the choice and not replaced, so fewer
        // than two picks can come back. A quantity of 2.9 becomes 2.
        foreach (var g in chosen)
            if (g.GetEntityTemplateId() is { Length: > 0 } id) picks.Add((id, (int)Math.Truncate(g.Quantity)));
        return picks;
    }

    /// <summary>
    /// Needs ec to be set, and pairs pick i with quantity label i; a label with no pick is hidden.
    /// </summary>
    private void SetupPrizePreview()
    {
        PrizePicks.AddRange(PicksOf(m_game, ec!));
        var labels = new[] { HeroChicletQuantity1, HeroChicletQuantity2 };
        for (int i = 0; i < labels.Length; i++)
        {
            if (i >= PrizePicks.Count)
            {
                labels[i]?.gameObject.SetActive(false);
                continue;
            }
            UIFactory.SetText(labels[i], "x" + PrizePicks[i].Quantity);
            // The icons stand at x 340 and 450, the same x as the quantity labels that Build
            // places below them, so move both together.
            EventScreenKit.Icon(gameObject, "Prize" + (i + 1), PrizePicks[i].Id, new Vector3(340 + 110 * i, 170, -50), 84);
        }
    }

    /// <summary>The featured hero: the first flagship card of the event's card pack, shown as its card once loaded.</summary>
    public void LoadSampleHeroImages()
    {
        // Without a featured hero nothing more is built: no card, caption or figure.
        FeaturedHero = FlagshipCard1(m_game, ec?.PrimaryCardPack);
        if (FeaturedHero == null) return;
        var chiclet = Heroes.Widgets.CardPreviewChiclet.Create(gameObject, new Vector3(-120, 185, -50));
        chiclet.ShowStats = false;
        HeroChiclet = chiclet;
        EventScreenKit.Text(gameObject, "FeaturedHeroCaption", new Vector3(-280, 185, -50), 20, 200, EventsTabPopup.Loc("events_rules_featured_hero"), bold: true, color: EventScreenKit.Gold, lines: 2);
        chiclet.LoadChiclet(FeaturedHero, () =>
        {
            // The load may finish after the popup is gone, and its objects must not be touched
            // then.
            if (!IsAlive) return;
            chiclet.gameObject.SetLayerRecursively(gameObject.Layer);
            // Covers the figure being shown before the card has loaded. In the other order, the
            // Shown handler below hides the card.
            if (HeroFigure?.IsShown == true) chiclet.gameObject.SetActive(false);
        });
        gameObject.SetLayerRecursively(gameObject.Layer);
        // The hero's animated figure takes the card's place once it stands; without one the card stays.
        HeroFigure = m_game.Get<IHeroFigures>().Create(FeaturedHero, gameObject, new HeroFigureBox(FigureFeet, FigureWidth, FigureHeight));
        // The handler reads HeroChiclet when it fires, so the field has to be set before this
        // point, as it is above.
        if (HeroFigure != null) HeroFigure.Shown += () => HeroChiclet?.gameObject.SetActive(false);
    }

    public Heroes.Widgets.CardPreviewChiclet? HeroChiclet;
    /// <summary>The featured hero's figure, while the popup shows one.</summary>
    public IHeroFigure? HeroFigure;
    /// <summary>The featured hero's box: beside its caption, between the title and the rules.</summary>
    public static readonly Vector3 FigureFeet = new(-150, 144, -50);
    /// <summary>
    /// The feet's y of 144 is just above the rule plates, whose top edge is at 140: the container
    /// at -10, the plate's centre at 40 and half its height, 110.
    /// </summary>
    public const float FigureWidth = 140, FigureHeight = 128;

    /// <summary>A card pack's first featured card ("FlagshipCard1"), when the pack exists and names a hero.</summary>
    public static string? FlagshipCard1(GameContext game, string? packId)
    {
        // An empty id, an unknown pack, or an entry that is missing, empty or not a string all
        // give null.
        if (string.IsNullOrEmpty(packId) || Heroes.Reveal.CardCollectionPopup.CardPackOf(game.EntityTemplates, packId)?.GetValueOrDefault("FlagshipCard1") is not string card || card.Length == 0) return null;
        // The card must also exist as a template, so a pack naming an unknown card counts as
        // having no featured hero.
        return game.EntityTemplates?.getEntityTemplateByName(card, true) != null ? card : null;
    }

    public void SetupExampleGear()
    {
        // Any missing step, from the pack id to the component, leaves pack null, and the popup
        // then shows no gear.
        var pack = string.IsNullOrEmpty(ec?.PrimaryGearPack) ? null
            : m_game.EntityTemplates?.getEntityTemplateByName(ec.PrimaryGearPack, true)?.GetComponent<Gear.GearPackComponent>();
        if (pack?.GetFlagshipGear() is { Length: > 0 } gear) SetupGear(gear);
    }

    public void SetupGear(string gearId)
    {
        FeaturedGear = gearId;
        // A gear piece is drawn by its kind's icon; a resource icon of that id does not exist.
        GearIcon = Gear.GearText.Icon(gameObject, "GearIcon", gearId, new Vector3(620 - 520, 190, -50), 84).gameObject;
    }

    public void OnOkayClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    private static EventRulesPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new EventRulesPopup(game), NAME, null, Width, Height, "");
        // The title object comes from the dialog frame and is found by name; Setup writes the
        // event's header into it.
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.BackingContainerGO = root.AddChild("BackingContainerGO");
        popup.BackingContainerGO.Transform.LocalPosition = new Vector3(0, -10, -1);
        var gold = EventScreenKit.Gold;
        var columns = new (GameTextMesh? Header, GameTextMesh? Top, GameTextMesh? Bottom)[3];
        for (int i = 0; i < 3; i++)
        {
            // Gives x -330, 0 and 330: columns 300 wide with 30 between them.
            float x = (i - 1) * (ColumnWidth + 30);
            var col = popup.BackingContainerGO.AddChild("Rule" + (i + 1));
            col.Transform.LocalPosition = new Vector3(x, 0, 0);
            EventScreenKit.Plate(col, "Plate", new Vector3(0, 40, 1), ColumnWidth, 220);
            // Text keys count from 1 while the loop counts from 0, so the left column uses
            // "events_rules_rule1_title".
            var header = EventScreenKit.Text(col, "Header", new Vector3(0, 120, -1), 26, ColumnWidth - 30, EventsTabPopup.Loc("events_rules_rule" + (i + 1) + "_title"), bold: true, color: gold);
            var top = EventScreenKit.Text(col, "TopRow", new Vector3(0, 40, -1), 20, ColumnWidth - 36, EventsTabPopup.Loc("events_rules_rule" + (i + 1) + "_sub"), lines: 5);
            EventScreenKit.Plate(col, "TipPlate", new Vector3(0, -160, 1), ColumnWidth, 80);
            var bottom = EventScreenKit.Text(col, "BottomRow", new Vector3(0, -160, -1), 18, ColumnWidth - 36, EventsTabPopup.Loc("events_rules_tips_sub" + (i + 1)), lines: 3);
            columns[i] = (header, top, bottom);
        }
        (popup.LeftHeader, popup.LeftTopRow, popup.LeftBottomRow) = columns[0];
        (popup.MidHeader, popup.MidTopRow, popup.MidBottomRow) = columns[1];
        (popup.RightHeader, popup.RightTopRow, popup.RightBottomRow) = columns[2];
        // Sits in the gap between the rule plates, which end at y -70, and the tip plates, which
        // begin at -120.
        popup.TipText = EventScreenKit.Text(popup.BackingContainerGO, "TipText", new Vector3(0, -95, -1), 22, 600, EventsTabPopup.Loc("events_rules_tips_title"), bold: true, color: gold);
        // The two splashes stand 60 to either side of x 330, the centre of the right column.
        popup.RewardSplash1 = root.AddChild("RewardSplash1");
        popup.RewardSplash1.Transform.LocalPosition = new Vector3(330 - 60, 110, -3);
        popup.RewardSplash2 = root.AddChild("RewardSplash2");
        popup.RewardSplash2.Transform.LocalPosition = new Vector3(330 + 60, 110, -3);
        // The tags start without text. Setup reaches each through its splash's child text and
        // fills it only if the event has its own wording.
        EventScreenKit.Text(popup.RewardSplash1, "Tag", Vector3.Zero, 16, 110, bold: true, color: gold);
        EventScreenKit.Text(popup.RewardSplash2, "Tag", Vector3.Zero, 16, 110, bold: true, color: gold);
        // These hang on the root, not on the column container, so they share coordinates with the
        // prize icons. Their z of -51 becomes -51.5, in front of the icons at -50.
        popup.HeroChicletQuantity1 = EventScreenKit.Text(root, "HeroChicletQuantity1", new Vector3(340, 115, -51), 20, 100, bold: true, color: gold);
        popup.HeroChicletQuantity2 = EventScreenKit.Text(root, "HeroChicletQuantity2", new Vector3(450, 115, -51), 20, 100, bold: true, color: gold);
        var ok = EventScreenKit.Button(root, "OkButton", new Vector3(0, -Height / 2 + 50, -3), 220, "button_green", root, nameof(OnOkayClicked), QZ.Loc("button_label_ok"), 26);
        // Setup repeats this later for what it adds; here it covers everything built so far,
        // before the popup is opened.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
