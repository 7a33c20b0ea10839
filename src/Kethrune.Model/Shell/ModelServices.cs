using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Engine;

namespace Kethrune.Shell;

/// <summary>
/// The model's services of the running host, filled during start-up; each host has its own. The model reads them
/// here, beneath the shell, and <c>ServiceLocator</c> forwards its names of them here.
/// </summary>
public sealed class ModelServices
{
    public static ModelServices Current => In(GameServices.Items);

    /// <summary>The model's services of the host an object lives in.</summary>
    public static ModelServices Of(EngineHost host) => In(host.Items);

    private static ModelServices In(HostItems items)
    {
        var services = items.Get<ModelServices>();
        services.m_items ??= items;
        return services;
    }

    // The host's items these services belong to: the player, the roster and the records live beside them.
    private HostItems? m_items;
    private HostItems Items => m_items ?? GameServices.Items;
    private HostGameState Records => Items.Get<HostGameState>();

    /// <summary>The host's named services, read when used: a service registered later in the start-up is found.</summary>
    public ServiceRegistry Services => Items.Get<ServiceRegistry>();

    /// <summary>The service registered for T, else its do-nothing default.</summary>
    public T Get<T>() where T : class => Services.Get<T>();

    /// <summary>The service registered for T, or null while T is on its default.</summary>
    public T? Find<T>() where T : class => Services.Find<T>();

    /// <summary>The host's state object of type T, made on first use.</summary>
    public T State<T>() where T : class, new() => Items.Get<T>();

    /// <summary>The signed-in player, built from the init reply.</summary>
    public global::Kethrune.Player.Player? Player { get => Records.Player; set => Records.Player = value; }
    /// <summary>The hero roster.</summary>
    public Kethrune.Player.Deck? Deck { get => Records.Deck; set => Records.Deck = value; }
    /// <summary>The credentials record of this host.</summary>
    public Authentication Authentication => CoreServices.AuthenticationIn(Items);
    /// <summary>The process's short id sent with every batch.</summary>
    public string SessionId => CoreServices.SessionIdIn(Items);
    public Session Session => Records.Session;
    public CrossSceneState CrossSceneState => Records.CrossSceneState;
    public AlphaState Alpha => Records.Alpha;
    public bool FriendsDirtyBit { get => Records.FriendsDirtyBit; set => Records.FriendsDirtyBit = value; }
    public Dictionary<string, object?> MOTDV2Matrix { get => Records.MOTDV2Matrix; set => Records.MOTDV2Matrix = value; }

    /// <summary>The root object, as the model asks it to panic or restart.</summary>
    public IRootObject? Root { get; set; }
    /// <summary>The connectivity watchdog, probed when a request goes unanswered.</summary>
    public IConnectionProbe? Watchdog { get; set; }
    /// <summary>The device's model name, read once at start-up.</summary>
    public string DeviceModel { get; set; } = "";

    public ExternalInterface? ExternalInterface { get; set; }
    public ResourceCache? ResourceCache { get; set; }
    public PersistenceManager? persistence { get; set; }
    public ReadOnlyTransactionManager? ReadOnlyTransactionManager { get; set; }
    public TransactionManager? TransactionManager { get; set; }
    public EntityTemplateManager? EntityTemplates { get; set; }
    public GrowthCurveManager? GrowthCurveManager { get; set; }
    public GuildLevelCurveManager? GuildLevelCurveManager { get; set; }
    public CaptureCurveManager? CaptureCurveManager { get; set; }
    public DestroyCurveManager? DestroyCurveManager { get; set; }
    public PvpTitleCurveManager? PvpTitleCurveManager { get; set; }
    public GameTuningManager? GameTuningManager { get; set; }
    public ExperimentManager? Experiments { get; set; }
    /// <summary>Applies every grant.</summary>
    public global::Kethrune.Player.RewardManager? Rewards { get; set; }
    public AudioClipRegistry? AudioClipRegistry { get; set; }
    public MultiObjectPoolManager? MultiObjectPoolManager { get; set; }
    public IExtPersistManager? ExternalPersistence { get; set; }
    /// <summary>The archive of flattened templates, when the build takes templates from it.</summary>
    public ContentCatalogManager? CatalogManager { get; set; }

    private IWriteChannel? m_writeChannel;

    /// <summary>The write batch channel, as the root object's idle watch sees it: the one set here, else the registered write channel.</summary>
    public IWriteChannel? WriteChannel
    {
        get => m_writeChannel ?? TransactionManager;
        set => m_writeChannel = value;
    }

    /// <summary>Asks the watchdog to probe the connection now, when a request got no answer at all.</summary>
    public void Unanswered()
    {
        var watchdog = Watchdog;
        if (watchdog != null && watchdog.IsAlive) watchdog.ProbeNow();
    }
}
