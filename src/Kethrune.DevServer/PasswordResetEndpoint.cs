namespace Kethrune.DevServer;

/// <summary>
/// api/requestPasswordReset?email=...: records the request and sends nothing (a local server has no mail).
/// Replies {"success": true, "errorMessage": ""} whether or not the address is known, so the call cannot be used
/// to find accounts; {"success": false, "errorMessage": "invalid_email"} for a malformed address (control characters included).
/// </summary>
internal static class PasswordResetEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/requestPasswordReset", (HttpContext context, DevDatabase database, DevServerOptions options) =>
        {
            string email = context.Request.Query["email"].ToString().Trim().ToLowerInvariant();
            int at = email.IndexOf('@');
            if (email.Length > 254 || at <= 0 || at == email.Length - 1 || email.Any(char.IsControl))
                return Results.Json(new Dictionary<string, object> { ["success"] = false, ["errorMessage"] = "invalid_email" });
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
