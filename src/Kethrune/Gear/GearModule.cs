using Kethrune.App;

namespace Kethrune.Gear;

/// <summary>Gear and inventories: nothing of their own to register yet.</summary>
public sealed class GearModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
