using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>What the host hands each feature's registration: the call registry and the services the features share.</summary>
public sealed class FeatureContext(IServiceProvider services, string? contentRoot, DevGameContent content, ServerVipTable vip, PlayerStore players)
{
    public BatchHandlerRegistry Handlers { get; } = services.GetRequiredService<BatchHandlerRegistry>();
    /// <summary>Full path of the content folder, or null when the server has none.</summary>
    public string? ContentRoot => contentRoot;
    public DevGameContent Content => content;
    public ServerVipTable Vip => vip;
    public PlayerStore Players => players;
    public ServerEconomy Economy { get; } = new(content);
    public DevLiveSettings Live => Get<DevLiveSettings>();
    public DevServerOptions Options => Get<DevServerOptions>();
    /// <summary>The features' parts in a player's session start, in the order the features registered them.</summary>
    public List<ISessionStart> SessionStarts { get; } = [];

    public T Get<T>() where T : notnull => services.GetRequiredService<T>();

    public ILogger Log<T>() => Log(typeof(T).FullName!);

    public ILogger Log(string category) => Get<ILoggerFactory>().CreateLogger(category);

    /// <summary>Whether the account may use the developer calls: known as a developer, or every account is.</summary>
    public bool IsDeveloper(DevAccount account) => account.Developer || Options.EveryAccountIsDeveloper;
}
