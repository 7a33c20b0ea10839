using Kethrune.Town;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Engine;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.Core;

public sealed class GameModulesTests
{
    [Fact]
    public void TheModulesQueueTheStartUpStepsInTheirFixedOrder()
    {
        using var host = new EngineHost(new HeadlessBackend());
        Assert.Equal(new[]
        {
            "EngineInitDependencyAction", "DeveloperIdentityDependencyAction", "FontDependencyAction",
            "ExternalIdentityDependencyAction", "ExternalPersistenceDependencyAction", "InternetConnectivityDependencyAction",
            "LocalizationInitDependencyAction", "AssetPrefetchDependencyAction", "ServiceLocatorDependencyAction",
            "UserIdentityDependencyAction", "EntityTemplateDependencyAction", "GrowthCurveDependencyAction",
            "GameTuningDependencyAction", "IAPDependencyAction", "ManifestLoadDependencyAction", "JSONCacheInitDependencyAction",
            "EventCheckDependencyAction", "BundlePrefetchDependencyAction", "LiveContentDependencyAction",
            "ExperimentEntitiesDependencyAction", "AssetCacheInitDependencyAction", "InitializeChat",
            "InitializeWatchToEarn",
        }, MainGame.StartupStepNames);
    }

    [Fact]
    public void EveryModuleOfTheGameIsListedByTheRootSceneOnce()
    {
        var modules = typeof(RootScene).Assembly.GetTypes()
            .Where(t => typeof(IGameModule).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false });
        Assert.Equal(modules.OrderBy(t => t.FullName), RootScene.Modules.Select(m => m.GetType()).OrderBy(t => t.FullName));
        // One module per subsystem folder, named after it.
        foreach (var module in RootScene.Modules)
            Assert.Equal(module.GetType().Namespace!.Split('.')[^1] + "Module", module.GetType().Name);
        // And every subsystem folder has its module, so a newcomer knows where a later screen is registered.
        string game = Path.Combine(Kethrune.Tests.Content.SampleGameDataTests.RepoRoot(), "src", "Kethrune");
        var folders = Directory.GetDirectories(game).Select(Path.GetFileName)
            .Where(f => f is not ("Shell" or "bin" or "obj")).Order(StringComparer.Ordinal); // the shell under the features has no screens
        var named = RootScene.Modules.Select(m => m.GetType().Namespace!["Kethrune.".Length..]).Order(StringComparer.Ordinal);
        Assert.Equal(folders, named);
    }

    [Fact]
    public void EachHostStartsWithWhatTheModulesRegisterAndKeepsWhatIsAddedToItself()
    {
        var kind = ComponentKind.For("HostProbe", static () => new HostProbeComponent()).Build();
        using var first = new EngineHost(new HeadlessBackend());
        SceneManager.RegisterScene(Kethrune.Dungeon.TimedDungeonScene.NAME, static go => go.AddComponent<TownScene>());
        GameModules.Context.ApplyToRootScene(first);
        ObjectTemplates.Register("OnlyInFirst", static parent => new GameObject(parent!.Host, "OnlyInFirst", parent));
        SceneManager.RegisterScene("OnlyInFirstScene", static go => go.AddComponent<TownScene>());
        ComponentRegistry.Register(kind);
        var target = new GameObject(first, "button").AddComponent<GameButton>();
        GameButton.TutorialButtonTarget = target;
        var firstLines = new List<string>();
        EngineLog.Sink = (_, section, message) => firstLines.Add(section + ": " + message);

        using var second = new EngineHost(new HeadlessBackend());
        var secondLines = new List<string>();
        EngineLog.Sink = (_, section, message) => secondLines.Add(section + ": " + message);
        Assert.False(SceneManager.IsRegistered(TitleScene.NAME));
        GameModules.Context.ApplyToRootScene(second);
        Assert.True(ObjectTemplates.Has(MainGame.TEMPLATE_NAME));
        Assert.False(ObjectTemplates.Has("OnlyInFirst"));
        Assert.All(new[] { Kethrune.Dungeon.TimedDungeonScene.NAME, TitleScene.NAME }, name => Assert.True(SceneManager.IsRegistered(name)));
        Assert.False(SceneManager.IsRegistered("OnlyInFirstScene"));
        Assert.Same(AbilityTemplateComponent.Kind, ComponentRegistry.KindOf(typeof(AbilityTemplateComponent)));
        Assert.Null(ComponentRegistry.KindOf(typeof(HostProbeComponent)));
        Assert.True(ComponentRegistry.IsPending("SoundComponent"));
        Assert.Null(GameButton.TutorialButtonTarget);
        ObjectTemplates.Instantiate("OnlyInFirst");

        first.MakeCurrent();
        ObjectTemplates.Instantiate("Missing");
        Assert.Same(kind, ComponentRegistry.KindOf(typeof(HostProbeComponent)));
        Assert.Same(target, GameButton.TutorialButtonTarget);
        // The dungeon's own crypt screen replaces the one registered first.
        var scenes = new SceneManager();
        scenes.showScene(Kethrune.Dungeon.TimedDungeonScene.NAME);
        Assert.IsType<Kethrune.Dungeon.TimedDungeonScene>(scenes.getActiveScene());

        Assert.Equal(["ObjectTemplates: no template named 'OnlyInFirst'"], secondLines);
        Assert.Equal(["ObjectTemplates: no template named 'Missing'"], firstLines);
    }

    private sealed class HostProbeComponent : BaseComponent;
}
