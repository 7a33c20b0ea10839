using Kethrune.DevServer.Hosting;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// api/accountCheck?platformId=1&amp;platformUserId=...: {} for a known account; {"errorCode": 2} for an unknown one,
/// {"errorCode": 1} for a request without both keys or for another platform.
/// </summary>
internal static class AccountCheckEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/accountCheck", (HttpContext context, DevAccounts accounts) =>
        {
            var query = context.Request.Query;
            string? user = query["platformUserId"];
            if (query["platformId"] != "1" || string.IsNullOrEmpty(user))
                return Results.Json(new Dictionary<string, object> { ["errorCode"] = DevAccounts.MalformedCode });
            var account = accounts.Find(user);
            if (account is null)
                return Results.Json(new Dictionary<string, object> { ["errorCode"] = DevAccounts.UnknownUserCode });
            context.Items[RequestJournalMiddleware.AccountIdItem] = account.Id;
            return Results.Json(new Dictionary<string, object>());
        });
    }
}
