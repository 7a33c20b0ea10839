using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>"MapService"/"completeMap": the map was won.</summary>
public sealed class MapCompleteTransaction : MapServiceTransaction
{
    public MapCompleteTransaction() : base("completeMap") { }
}
