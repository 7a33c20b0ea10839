using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.ContentDelivery;

/// <summary>
/// The content host: ping.txt and the files of the content folder (manifests, "latest.txt", versioned packages).
/// Package downloads (".bundle") can be made to stall, arrive cut short or arrive damaged.
/// </summary>
internal static class ContentEndpoints
{
    public const string LogCategory = "Kethrune.DevServer.Content";
    private static readonly TimeSpan MaxStall = TimeSpan.FromSeconds(60);

    /// <param name="contentRoot">Full path of the content folder, or null to serve only the probe.</param>
    public static void Map(IEndpointRouteBuilder app, string? contentRoot)
    {
        // The client's connectivity probe answers whether or not the folder has the file.
        app.MapGet("/ping.txt", () => Results.Text("OK", "text/plain"));
        app.MapGet("/content/ping.txt", () => Results.Text("OK", "text/plain"));

        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        var faults = app.ServiceProvider.GetRequiredService<DevServerFaults>();
        var lifetime = app.ServiceProvider.GetRequiredService<IHostApplicationLifetime>();
        app.MapMethods("/content/{**path}", [HttpMethods.Get, HttpMethods.Head], async (HttpContext context, string? path) =>
        {
            if (contentRoot is null)
                return Results.NotFound();
            if (!ContentPath.TryResolve(contentRoot, path, out var file, out var reason))
            {
                log.LogWarning("Refused content path '{Path}': {Reason}.", path, reason);
                return Results.NotFound();
            }
            if (!File.Exists(file))
                return Results.NotFound();
            if (HttpMethods.IsGet(context.Request.Method) && file.EndsWith(".bundle", StringComparison.Ordinal))
            {
                var fault = faults.TakeContentFault();
                if (fault != ContentFault.None)
                {
                    // Which download a stall caught is told apart from the others running beside it.
                    if (fault == ContentFault.Stall) faults.NoteStalled(context.Request.Path.Value ?? "");
                    await ServeFaulty(context, file, fault, lifetime.ApplicationStopping);
                    return Results.Empty;
                }
            }
            return Results.File(file, ContentPath.ContentType(file));
        });
    }

    private static async Task ServeFaulty(HttpContext context, string file, ContentFault fault, CancellationToken stopping)
    {
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
        var response = context.Response;
        response.ContentType = "application/octet-stream";
        response.ContentLength = bytes.Length;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            switch (fault)
            {
                case ContentFault.Stall:
                    await response.Body.FlushAsync(cancel.Token);
                    await Task.Delay(MaxStall, cancel.Token);
                    context.Abort();
                    break;
                case ContentFault.Truncate:
                    await response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), cancel.Token);
                    await response.Body.FlushAsync(cancel.Token);
                    context.Abort();
                    break;
                case ContentFault.Corrupt:
                    var damaged = (byte[])bytes.Clone();
                    // Past the gzip header, so the file still looks like a package until it is unpacked.
                    for (int i = Math.Min(12, damaged.Length); i < damaged.Length; i += 7) damaged[i] ^= 0x5A;
                    await response.Body.WriteAsync(damaged, cancel.Token);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }
}
