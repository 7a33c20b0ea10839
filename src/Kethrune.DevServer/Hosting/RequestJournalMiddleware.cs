using System.Text;
using Kethrune.DevServer.Batch;
using Microsoft.AspNetCore.Connections;

namespace Kethrune.DevServer.Hosting;

/// <summary>
/// Journals each request to an endpoint the server serves, tokens, PINs and passwords masked; requests to
/// unknown paths or with a method the path does not take leave no row. The row is queued before the reply's
/// headers leave, so a test that has its answer reads the entry (reads wait for the queue).
/// </summary>
internal sealed class RequestJournalMiddleware(RequestDelegate next, JournalDatabase journal, ILogger<RequestJournalMiddleware> log)
{
    /// <summary>Handlers that know the caller's account put its id (long) here.</summary>
    public const string AccountIdItem = "Kethrune.DevServer.AccountId";

    /// <summary>An Action&lt;int&gt; that writes this request's row now; a middleware about to drop the connection calls it first.</summary>
    public const string RecordItem = "Kethrune.DevServer.RecordJournal";

    public async Task InvokeAsync(HttpContext context)
    {
        if (!IsServed(context))
        {
            await next(context);
            return;
        }
        long atMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string body = await ReadBodyAsync(context);
        int recorded = 0;

        void Record(int status)
        {
            if (Interlocked.Exchange(ref recorded, 1) != 0)
                return;
            var request = context.Request;
            long? accountId = context.Items.TryGetValue(AccountIdItem, out var id) && id is long value ? value : null;
            journal.Add(atMs, request.Method, request.Path.Value ?? "", SecretScrubber.Query(request.QueryString.Value ?? ""), body, status, accountId);
        }

        // The client sees an abort at once: the row must be written before it, or a later request is journaled first.
        context.Items[RecordItem] = (Action<int>)Record;
        context.Response.OnStarting(() =>
        {
            Record(context.Response.StatusCode);
            return Task.CompletedTask;
        });
        try
        {
            await next(context);
        }
        catch (Exception) when (!context.Response.HasStarted)
        {
            Record(StatusCodes.Status500InternalServerError);
            throw;
        }
        finally
        {
            Record(context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(FaultMiddleware.DroppedItem) ? 0 : context.Response.StatusCode);
        }
    }

    // Routing has run: a served request has an endpoint that takes its method.
    private static bool IsServed(HttpContext context)
    {
        var methods = context.GetEndpoint()?.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods;
        return methods is not null && methods.Contains(context.Request.Method, StringComparer.OrdinalIgnoreCase);
    }

    private async Task<string> ReadBodyAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentLength is 0)
            return "";
        if (request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
            return "[multipart body: not kept]";
        try
        {
            var read = await RequestBodyReader.ReadAsync(request, RequestBodyReader.DefaultCap, context.RequestAborted);
            if (read.BadGzip)
                log.LogWarning("{Method} {Path}: the body looks gzipped but does not inflate; journaled as received.", request.Method, request.Path.Value);
            string text = Encoding.UTF8.GetString(read.Bytes);
            return request.HasFormContentType ? SecretScrubber.Form(text) : SecretScrubber.Body(text);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or BadHttpRequestException or ConnectionResetException)
        {
            log.LogWarning("{Method} {Path}: could not read the body for the journal: {Error}", request.Method, request.Path.Value, ex.Message);
            return "";
        }
    }
}
