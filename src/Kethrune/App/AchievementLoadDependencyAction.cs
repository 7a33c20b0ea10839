using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>Starts the achievements once the player is loaded; completes at once.</summary>
public sealed class AchievementLoadDependencyAction : StartupStep
{
    /// <summary>The achievements' set-up; filled by the achievement service.</summary>
    public static Action? InitAchievements;
    /// <summary>Builds the feature tab menu's view when it exists; filled by the menu.</summary>
    public static Action? InitializeFeatureTabMenu;

    public override string Name => "AchievementLoadDependencyAction";
    public override string FriendlyName => "Loading Achievements";
    public override List<string> Dependencies => new()
    {
        "LoadUserStateDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction",
    };

    public override void Execute()
    {
        Run(InitAchievements, "Achievements");
        Run(InitializeFeatureTabMenu, "Feature tab menu");
        Complete();
    }

    private static void Run(Action? hook, string what)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception ex) { GameLog.error(what + " set-up failed: " + ex.Message, "AchievementLoad"); }
    }
}
