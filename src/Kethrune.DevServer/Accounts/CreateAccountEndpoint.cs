using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Hosting;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// api/createAccount?deviceId=&amp;appVersion=&amp;platformId=&amp;clientPlatform=&amp;deviceModel=&amp;manifestVersion=&amp;firstSession=&amp;localeCode=&amp;reset=:
/// a new account on platform 1 with a fresh platform user id and token (kept only as a hash).
/// Replies {"authHash", "platformUserId", "country", "newInstall": true}; {"errorCode": 1} for another platform,
/// and with 429 past the pace of <see cref="RequestLimits.Accounts"/>.
/// </summary>
internal static class CreateAccountEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/createAccount", (HttpContext context, DevAccounts accounts, RequestLimits limits, ILoggerFactory logs) =>
        {
            // Anyone on the machine may ask, with no token: a flood of accounts is paced, each address and all together.
            // Every loopback address is this machine: binding another source does not start a fresh pace.
            string address = LoopbackOnlyMiddleware.SourceKey(context.Connection.RemoteIpAddress);
            if (!limits.AccountsPerAddress.TryTake(address) || !limits.Accounts.TryTake(RequestLimits.Everyone))
            {
                logs.CreateLogger(typeof(CreateAccountEndpoint).FullName!).LogWarning("Refused createAccount: too many new accounts in a short time.");
                return Results.Json(new Dictionary<string, object> { ["errorCode"] = DevAccounts.MalformedCode, ["errorMessage"] = "too many new accounts; try again later" },
                    statusCode: StatusCodes.Status429TooManyRequests);
            }
            // The other keys (device, versions, locale, "reset") describe the device; a new account needs none of them.
            string? platform = context.Request.Query["platformId"];
            if (!string.IsNullOrEmpty(platform) && platform != "1")
                return Results.Json(new Dictionary<string, object> { ["errorCode"] = DevAccounts.MalformedCode });
            var account = accounts.Create("");
            context.Items[RequestJournalMiddleware.AccountIdItem] = account.AccountId;
            return Results.Json(new Dictionary<string, object>
            {
                ["authHash"] = account.Token,
                ["platformUserId"] = account.PlatformUserId,
                ["country"] = InitUserHandler.Country,
                ["newInstall"] = true,
            });
        });
    }
}
