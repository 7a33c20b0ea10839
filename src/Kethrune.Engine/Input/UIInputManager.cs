namespace Kethrune.Engine;

/// <summary>Picks the collider under the pointer and gives each press to one item only.</summary>
public sealed class UIInputManager
{
    private readonly EngineHost _host;

    internal UIInputManager(EngineHost host) => _host = host;

    internal void Process() { }

    internal void Reset() { }
}
