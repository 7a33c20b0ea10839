using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Hosting;

/// <summary>
/// The game server contract under api/. Each call has its own endpoint class with a Map method;
/// a path none of them maps answers 404.
/// </summary>
internal static class ApiEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        // What broke is for the server's log; the caller gets a plain error it can act on.
        api.AddEndpointFilter(async (context, next) =>
        {
            try
            {
                return await next(context);
            }
            catch (Exception ex) when (ex is not OperationCanceledException || !context.HttpContext.RequestAborted.IsCancellationRequested)
            {
                var http = context.HttpContext;
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ApiEndpoints).FullName!)
                    .LogError(ex, "{Method} {Path} failed on the server.", http.Request.Method, http.Request.Path.Value);
                return Results.Json(new Dictionary<string, object> { ["errorCode"] = 1, ["errorMessage"] = "server error" },
                    statusCode: StatusCodes.Status500InternalServerError);
            }
        });
        LogEndpoint.Map(api);
        VersionEndpoint.Map(api);
        BatchEndpoint.Map(api);
        IdentityEndpoint.Map(api);
        LiveEndpoint.Map(api);
        CreateAccountEndpoint.Map(api);
        AccountCheckEndpoint.Map(api);
        LoginEndpoint.Map(api);
        PasswordResetEndpoint.Map(api);
        EmailConfirmEndpoint.Map(api);
        TrackEndpoint.Map(api);
        api.Map("/{**rest}", () => Results.NotFound());
    }
}
