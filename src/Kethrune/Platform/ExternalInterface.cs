using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Platform;

/// <summary>The object through which a host platform would call into the game by name.</summary>
public sealed class ExternalInterface : Behaviour
{
    /// <summary>Hands the environment callback on; the desktop has no native configuration, so it runs at once.</summary>
    public void LoadEnvironment(Callback callback) => callback();
}
