using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// The object through which a host platform would call into the game by name. The desktop has no host, so it takes
/// no messages: nothing here can redirect the server address or switch developer modes from outside the process.
/// </summary>
public sealed class ExternalInterface : Behaviour
{
    public const string OBJECT_NAME = "ExternalInterface";

    /// <summary>The last environment received from the host; stays empty on the desktop.</summary>
    public Dictionary<string, object?> Environment = new();

    private Callback? m_InitCallback;

    /// <summary>Creates the scene object "ExternalInterface" with this component.</summary>
    public static ExternalInterface Init()
    {
        var go = new GameObject(OBJECT_NAME);
        return go.AddComponent<ExternalInterface>();
    }

    /// <summary>
    /// Hands the environment callback on; the desktop has no native configuration, so it runs at once. It runs once:
    /// the callback is not kept, so nothing that arrives later can start the start-up a second time.
    /// </summary>
    public void LoadEnvironment(Callback callback)
    {
        m_InitCallback = callback;
        var cb = m_InitCallback;
        m_InitCallback = null;
        cb?.Invoke();
    }

    /// <summary>Whether a start-up callback is still waiting for an environment; never on the desktop.</summary>
    public bool IsWaitingForEnvironment => m_InitCallback != null;

    /// <summary>A generic host call; does nothing.</summary>
    public void Call(string methodName, object?[] args) { }
}
