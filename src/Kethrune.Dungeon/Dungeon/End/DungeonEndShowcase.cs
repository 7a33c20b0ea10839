/*
 * Registers six showcase scenes, each of which builds a dungeon board through DungeonShowcase.Open
 * and lays one screen state over it. Register only hands over the callbacks; a scene is built when
 * its callback runs, and the callback returns the board object as the scene's root. Popups come
 * from the stage's game context rather than from the board, and the numbers they show are set by
 * hand here instead of being earned in a run.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Dungeon.Hud;
using Kethrune.Heroes.Widgets;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Dungeon.End;

/// <summary>The board with its HUD, and the end's rewards popup on its coin stage, as the showcase opens them.</summary>
public static class DungeonEndShowcase
{
    public const string HudScene = "DungeonHud";
    public const string EndPopupScene = "DungeonEndPopup";
    public const string EndChestScene = "DungeonEndChest";
    public const string LeaveScene = "DungeonLeavePopup";
    public const string DetailsScene = "DungeonDetailsPopup";
    public const string SquadScene = "DungeonSquadHud";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(HudScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_m1_d1");
            go.GetComponent<DungeonExplorerScene>()!.ShowHud();
            return go;
        });
        context.ShowcaseScene(EndPopupScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            var popup = DungeonEndPopup.Of(GameContext.ForLayout(stage));
            // The amounts are filled in before the popup is activated and shown, so Show already
            // finds them.
            popup.DungeonEndRewards = new Dictionary<string, double>(StringComparer.Ordinal)
            {
                [CompletionRewards.COIN] = 1250, [CompletionRewards.GOLD_DIGGER_BONUS] = 250, [CompletionRewards.EMBER] = 50,
            };
            popup.gameObject.SetActive(true);
            popup.Show();
            return go;
        });
        context.ShowcaseScene(EndChestScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            // The chest stage as the popup shows a collected common chest: it opens, then its first item.
            var popup = DungeonEndPopup.Of(GameContext.ForLayout(stage));
            // Both currency displays are marked as done before the pump runs, which leaves the
            // single loot grant of 120 coins as the thing to present.
            popup.GoldDisplayed = popup.EmbersDisplayed = true;
            popup.CommonLoot.Add(new Player.Grant { GrantType = Player.RewardManager.RESOURCE_GRANT, EntityTemplateId = CompletionRewards.COIN, Quantity = 120 });
            popup.gameObject.SetActive(true);
            UI.PopupManager.Instance.OpenPopup(popup);
            var p = popup.transform.Position;
            // Only the depth changes, and it is set after OpenPopup so that a position given
            // during opening cannot replace it.
            popup.transform.Position = new System.Numerics.Vector3(p.X, p.Y, -4700);
            popup.PumpRewardsQueue();
            return go;
        });
        context.ShowcaseScene(LeaveScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            LeaveDungeonPopup.Open(GameContext.Of(stage.Host), go.GetComponent<DungeonExplorerScene>()!.CurrentMap, go);
            return go;
        });
        context.ShowcaseScene(SquadScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_m1_d1");
            var scene = go.GetComponent<DungeonExplorerScene>()!;
            scene.ShowHud();
            HeroCardsShowcase.EnsureRules(go.Host);
            var hud = scene.DungeonExplorerHUD!;
            var holder = go.AddChild("Heroes");
            // The cards hang under an inactive parent: they feed the slots with data and are not
            // drawn themselves.
            holder.SetActive(false);
            // Three of a squad along the bottom: one whole, one wounded, one fallen; their status bars above.
            string[] ids = { "e_0001_kethrune_war_h1_1", "e_3063_rimeholmhuman_war_r2_1", "e_3154_havenelf_war_m1_1" };
            for (int i = 0; i < ids.Length; i++)
            {
                var card = GameContext.Of(stage.Host).EntityTemplates?.createEntityByName(ids[i], true);
                // A template that cannot be created is passed over; the others keep their places,
                // because positions come from i and ids.Length.
                if (card == null) continue;
                card.SetParent(holder);
                var unit = new Kethrune.Rules.Slot();
                unit.loadFromEntity(card, new Kethrune.Rules.SlotConfiguration { SlotIndex = i + 1, RowPosition = "FRONT" });
                unit.RefillHp();
                // RefillHp has to come first, since these lines then lower the full value: index 0
                // stays whole, index 1 drops to a third of MaxHp and index 2 to 0.
                if (i == 1) unit.CurrentHp = unit.MaxHp / 3;
                if (i == 2) unit.CurrentHp = 0;
                var slot = DungeonProgressionSlot.Create(hud.gameObject);
                slot.transform.LocalPosition = new System.Numerics.Vector3(DungeonExplorerHUD.XPosForSlot(i, ids.Length) - 640, -400 + DungeonExplorerHUD.BaseY, -3600);
                // The actor and the target are assigned before LoadChiclet, so the slot has its
                // unit when it loads.
                slot.CurrentActor = unit;
                slot.Target = hud.gameObject;
                hud.DPSlots.Add(slot);
                slot.LoadChiclet();
                var bar = HeroStatusBar.Create(unit, hud.gameObject);
                // The bars stand 200 apart around the centre, at x = -200, 0 and 200 for i = 0, 1
                // and 2.
                bar.transform.LocalPosition = new System.Numerics.Vector3(-200 + 200 * i, 60, -3600);
                bar.UpdateHeroStatusBar();
            }
            return go;
        });
        context.ShowcaseScene(DetailsScene, stage =>
        {
            var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
            // The details shown are of another map than the one on the board behind them.
            DungeonDetailsPopup.Show(GameContext.Of(stage.Host), "e_map_grassland_level_1");
            return go;
        });
    }
}
