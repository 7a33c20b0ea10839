using Kethrune.Rules;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Engine;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// Showcase entries on the sample battle's fixture: "BattleHud", the player's turn with the ability bar, and
/// "BattleVictory", a short fight the computer plays for the player, which ends in the victory sequence.
/// </summary>
public static class BattleOutcomeShowcase
{
    public const string CARD_DROP = "BattleVictoryCardDrop", PVP_STREAK = "BattlePvpStreak";
    public const string HUD = "BattleHud", VICTORY = "BattleVictory", REWARD = "BattleRewardValue", EVENT_REWARDS = "BattleEventRewards", REFUSED = "BattleRefused";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(HUD, static root => Show(root, auto: false, SampleBattle.FoeUnits));
        context.ShowcaseScene(VICTORY, static root => Show(root, auto: true, new[] { "e_3021_emberreachgoblin_clr_c1_1" }));
        // The same fight whose foe drops a hero card: its portrait pops out of the foe.
        context.ShowcaseScene(CARD_DROP, static root => Show(root, auto: true, new[] { "e_3021_emberreachgoblin_clr_c1_1" }, "e_9014_rimeholmhuman_war_c1_1"));
        // A battle handed to the scene that it cannot set up (a raid the content does not know): its refusal.
        context.ShowcaseScene(REFUSED, static root =>
        {
            if (ModelServices.Of(root.Host).EntityTemplates == null) SampleBattle.PrepareContent(root.Host);
            HostGameState.Of(root.Host).CrossSceneState.RaidBattleRequested = "e_raid_test";
            var go = root.AddChild(BattleScene.NAME);
            go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
            return go;
        });
        // The end of a won PvP fight: the bonus widget and the streak panel.
        context.ShowcaseScene(PVP_STREAK, static root =>
        {
            var go = root.AddChild("PvpVictory");
            var bonus = RewardValue.Create(GameContext.Of(go.Host), go, "XPBonusReward", new System.Numerics.Vector3(0, 250, -10), "icon_gem", "");
            bonus.setValue(Hud.BattleTexts.Get(VictorySequence.PVP_XP_BONUS));
            PvpStreakPanel.Create(go, true, false, 480, 12, 3);
            return go;
        });
        context.ShowcaseScene(REWARD, static root =>
        {
            var w = RewardValue.Create(GameContext.Of(root.Host), root, "GoldReward", new System.Numerics.Vector3(0, 60, -10), "icon_coin", Hud.BattleTexts.Get("reward_type_coins"));
            w.ResourceName = VictoryRewards.COIN;
            w.setValue(25);
            w.setBonusValue("1.5");
            return w.gameObject;
        });
        // The event widgets as the victory shows them: a bounty with its bonus, valor, an event currency.
        context.ShowcaseScene(EVENT_REWARDS, static root =>
        {
            var go = root.AddChild("EventRewards");
            var game = GameContext.Of(go.Host);
            var bounty = RewardValue.CreateEventReward(game, go, "SigilReward", new System.Numerics.Vector3(0, 220, -10), RewardValue.BountyTint, "reward_title_bounty");
            bounty.setValue("8.75");
            bounty.setBonusValue("1.75");
            var valor = RewardValue.CreateEventReward(game, go, "ValorReward", new System.Numerics.Vector3(0, 40, -10), RewardValue.ValorTint, "reward_title_valor");
            valor.setValue("+15");
            var ev = RewardValue.CreateEventReward(game, go, "GenericEventCurrencyReward", new System.Numerics.Vector3(0, -140, -10), RewardValue.EventTint, "reward_title_event");
            ev.setValue("14");
            ev.setBonusValue("1.4");
            return go;
        });
    }

    private static GameObject Show(GameObject root, bool auto, IReadOnlyList<string> foes, string? cardDrop = null)
    {
        var model = ModelServices.Of(root.Host);
        if (model.EntityTemplates == null) SampleBattle.PrepareContent(root.Host);
        if (model.GrowthCurveManager == null)
        {
            var curves = new GrowthCurveManager();
            curves.init();
            model.GrowthCurveManager = curves;
        }
        // A node with coins and experience under the player, as a map battle has.
        var node = new Kethrune.Dungeon.MapNode { XPosition = 3, YPosition = 2, Type = "encounter" };
        node.Loot = new Kethrune.Dungeon.MapLoot();
        node.Loot.loadFromServerObject(new List<object?>
        {
            new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = VictoryRewards.COIN, ["Quantity"] = 25.0 },
            new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = VictoryRewards.XP, ["Quantity"] = 0.0 },
        });
        HostGameState.Of(root.Host).CrossSceneState.MapNodePlayerOn = node;
        var go = root.AddChild(BattleScene.NAME);
        var request = SampleBattle.Create(foeUnits: foes);
        request.Engine.AutoBattle = auto;
        if (cardDrop != null && request.FoeTeam.Slots.Count > 0)
            request.FoeTeam.Slots[^1].DropGrants.Add(new Dictionary<string, object?> { ["GrantType"] = "CardGrant", ["EntityTemplateId"] = cardDrop, ["Quantity"] = 1.0 });
        BattleScene.Pending = request;
        go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
        if (!auto) go.AddComponent<FoughtCommander>().Engine = request.Engine;
        return go;
    }

    /// <summary>
    /// Gives the showcase's commander a little experience once its entity exists, so the ability bar shows as in a
    /// player's later battles (a brand-new commander fights its first battle without it).
    /// </summary>
    private sealed class FoughtCommander : Behaviour
    {
        public BattleEngine? Engine;

        protected override void Update()
        {
            if (Engine?.PlayerTeam?.Squad?.CommanderSlot?.EntityInstance?.GetComponent<LevelUpComponent>() is not { } levels) return;
            if (levels.XpInLevel + levels.CurrentLevel <= 1) levels.XpInLevel = 1;
            enabled = false;
        }
    }
}
