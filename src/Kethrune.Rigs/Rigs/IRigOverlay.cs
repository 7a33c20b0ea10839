using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>An overlay that follows a character: placed at offsets over the followed object's head.</summary>
public interface IRigOverlayFollower
{
    void Follow(GameObject target, float xOffset, float yOffset);

    /// <summary>Places the overlay now; <paramref name="force"/> measures the character's height again.</summary>
    void Sync(bool force);
}

/// <summary>The move indicator's bounce.</summary>
public interface IRigBouncer
{
    bool isBouncing { get; }
    void startBouncing();
}

/// <summary>A bar hung on a rig: its fill and the level beside it.</summary>
public interface IRigBar
{
    void setProgress(float fraction, bool animate);
    int level { set; }
    Color levelColor { set; }
}

/// <summary>What the rig needs of its character's levels: the bars' level, their colour and the XP fill.</summary>
public interface IRigLevels
{
    int CurrentLevel { get; }
    /// <summary>The hero cannot level further until it trains a higher rank (and is one of the player's own).</summary>
    bool NeedsTraining { get; }
    float XPRatio { get; }
}
