/*
 * Reports a skin to the server by name, as a service call with one argument, and logs a warning
 * when it is built.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"UserService"/"logBrokenSkin": a character skin that failed to load.</summary>
public sealed class LogBrokenSkinTransaction : BaseTransaction
{
    public LogBrokenSkinTransaction(string skinName)
    {
        GameLog.warn("LogBrokenSkinTransaction " + skinName, "Player");
        Service = "UserService";
        Method = "logBrokenSkin";
        Args["skinName"] = skinName;
    }
}
