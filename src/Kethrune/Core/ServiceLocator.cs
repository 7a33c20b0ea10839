using Kethrune.Engine;
using Kethrune.Platform;

namespace Kethrune.Core;

/// <summary>The process-wide registry of services, filled during start-up.</summary>
public static class ServiceLocator
{
    public static GameTime? time;
    public static UpdateQueue? UpdateQueue;
    public static PersistenceManager? persistence;
    /// <summary>The behaviour on which shared timed routines run (the root object).</summary>
    public static Behaviour? CoroutineEngine;
    public static TimerManager? TimerManager;
    public static ExternalInterface? ExternalInterface;
    public static IExtPersistManager? ExternalPersistence;
}
