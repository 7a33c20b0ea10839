using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Shell;

/// <summary>
/// What a screen, popup or feature service of the host reads of the shell: the signed-in player and the hand-over
/// records, the shell's managers and the host's named services. Its module's factory hands it over, so what the
/// screen needs is in its constructor. Each value is read when it is used: the player, the roster and the records
/// are replaced at every restart and the managers arrive during start-up.
/// </summary>
public sealed class GameContext
{
    // Without items of its own the context reads the state of the host running at the time, as the statics do.
    private readonly HostItems? _items;

    public GameContext(ServiceRegistry services, HostItems? items = null)
    {
        Services = services;
        _items = items;
    }

    /// <summary>The host's context, made the first time it is asked for.</summary>
    public static GameContext Of(ServiceRegistry services)
    {
        var current = HostItems.CurrentOrNull;
        return Of(services, current?.Find<ServiceRegistry>() == services ? current : null);
    }

    public static GameContext Of(EngineHost host) => Of(host.Items.Get<ServiceRegistry>(), host.Items);

    private static GameContext Of(ServiceRegistry services, HostItems? items)
    {
        if (services.Find<GameContext>() is { } known) return known;
        var made = new GameContext(services, items);
        services.Register(made);
        return made;
    }

    /// <summary>The host's named services.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>The service registered for T, else its do-nothing default.</summary>
    public T Get<T>() where T : class => Services.Get<T>();

    /// <summary>The service registered for T, or null while T is on its default.</summary>
    public T? Find<T>() where T : class => Services.Find<T>();

    /// <summary>The host's state object of type T, made on first use: the same object the host's code reads.</summary>
    public T State<T>() where T : class, new() => (_items ?? HostItems.Current).Get<T>();

    // The player and the hand-over records.
    public global::Kethrune.Player.Player? Player => GameState.Player;
    public Kethrune.Player.Deck? Deck => GameState.Deck;
    public Authentication Authentication => GameState.Authentication;
    public Session Session => GameState.Session;
    public CrossSceneState CrossSceneState => GameState.CrossSceneState;
    /// <summary>The messages of the day from the init reply and the live settings.</summary>
    public Dictionary<string, object?> MOTDV2Matrix => GameState.MOTDV2Matrix;
    public bool HasBattledInSession { get => GameState.HasBattledInSession; set => GameState.HasBattledInSession = value; }

    // The shell's managers.
    public MainGame? MainGame => ServiceLocator.MainGame;
    public SceneManager? SceneManager => ServiceLocator.SceneManager;
    public GameTime? time => ServiceLocator.time;
    public ResourceCache? ResourceCache => ServiceLocator.ResourceCache;
    public Camera? GameboardCamera => ServiceLocator.GameboardCamera;
    public PersistenceManager? persistence => ServiceLocator.persistence;
    public PopupManager? Popups => ServiceLocator.Popups;
    public SoundManager? SoundManager => ServiceLocator.SoundManager;
    public ColorManager? Color => ServiceLocator.Color;
    public TimerManager? TimerManager => ServiceLocator.TimerManager;
    public ReadOnlyTransactionManager? ReadOnlyTransactionManager => ServiceLocator.ReadOnlyTransactionManager;
    public TransactionManager? TransactionManager => ServiceLocator.TransactionManager;
    public EntityTemplateManager? EntityTemplates => ServiceLocator.EntityTemplates;
    public GrowthCurveManager? GrowthCurveManager => ServiceLocator.GrowthCurveManager;
    public DestroyCurveManager? DestroyCurveManager => ServiceLocator.DestroyCurveManager;
    public PvpTitleCurveManager? PvpTitleCurveManager => ServiceLocator.PvpTitleCurveManager;
    public GameTuningManager? GameTuningManager => ServiceLocator.GameTuningManager;
    public IDevicePreferences DevicePreferences => ServiceLocator.DevicePreferences;

    // The session's id and whether the friends list needs fetching again.
    public string SessionId => GameState.SessionId;
    public bool FriendsDirtyBit { get => GameState.FriendsDirtyBit; set => GameState.FriendsDirtyBit = value; }

    public ILoadingScreen? LoadingScreen => ServiceLocator.LoadingScreen;
    public Behaviour? CoroutineEngine => ServiceLocator.CoroutineEngine;
    public AlphaState Alpha => GameState.Alpha;

    /// <summary>The context of the host a layout built under <paramref name="parent"/> lives in: the running host's for a root.</summary>
    public static GameContext ForLayout(GameObject? parent) => Of(parent?.Host ?? EngineHost.Current);

    /// <summary>Content a showcase or test scene loads itself when the start-up has not.</summary>
    public void UseTemplates(EntityTemplateManager templates) => ServiceLocator.EntityTemplates = templates;
    /// <summary>Puts another player record (or none) in place of the signed-in one.</summary>
    public void ReplacePlayer(global::Kethrune.Player.Player? player) => GameState.Player = player;
    /// <summary>The device's store, made the first time a service needs it before the start-up has.</summary>
    public PersistenceManager EnsurePersistence() => ServiceLocator.persistence ??= new PersistenceManager();
}
