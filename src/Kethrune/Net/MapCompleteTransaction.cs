namespace Kethrune.Net;

/// <summary>"MapService"/"completeMap": the map was won.</summary>
public sealed class MapCompleteTransaction : MapServiceTransaction
{
    public MapCompleteTransaction() : base("completeMap") { }
}
