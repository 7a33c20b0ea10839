using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// A feature's part in a player's session start ("initUser"). The session start asks every feature's part in the
/// order the host registered the features: first to settle, then to fill, then to hide; it names none of them.
/// </summary>
public interface ISessionStart
{
    /// <summary>Settles what ended while the player was away (prizes, offers); true when the player or the deck changed and must be kept.</summary>
    bool Settle(DevAccount account, JsonObject player, JsonObject deck, BatchCallContext context) => false;

    /// <summary>Adds the feature's part to the player going out and to the reply, once every part has settled.</summary>
    void Fill(DevAccount account, JsonObject player, JsonObject reply, BatchCallContext context) { }

    /// <summary>Takes the feature's own books out of the player going out, once nothing more is kept.</summary>
    void Hide(JsonObject player) { }
}
