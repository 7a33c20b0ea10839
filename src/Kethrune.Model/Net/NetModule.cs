using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>The server channels: nothing of its own to register yet.</summary>
public sealed class NetModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
