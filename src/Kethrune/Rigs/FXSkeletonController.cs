/*
 * Checks that an effect rig has its skeleton file, animation files and atlas, and records the
 * chosen animation without ever posing it. SetupController replaces the base's version, which ends
 * in a logged error.
 */
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>The effect member of the older controller family: set-up checks its files and atlas; it draws nothing itself.</summary>
public sealed class FXSkeletonController : SkeletonController
{
    public GameObject? spriteAtlas;
    public float rigScale = 1f;
    public float rigDirection = 1f;
    public string? initialAnimation;
    public string? SkinName;
    public bool isAtlasParsed;
    public bool isBonesRendered;
    public bool hasSetupControlSurface;

    public override void SetupController()
    {
        // Set here as well as in the base's Setup, so a direct call to SetupController also counts
        // as set up.
        hasSetup = true;
        // Assigning through the property also moves timeOffset into the animation time and drops
        // the animation selected before.
        currentAnimation = initialAnimation;
        if (skeletonDataFile == null) throw new MissingComponentException("Skeleton data missing from sprite");
        if (animationDataFiles.Count == 0) throw new MissingComponentException("Animation data missing from sprite");
        if (spriteAtlas == null) throw new MissingComponentException("OT - missing componenet");
        isBonesRendered = true;
    }

    public void playAnimation(string? name) => currentAnimation = name;

    public void OnAtlasReady() { }

    /// <summary>
    /// The empty override stops the base's per-frame clock and animation lookup.
    /// </summary>
    public override void UpdateController() { }

    public System.Numerics.Vector2 ResolveWorldCoordinates(Slot slot) => System.Numerics.Vector2.Zero;
}
