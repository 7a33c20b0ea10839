/*
 * Holds four plain flags that start out false; nothing in this class sets them.
 */
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>One-time markers of the process.</summary>
public sealed class AlphaState
{
    public bool hasLoadedFirstDungeon;
    public bool hasSeenMapTween;
    public bool hasSeenRareSkirmishToaster;
    public bool hasSeenEliteSkirmishToaster;
}
