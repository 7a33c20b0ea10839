using Kethrune.App;
using Kethrune.Battle.Engine;
using Kethrune.Battle.Scene;

namespace Kethrune.Battle;

/// <summary>Battles: the ability component kind and the battle scene.</summary>
public sealed class BattleModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(AbilityComponent.Kind);
        context.Scene(BattleScene.NAME, static go => go.AddComponent<BattleScene>());
    }
}
