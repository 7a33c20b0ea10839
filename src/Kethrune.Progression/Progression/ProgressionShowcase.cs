/*
 * Registers three showcase scenes and fills them with sample data. The popup and toaster scenes
 * first write a fixed achievement history onto the current player and initialise the manager,
 * while the reward scene needs only entity templates and a list of made-up grants. Each builder
 * prepares the widgets' sample data when the host lacks what it needs.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>The achievement and reward screens as the showcase opens them, on the widgets' sample player.</summary>
public static class ProgressionShowcase
{
    public const string PopupScene = "AchievementPopupShowcase";
    public const string ToasterScene = "AchievementToasterShowcase";
    public const string RewardScene = "GenericRewardPopupShowcase";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(PopupScene, BuildPopup);
        context.ShowcaseScene(ToasterScene, BuildToasters);
        context.ShowcaseScene(RewardScene, BuildReward);
    }

    /// <summary>A sample history: one chain half done, one ready to collect, one claimed to its silver rank.</summary>
    public static AchievementManager SampleAchievements(EngineHost host)
    {
        var game = GameContext.Of(host);
        // Any fixture: the widgets' sample player and templates when it brought none.
        if (game.Player == null || game.EntityTemplates?.Index == null) WidgetShowcase.Prepare(host);
        // Relies on the preparation above to have supplied a player when there was none.
        var player = game.Player!;
        player.UpdatePlayerHistory(AchievementManager.EMBERS_COLLECTED, 320, 0);
        player.UpdatePlayerHistory(AchievementManager.TRAIN, 12, 0);
        player.UpdatePlayerHistory(AchievementManager.DUNGEON_COMPLETE, 1, 0);
        player.UpdatePlayerHistory(AchievementManager.COMMANDER_LEVEL, 3, 0);
        // The claimed counters mark the bronze rank of two chains as collected, so those chains
        // stand further along than the others.
        player.SetCounterValue("e_achievement_embers_bronze_claimed", 1);
        player.SetCounterValue("e_achievement_trainer_bronze_claimed", 1);
        // Reuses the game's manager if there is one. Its init runs after the history and counters
        // are written, so that it starts from the sample values.
        var manager = AchievementManager.Of(game) ?? new AchievementManager(game);
        manager.init();
        return manager;
    }

    private static GameObject BuildPopup(GameObject stage)
    {
        SampleAchievements(stage.Host);
        return AchievementPopup.Open(GameContext.Of(stage.Host))!.gameObject;
    }

    private static GameObject BuildToasters(GameObject stage)
    {
        var manager = SampleAchievements(stage.Host);
        var root = stage.AddChild("Toasters");
        // Takes at most one achievement; with none available, just the research toaster is queued.
        foreach (var a in manager.AvailableAchievements().Take(1)) AchievementToaster.Create(a)?.EnqueueSelf();
        AchievementToaster.CreateForResearch("e_research_cmd_leadership_1")?.EnqueueSelf();
        return root;
    }

    private static GameObject BuildReward(GameObject stage)
    {
        var game = GameContext.Of(stage.Host);
        // Checks the templates alone: reward items accept a missing player and then treat cards as
        // not owned before.
        if (game.EntityTemplates?.Index == null) WidgetShowcase.Prepare(stage.Host);
        // The three grants cover a whole quantity, a fractional one shown as "x2.5", and a card,
        // which takes the preview path instead of a plain icon.
        var grants = new List<Grant>
        {
            Grant.CreateFromData(new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 250 }),
            Grant.CreateFromData(new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_premiumgem", ["Quantity"] = 2.5 }),
            Grant.CreateFromData(new() { ["GrantType"] = "CardGrant", ["EntityTemplateId"] = "e_0001_kethrune_war_h1_1", ["Quantity"] = 1 }),
        };
        return GenericRewardPopup.Open(game, "Reward!", "You Get:", grants)!.gameObject;
    }
}
