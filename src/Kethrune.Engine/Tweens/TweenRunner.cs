namespace Kethrune.Engine;

/// <summary>Advances every running tween once a frame, after LateUpdate.</summary>
public sealed class TweenRunner
{
    private readonly EngineHost _host;

    internal TweenRunner(EngineHost host) => _host = host;

    internal void Tick() { }

    internal void Clear() { }
}
