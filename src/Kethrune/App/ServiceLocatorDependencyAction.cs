using Kethrune.Content;
using Kethrune.Net;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Content.Delivery;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// The start-up step that creates the managers, in a fixed order because later managers read earlier ones.
/// It has no dependencies, so it is the first to run, and it completes within its own <see cref="Execute"/>.
/// </summary>
public sealed class ServiceLocatorDependencyAction : IDependencyAction
{
    private DependencyExecutor? m_executor;

    public string Name => "ServiceLocatorDependencyAction";
    public string FriendlyName => "Initializing Services";
    public List<string> Dependencies => new();

    public DependencyExecutor? Executor
    {
        get => m_executor;
        set => m_executor = value;
    }

    /// <summary>The creation order; each entry names what it fills.</summary>
    private static readonly (string entry, Action create)[] CreationOrder =
    {
        ("ResourceCache", static () => (ServiceLocator.ResourceCache ??= new ResourceCache()).init()),
        ("persistence", static () => { var p = new PersistenceManager(); ServiceLocator.persistence = p; p.init(); }),
        ("ReadOnlyTransactionManager", static () => { var m = new ReadOnlyTransactionManager(ModelServices.Current); ServiceLocator.ReadOnlyTransactionManager = m; m.Init(); }),
        ("userIdManager", static () => UserIdentificationManager.Install(new UserIdentificationManager(GameContext.Of(GameServices.Registry)))),
        ("TransactionManager", static () => { var m = new TransactionManager(ModelServices.Current); ServiceLocator.TransactionManager = m; m.Init(); }),
        ("EntityTemplates", static () => ServiceLocator.EntityTemplates = new EntityTemplateManager()),
        ("SoundManager", static () => ServiceLocator.SoundManager = new SoundManager()),
        ("AudioClipRegistry", static () => ServiceLocator.AudioClipRegistry = new AudioClipRegistry { ClipExists = Kethrune.UI.SoundManager.HasClip }),
        ("GrowthCurveManager", static () => ServiceLocator.GrowthCurveManager = new GrowthCurveManager()),
        ("GuildLevelCurveManager", static () => ServiceLocator.GuildLevelCurveManager = new GuildLevelCurveManager()),
        ("CaptureCurveManager", static () => ServiceLocator.CaptureCurveManager = new CaptureCurveManager()),
        ("DestroyCurveManager", static () => ServiceLocator.DestroyCurveManager = new DestroyCurveManager()),
        ("PvpTitleCurveManager", static () => ServiceLocator.PvpTitleCurveManager = new PvpTitleCurveManager()),
        ("GameTuningManager", static () => ServiceLocator.GameTuningManager = new GameTuningManager()),
        ("MultiObjectPoolManager", static () => ServiceLocator.MultiObjectPoolManager = new MultiObjectPoolManager()),
        ("Rewards", static () => ServiceLocator.Rewards = new global::Kethrune.Player.RewardManager()),
        ("Color", static () => { var c = new ColorManager(); ServiceLocator.Color = c; c.init(); }),
        ("Popups", static () => { var p = new PopupManager(); ServiceLocator.Popups = p; p.init(); }),
        ("Experiments", static () => ServiceLocator.Experiments = new ExperimentManager()),
        ("TimerManager", static () => ServiceLocator.TimerManager = new TimerManager { EventEndProvider = EventEnd }),
        ("CrossSceneState", static () => GameState.CrossSceneState = new CrossSceneState()),
    };

    // An event's countdown runs to the end of its current run, as the events service knows it.
    private static double? EventEnd(string eventId) =>
        GameServices.Get<global::Kethrune.Contracts.IEventsManager>().GetCurrentEventTimes(eventId) is { } times &&
        times.TryGetValue("End", out double end) ? end : null;

    public static IReadOnlyList<string> CreatedEntries => CreationOrder.Select(c => c.entry).ToArray();

    /// <summary>Names, once a start-up, each service no subsystem has registered yet, so a missing wiring shows.</summary>
    public static void ReportDefaults()
    {
        var onDefault = GameServices.Registry.OnDefault();
        if (onDefault.Count > 0) GameLog.warn("services on their defaults: " + string.Join(", ", onDefault), "ServiceLocatorDependencyAction");
    }

    public void Execute()
    {
        foreach (var (entry, create) in CreationOrder)
        {
            // One manager that fails to set up must not hold the whole start-up.
            try { create(); }
            catch (Exception ex) { GameLog.error("Creating " + entry + " failed: " + ex, "ServiceLocatorDependencyAction"); }
        }
        ReportDefaults();
        m_executor?.onActionComplete(this);
    }
}
