namespace Kethrune.DevServer;

/// <summary>
/// The game server contract under api/. Each call has its own endpoint class with a Map method;
/// a path none of them maps answers 404.
/// </summary>
internal static class ApiEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        LogEndpoint.Map(api);
        VersionEndpoint.Map(api);
        BatchEndpoint.Map(api);
        IdentityEndpoint.Map(api);
        LiveEndpoint.Map(api);
        CreateAccountEndpoint.Map(api);
        AccountCheckEndpoint.Map(api);
        LoginEndpoint.Map(api);
        PasswordResetEndpoint.Map(api);
        TrackEndpoint.Map(api);
        api.Map("/{**rest}", () => Results.NotFound());
    }
}
