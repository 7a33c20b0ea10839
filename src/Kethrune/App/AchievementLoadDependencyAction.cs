/*
 * Runs three set-up hooks in order and then completes the step. Each hook goes through Run, which
 * logs what the hook throws and returns, so a failing hook neither skips the ones after it nor
 * keeps the start-up waiting.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>Builds the achievement chains once the player and the templates are loaded, then sets up the feature tab menu.</summary>
public sealed class AchievementLoadDependencyAction : StartupStep
{
    public override string Name => "AchievementLoadDependencyAction";
    public override string FriendlyName => "Loading Achievements";
    public override List<string> Dependencies => new()
    {
        "LoadUserStateDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction",
    };

    public override void Execute()
    {
        Run(GameServices.Get<IAchievementManager>().InitAchievements, "Achievements");
        Run(GameServices.Get<IHud>().InitializeFeatureTabMenu, "Feature tab menu");
        // Comes after InitializeFeatureTabMenu because the entry is attached to that menu.
        Run(() => Progression.AchievementPopup.AttachToFeatureMenu(GameContext.Of(GameServices.Registry)), "Achievements entry of the feature tab menu");
        Complete();
    }

    private static void Run(Action hook, string what)
    {
        try { hook(); }
        catch (Exception ex) { GameLog.error(what + " set-up failed: " + ex.Message, "AchievementLoad"); }
    }
}
