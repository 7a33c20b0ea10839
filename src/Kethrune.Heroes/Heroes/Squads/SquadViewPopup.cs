/*
 * Builds a popup that shows a squad sent by the server, without touching the player's own roster.
 * OpenFor checks the request, Open builds the frame, and SetupUI writes the texts, loads the deck
 * into playerSquad and lays out one anchor per slot. The figures arrive through a callback:
 * onActorPrefabCreated mounts a figure on its anchor and then makes that anchor tappable, so a
 * slot without a figure takes no taps. The loaded cards stay under the inactive m_holder while
 * their figures stand on the anchors, and CleanUp releases the figures' assets before it destroys
 * the objects.
 */
using Kethrune.Shell;
using System.Globalization;
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.UI;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// Another player's squad, read-only: the commander's portrait, screen name, level, arena title and honour, and each
/// hero standing in its place. A hero opens its details. The squad is built for this view and is none of the
/// player's own.
/// </summary>
public sealed class SquadViewPopup : PopupBehavior
{
    public const string NAME = ScreenNames.SquadViewPopup;
    public const float RigScale = 3.0f;
    private const string Section = "SquadView";

    /// <summary>
    /// Set by SetupUI and read again by CleanUp, which goes through its cards to unload their
    /// figures.
    /// </summary>
    public Squad? playerSquad;
    public string ScreenName = "";
    public GameTextMesh? Screenname, Level, Title, Honor;
    /// <summary>
    /// Keyed by the slot's own SlotIndex, which need not match the hero's place in the sorted
    /// display order.
    /// </summary>
    public readonly Dictionary<int, GameObject> CharacterRoot = new();
    public GameObject? ChicletRoot;
    private GameObject? m_holder;

    private readonly GameContext m_game;

    public SquadViewPopup(GameContext game) => m_game = game;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static bool OpenFor(GameContext game, object? request)
    {
        // A null request, one of another type and one without a deck all end here: the failure is
        // logged and the caller gets false, with no popup built.
        if (request is not SquadViewRequest data || data.Deck == null)
        {
            GameLog.error("Null Data from server", Section);
            return false;
        }
        Open(game, data);
        return true;
    }

    public static SquadViewPopup Open(GameContext game, SquadViewRequest data)
    {
        const float w = 1160, h = 640;
        var (root, popup, _) = DialogFrame.Build(new SquadViewPopup(game), NAME, null, w, h, "");
        HeroCardArt.Ensure(root.Host);
        popup.SetupUI(data);
        // Runs after SetupUI so that the objects built there take the root's layer too. Figures
        // that arrive later set their own layer in onActorPrefabCreated.
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void SetupUI(SquadViewRequest data)
    {
        var root = gameObject;
        ScreenName = data.Player?.GetValueOrDefault("screenName") as string ?? "";
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc("squad_view_title"));
        Screenname = UIFactory.Text(root, "Screenname", new Vector3(-220, 230, -2), 28, "", 360, 40, 1, bold: true);
        UIFactory.SetText(Screenname, ScreenName);
        Title = UIFactory.Text(root, "TitleText", new Vector3(-220, 196, -2), 20, "", 360, 30, 1);
        string? titleLevel = Kethrune.Player.JsonValues.Text(data.Player?.GetValueOrDefault("titleLevel"));
        // A title level of "3" looks up "e_honor_title_3". A missing level or a key absent from
        // the sheet leaves the line blank rather than showing the raw key.
        UIFactory.SetText(Title, titleLevel == null ? "" : QZ.HasKey("e_honor_title_" + titleLevel, "Arena Titles") ? QZ.Loc("e_honor_title_" + titleLevel, "Arena Titles") : "");
        Honor = UIFactory.Text(root, "Honor", new Vector3(250, 230, -2), 22, "", 360, 32, 1, bold: true);
        // The honour comes from the battle stakes, not from the player's record. The N0 format
        // below drops decimals and groups the digits by the local culture.
        double honor = Kethrune.Player.JsonValues.ToDouble(data.BattleStakes?.GetValueOrDefault("opponentScore"));
        UIFactory.SetText(Honor, HeroTexts.LocWithParams("squad_view_honor", ("honor", honor.ToString("N0", LocalFormat.Current))));
        Level = UIFactory.Text(root, "Level", new Vector3(250, 196, -2), 20, "", 360, 30, 1);
        ChicletRoot = root.AddChild("ChicletRoot");
        ChicletRoot.Transform.LocalPosition = new Vector3(-480, 210, -3);

        m_holder = root.AddChild("Cards");
        m_holder.SetActive(false);
        var squad = playerSquad = new Squad();
        // The squad may sit under a "squad" key or be the deck itself, so the deck is the
        // fallback. A read failure is logged and the popup still opens, with whatever cards the
        // squad holds by then.
        try { squad.loadFromServerData(data.Deck?.GetSubtree("squad") ?? data.Deck, currUser: false); }
        catch (Exception ex) { GameLog.error("The squad to view cannot be read: " + ex.Message, Section); }
        // The cards hang under an inactive parent, so they stay out of sight themselves; the
        // portrait, bars and figures are what represent them on screen.
        foreach (var card in squad.Cards) card.SetParent(m_holder);
        var commander = squad.Commander;
        AddBackground(commander?.GetStats()?.Affinity);
        // No commander leaves the text blank, while a commander without a LevelUpComponent counts
        // as level 1.
        UIFactory.SetText(Level, commander == null ? "" : HeroTexts.LocWithParams("squad_view_level",
            ("level", (commander.GetComponent<LevelUpComponent>()?.CurrentLevel ?? 1).ToString(CultureInfo.CurrentCulture))));
        if (commander != null)
        {
            var portrait = SquadDragElement.Create(ChicletRoot, commander);
            portrait.Layout();
            portrait.InfoButton?.SetActive(false);
        }
        // Each hero in its place: front row ahead, back row behind, in display order.
        var sorted = squad.getSortedSlots(true);
        // The x position follows display order, not SlotIndex: the first hero stands at -400, the
        // second at -210, the fifth at 360. The lower z of the front row puts it ahead of the back
        // row.
        for (int i = 0; i < sorted.Count; i++)
        {
            var slot = sorted[i];
            var anchor = root.AddChild("CharacterRoot" + slot.SlotIndex);
            bool front = slot.RowPosition == Squad.ORIENTATION_FRONT;
            anchor.Transform.LocalPosition = new Vector3(-400 + i * 190, front ? -180 : -110, front ? -40 : -20);
            CharacterRoot[slot.SlotIndex] = anchor;
            HeroCardArt.Sprite(anchor, "Pedestal", "Black-Circle", new Vector3(0, 0, 1), 150, 52, HeroCardArt.Badges);
            // Each hero's level and its way through it, under its feet.
            if (slot.EntityInstance?.GetComponent<LevelUpComponent>() is { } levels)
            {
                var bar = XPBar.Create(anchor, new Vector3(12, -40, -2));
                bar.SetLevelUpData(levels);
                XPBars[slot.SlotIndex] = bar;
            }
            // An empty slot or a hero without animation keeps its pedestal, and its bar if it has
            // levels, but gets no figure and so no tap listener.
            if (slot.EntityInstance?.GetComponent<AnimationComponent>() is not { } look) continue;
            // The heroes in slots 1 and 3 are created with direction -1, the others with 1.
            int direction = slot.SlotIndex is 1 or 3 ? -1 : 1;
            // slot and anchor are declared inside the loop body, so the callback keeps the pair of
            // its own pass even if it runs after the loop has moved on.
            look.createCharacter(RigScale, direction, c => onActorPrefabCreated(c, slot, anchor));
        }
    }

    /// <summary>Each shown hero's level bar, by slot index.</summary>
    public readonly Dictionary<int, XPBar> XPBars = new();
    /// <summary>
    /// Stays null when the backdrop art is missing.
    /// </summary>
    public GameObject? Background;

    // The armory's backdrop in the commander's colour, dimmed as the armory dims it, inside the frame.
    private void AddBackground(string? affinity)
    {
        // An affinity of "red" gives "town_bg_red"; a null or empty one, as when there is no
        // commander, falls back to "town_bg_blue".
        string backdrop = "town_bg_" + (affinity is { Length: > 0 } a ? a : "blue");
        if (!WidgetArt.Ensure(Host, "Town") || !Host.Sprites.ContainsSprite("Town", backdrop))
        {
            GameLog.warn("The armory's backdrop " + backdrop + " is missing; the squad stands on the plain frame", Section);
            return;
        }
        Background = gameObject.AddChild("Background");
        // Depth does the layering: with the offsets below, the backdrop lies at -1.3 and the
        // dimming sheet at -1.4, both behind the texts at -2.
        Background.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
        WidgetArt.Sprite(Background, "Backdrop", backdrop, new Vector3(0, 0, 0.2f), 1140, 620, "Town");
        var dim = Background.AddChild("Dim").AddComponent<SolidRect>();
        dim.Width = 1140;
        dim.Height = 620;
        dim.Color = new Color(0.05f, 0.04f, 0.08f, 0.55f);
        dim.transform.LocalPosition = new Vector3(0, 0, 0.1f);
    }

    private void onActorPrefabCreated(AnimationComponent c, Slot slot, GameObject anchor)
    {
        // The figure can arrive after the popup or its anchor is gone. Nothing would show it then,
        // so its assets are released here instead of being mounted.
        if (!IsAlive || !anchor.IsAlive)
        {
            c.UnloadAssets();
            return;
        }
        if (c.AnimationContainer == null) return;
        c.AnimationContainer.SetParent(anchor);
        c.AnimationContainer.Transform.LocalPosition = Vector3.Zero;
        c.AnimationContainer.SetLayerRecursively(gameObject.Layer);
        c.playAnimation(c.IdleState, true);
        addTapListener(slot, anchor);
    }

    private void addTapListener(Slot slot, GameObject anchor)
    {
        // Keeps one collider and one button per anchor if this is called again for the same one.
        if (anchor.GetComponent<GameButton>() != null) return;
        var circle = anchor.AddComponent<CircleCollider2D>();
        // From the pedestal up to the head, so a tap on the ring the hero stands on counts too.
        circle.Radius = 100;
        // With a radius of 100 the circle reaches from -30 to 170 in the anchor's own space.
        circle.Center = new Vector2(0, 70);
        var b = anchor.AddComponent<GameButton>();
        b.targetObject = gameObject;
        // The handler is found by name, so nameof keeps the two in step on a rename. It expects
        // the slot stored in Data and ignores anything else.
        b.messageName = nameof(onCharacterTapped);
        b.Data = slot;
    }

    /// <summary>A hero's details, read-only, through the details screen's own name.</summary>
    public void onCharacterTapped(object? data)
    {
        // Read-only: the hero is another player's, so nothing here may train, level or equip it at the viewer's cost.
        if (data is Slot { EntityInstance: { } hero })
            m_game.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, new HeroDetailsRequest(hero, ReadOnly: true));
    }

    public void onExitClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        // Assets are unloaded while the cards still exist, before their holder is destroyed; a
        // card that is already dead is skipped.
        if (playerSquad != null)
            foreach (var card in playerSquad.Cards)
                if (card.IsAlive) card.GetComponent<AnimationComponent>()?.UnloadAssets();
        m_holder?.Destroy();
        gameObject.Destroy();
    }
}
