using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Events;

/// <summary>
/// "EventsService"/"getActiveEvents" on the read-only channel: the server's active events (one JSON text each),
/// the player's extra data of each and the server time.
/// </summary>
public sealed class GetActiveEventsTransactions : ReadOnlyTransaction
{
    public const string Section = "Events";

    public List<string> ActiveEventData = new();
    public Dictionary<string, object?>? ExtraData = new(StringComparer.Ordinal);
    public long ServerTime;
    /// <summary>The extra data of each listed event by its name, so each event is joined with its own.</summary>
    public Dictionary<string, Dictionary<string, object?>?> ExtraDataByEvent = new(StringComparer.Ordinal);

    private readonly GameContext m_game;

    public GetActiveEventsTransactions(GameContext game, IReadOnlyList<string> allEventNames)
    {
        m_game = game;
        Service = "EventsService";
        Method = "getActiveEvents";
        Args["allEventNames"] = Json.Serialize(allEventNames.Select(n => (object?)n).ToList());
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        var reply = ResultsRaw ?? new Dictionary<string, object?>();
        var playerEvents = reply.GetValueOrDefault("playerEvents");
        if (reply.GetValueOrDefault("activeEvents") is Dictionary<string, object?> active)
            foreach (var value in active.Values)
            {
                if (value == null) continue;
                string text = value as string ?? Json.Serialize(value);
                ActiveEventData.Add(text);
                if (reply.ContainsKey("playerEvents")) ReadPlayerEventExtraData(playerEvents, text);
            }
        ApplyEndedRunPrizes(reply);
        if (reply.TryGetValue("serverTime", out var time) && time != null)
        {
            if (JsonValues.TryDouble(time, out var ms) && !double.IsNaN(ms)) ServerTime = (long)ms;
            else GameLog.warn("[Events] Couldn't read serverTime " + JsonValues.Text(time) + ": not a number", Section);
        }
    }

    // The prizes of runs the server settled with this call: the wallet after them, the cards it made and the escrow
    // the results screens read, so a game that stays open sees them at once.
    private void ApplyEndedRunPrizes(Dictionary<string, object?> reply)
    {
        if (m_game.Player is not { } player) return;
        if (reply.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
            foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
        if (reply.GetValueOrDefault("cards") is List<object?> cards)
            foreach (var c in cards.OfType<Dictionary<string, object?>>())
                if (m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(c) is { } card) m_game.Deck?.AddToBench(card);
        if (reply.GetValueOrDefault("escrowGrants") is Dictionary<string, object?> escrow) player.EscrowGrants = escrow;
        if (reply.GetValueOrDefault("eventResults") is Dictionary<string, object?> results) player.EventResults = results;
    }

    private void ReadPlayerEventExtraData(object? playerEvents, string eventJson)
    {
        string? name = null;
        try { name = (Json.ParseObject(eventJson))?.GetValueOrDefault("name") as string; }
        catch (Exception) { }
        if (name == null)
        {
            GameLog.warn("[Events] Active event without a name: " + eventJson, Section);
            return;
        }
        if (playerEvents is not Dictionary<string, object?> byId || byId.GetValueOrDefault(name) is not { } entry)
        {
            GameLog.debug("could not find event data for " + eventJson, Section);
            return;
        }
        if (entry is Dictionary<string, object?> obj && obj.TryGetValue("extraData", out var extra))
        {
            ExtraData = extra as Dictionary<string, object?>;
            ExtraDataByEvent[name] = ExtraData;
            return;
        }
        GameLog.warn("[Events] " + name + " has no extraData on this player; the refresh goes on without it", Section);
    }
}
