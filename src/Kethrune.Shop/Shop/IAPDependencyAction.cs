using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>
/// Starts the store: on the desktop the local store, whose purchases the game server issues and redeems; on a phone
/// the phone store's backend when its library is in the build. A later run in the same process resets the backend it made.
/// </summary>
public sealed class IAPDependencyAction(GameContext game) : StartupStep
{
    public override string Name => "IAPDependencyAction";
    public override string FriendlyName => "Reticulating Splines";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction",
        "AchievementLoadDependencyAction", "AssetPrefetchDependencyAction", "ExperimentEntitiesDependencyAction", "GameTuningDependencyAction",
        "GrowthCurveDependencyAction", "LocalizationInitDependencyAction", "LoadUserStateDependencyAction",
    };

    public override void Execute()
    {
        try
        {
            var existing = game.Get<IIAPManager>();
            if (existing is LocalStoreIAPManager or Platform.StoreLibraryIAPManager or Platform.KindleIAPManager) { existing.Reset(Complete); return; }
            var store = Platform.StoreBackends.Choose(game, GameConstants.BUILD_PLATFORM, game.State<StoreBuild>().Variant,
                game.State<StoreBuild>().Library, game.State<StoreBuild>().Amazon);
            GameServices.Register<IIAPManager>(store);
            store.Init(Complete);
        }
        catch (Exception ex)
        {
            // The game goes on without a store: the shop shows its time-out and sells what the server's market sells.
            GameLog.error("The store could not start: " + ex.Message, Name);
            Complete();
        }
    }
}

/// <summary>What a phone build brings of its store: its variant and the store libraries it was built with.</summary>
public sealed class StoreBuild
{
    public string? Variant;
    public Platform.IStoreLibrary? Library;
    public Platform.IAmazonStore? Amazon;
}
