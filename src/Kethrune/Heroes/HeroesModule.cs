using Kethrune.App;

namespace Kethrune.Heroes;

/// <summary>Heroes and squads: the squad configuration component kind.</summary>
public sealed class HeroesModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(SquadConfigurationComponent.Kind);
        context.ComponentKind(AnimationComponent.Kind);
    }
}
