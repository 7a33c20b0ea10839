using Kethrune.App;
using Kethrune.Battle.Engine;

namespace Kethrune.Battle;

/// <summary>Battles: the ability component kind.</summary>
public sealed class BattleModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(AbilityComponent.Kind);
    }
}
