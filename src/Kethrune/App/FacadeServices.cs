using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.App;

/// <summary>
/// The few services the core's static helpers use (the log's clock and exception counts, the URL opener, the
/// packaged texts, the language packages and System sheets, the package service, the download cache the storage cap
/// applies to), handed to each helper's per-host slot whenever the host's registry puts one in place, so a service
/// a module or a test registers later reaches them.
/// </summary>
public static class FacadeServices
{
    public static void HandOn(ServiceRegistry services)
    {
        Follow<LogClock>(services, clock => GameLog.Clock = clock);
        Follow<IAnalytics>(services, analytics => GameLog.Analytics = analytics);
        Follow<UrlOpener>(services, opener => NativeComposer.Opener = opener);
        Follow<PackagedTexts>(services, texts => Util.PackagedTexts = texts);
        Follow<LanguagePackages>(services, packages => LocalizationPackages.Packages = packages);
        Follow<IPackageSource>(services, source => LocalizationPackages.Source = source);
        Follow<SystemSheets>(services, sheets => Language.SystemSheets = sheets);
        Follow<IDownloadCache>(services, cache => PlayerPreferences.DownloadCache = cache);
    }

    // The helpers read the running host's slots (this flow's before a host exists), so only that host's registry
    // speaks for them: one a test builds apart, or another host's, leaves them as they are.
    private static void Follow<T>(ServiceRegistry services, Action<T?> use) where T : class =>
        services.Follow<T>(service =>
        {
            if (HostItems.CurrentOrNull?.Find<ServiceRegistry>() == services) use(service);
        });
}
