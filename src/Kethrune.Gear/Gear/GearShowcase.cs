/*
 * Registers three showcase scenes that put the gear screens on a stage with sample data. The slots
 * scene builds a hero from a template, attaches the slot widgets to a panel and wears a ring on
 * it; the other two open the pack preview and the inventory's gear tab. When one of those popups
 * does not open, its scene returns the bare stage, so there is something to show either way.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>The hero gear slots on a panel, for a sample hero wearing a ring with an item to equip, and the inventory.</summary>
public static class GearShowcase
{
    public const string InventoryScene = "GearInventoryShowcase";
    public const string PackPreviewScene = "GearPackPreviewShowcase";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(ScreenNames.GearSlotsShowcase, stage =>
        {
            var game = GameContext.Of(stage.Host);
            var panel = UIFactory.Panel(stage, "Panel", 560, 220, new Vector3(0, 0, -1)).gameObject;
            var anchor = panel.AddChild("GearSlots");
            anchor.Transform.LocalPosition = new Vector3(0, 0, -2);
            var hero = game.EntityTemplates?.createEntityByName("e_3084_runewoodgoblin_wiz_r2_1", true);
            // Without the template the scene still returns its panel, only with no slots on it.
            if (hero == null) return panel;
            hero.SetActive(false);
            game.Player?.GrantResource("e_gear_ring_garnet_ring", 1);
            var slots = GearSlotsController.Attach(anchor, hero);
            // The ring is granted and worn only when both its template and a player exist;
            // otherwise null goes to the slot.
            hero.GetComponent<Content.GearContainerComponent>()?.State.AttachGearToSlot(GearRules.GearOf(game.EntityTemplates, "e_gear_ring_copper_band") is { } g && game.Player is { } player
                ? Grant(player, g) : null, "LeftRing");
            // Attach filled the widgets before the ring was worn, so they are filled again here to
            // show it.
            slots.SetupGearForCard();
            return panel;
        });
        context.ShowcaseScene(PackPreviewScene, stage => GearRevealPopup.Open("e_gearpack_event", previewOnly: true)?.gameObject ?? stage);
        context.ShowcaseScene(InventoryScene, stage =>
        {
            var game = GameContext.Of(stage.Host);
            game.Player?.GrantResource("e_gear_ring_garnet_ring", 2);
            game.Player?.GrantResource("e_gear_neck_jade_torc", 1);
            return InventoryPopupBehavior.Open(null, "GearTab")?.gameObject ?? stage;
        });
    }

    /// <summary>
    /// Gives the player one unit and hands the same component back, so the grant fits inside the
    /// expression that wears it.
    /// </summary>
    private static Content.GearComponent Grant(global::Kethrune.Player.Player player, Content.GearComponent g)
    {
        player.GrantResource(g.GetEntityTemplateId()!, 1);
        return g;
    }
}
