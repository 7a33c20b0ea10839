using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>The application shell: the root object's template, the title scene, the shell's start-up steps and the showcase's base fixtures.</summary>
public sealed class AppModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.Template(MainGame.TEMPLATE_NAME, CoreTemplates.BuildMainGame);
        context.Scene(TitleScene.NAME, static (go, services) => go.AddComponent(new TitleScene(services)));

        context.StartupStep(StartupOrder.EngineInit, static () => new EngineInitDependencyAction());
        context.StartupStep(StartupOrder.Font, static () => new FontDependencyAction());
        // It sets up the curves of several features at once, so the top composes it.
        context.StartupStep(StartupOrder.GrowthCurve, static () => new GrowthCurveDependencyAction());
        context.StartupStep(StartupOrder.ExternalPersistence, static () => new ExternalPersistenceDependencyAction());
        context.StartupStep(StartupOrder.InternetConnectivity, static () => new InternetConnectivityDependencyAction());
        context.StartupStep(StartupOrder.AssetPrefetch, static () => new AssetPrefetchDependencyAction());
        context.StartupStep(StartupOrder.ServiceLocator, static () => new ServiceLocatorDependencyAction());
        // The arena's boards open another guild's page; the top composes the two features.
        context.OnRootScene(static host => GuildViewRoute.Register(GameContext.Of(host)));
        ShowcaseCatalog.Register(context);
        ShowcaseScreens.Register(context);
    }
}
