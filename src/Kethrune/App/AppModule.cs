using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>The application shell: the root object's template, the title and the placeholder scenes, the shell's start-up steps.</summary>
public sealed class AppModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.Template(MainGame.TEMPLATE_NAME, CoreTemplates.BuildMainGame);
        context.Scene(TitleScene.NAME, static go => go.AddComponent<TitleScene>());

        context.StartupStep(StartupOrder.EngineInit, static () => new EngineInitDependencyAction());
        context.StartupStep(StartupOrder.Font, static () => new FontDependencyAction());
        context.StartupStep(StartupOrder.ExternalPersistence, static () => new ExternalPersistenceDependencyAction());
        context.StartupStep(StartupOrder.InternetConnectivity, static () => new InternetConnectivityDependencyAction());
        context.StartupStep(StartupOrder.AssetPrefetch, static () => new AssetPrefetchDependencyAction());
        context.StartupStep(StartupOrder.ServiceLocator, static () => new ServiceLocatorDependencyAction());
        context.StartupStep(StartupOrder.EntityTemplate, static () => new EntityTemplateDependencyAction());
        context.StartupStep(StartupOrder.GrowthCurve, static () => new GrowthCurveDependencyAction());
        context.StartupStep(StartupOrder.GameTuning, static () => new GameTuningDependencyAction());
        context.StartupStep(StartupOrder.IAP, static () => new IAPDependencyAction());
        context.StartupStep(StartupOrder.JSONCacheInit, static () => new JSONCacheInitDependencyAction());
        context.StartupStep(StartupOrder.EventCheck, static () => new EventCheckDependencyAction());
        context.StartupStep(StartupOrder.LiveContent, static () => new LiveContentDependencyAction());
        context.StartupStep(StartupOrder.ExperimentEntities, static () => new ExperimentEntitiesDependencyAction());
        context.StartupStep(StartupOrder.AssetCacheInit, static () => new AssetCacheInitDependencyAction());
        context.StartupStep(StartupOrder.ChatInit, static () => new ChatInitDependencyAction());
        context.StartupStep(StartupOrder.VideoAds, static () => new VideoAdsDependencyAction());
    }
}
