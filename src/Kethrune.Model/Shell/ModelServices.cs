using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Shell;

/// <summary>
/// The model's services of the running host, filled during start-up; each host has its own. The model reads them
/// here, beneath the shell, and <c>ServiceLocator</c> forwards its names of them here.
/// </summary>
public sealed class ModelServices
{
    public static ModelServices Current => GameServices.State<ModelServices>();

    /// <summary>The model's services of <paramref name="host"/>, as an object living on it reads them.</summary>
    public static ModelServices Of(Kethrune.Engine.EngineHost host) => host.Items.Get<ModelServices>();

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
