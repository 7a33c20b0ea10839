using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>
/// Runs a manager's set-up for a start-up step. A set-up that throws would leave the step executing for ever, so
/// it is logged and ends the start-up with the game-data panic instead.
/// </summary>
public static class StartupManagers
{
    public const string PanicTitle = "Game Data Missing";
    public const string PanicBody = "The game's content could not be read. Please restart the game to fetch it again.";

    /// <summary>True when every set-up ran; after the first failure the rest are skipped.</summary>
    public static bool InitAll(string step, params (string manager, Action? init)[] inits)
    {
        foreach (var (manager, init) in inits)
        {
            if (init == null)
            {
                GameLog.error(manager + " is not registered", step);
                StartupRetry.Panic(step + ": " + manager + " missing", PanicTitle, PanicBody, step);
                return false;
            }
            try { init(); }
            catch (Exception ex)
            {
                GameLog.error(manager + " failed to initialise: " + ex.Message, step);
                StartupRetry.Panic(step + ": " + manager + " failed", PanicTitle, PanicBody, step);
                return false;
            }
        }
        return true;
    }
}
