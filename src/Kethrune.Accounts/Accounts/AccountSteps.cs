using Kethrune.Core;
using Kethrune.Shell;
namespace Kethrune.Accounts;

/// <summary>What the account steps share: how they add steps to the running start-up and their one panic.</summary>
public static class AccountSteps
{
    public const string SETUP_PANIC_REASON = "AccountSetupError";
    public const string SETUP_PANIC_TITLE = "Account Setup Error";
    public const string SETUP_PANIC_BODY = "There was an issue creating your account. Please try again.";

    /// <summary>Adds a step to the start-up of the root object of <paramref name="game"/>.</summary>
    public static void Queue(GameContext game, IDependencyAction step)
    {
        var root = game.MainGame;
        if (root == null || !root.IsAlive)
        {
            GameLog.error("No root object to queue " + step.Name + " on", "AccountSteps");
            return;
        }
        root.queueDependency(step);
    }

    public static void SetupPanic(string section) => StartupRetry.Panic(SETUP_PANIC_REASON, SETUP_PANIC_TITLE, SETUP_PANIC_BODY, section);

    /// <summary>The registered user identification, or null with a logged error.</summary>
    public static UserIdentificationManager? Manager(string section)
    {
        var manager = UserIdentificationManager.Current;
        if (manager == null) GameLog.error("No user identification service", section);
        return manager;
    }
}
