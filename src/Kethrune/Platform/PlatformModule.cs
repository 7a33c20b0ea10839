using Kethrune.App;

namespace Kethrune.Platform;

/// <summary>The host platform: nothing of its own to register yet.</summary>
public sealed class PlatformModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
