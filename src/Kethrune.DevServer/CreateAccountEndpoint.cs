namespace Kethrune.DevServer;

/// <summary>
/// api/createAccount?deviceId=&amp;appVersion=&amp;platformId=&amp;clientPlatform=&amp;deviceModel=&amp;manifestVersion=&amp;firstSession=&amp;localeCode=&amp;reset=:
/// a new account on platform 1 with a fresh platform user id and token (kept only as a hash).
/// Replies {"authHash", "platformUserId", "country", "newInstall": true}; {"errorCode": 1} for another platform.
/// </summary>
internal static class CreateAccountEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/createAccount", (HttpContext context, DevAccounts accounts) =>
        {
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
