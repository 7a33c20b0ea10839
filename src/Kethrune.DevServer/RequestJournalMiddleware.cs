/*
 * Journals each request around the rest of the pipeline. The body is read first, then the next
 * middleware runs, and one local function writes the row from whichever point comes first: the
 * response starting, an exception before that, or the end of the call. A flag shared by those
 * three points keeps it to one attempt per request.
 */
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer;

/// <summary>
/// Writes every request to request_journal, tokens, PINs and passwords masked. The row goes in before the reply's headers leave,
/// so a test that has its answer can already read the entry.
/// </summary>
internal sealed class RequestJournalMiddleware(RequestDelegate next, DevDatabase database, ILogger<RequestJournalMiddleware> log)
{
    /// <summary>Handlers that know the caller's account put its id (long) here.</summary>
    public const string AccountIdItem = "Kethrune.DevServer.AccountId";

    /// <summary>
    /// The arrival time is taken before the body is read, so a slow upload does not shift it.
    /// </summary>
    public async Task InvokeAsync(HttpContext context)
    {
        long atMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string body = await ReadBodyAsync(context);
        int recorded = 0;

        // The exchange lets only the first caller through. It happens before the write, so a
        // failed write is logged and not tried again. The account id is looked up here and not
        // earlier, because handlers put it in Items while they run; one set after the response has
        // started is missed.
        void Record(int status)
        {
            if (Interlocked.Exchange(ref recorded, 1) != 0)
                return;
            var request = context.Request;
            long? accountId = context.Items.TryGetValue(AccountIdItem, out var id) && id is long value ? value : null;
            try
            {
                database.AddJournalEntry(atMs, request.Method, request.Path.Value ?? "", SecretScrubber.Query(request.QueryString.Value ?? ""), SecretScrubber.Body(body), status, accountId);
            }
            catch (Exception ex) when (ex is SqliteException or ObjectDisposedException)
            {
                log.LogError(ex, "Could not journal {Method} {Path}.", request.Method, request.Path.Value);
            }
        }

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
            // The status code may still read 200 at this point, so 500 is given explicitly. The
            // finally block then finds the flag set and adds nothing.
            Record(StatusCodes.Status500InternalServerError);
            throw;
        }
        finally
        {
            // Reached with the flag unset when nothing started the response and nothing threw.
            // Status 0 marks a request that got no answer, either aborted by the caller or dropped
            // by the fault middleware.
            Record(context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(FaultMiddleware.DroppedItem) ? 0 : context.Response.StatusCode);
        }
    }

    /// <summary>
    /// A body that cannot be read is journaled as empty text instead of failing the request.
    /// </summary>
    private async Task<string> ReadBodyAsync(HttpContext context)
    {
        try
        {
            var read = await RequestBodyReader.ReadAsync(context.Request, RequestBodyReader.DefaultCap, context.RequestAborted);
            if (read.BadGzip)
                log.LogWarning("{Method} {Path}: the body looks gzipped but does not inflate; journaled as received.", context.Request.Method, context.Request.Path.Value);
            return Encoding.UTF8.GetString(read.Bytes);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or BadHttpRequestException or ConnectionResetException)
        {
            log.LogWarning("{Method} {Path}: could not read the body for the journal: {Error}", context.Request.Method, context.Request.Path.Value, ex.Message);
            return "";
        }
    }
}
