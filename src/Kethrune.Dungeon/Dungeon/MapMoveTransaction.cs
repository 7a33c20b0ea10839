using Kethrune.Net;
using Kethrune.Core;

namespace Kethrune.Dungeon;

/// <summary>"MapService"/"markVisitedNodes": node ids visited since the last report, written at construction.</summary>
public sealed class MapMoveTransaction : MapServiceTransaction
{
    /// <param name="timeLeft">The run's remaining seconds; a negative value (callers without a clock pass −1) sends none.</param>
    public MapMoveTransaction(IEnumerable<object?> visitedNodes, double timeLeft = -1) : base("markVisitedNodes")
    {
        Args["visitedNodes"] = Json.Serialize(visitedNodes.ToList());
        if (timeLeft >= 0) Args["timeLeft"] = timeLeft;
    }
}
