using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// api/createAccount?deviceId=&amp;appVersion=&amp;platformId=&amp;clientPlatform=&amp;deviceModel=&amp;manifestVersion=&amp;firstSession=&amp;localeCode=&amp;reset=:
/// a new account on platform 1 with a fresh platform user id and token (kept only as a hash).
/// Replies {"authHash", "platformUserId", "country", "newInstall": true}; {"errorCode": 1} for another platform,
/// and with 429 past the pace of <see cref="RequestLimits.Accounts"/>, with a "challenge" and its "difficulty" in bits: the
/// same call with "challenge" and a "proof" (<see cref="Kethrune.Rules.WorkProof"/>) is let through.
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
            var proofs = limits.NewAccountProofs;
            // A device that brings the work asked of it gets through a flood; the pace is not taken from for it.
            bool proven = proofs.On && proofs.TryRedeem(context.Request.Query["challenge"], context.Request.Query["proof"]);
            if (!proven && (!limits.AccountsPerAddress.TryTake(address) || !limits.Accounts.TryTake(RequestLimits.Everyone)))
            {
                var log = logs.CreateLogger(typeof(CreateAccountEndpoint).FullName!);
                var refusal = new Dictionary<string, object> { ["errorCode"] = DevAccounts.MalformedCode, ["errorMessage"] = "too many new accounts; try again later" };
                if (proofs.On)
                {
                    var (challenge, bits) = proofs.Issue();
                    refusal["challenge"] = challenge;
                    refusal["difficulty"] = bits;
                    log.LogWarning("Refused createAccount: too many new accounts in a short time; asked for a proof of {Bits} bits.", bits);
                }
                else log.LogWarning("Refused createAccount: too many new accounts in a short time.");
                return Results.Json(refusal, statusCode: StatusCodes.Status429TooManyRequests);
            }
            if (proven) logs.CreateLogger(typeof(CreateAccountEndpoint).FullName!).LogInformation("createAccount past the pace by a proof of work.");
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
