/*
 * Translates HTTP requests into calls on the shared ChatServer and its answers back into HTTP; no
 * session state is kept here. InvokeAsync passes other paths on, then checks the protocol query,
 * the session and the method in that order, so a bad query is answered before any session lookup.
 * Text writes packet replies with the default status, and Error writes the 400 replies as JSON.
 */
using System.Text;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>
/// The chat's Engine.IO 4 long-polling endpoint at "/socket.io/". It sits before routing, so chat traffic (which
/// carries the account's token at registration) never reaches the request journal; the loopback guard still runs
/// first. A GET without "sid" opens a session; with one it waits for packets; a POST delivers packets.
/// </summary>
internal sealed class ChatPollingMiddleware(RequestDelegate next, ChatServer chat, IHostApplicationLifetime lifetime)
{
    public const string Path = "/socket.io";
    /// <summary>
    /// In bytes; equals the "maxPayload" that ChatServer.Open announces, so change both together.
    /// </summary>
    private const int MaxBody = 1_000_000;

    public async Task InvokeAsync(HttpContext context)
    {
        // Matches whole segments, case-sensitively: "/socket.io/" is taken, "/socket.iox" goes on.
        if (!context.Request.Path.StartsWithSegments(Path, StringComparison.Ordinal))
        {
            await next(context);
            return;
        }
        var request = context.Request;
        var response = context.Response;
        response.Headers.CacheControl = "no-store";
        if (request.Query["EIO"] != "4" || request.Query["transport"] != "polling")
        {
            await Error(response, 0, "Transport unknown");
            return;
        }
        // Null only when absent; an empty "sid=" goes to the lookup instead of opening a session.
        string? sid = request.Query["sid"];
        if (HttpMethods.IsGet(request.Method) && sid is null)
        {
            await Text(response, chat.Open(LoopbackOnlyMiddleware.SourceKey(context.Connection.RemoteIpAddress)));
            return;
        }
        var session = chat.Find(sid);
        if (session is null)
        {
            await Error(response, 1, "Session ID unknown");
            return;
        }
        if (HttpMethods.IsGet(request.Method))
        {
            // Server shutdown also ends the wait, so a held poll doesn't delay stopping.
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            string? packets;
            try { packets = await chat.PollAsync(session, cancel.Token); }
            catch (OperationCanceledException) { packets = "1"; }
            // Null means another poll already waits on this session; a closed one yields "1".
            if (packets is null)
            {
                await Error(response, 3, "Bad request");
                return;
            }
            await Text(response, packets);
            return;
        }
        if (HttpMethods.IsPost(request.Method))
        {
            var read = await RequestBodyReader.ReadAsync(request, MaxBody, context.RequestAborted);
            if (read.Truncated)
            {
                await Error(response, 3, "Payload too large");
                return;
            }
            // A 400 here doesn't undo the body's readable packets, which Receive has already
            // handled.
            if (!chat.Receive(session, Encoding.UTF8.GetString(read.Bytes)))
            {
                await Error(response, 3, "Bad request");
                return;
            }
            await Text(response, "ok");
            return;
        }
        response.StatusCode = StatusCodes.Status405MethodNotAllowed;
    }

    private static Task Text(HttpResponse response, string text)
    {
        response.ContentType = "text/plain; charset=UTF-8";
        return response.WriteAsync(text);
    }

    /// <summary>
    /// The message enters the JSON unescaped, so pass only text without quotes or backslashes.
    /// </summary>
    private static Task Error(HttpResponse response, int code, string message)
    {
        response.StatusCode = StatusCodes.Status400BadRequest;
        response.ContentType = "application/json";
        return response.WriteAsync("{\"code\":" + code + ",\"message\":\"" + message + "\"}");
    }
}
