namespace Kethrune.Shell;

/// <summary>
/// The place of each start-up step in the queue. The modules register their own steps; the order stays here, in one
/// table, because a step may only run after those it reads from. User identification adds the account steps while
/// they run.
/// </summary>
public static class StartupOrder
{
    public const int EngineInit = 100;
    public const int DeveloperIdentity = 200;
    public const int Font = 300;
    public const int ExternalIdentity = 400;
    public const int ExternalPersistence = 500;
    public const int InternetConnectivity = 600;
    public const int LocalizationInit = 700;
    public const int AssetPrefetch = 800;
    public const int ServiceLocator = 900;
    public const int UserIdentity = 1000;
    public const int EntityTemplate = 1100;
    public const int GrowthCurve = 1200;
    public const int GameTuning = 1300;
    public const int IAP = 1400;
    public const int ManifestLoad = 1500;
    public const int JSONCacheInit = 1600;
    public const int EventCheck = 1700;
    public const int BundlePrefetch = 1800;
    public const int LiveContent = 1900;
    public const int ExperimentEntities = 2000;
    public const int AssetCacheInit = 2100;
    public const int ChatInit = 2200;
    public const int VideoAds = 2300;
}
