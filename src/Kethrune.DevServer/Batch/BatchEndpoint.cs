/*
 * Maps both POST routes onto one handler that decodes the body, has BatchProcessor answer it on
 * the route's channel, and turns failures into framed replies too.
 */
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Batch;

/// <summary>api/batch and api/readonlybatch: gzip JSON in, the framed and hashed reply out.</summary>
internal static class BatchEndpoint
{
    public const string ContentType = "application/json; charset=utf-8";

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/batch", (HttpContext context, BatchProcessor processor) => HandleAsync(context, processor, BatchChannels.Write));
        api.MapPost("/readonlybatch", (HttpContext context, BatchProcessor processor) => HandleAsync(context, processor, BatchChannels.ReadOnly));
    }

    private static async Task<IResult> HandleAsync(HttpContext context, BatchProcessor processor, BatchChannels channel)
    {
        BatchOutcome outcome;
        try
        {
            var body = await BatchBodyDecoder.ReadAsync(context.Request, context.RequestAborted);
            outcome = await processor.ProcessAsync(channel, body, context.RequestAborted, LoopbackOnlyMiddleware.SourceKey(context.Connection.RemoteIpAddress));
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so no reply is built; a cancellation without an aborted request
            // falls to the next catch.
            throw;
        }
        catch (Exception ex)
        {
            // Covers decoding as well as processing; this reply is hashed with the empty identity,
            // even if the body named a user.
            outcome = processor.ServerError(ex);
        }
        // Null after maintenance, a malformed body, a refused token or a server error, so the item
        // then stays unset.
        if (outcome.AccountId is long id)
            context.Items[RequestJournalMiddleware.AccountIdItem] = id;
        return Results.Text(outcome.Reply, ContentType);
    }
}
