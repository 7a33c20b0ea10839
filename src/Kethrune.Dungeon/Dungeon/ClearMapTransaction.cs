using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>"MapService"/"clearMap": the current map run is over (left, lost, expired, or a generic event's end).</summary>
public sealed class ClearMapTransaction : MapServiceTransaction
{
    public ClearMapTransaction(Dictionary<string, object?>? extraData = null) : base("clearMap") => Args["extraData"] = extraData;
}
