using Kethrune.Contracts;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Core;
using Kethrune.Content.Delivery;
using Kethrune.Pvp;
using Kethrune.Services;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Sends the init call, whose reply builds the player, the roster and the guild. A player without a commander
/// also needs the commander-selection cutscenes; a package that cannot be had is logged and the start-up goes on.
/// </summary>
public sealed class LoadUserStateDependencyAction : StartupStep
{
    public const string FTUE_BUNDLE = CrossSceneState.FTUEBundleName;
    private const string Section = "LoadUserState";

    public override string Name => "LoadUserStateDependencyAction";
    public override string FriendlyName => "Loading Account";
    public override List<string> Dependencies => new()
    {
        "AccountCheckDependencyAction", "UserIdentityDependencyAction", "ServiceLocatorDependencyAction", "EntityTemplateDependencyAction",
        "JSONCacheInitDependencyAction", "LiveContentDependencyAction",
    };

    public override void Execute()
    {
        GameLog.debug("Executing LoadUserStateDependencyAction action", Section);
        // The player model is built from the reply here, at the top, where every feature it sets up is in reach.
        GameServices.Register(new InitUserReplyHandler(InitUserReply.Apply));
        var init = new InitUserTransaction { SuccessCallback = OnInitUser };
        PlayerTransactions.Queue(init);
    }

    public void OnInitUser(BaseTransaction transaction)
    {
        GameState.NotifyStateLoaded();
        Guard(GameServices.Get<IPvp>().ReportExternalLeaderboards, "Leaderboard report");
        if (GameServices.Get<IDeck>().PrimaryCommander != null)
        {
            WrapUp();
            return;
        }
        var bundle = new CompositeBundle(FTUE_BUNDLE);
        GameState.CrossSceneState.FTUEBundle = bundle;
        bundle.Load(b =>
        {
            if (b.Failed) GameLog.warn("The " + FTUE_BUNDLE + " package could not be loaded; going on without it", Section);
            WrapUp();
        });
    }

    private void WrapUp()
    {
        Guard(GameServices.Get<INotifications>().Reschedule, "Scheduling notifications");
        Guard(GameServices.Get<global::Kethrune.Contracts.IExtLeaderboardManager>().Report, "Reporting the leaderboard score");
        Complete();
    }

    private static void Guard(Action? hook, string what)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception ex) { GameLog.error(what + " failed: " + ex.Message, Section); }
    }
}
