
using Kethrune.Shell;

namespace Kethrune.Rigs;

/// <summary>
/// Starts the rig cache afresh, now that the manifest's versions are known, and preloads the shared hero skeleton
/// at them; other rigs are read when first asked for.
/// </summary>
public sealed class JSONCacheInitDependencyAction : StartupStep
{
    public const string HERO_SKELETON = "skel_hero.json";

    public override string Name => "JSONCacheInitDependencyAction";
    public override string FriendlyName => "Parsing Rigs";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "EntityTemplateDependencyAction",
    };

    public override void Execute()
    {
        SpriteSkeletonDataAsset.ResetRigCache();
        // A rig that cannot be had is told by the rigs that ask for it; the start-up goes on either way.
        SpriteSkeletonDataAsset.PreloadSkeletonData(HERO_SKELETON, _ => Complete());
    }
}
