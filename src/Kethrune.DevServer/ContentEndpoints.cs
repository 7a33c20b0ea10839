namespace Kethrune.DevServer;

/// <summary>The content host: ping.txt and the files of the content folder.</summary>
internal static class ContentEndpoints
{
    public const string LogCategory = "Kethrune.DevServer.Content";

    /// <param name="contentRoot">Full path of the content folder, or null to serve only the probe.</param>
    public static void Map(IEndpointRouteBuilder app, string? contentRoot)
    {
        // The client's connectivity probe answers whether or not the folder has the file.
        app.MapGet("/ping.txt", () => Results.Text("OK", "text/plain"));
        app.MapGet("/content/ping.txt", () => Results.Text("OK", "text/plain"));

        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        app.MapMethods("/content/{**path}", [HttpMethods.Get, HttpMethods.Head], (string? path) =>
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
            return Results.File(file, ContentPath.ContentType(file));
        });
    }
}
