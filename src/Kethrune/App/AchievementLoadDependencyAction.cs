using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.UI;
namespace Kethrune.App;

/// <summary>Starts the achievements once the player is loaded; completes at once.</summary>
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
        Complete();
    }

    private static void Run(Action hook, string what)
    {
        try { hook(); }
        catch (Exception ex) { GameLog.error(what + " set-up failed: " + ex.Message, "AchievementLoad"); }
    }
}
