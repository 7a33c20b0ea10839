/*
 * Builds and runs the party bar of a dungeon. Create makes the frame and buttons, and Show then
 * adds a HeroStatusBar for each squad slot that holds a hero, up to five. A tap on a portrait
 * stores its bar in m_selectedHSB, which item use, refreshHeroStatusBar and the developer keys act
 * on. The two showing flags, which this class only reads, decide whether a clicked item heals or
 * revives. Hide destroys the bars and the object itself, so a new Create must come before the next
 * Show.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>
/// The party bar: up to five hero status bars around an anchor, a hero selected by a tap on its card, potions and
/// scrolls used on the selected hero, and the move, home and exit buttons forwarded to a message target.
/// </summary>
public sealed class DungeonProgressionUI : Behaviour
{
    private readonly GameContext m_game;

    public DungeonProgressionUI(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "DungeonProgressionUI";
    public const float m_hsbWidth = 140f, m_hsbChicletScaleFactor = 0.9f;
    public const int m_consumablesPerPage = 3;
    /// <summary>
    /// Bars fill from the middle outwards: 0, -140, 140, -280, 280. The length of this array is
    /// what caps the bar at five heroes.
    /// </summary>
    private static readonly float[] Offsets = { 0, -m_hsbWidth, m_hsbWidth, -2 * m_hsbWidth, 2 * m_hsbWidth };

    public GameObject? BackFrame, ChicletAnchor, ExitButton, HomeButton, MoveButton, MessageTarget;
    public List<HeroStatusBar> m_heroStatusBars = new();
    public HeroStatusBar? m_selectedHSB;
    public bool m_showingHealConsumables, m_showingReviveConsumables;

    /// <summary>Where the bar of the i-th hero stands from the anchor; null past the fifth.</summary>
    public static float? OffsetFor(int i) => i >= 0 && i < Offsets.Length ? Offsets[i] : null;

    /// <summary>Item pages of three: 0 to 3 items make one page, 4 make two.</summary>
    public static int getPageCount(int consumables) => Math.Abs(consumables - 1) / m_consumablesPerPage + 1;

    public static DungeonProgressionUI Create(GameObject parent, GameObject? messageTarget)
    {
        var go = parent.AddChild(TEMPLATE_NAME);
        go.Layer = GameConstants.HUD_LAYER;
        var ui = go.AddComponent(new DungeonProgressionUI(GameContext.Of(go.Host)));
        ui.MessageTarget = messageTarget;
        ui.ChicletAnchor = go.AddChild("ChicletAnchor");
        ui.ChicletAnchor.Transform.LocalPosition = new Vector3(0, -250, -3600);
        // Smaller z is nearer the viewer, so the plate at -3590 lies behind the cards at -3600.
        ui.BackFrame = DungeonHudArt.Sliced(go, "BackFrame", "hud_counter_plate", new Vector3(0, -250, -3590), 760, 240).gameObject;
        // The three buttons send their click to this object by method name, and the handler passes
        // it on to MessageTarget; nameof keeps the names in step on a rename.
        ui.MoveButton = UIFactory.Button(go, "MoveButton", new Vector3(540, -250, -3600), 160, 64, "button_green", go, nameof(OnMoveButtonClicked), "dungeon_map_button").gameObject;
        ui.HomeButton = UIFactory.Button(go, "HomeButton", new Vector3(-540, -250, -3600), 160, 64, "button_green", go, nameof(OnHomeButtonClicked), "dungeon_town_button").gameObject;
        ui.ExitButton = UIFactory.Button(go, "ExitButton", new Vector3(-540, -330, -3600), 160, 64, "button_red", go, nameof(OnExitButtonClicked), "dungeon_exit_button").gameObject;
        return ui;
    }

    public void Show()
    {
        m_heroStatusBars = new List<HeroStatusBar>();
        gameObject.SetActive(true);
        var anchor = ChicletAnchor?.Transform.LocalPosition ?? Vector3.Zero;
        int i = 0;
        foreach (var slot in m_game.Deck?.Squad.Slots ?? new List<Kethrune.Rules.Slot>())
        {
            if (slot.EntityInstance == null) continue;
            // The index moves on only for a filled slot, so an empty one leaves no gap: hero,
            // empty, hero stand at 0 and -140. A sixth hero gets null and ends the loop.
            if (OffsetFor(i++) is not float dx) break;
            addHeroStatusBar(anchor.X + dx, anchor.Y, anchor.Z, slot);
        }
    }

    public HeroStatusBar addHeroStatusBar(float x, float y, float z, Kethrune.Rules.Slot slot)
    {
        var hsb = HeroStatusBar.Create(slot, gameObject);
        if (hsb.ChicletPortrait != null)
        {
            // The scale and the tap handler belong to this portrait object. createPortraitFromCard
            // replaces the portrait, so calling it later on the bar loses both.
            hsb.ChicletPortrait.transform.LocalScale = new Vector3(m_hsbChicletScaleFactor, m_hsbChicletScaleFactor, m_hsbChicletScaleFactor);
            hsb.ChicletPortrait.ClickEvent += _ => updateCardSelection(hsb);
        }
        hsb.transform.LocalPosition = new Vector3(x, y, z);
        hsb.gameObject.SetActive(true);
        hsb.UpdateHeroStatusBar();
        m_heroStatusBars.Add(hsb);
        return hsb;
    }

    public void removeHeroStatusBar(HeroStatusBar hsb)
    {
        m_heroStatusBars.Remove(hsb);
        hsb.gameObject.Destroy();
    }

    public void Hide()
    {
        // Loops over a copy because removeHeroStatusBar takes the bar out of the list being
        // walked.
        foreach (var hsb in m_heroStatusBars.ToList()) removeHeroStatusBar(hsb);
        gameObject.Destroy();
    }

    public void updateCardSelection(HeroStatusBar hsb)
    {
        // A second tap on the selected card changes nothing; it does not deselect.
        if (m_selectedHSB == hsb) return;
        selectHeroStatusBar(hsb);
    }

    public void selectHeroStatusBar(HeroStatusBar hsb)
    {
        m_selectedHSB = hsb;
        // The move button stays hidden while a hero is selected; deselectHeroStatusBar brings it
        // back.
        MoveButton?.SetActive(false);
    }

    public void deselectHeroStatusBar()
    {
        GameLog.info("deselectHeroStatusBar Called", "DungeonHud");
        MoveButton?.SetActive(true);
        m_selectedHSB = null;
    }

    public void OnMoveButtonClicked() => Messages.Send(MessageTarget, "OnMoveButtonClicked");
    public void OnHomeButtonClicked() => Messages.Send(MessageTarget, "OnHomeButtonClicked");
    public void OnExitButtonClicked() => Messages.Send(MessageTarget, "OnExitButtonClicked");

    public void OnConsumableClicked(string resourceName)
    {
        // The stock is checked before the selection, so an empty stock is logged even with no hero
        // selected. A missing player counts as none.
        if ((int)(m_game.Player?.GetResourceValue(resourceName) ?? 0) < 1)
        {
            GameLog.info("No " + resourceName + " left; the shop's items page sells more", "DungeonHud");
            return;
        }
        if (m_selectedHSB == null) return;
        // Healing wins if both flags are set; with neither, the method returns and the hero stays
        // selected.
        if (m_showingHealConsumables) m_selectedHSB.UseHealingPotion(resourceName);
        else if (m_showingReviveConsumables) m_selectedHSB.UseReviveScroll(resourceName);
        else return;
        deselectHeroStatusBar();
    }

    public void updateHeroStatusBars()
    {
        foreach (var hsb in m_heroStatusBars) hsb.UpdateHeroStatusBar();
    }

    /// <summary>
    /// Refreshes the health fill and figures of the selected bar alone; its prompts and death
    /// overlay stay as they were.
    /// </summary>
    public void refreshHeroStatusBar() => m_selectedHSB?.updateHeroHealthBar();

    // Cheats for a developer build only, on the selected hero: D takes 10 hit points, K fells it, U refreshes.
    protected override void Update()
    {
        if (!DeveloperBuild.IsDeveloperBuild || m_selectedHSB?.Slot is not { } slot) return;
        var input = Host.Input;
        if (input.GetKeyDown(Key.D)) slot.CurrentHp -= 10;
        else if (input.GetKeyDown(Key.K)) slot.CurrentHp = 0;
        else if (!input.GetKeyDown(Key.U)) return;
        updateHeroStatusBars();
    }
}
