/*
 * Builds the environment in which the account steps are tested: a root object, an executor, a
 * scripted server, a token store in a temporary folder and a list of sent transactions. The
 * constructor puts these into static slots that the code under test reads, so only one host can be
 * in use at a time, and Dispose resets that state. Tests queue a step on the root, call Run to let
 * it start, and use StepUntil when time has to pass.
 */
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Core;
using Kethrune.Tests.Startup;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Accounts;

/// <summary>
/// A root object on a fake clock whose own start-up is held; account steps run on an executor of their own whose
/// other steps are stand-ins that are already complete. The game server is a script.
/// </summary>
internal sealed class AccountsHost : IDisposable
{
    public const string Api = "http://127.0.0.1:9/api/";

    /// <summary>Every step name the account steps wait for, besides each other.</summary>
    private static readonly string[] OtherSteps =
    {
        "ServiceLocatorDependencyAction", "ExternalIdentityDependencyAction", "ExternalPersistenceDependencyAction", "EngineInitDependencyAction",
        "ManifestLoadDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction", "LiveContentDependencyAction",
        "AssetPrefetchDependencyAction", "ExperimentEntitiesDependencyAction", "GameTuningDependencyAction", "GrowthCurveDependencyAction",
        "LocalizationInitDependencyAction", "BundlePrefetchDependencyAction",
    };

    /// <summary>
    /// Number of start-up actions the root had before the test queued anything; Queued skips this
    /// many.
    /// </summary>
    private readonly int m_tableSteps;
    private readonly string m_keyDir;

    public CoreHost Core { get; }
    public DependencyExecutor Executor { get; }
    public ScriptedServer Server { get; } = new();
    public UserIdentificationManager Manager { get; }
    public PersistenceManager Store { get; }
    public List<BaseTransaction> Sent { get; } = new();

    public AccountsHost()
    {
        // Static state left by an earlier test has to go before the root object is built on it.
        Reset();
        Core = CoreHost.WithRootObjectOnly();
        // The root's own executor is taken off the update loop before it is replaced, so stepping
        // frames no longer drives it.
        Core.Root.m_dependencyExecutor!.RemoveForUpdates();
        m_tableSteps = Core.Root.StartupActions.Count;
        Executor = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => 0) { forceSerial = false };
        Core.Root.m_dependencyExecutor = Executor;
        Executor.addAction(new WaitingStep());
        foreach (var name in OtherSteps) Executor.addAction(new DoneStep(name));
        for (int i = 0; i < OtherSteps.Length; i++) Executor.checkQueue();

        GameConstants.BASE_SERVER_URL = Api;
        ServerGet.Send = Server.Send;
        // A fresh folder for each host keeps the device key of one test out of the next.
        m_keyDir = Directory.CreateTempSubdirectory("kethrune-accounts-").FullName;
        Store = new PersistenceManager((IDevicePreferences?)null, new TokenProtector(Path.Combine(m_keyDir, "device.key")));
        ServiceLocator.persistence = Store;
        Manager = new UserIdentificationManager(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        UserIdentificationManager.Install(Manager);
        // Only Write is replaced, so transactions land in Sent in call order while the other calls
        // stay as they were.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = Sent.Add };
    }

    /// <summary>Names of the steps queued on the root since the test began, in order.</summary>
    public List<string> Queued => Core.Root.StartupActions.Skip(m_tableSteps).Select(a => a.Name).ToList();

    /// <summary>
    /// Returns the step queued last if there are several of the type, and throws if there is none.
    /// </summary>
    public T QueuedStep<T>() where T : class, IDependencyAction => Core.Root.StartupActions.OfType<T>().Last();

    public string? State(string name) => Executor.GetState(name);

    /// <summary>Lets the executor start whatever is ready.</summary>
    public void Run(int passes = 8)
    {
        // Passes over the queue only; the clock stands still, so delayed retries need StepUntil or
        // Core.Steps.
        for (int i = 0; i < passes; i++) Executor.checkQueue();
    }

    public float Now => Core.Host.Time.Time;

    public void StepUntil(Func<bool> done, int maxFrames = 5000)
    {
        // The condition is tested before the first frame and once more after the loop, so it must
        // stay true when it is called again.
        for (int i = 0; i < maxFrames && !done(); i++) Core.Steps(1);
        Assert.True(done(), "timed out");
    }

    public void StoreAccount(string platformUserId, string token)
    {
        Store.setProperty(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID, platformUserId);
        Store.setProperty(UserIdentificationManager.ACCOUNT_AUTH_TOKEN, token);
    }

    public string StoredId => Store.getProperty(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID);
    public string StoredToken => Store.getProperty(UserIdentificationManager.ACCOUNT_AUTH_TOKEN);

    private static void Reset()
    {
        StartupTestState.Reset();
    }

    public void Dispose()
    {
        Core.Dispose();
        Reset();
        // A key file that is still in use must not fail a test that has already passed.
        try { Directory.Delete(m_keyDir, recursive: true); } catch (IOException) { }
    }
}
