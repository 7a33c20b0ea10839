/*
 * Initialises the curve managers during start-up and completes the step only if they succeed.
 * Execute gathers five of them from ServiceLocator, reaches the fortify and event streak managers
 * through their own accessors, and hands the seven init delegates to StartupManagers.InitAll in
 * one call. Dependencies names the tuning and entity template steps.
 */
using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Reads the curve tables, in a fixed order. The PvP streak, event streak, quest and VIP tables join this
/// list with their subsystems.
/// </summary>
public sealed class GrowthCurveDependencyAction : StartupStep
{
    public override string Name => "GrowthCurveDependencyAction";
    public override string FriendlyName => "Loading Stats";
    public override List<string> Dependencies => new() { "GameTuningDependencyAction", "EntityTemplateDependencyAction" };

    public override void Execute()
    {
        var growth = ServiceLocator.GrowthCurveManager;
        var guild = ServiceLocator.GuildLevelCurveManager;
        var capture = ServiceLocator.CaptureCurveManager;
        var destroy = ServiceLocator.DestroyCurveManager;
        var titles = ServiceLocator.PvpTitleCurveManager;
        // A manager that ServiceLocator returns as null goes in as a null delegate under its name,
        // so it reaches InitAll instead of throwing here.
        bool ok = StartupManagers.InitAll(Name,
            ("GrowthCurveManager", growth == null ? null : growth.init),
            ("GuildLevelCurveManager", guild == null ? null : guild.init),
            ("FortifyCurveManager", global::Kethrune.Heroes.Rituals.FortifyCurveManager.Current.init),
            ("CaptureCurveManager", capture == null ? null : capture.init),
            ("DestroyCurveManager", destroy == null ? null : destroy.init),
            ("PvpTitleCurveManager", titles == null ? null : titles.init),
            ("EventStreakBonusManager", global::Kethrune.Events.EventStreakBonusManager.Of(GameContext.Of(Kethrune.Core.GameServices.Registry)).init));
        // On false, Execute returns without calling Complete.
        if (ok) Complete();
    }
}
