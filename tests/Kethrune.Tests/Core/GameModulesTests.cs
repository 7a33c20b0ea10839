/*
 * Checks what the game's modules register and which host receives it. One test fixes the order of
 * the start-up steps, and one compares the root scene's module list with the module classes found
 * by reflection. The others apply the modules to EngineHosts and check that scenes, templates,
 * component kinds and events stay within their host. Creating an EngineHost makes it current, and
 * static classes such as SceneManager and ObjectTemplates then act on it until another host is
 * created or MakeCurrent is called, so the order of statements matters.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Town;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.Core;

public sealed class GameModulesTests
{
    [Fact]
    public void TheModulesQueueTheStartUpStepsInTheirFixedOrder()
    {
        // Has to exist before StartupStepNames is read, although no later line names it.
        using var host = new EngineHost(new HeadlessBackend());
        // Compares position by position, so a step that is added, removed or moved fails here
        // until this list is changed with it.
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
        // Takes concrete classes only; the interface itself and abstract bases cannot be listed as
        // modules.
        var modules = Kethrune.Tests.Architecture.GameSources.Assemblies().SelectMany(a => a.GetTypes())
            .Where(t => typeof(IGameModule).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false });
        // Both sides are sorted by full name, so the order in RootScene.Modules is free, while a
        // missing module or one listed twice makes the sequences differ.
        Assert.Equal(modules.OrderBy(t => t.FullName), RootScene.Modules.Select(m => m.GetType()).OrderBy(t => t.FullName));
        // One module per subsystem folder, named after it.
        foreach (var module in RootScene.Modules)
            Assert.Equal(module.GetType().Namespace!.Split('.')[^1] + "Module", module.GetType().Name);
        // And every subsystem folder has its module, so a newcomer knows where a later screen is registered.
        // Core, Contracts and the shell under the features have no screens.
        var folders = Kethrune.Tests.Architecture.GameSources.Projects.SelectMany(Kethrune.Tests.Architecture.GameSources.Folders)
            .Where(f => f is not ("Core" or "Contracts" or "Shell")).Distinct().Order(StringComparer.Ordinal);
        // Cuts the root prefix off, so the namespace Kethrune.Dungeon becomes "Dungeon", the form
        // in which folders are named. This side has no Distinct: two modules in one namespace
        // would fail the comparison.
        var named = RootScene.Modules.Select(m => m.GetType().Namespace!["Kethrune.".Length..]).Order(StringComparer.Ordinal);
        Assert.Equal(folders, named);
    }

    [Fact]
    public void EachHostStartsWithWhatTheModulesRegisterAndKeepsWhatIsAddedToItself()
    {
        // Only builds the kind; it belongs to no host until Register is called while the first is
        // current.
        var kind = ComponentKind.For("HostProbe", static () => new HostProbeComponent()).Build();
        using var first = new EngineHost(new HeadlessBackend());
        // Registers a town scene under the dungeon's name before the modules run, so that the end
        // of the test can show the module's own registration replacing it.
        SceneManager.RegisterScene(Kethrune.Dungeon.TimedDungeonScene.NAME, static go => go.AddComponent(new TownScene(Kethrune.Shell.GameContext.Of(go.Host))));
        GameModules.Context.ApplyToRootScene(first);
        // This template, the scene and the component kind after it are added to the first host
        // only; the second must not see them.
        ObjectTemplates.Register("OnlyInFirst", static parent => new GameObject(parent!.Host, "OnlyInFirst", parent));
        SceneManager.RegisterScene("OnlyInFirstScene", static go => go.AddComponent(new TownScene(Kethrune.Shell.GameContext.Of(go.Host))));
        ComponentRegistry.Register(kind);
        var target = new GameObject(first, "button").AddComponent<GameButton>();
        // A static property that is nevertheless kept per host: null in the second, and the same
        // button again once the first is current.
        GameButton.TutorialButtonTarget = target;
        var firstLines = new List<string>();
        // The sink belongs to the host that is current now, so each host's messages end up in its
        // own list.
        EngineLog.Sink = (_, section, message) => firstLines.Add(section + ": " + message);

        using var second = new EngineHost(new HeadlessBackend());
        var secondLines = new List<string>();
        EngineLog.Sink = (_, section, message) => secondLines.Add(section + ": " + message);
        // A new host starts empty; even the title scene is missing until the modules are applied.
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
        // An unknown template is reported in the log instead of thrown, here to the second host's
        // sink.
        ObjectTemplates.Instantiate("OnlyInFirst");

        // From here the static classes answer for the first host again, so "Missing" is reported
        // to its sink.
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

    [Fact]
    public void AFactIsHeardOnceByTheModulesOfItsOwnHostAfterTheRootSceneIsBuiltAgain()
    {
        // The guild hears the shop's opened packs: a guild's aether-hunt pack is told in the guild's chat.
        using var first = new EngineHost(new HeadlessBackend());
        GameModules.Context.ApplyToRootScene(first);
        // Applied twice on purpose: if the modules subscribed again, each opened pack would be
        // announced twice.
        GameModules.Context.ApplyToRootScene(first);
        var chat = new RecordingChat();
        // Registered after the modules were applied and still used, so they cannot have kept a
        // chat object from that moment.
        GameServices.Register<IChat>(chat);
        var player = new GameObject(first, "Player").AddComponent<Kethrune.Player.Player>();
        player.Guild = new Kethrune.Guild.Guild { RealTimeChannel = "guild-7" };
        GameState.Player = player;
        var events = GameServices.State<GameEvents>();
        events.Publish(new CardPackOpened("e_card_pack_guild_aetherhunt_red"));
        events.Publish(new CardPackOpened("e_card_pack_guild_aetherhunt_red_multi"));
        // Not an aether-hunt pack of the guild, so it adds no message: four packs are opened and
        // three messages sent.
        events.Publish(new CardPackOpened("e_card_pack_standard"));
        // An unnamed player is named as the guild's roster names them; a named one by name.
        GameState.Authentication.ScreenName = "Aldric";
        events.Publish(new CardPackOpened("e_card_pack_guild_aetherhunt_red"));
        // The plain pack maps to the "summon" text and the "_multi" one to "summonTen". The first
        // two were opened before a screen name was set and carry the roster's substitute name; the
        // third carries the screen name.
        Assert.Equal(new[] { "e_events_guild_aetherhunt_red_summon", "e_events_guild_aetherhunt_red_summonTen", "e_events_guild_aetherhunt_red_summon" }
                .Select((k, i) => ("Alliance", (i < 2 ? Kethrune.Guild.GuildMember.Unnamed("", GameState.Authentication.PlatformUserId ?? "") : "Aldric") + " " + QZ.Loc(k, "Events"))),
            chat.Sent);

        // Another host's modules have their own bus: nothing of the first is heard there, nor the other way.
        using var second = new EngineHost(new HeadlessBackend());
        GameModules.Context.ApplyToRootScene(second);
        // Publishes straight on the second host's bus; the count stays at three because the first
        // host's modules do not listen there.
        second.Items.Get<GameEvents>().Publish(new CardPackOpened("e_card_pack_guild_aetherhunt_red"));
        Assert.Equal(3, chat.Sent.Count);
        // The player and the screen name were set while the first host was current, so it is made
        // current again before they are cleared.
        first.MakeCurrent();
        GameState.Player = null;
        GameState.Authentication.ScreenName = "";
    }

    /// <summary>
    /// Records system messages only; the other chat calls do nothing.
    /// </summary>
    private sealed class RecordingChat : IChat
    {
        public List<(string, string)> Sent { get; } = new();
        public void Init() { }
        public void HideChat() { }
        public void ShowChat() { }
        public void SendSystemMessage(string channel, string text) => Sent.Add((channel, text));
        public void JoinGuildChat(string guildChannelId) { }
        public void LeaveGuildChat() { }
    }

    /// <summary>
    /// Known to no module, so the second host can only find it if a registration leaks from the
    /// first.
    /// </summary>
    private sealed class HostProbeComponent : BaseComponent;
}
