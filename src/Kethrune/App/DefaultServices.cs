using Kethrune.Events;
using Kethrune.Contracts;
using System.Runtime.CompilerServices;
using Kethrune.Battle;
using Kethrune.Content;
using Kethrune.Net;
using Kethrune.Core;
using Kethrune.Developer;
using Kethrune.Dungeon;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Platform;
using Kethrune.Player;
using Kethrune.Pvp;
using Kethrune.Services;
using Kethrune.Shop;
using Kethrune.Social;
using Kethrune.UI;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Every named service's do-nothing default, in one list. A subsystem that arrives later registers its own service
/// in place of its default; the start-up log names those still on theirs.
/// </summary>
public static class DefaultServices
{
    // Installed when the game's code is loaded, so every host (and code that runs before one, tests too) has them
    // without anything having to remember to ask.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Install()
    {
        ServiceRegistry.InstallDefaults = Register;
        GameModules.All = RootScene.Modules;
    }
#pragma warning restore CA2255

    public static void Register(ServiceRegistry services)
    {
        FacadeServices.HandOn(services);
        services.RegisterDefault<IAnalytics>(new NoAnalytics());
        services.RegisterDefault<IAccountDates>(new NoAccountDates());
        services.RegisterDefault<IDownloadCache>(new NoDownloadCache());
        services.RegisterDefault<IPackageSource>(new ShippedPackageSource());
        services.RegisterDefault<IHud>(new NoHud());
        services.RegisterDefault<IQuestPresence>(new NoQuestPresence());
        services.RegisterDefault<ITutorial>(new NoTutorial());
        services.RegisterDefault<ITutorialScreens>(new NoTutorialScreens());
        services.RegisterDefault<ILocale>(new NoLocale());
        services.RegisterDefault<IChat>(new NoChat());
        services.RegisterDefault<ISocial>(new NoSocial());
        services.RegisterDefault<IInboxUnread>(new NoInboxUnread());
        services.RegisterDefault<IGuildPresence>(new NoGuildPresence());
        var noPvp = new NoPvp();
        services.RegisterDefault<IPvp>(noPvp);
        services.RegisterDefault<IPvpUpdates>(noPvp);
        services.RegisterDefault<IShop>(new NoShop());
        services.RegisterDefault<IVideoAds>(new NoVideoAds());
        services.RegisterDefault<IOffers>(new NoOffers());
        services.RegisterDefault<IIAPManager>(new WebIAPManager());
        services.RegisterDefault<IEventsManager>(new NoEvents());
        services.RegisterDefault<IAchievementManager>(new NoAchievements());
        services.RegisterDefault<IVipManager>(new NoVip());
        services.RegisterDefault<IDeck>(new NoDeck());
        services.RegisterDefault<IHeroCardRules>(new BasicHeroCardRules());
        services.RegisterDefault<IHeroRoster>(new PlainHeroRoster());
        services.RegisterDefault<IHeroFigures>(new NoHeroFigures());
        services.RegisterDefault<INotifications>(new NoNotifications());
        // Not a stand-in: the host's own navigation, there from the start so modules can route their popups.
        services.Register<INavigation>(new SceneNavigation());
        services.Register(new SessionSteps(
            static () => new LoadUserStateDependencyAction(),
            static () => new AchievementLoadDependencyAction(),
            static () => new CharacterPrefetchDependencyAction(),
            static () => new FriendsLoadDependencyAction(),
            static () => new InitialHeroCharacterPrefetchDependencyAction()));
        services.RegisterDefault<IMapRuns>(new PlainMapRuns(GameContext.Of(services)));
        services.RegisterDefault<IHordeHud>(new Events.Horde.NoHordeHud());
        services.RegisterDefault<IEventRunHud>(new Events.Runs.NoEventRunHud());
        services.RegisterDefault<IBattleView>(new NoBattleView());
        services.RegisterDefault<IMapBattles>(new Kethrune.Battle.Scene.NoMapBattles());
        services.RegisterDefault<Kethrune.Events.Horde.IHordeScreens>(new Kethrune.Events.Horde.NoHordeScreens());
        services.RegisterDefault<IPlayerFacts>(new NoPlayerFacts());
        services.RegisterDefault<IDeveloperTools>(new NoDeveloperTools());
        services.RegisterDefault<IPlatformLinks>(new NoPlatformLinks());
        services.RegisterDefault<IAdminCalls>(new NoAdminCalls());
        services.RegisterDefault<ITestEncounters>(new NoTestEncounters());
        services.RegisterDefault<IAppReviewManager>(new NoAppReview());
        services.RegisterDefault<IExtLeaderboardManager>(new DefaultExtLeaderboardManager());
        // Not stand-ins either: how the game itself reads its clocks, packages and templates and sends its calls, in
        // place from the start; a test puts its own in their place.
        services.Register(UrlOpener.Shell);
        services.Register<IPlayerAlerts>(RootAlerts.Shell);
        services.Register(LogClock.Engine);
        services.Register(LanguagePackages.Served);
        services.Register(SystemSheets.Shipped);
        services.Register(PackagedTexts.Shipped);
        services.Register(InitUserReplyHandler.None);
        services.Register(DownloadMeter.Delivery);
        services.Register(Kethrune.Accounts.SampleGroupDraw.Random);
        services.Register(Kethrune.Battle.Reports.BattleReportChannel.Game);
    }
}
