/*
 * Answers a browser's GET in plain text: 429 when over the pace, 400 when the link is refused, 200
 * when the address is tied. The handler first takes a try from the limit, then has
 * EmailConfirmations.Confirm judge and spend the token inside one write transaction. Only after
 * that is closed does it log a refusal and word the reply.
 */
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// api/confirmEmail?token=...: the link of an e-mail tie's mail, opened in a browser; ties the address and answers
/// a short page. Paced as the password reset links are.
/// </summary>
internal static class EmailConfirmEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/confirmEmail", (HttpContext context, DevDatabase database, DevServerOptions options, RequestLimits limits, ILoggerFactory logs) =>
        {
            // One count serves all callers together, and it is taken before the database is
            // opened, so a request over the pace costs no write.
            if (!limits.Resets.TryTake(RequestLimits.Everyone))
                return Results.Text("Too many tries in a short time; open the link again in a minute.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);
            string token = context.Request.Query["token"].ToString();
            long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            (string Outcome, string? Email) result;
            // The tie and the link's used mark are committed together; if Confirm throws,
            // disposing the transaction undoes both.
            using (var write = database.Write())
            using (var transaction = write.BeginTransaction())
            {
                result = EmailConfirmations.Confirm(write.Connection, transaction, token, now);
                transaction.Commit();
            }
            var log = logs.CreateLogger(typeof(EmailConfirmEndpoint).FullName!);
            if (result.Outcome != "confirmed")
            {
                log.LogWarning("An e-mail tie was not confirmed: {Outcome}.", result.Outcome);
                // "link_invalid" falls to the last arm.
                return Results.Text(result.Outcome switch
                {
                    "link_expired" => "This link has expired. Tie the address again in the game for a new one.",
                    "link_used" => "This link was already used.",
                    "address_taken" => "This address was tied to another account meanwhile.",
                    _ => "This link is not valid.",
                }, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
            }
            return Results.Text("The address " + result.Email + " is now tied to your Kethrune account.", "text/plain; charset=utf-8");
        });
    }
}
