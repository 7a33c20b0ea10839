namespace Kethrune.DevServer;

/// <summary>
/// api/identity: whether the asking device is a developer device. The local server knows no developer devices
/// and offers no developer tools, so both answers are false.
/// </summary>
internal static class IdentityEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/identity", () => Results.Json(new { found = false, global = false }));
    }
}
