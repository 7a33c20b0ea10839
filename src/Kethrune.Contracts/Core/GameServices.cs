using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// The game's services and state, kept per engine host: what one host sets is never seen by another, and a new host
/// starts clean. Code that runs before a host exists writes to the detached items, which the next host takes over.
/// </summary>
public static class GameServices
{
    /// <summary>The items of the host running on this thread, else the detached ones of this flow.</summary>
    public static HostItems Items => HostItems.Current;

    /// <summary>This host's state object of type T, made on first use.</summary>
    public static T State<T>() where T : class, new() => Items.Get<T>();

    /// <summary>This host's named services.</summary>
    public static ServiceRegistry Registry => Items.Get<ServiceRegistry>();

    /// <summary>The service registered for T, else its do-nothing default.</summary>
    public static T Get<T>() where T : class => Registry.Get<T>();

    /// <summary>The service registered for T, or null while T is on its default.</summary>
    public static T? Find<T>() where T : class => Registry.Find<T>();

    /// <summary>Puts a service in place of the default (or of the one registered before).</summary>
    public static void Register<T>(T service) where T : class => Registry.Register(service);
}
