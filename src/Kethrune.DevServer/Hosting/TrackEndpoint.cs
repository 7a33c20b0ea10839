using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Microsoft.AspNetCore.Connections;

namespace Kethrune.DevServer.Hosting;

/// <summary>
/// api/{organisation}/1/track: the client's analytics batches. The account is the batch's "user_tag" proven by its
/// token in the <see cref="TokenHeader"/> header; each event is kept once per account by its "event_id", so a batch
/// posted again after a lost answer adds nothing. A body the client can never fix answers 400 with the "STATUS"
/// header the client drops batches on. Each account keeps a bounded share (its oldest events go first) and posts at a
/// pace; past the pace, or with the disk short, the answer has no "STATUS" header, so the client posts again later.
/// </summary>
internal static class TrackEndpoint
{
    public const string TokenHeader = "X-Kethrune-Token";
    public const int MaxEvents = 100;
    public const int MaxEventIdLength = 64;

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/{org}/1/track", async (HttpContext context, string org, DevDatabase database, TokenGate tokens, RequestLimits limits, DevServerOptions options, ILoggerFactory logs) =>
        {
            var log = logs.CreateLogger(typeof(TrackEndpoint).FullName!);
            byte[] raw;
            try
            {
                var (bytes, truncated) = await RequestBodyReader.ReadRawAsync(context.Request, RequestBodyReader.DefaultCap, context.RequestAborted);
                if (truncated)
                    return Refuse(context, log, StatusCodes.Status413PayloadTooLarge, "the batch is larger than the server takes");
                raw = bytes;
            }
            catch (Exception ex) when (ex is IOException or BadHttpRequestException or ConnectionResetException)
            {
                log.LogWarning("Tracking batch could not be read: {Error}", ex.Message);
                return Results.StatusCode(StatusCodes.Status400BadRequest);
            }

            // Bytes that are not UTF-8 are no text a client wrote: refused whole, before any of it is read.
            if (!System.Text.Unicode.Utf8.IsValid(raw))
                return Refuse(context, log, StatusCodes.Status400BadRequest, "the batch is not valid UTF-8");
            JsonObject? document;
            try
            {
                // Two members of one name are refused, not taken as the last: the batch is not what it seems.
                document = JsonNode.Parse(raw, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException)
            {
                document = null;
            }
            if (document is null)
                return Refuse(context, log, StatusCodes.Status400BadRequest, "the batch is not a JSON object");
            string? user;
            try { user = (document["user_tag"] as JsonValue)?.TryGetValue(out string? u) == true ? u : null; }
            catch (InvalidOperationException) { return Refuse(context, log, StatusCodes.Status400BadRequest, "the batch's user_tag is not valid text"); }
            var account = await tokens.AdmitAsync(user, context.Request.Headers[TokenHeader].ToString(), LoopbackOnlyMiddleware.SourceKey(context.Connection.RemoteIpAddress), context.RequestAborted);
            if (account is null)
            {
                log.LogWarning("Refused a tracking batch for {Org}: unknown account or wrong token.", org);
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }
            context.Items[RequestJournalMiddleware.AccountIdItem] = account.Id;
            if (document["events"] is not JsonArray list)
                return Refuse(context, log, StatusCodes.Status400BadRequest, "the batch has no event list");
            if (list.Count > MaxEvents)
                return Refuse(context, log, StatusCodes.Status400BadRequest, $"{list.Count} events in one batch; at most {MaxEvents}");
            // Paced and checked after the account is known, so one account's flood takes nothing of another's pace.
            if (limits.CheckTrack(account.Id, raw.Length, options.DataDir) is var (status, why))
            {
                log.LogWarning("Refused a tracking batch of account {Account}: {Why}.", account.Id, why);
                return Results.StatusCode(status);
            }

            var events = new List<(string, string, string)>();
            int rejected = 0;
            try
            {
                foreach (var node in list)
                {
                    if (node is JsonObject e && Text(e, "event_id") is { Length: > 0 and <= MaxEventIdLength } id && Text(e, "type") is { Length: > 0 } type
                        && e.ToJsonString() is var json && System.Text.Encoding.UTF8.GetByteCount(json) <= options.TrackedEventMaxBytes)
                        events.Add((id, type, json));
                    else
                        rejected++;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                // An escaped half of a character pair reads as no string at all.
                return Refuse(context, log, StatusCodes.Status400BadRequest, "an event holds text that is not valid (half a character)");
            }
            if (rejected > 0)
                log.LogWarning("Tracking batch of account {Account}: {Rejected} events without an id or a type, or too large, were not kept.", account.Id, rejected);
            int stored = events.Count == 0 ? 0
                : await TrackedEvents.AddAsync(database, account.Id, events, options.TrackedEventsPerAccount, options.TrackedBytesPerAccount);
            return Results.Json(new { stored, duplicates = events.Count - stored, rejected });
        });
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static IResult Refuse(HttpContext context, ILogger log, int status, string why)
    {
        log.LogWarning("Refused a tracking batch: {Why}.", why);
        context.Response.Headers["STATUS"] = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.StatusCode(status);
    }
}
