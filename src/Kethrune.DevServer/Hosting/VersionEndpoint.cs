/*
 * Answers the version query from the options, the injected faults and the content folder. The
 * manifest version is the option if set, else the text found on disk, else "1.0.0"; the disk is
 * read again on each request that needs it, so an edited latest.txt shows in the next reply.
 */
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Hosting;

/// <summary>
/// api/version: which server, content manifest and settings versions are live. The manifest version is the
/// content's "latest.txt" unless the options name one; maintenance answers "appDown".
/// </summary>
internal static class VersionEndpoint
{
    public const string ServerVersion = "dev-1";
    public const string GameSettingsVersion = "1";

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/version", (DevServerOptions options, DevServerFaults faults) =>
        {
            // Checked before the reply is built, so it wins over Maintenance, which still answers
            // 200 with a full body.
            if (faults.RefuseVersion) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            var reply = new Dictionary<string, object?>
            {
                ["appDeployment"] = "dev",
                ["country"] = "US",
                ["serverVersion"] = ServerVersion,
                ["manifestVersion"] = options.ManifestVersion ?? LatestFromContent(options.ContentDir) ?? "1.0.0",
                ["gameSettingsVersion"] = GameSettingsVersion,
            };
            // The key is left out, not sent as false, when there is no maintenance.
            if (faults.Maintenance) reply["appDown"] = true;
            return Results.Json(reply);
        });
    }

    private static string? LatestFromContent(string contentDir)
    {
        if (string.IsNullOrWhiteSpace(contentDir)) return null;
        string follow = Path.Combine(contentDir, "assets", "versioned", "engine6", "follow");
        if (!Directory.Exists(follow)) return null;
        // Sorting makes the pick independent of the file system's listing order. The first folder
        // holding the file wins: if "a" has none but "b" and "c" do, "b" is used.
        foreach (var dir in Directory.GetDirectories(follow).Order(StringComparer.Ordinal))
        {
            string latest = Path.Combine(dir, "latest.txt");
            if (File.Exists(latest)) return File.ReadAllText(latest).Trim();
        }
        return null;
    }
}
