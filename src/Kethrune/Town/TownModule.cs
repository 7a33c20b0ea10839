using Kethrune.App;

namespace Kethrune.Town;

/// <summary>The town, the home screen: nothing of its own to register yet.</summary>
public sealed class TownModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
