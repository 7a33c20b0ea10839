using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>"MapService"/"movePreemptively": the token has set off towards an encounter node.</summary>
public sealed class MapMovePreemptiveTransaction : MapServiceTransaction
{
    public MapMovePreemptiveTransaction() : base("movePreemptively") { }
}
