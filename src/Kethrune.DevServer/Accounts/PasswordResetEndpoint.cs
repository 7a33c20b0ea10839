using System.Security.Cryptography;
using System.Text;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// api/requestPasswordReset?email=...: for a known address, mails a link holding a fresh random token (see
/// <see cref="MailOutbox"/>); the token is kept only as its hash, works once and expires after
/// <see cref="LinkLifetime"/>, and a newer request retires the older links of the account. Replies
/// {"success": true, "errorMessage": ""} whether or not the address is known, so the call cannot be used to find
/// accounts; {"success": false, "errorMessage": "invalid_email"} for a malformed address (control characters included),
/// "too_many_requests" (429) past the pace.
/// POST api/resetPassword (form: token, password): sets the e-mail login's new password and spends the link. Replies
/// {"success": true, "email"} or {"success": false, "errorMessage": "link_invalid" | "link_expired" | "link_used" |
/// "password_too_short" | "password_too_long" | "too_many_requests"}.
/// </summary>
internal static class PasswordResetEndpoint
{
    public const string LinkPrefix = "kethrune://reset-password?token=";
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromHours(1);
    public const int MinPassword = 4, MaxPassword = 128;

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/requestPasswordReset", (HttpContext context, DevDatabase database, DevServerOptions options, RequestLimits limits, MailOutbox outbox, ILoggerFactory logs) =>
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
            var now = options.Clock.GetUtcNow();
            string? token = null;
            using (var write = database.Write())
            using (var transaction = write.BeginTransaction())
            {
                var mapping = AccountMappings.Find(write.Connection, transaction, AccountMappings.Email, email);
                if (mapping is not null)
                {
                    token = TokenHasher.NewToken();
                    using var retire = write.Connection.CreateCommand();
                    retire.Transaction = transaction;
                    retire.CommandText = "UPDATE password_resets SET used_at = $at WHERE account_id = $account AND token_hash IS NOT NULL AND used_at IS NULL;";
                    retire.Parameters.AddWithValue("$account", mapping.AccountId);
                    retire.Parameters.AddWithValue("$at", now.ToUnixTimeMilliseconds());
                    retire.ExecuteNonQuery();
                }
                using var command = write.Connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    INSERT INTO password_resets (email, account_id, requested_at, token_hash, expires_at)
                    VALUES ($email, $account, $at, $hash, $expires);
                    """;
                command.Parameters.AddWithValue("$email", email);
                command.Parameters.AddWithValue("$account", (object?)mapping?.AccountId ?? DBNull.Value);
                command.Parameters.AddWithValue("$at", now.ToUnixTimeMilliseconds());
                command.Parameters.AddWithValue("$hash", token is null ? DBNull.Value : HashOf(token));
                command.Parameters.AddWithValue("$expires", token is null ? DBNull.Value : (now + LinkLifetime).ToUnixTimeMilliseconds());
                command.ExecuteNonQuery();
                transaction.Commit();
            }
            if (token is not null)
                outbox.Send(email, "Choose a new Kethrune password", ResetMail(token, now + LinkLifetime));
            return Results.Json(new Dictionary<string, object> { ["success"] = true, ["errorMessage"] = "" });
        });

        api.MapPost("/resetPassword", async (HttpContext context, DevDatabase database, DevServerOptions options, RequestLimits limits, LoginThrottle throttle) =>
        {
            if (!context.Request.HasFormContentType)
                return Refused("link_invalid");
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            string token = form["token"].ToString();
            string password = form["password"].ToString();
            if (!limits.Resets.TryTake(RequestLimits.Everyone))
                return Results.Json(new Dictionary<string, object> { ["success"] = false, ["errorMessage"] = "too_many_requests" },
                    statusCode: StatusCodes.Status429TooManyRequests);
            if (!IsToken(token))
                return Refused("link_invalid");
            if (password.Length < MinPassword)
                return Refused("password_too_short");
            if (password.Length > MaxPassword)
                return Refused("password_too_long");
            long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            using var write = database.Write();
            using var transaction = write.BeginTransaction();
            using var find = write.Connection.CreateCommand();
            find.Transaction = transaction;
            find.CommandText = "SELECT id, email, account_id, expires_at, used_at FROM password_resets WHERE token_hash = $hash;";
            find.Parameters.AddWithValue("$hash", HashOf(token));
            long id, accountId, expires;
            string email;
            using (var reader = find.ExecuteReader())
            {
                if (!reader.Read() || reader.IsDBNull(2))
                    return Refused("link_invalid");
                if (!reader.IsDBNull(4))
                    return Refused("link_used");
                (id, email, accountId, expires) = (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));
            }
            if (now > expires)
                return Refused("link_expired");
            var mapping = AccountMappings.Find(write.Connection, transaction, AccountMappings.Email, email);
            // The address may have moved to another account since the mail went out: the link dies with it.
            if (mapping is null || mapping.AccountId != accountId)
                return Refused("link_invalid");
            AccountMappings.Put(write.Connection, transaction, AccountMappings.Email, email, accountId, password, mapping.Readable, now);
            using var spend = write.Connection.CreateCommand();
            spend.Transaction = transaction;
            spend.CommandText = "UPDATE password_resets SET used_at = $now WHERE id = $id;";
            spend.Parameters.AddWithValue("$now", now);
            spend.Parameters.AddWithValue("$id", id);
            spend.ExecuteNonQuery();
            // The owner proved the address: earlier wrong passwords no longer hold the sign-in back.
            throttle.Succeeded(write.Connection, transaction, accountId, LoginThrottle.Email);
            transaction.Commit();
            return Results.Json(new Dictionary<string, object> { ["success"] = true, ["email"] = email });
        });
    }

    private static IResult Refused(string reason) =>
        Results.Json(new Dictionary<string, object> { ["success"] = false, ["errorMessage"] = reason });

    /// <summary>The tokens are long and random, so a plain hash is enough to keep a copied database from giving working links.</summary>
    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool IsToken(string? token) =>
        token is { Length: >= 20 and <= 128 } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string ResetMail(string token, DateTimeOffset expires)
    {
        string link = LinkPrefix + token;
        return "Someone asked to reset the password of the Kethrune account tied to this address.\n\n"
            + "To choose a new password, open this link with the game:\n\n" + link + "\n\n"
            + "For example: dotnet run --project src/Kethrune.Desktop -- --open-link \"" + link + "\"\n\n"
            + "The link works once, until " + expires.ToString("u", System.Globalization.CultureInfo.InvariantCulture)
            + ". If you did not ask for it, ignore this mail: your password stays as it is.";
    }
}
