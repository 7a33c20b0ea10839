using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Hosting;

/// <summary>Applies the stall and dropped-connection faults to api/ and content/ requests.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, DevServerFaults faults, IHostApplicationLifetime lifetime)
{
    /// <summary>Set when this middleware aborted the connection; Abort alone does not show at once on the context.</summary>
    public const string DroppedItem = "Kethrune.DevServer.Dropped";

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path;
        if (!path.StartsWithSegments("/api") && !path.StartsWithSegments("/content"))
        {
            await next(context);
            return;
        }
        double stall = faults.StallSeconds;
        if (stall > 0)
        {
            // A stopping server must not hang on a stalled request.
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(stall), cancel.Token);
            }
            catch (OperationCanceledException)
            {
                Drop(context);
                return;
            }
        }
        if (faults.DropConnection)
        {
            Drop(context);
            return;
        }
        await next(context);
    }

    private static void Drop(HttpContext context)
    {
        context.Items[DroppedItem] = true;
        if (context.Items.TryGetValue(RequestJournalMiddleware.RecordItem, out var record) && record is Action<int> write)
            write(0);
        context.Abort();
    }
}
