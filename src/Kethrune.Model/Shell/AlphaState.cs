/*
 * Holds plain flags that start false and are set and read by other code.
 */
namespace Kethrune.Shell;

/// <summary>One-time markers of the process.</summary>
public sealed class AlphaState
{
    public bool hasLoadedFirstDungeon;
    public bool hasSeenMapTween;
    public bool hasSeenRareSkirmishToaster;
    public bool hasSeenEliteSkirmishToaster;
}
