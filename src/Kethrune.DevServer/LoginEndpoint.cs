namespace Kethrune.DevServer;

/// <summary>
/// api/login?platformId=1&amp;platformUserId=NAME&amp;userPIN=PIN: NAME is the platform user id or a login name
/// (screen-name mapping). Success issues a new token, which replaces the old one, and replies
/// {"authHash", "mapping", "platformId": 1, "platformUserId"}; otherwise {"errorCode": 1 | 2 | 3}
/// (malformed, unknown account, wrong PIN). Repeated wrong PINs lock the account's logins for a while.
/// </summary>
internal static class LoginEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/login", (HttpContext context, DevAccounts accounts, LoginThrottle throttle, DevServerOptions options, ILoggerFactory logs) =>
        {
            var query = context.Request.Query;
            string? name = query["platformUserId"];
            string? pin = query["userPIN"];
            if (query["platformId"] != "1" || string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(pin))
                return Error(DevAccounts.MalformedCode);
            var now = options.Clock.GetUtcNow();
            var (code, account) = accounts.CheckPin(name, pin);
            if (account is not null)
            {
                context.Items[RequestJournalMiddleware.AccountIdItem] = account.Id;
                if (!throttle.MayTry(account.Id, now))
                {
                    logs.CreateLogger(typeof(LoginEndpoint).FullName!).LogWarning("Login for account {Account} refused: too many wrong PINs.", account.Id);
                    return Error(DevAccounts.WrongPinCode);
                }
            }
            if (code != 0 || account is null)
            {
                if (account is not null)
                    throttle.Failed(account.Id, now);
                return Error(code);
            }
            throttle.Succeeded(account.Id);
            string? token = accounts.IssueToken(account.PlatformUserId);
            if (token is null)
                return Error(DevAccounts.UnknownUserCode);
            bool byName = name != account.PlatformUserId;
            return Results.Json(new Dictionary<string, object?>
            {
                ["authHash"] = token,
                ["mapping"] = byName ? new Dictionary<string, object> { ["mappingType"] = AccountMappings.ScreenName, ["mappingId"] = name.Trim().ToUpperInvariant() } : null,
                ["platformId"] = 1,
                ["platformUserId"] = account.PlatformUserId,
            });
        });
    }

    private static IResult Error(int code) => Results.Json(new Dictionary<string, object> { ["errorCode"] = code });
}
