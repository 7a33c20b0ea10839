using Kethrune.App;

namespace Kethrune.Services;

/// <summary>Analytics, notifications and other outside services: nothing of their own to register yet.</summary>
public sealed class ServicesModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
