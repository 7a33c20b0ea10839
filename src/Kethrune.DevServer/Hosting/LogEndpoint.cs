using System.Text;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Kethrune.DevServer.Hosting;

/// <summary>
/// api/log: the client's log upload, as a form (urlencoded or multipart) or a raw, maybe gzipped, body. Every
/// kind is capped at <see cref="RequestBodyReader.DefaultCap"/> bytes: a larger upload answers 413 and stores
/// nothing, and so does a form with more fields than <see cref="MaxFields"/>; a gzip body cut short answers 400.
/// Each user id the uploads name has a pace and a total, and so have all together (<see cref="RequestLimits"/>):
/// past the pace 429, and past the totals the oldest lines go; nothing is stored when the disk is short.
/// </summary>
internal static class LogEndpoint
{
    public const int MaxFields = 1024;

    private static readonly FormOptions Limits = new()
    {
        ValueCountLimit = MaxFields,
        ValueLengthLimit = RequestBodyReader.DefaultCap,
        MultipartBodyLengthLimit = RequestBodyReader.DefaultCap,
        MultipartHeadersCountLimit = 16,
        KeyLengthLimit = 1024,
    };

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/log", async (HttpContext context, DevDatabase database, DevAccounts accounts, RequestLimits limits, DevServerOptions options, ILoggerFactory logs) =>
        {
            var log = logs.CreateLogger(typeof(LogEndpoint).FullName!);
            var request = context.Request;
            int cap = RequestBodyReader.DefaultCap;
            if (request.ContentLength > cap)
                return TooLarge(log, $"{request.ContentLength} bytes announced");
            byte[] raw;
            try
            {
                var (bytes, truncated) = await RequestBodyReader.ReadRawAsync(request, cap, context.RequestAborted);
                if (truncated)
                    return TooLarge(log, $"more than {cap} bytes");
                raw = bytes;
            }
            catch (Exception ex) when (ex is IOException or BadHttpRequestException or ConnectionResetException)
            {
                log.LogWarning("Log upload could not be read: {Error}", ex.Message);
                return Results.StatusCode(StatusCodes.Status400BadRequest);
            }

            string body;
            string? user = null;
            if (request.HasFormContentType)
            {
                try
                {
                    (body, user) = await ReadFormAsync(context);
                }
                catch (InvalidDataException ex)
                {
                    return TooLarge(log, ex.Message);
                }
            }
            else if (RequestBodyReader.LooksGzipped(request, raw))
            {
                var decoded = BatchBodyDecoder.Decode(raw, cap);
                if (decoded.Json is null)
                {
                    log.LogWarning("Refused a log upload: {Error}.", decoded.Error);
                    return decoded.Error!.Contains("inflates to more", StringComparison.Ordinal)
                        ? TooLarge(log, decoded.Error)
                        : Results.StatusCode(StatusCodes.Status400BadRequest);
                }
                body = Encoding.UTF8.GetString(decoded.Json);
            }
            else
            {
                body = Encoding.UTF8.GetString(raw);
            }
            // The id is the upload's own word, so it only sorts the uploads into shares; it proves nothing.
            user = string.IsNullOrEmpty(user) || user.Length > BatchRequestParser.MaxIdentifierLength ? "none" : user;
            long? accountId = user == "none" ? null : accounts.Find(user)?.Id;
            if (limits.CheckLog(accountId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none", Encoding.UTF8.GetByteCount(body), options.DataDir) is { } refusal)
            {
                log.LogWarning("Refused a log upload for user id '{User}': {Why}.", user, refusal.Why);
                return Results.StatusCode(refusal.Status);
            }
            if (accountId is long known)
                context.Items[RequestJournalMiddleware.AccountIdItem] = known;
            limits.StoreLog(database, accountId, body);
            return Results.Text("OK", "text/plain");
        });
    }

    private static IResult TooLarge(ILogger log, string what)
    {
        log.LogWarning("Refused a log upload: {What}; at most {Cap} bytes and {Fields} fields are taken.", what, RequestBodyReader.DefaultCap, MaxFields);
        return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
    }

    // The body is already buffered and known to be under the cap.
    private static async Task<(string Body, string? User)> ReadFormAsync(HttpContext context)
    {
        var request = context.Request;
        request.Body.Position = 0;
        context.Features.Set<IFormFeature>(new FormFeature(request, Limits));
        var form = await request.ReadFormAsync(context.RequestAborted);
        // One field is the log itself; several are kept as name=value lines.
        string? user = form.TryGetValue("userid", out var id) ? id.ToString() : null;
        if (form.Count == 1 && form.Files.Count == 0)
            return (form.First().Value.ToString(), user);
        var text = new StringBuilder();
        foreach (var field in form)
            text.Append(field.Key).Append('=').Append(field.Value.ToString()).Append('\n');
        foreach (var file in form.Files)
        {
            using var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8);
            text.Append(file.Name).Append('=').Append(await reader.ReadToEndAsync(context.RequestAborted)).Append('\n');
        }
        return (text.ToString(), user);
    }
}
