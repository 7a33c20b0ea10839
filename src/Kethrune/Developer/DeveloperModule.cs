using Kethrune.App;

namespace Kethrune.Developer;

/// <summary>Developer tools: nothing of its own to register yet.</summary>
public sealed class DeveloperModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
