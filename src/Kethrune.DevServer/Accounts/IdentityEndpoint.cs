using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// api/identity: whether the asking device belongs to a developer. The device proves its account with the
/// <see cref="UserHeader"/> and <see cref="TokenHeader"/> headers; the answer is yes only for an account on the
/// operator's developer list, or on a server its operator runs for a developer alone. Asking changes nothing.
/// </summary>
internal static class IdentityEndpoint
{
    public const string UserHeader = "X-Kethrune-User";
    public const string TokenHeader = TrackEndpoint.TokenHeader;

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/identity", async (HttpContext context, TokenGate tokens, DevServerOptions options) =>
        {
            string user = context.Request.Headers[UserHeader].ToString();
            string token = context.Request.Headers[TokenHeader].ToString();
            var account = user.Length > 0 && token.Length > 0 ? await tokens.AdmitAsync(user, token, LoopbackOnlyMiddleware.SourceKey(context.Connection.RemoteIpAddress), context.RequestAborted) : null;
            bool developer = options.EveryAccountIsDeveloper || account?.Developer == true;
            return Results.Json(new { found = developer, global = developer });
        });
    }
}
