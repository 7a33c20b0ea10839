namespace Kethrune.DevServer;

/// <summary>
/// api/requestPasswordReset?email=...: records the request and sends nothing (a local server has no mail).
/// Replies {"success": true, "errorMessage": ""} whether or not the address is known, so the call cannot be used
/// to find accounts; {"success": false, "errorMessage": "invalid_email"} for a malformed address (control characters included),
/// "too_many_requests" (429) past the pace.
/// </summary>
internal static class PasswordResetEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/requestPasswordReset", (HttpContext context, DevDatabase database, DevServerOptions options, RequestLimits limits, ILoggerFactory logs) =>
        {
            string email = context.Request.Query["email"].ToString().Trim().ToLowerInvariant();
            int at = email.IndexOf('@');
            if (email.Length > 254 || at <= 0 || at == email.Length - 1 || email.Any(char.IsControl))
                return Results.Json(new Dictionary<string, object> { ["success"] = false, ["errorMessage"] = "invalid_email" });
            // Each address a few times an hour, all of them at a pace: the table of requests stays small.
            if (!limits.ResetsPerAddress.TryTake(email) || !limits.Resets.TryTake(RequestLimits.Everyone))
            {
                logs.CreateLogger(typeof(PasswordResetEndpoint).FullName!).LogWarning("Refused a password reset request: too many in a short time.");
                return Results.Json(new Dictionary<string, object> { ["success"] = false, ["errorMessage"] = "too_many_requests" },
                    statusCode: StatusCodes.Status429TooManyRequests);
            }
            using var write = database.Write();
            var mapping = AccountMappings.Find(write.Connection, null, AccountMappings.Email, email);
            using var command = write.Connection.CreateCommand();
            command.CommandText = "INSERT INTO password_resets (email, account_id, requested_at) VALUES ($email, $account, $at);";
            command.Parameters.AddWithValue("$email", email);
            command.Parameters.AddWithValue("$account", (object?)mapping?.AccountId ?? DBNull.Value);
            command.Parameters.AddWithValue("$at", options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
            return Results.Json(new Dictionary<string, object> { ["success"] = true, ["errorMessage"] = "" });
        });
    }
}
