using Kethrune.Content;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Battle;

/// <summary>Battles: the ability component kind, the battle scene and the tutorial's targets on its ability bar.</summary>
public sealed class BattleModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(AbilityTemplateComponent.Kind);
        context.Scene(BattleScene.NAME, static (go, services) => go.AddComponent(new BattleScene(GameContext.Of(services))));
        // The board hands its encounters over through this; it never names the battle's types.
        context.Service<IMapBattles>(static host => new BoardBattles(GameContext.Of(host)));
        FxRigTemplates.Register(context);
        context.Template(PreMapPvpCombatSceneElementsBehavior.TEMPLATE_NAME, PreMapPvpCombatSceneElementsBehavior.BuildLayout);
        context.Template(PreEventPvpCombatSceneElements.TEMPLATE_NAME, PreEventPvpCombatSceneElements.BuildLayout);
        SampleBattle.Register(context);
        Outcome.BattleOutcomeShowcase.Register(context);
        RaidPvpShowcase.Register(context);
        Scene.HordeScreensShowcase.Register(context);
        BattleStatusShowcase.Register(context);
        BattleEffectsShowcase.Register(context);
        BattleAbilityInfoShowcase.Register(context);
        Defeat.DefeatShowcase.Register(context);
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            GameServices.Get<INavigation>().Route(ScreenNames.CommanderDownPopup,
                request => Defeat.CommanderDownPopup.Show(game, request as CommanderDownRequest) != null);
        });
        // Over whatever screens the modules before registered, once per host.
        context.OnRootScene(static host =>
        {
            if (GameServices.Get<ITutorialScreens>() is not BattleTutorialScreens)
                GameServices.Register<ITutorialScreens>(new BattleTutorialScreens(GameServices.Get<ITutorialScreens>(), GameContext.Of(host)));
        });
    }
}
