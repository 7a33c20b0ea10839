namespace Kethrune.DevServer.Hosting;

/// <summary>api/live: the runtime templates published on top of the packaged content, by id. The local server publishes none.</summary>
internal static class LiveEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/live", () => Results.Text("{}", "application/json"));
    }
}
