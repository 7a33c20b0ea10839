using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>"MapService"/"recordEncounterBegin": a battle starts on the node at this tile.</summary>
public sealed class RecordEncounterBeginTransaction : MapServiceTransaction
{
    public RecordEncounterBeginTransaction(int positionX, int positionY, string encounterId, bool isPvpMatch) : base("recordEncounterBegin")
    {
        Args["positionX"] = positionX;
        Args["positionY"] = positionY;
        Args["encounterId"] = encounterId;
        Args["isPvpMatch"] = isPvpMatch;
    }
}
