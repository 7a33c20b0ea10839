/*
 * Stores a push registration sent through a batch call as one row per account, written inside the
 * batch's own transaction, and lets other server code look the id up by account on a separate
 * connection.
 */
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>"UserService"/"registerPN": keeps the device's push registration id with its account, the latest one only.</summary>
public sealed class PushRegistrationHandlers
{
    /// <summary>
    /// Counted in UTF-16 chars and inclusive: an id of 4096 is kept, one of 4097 is refused.
    /// </summary>
    public const int MaxRegistrationIdLength = 4096;

    public void Register(BatchHandlerRegistry registry) => registry.Register("UserService", "registerPN", RegisterPN);

    private static JsonObject RegisterPN(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? deviceType = BatchArgs.Text(args, "deviceType");
        string? registrationId = BatchArgs.Text(args, "pushNotificationRegistrationId");
        // Both checks come before any SQL, so a refused call leaves an earlier registration as it
        // was.
        if (string.IsNullOrEmpty(deviceType) || deviceType.Length > 32)
            return BatchArgs.Refuse("deviceType is missing or malformed");
        if (string.IsNullOrEmpty(registrationId) || registrationId.Length > MaxRegistrationIdLength)
            return BatchArgs.Refuse("pushNotificationRegistrationId is missing or too long");
        using var command = context.Connection.CreateCommand();
        // The write joins the batch's transaction, so it lasts only if that transaction commits.
        command.Transaction = context.Transaction;
        // The conflict on account_id replaces the whole row: after a phone and then a tablet
        // register, only the tablet's type, id and time remain.
        command.CommandText = """
            INSERT INTO push_registrations (account_id, device_type, registration_id, updated_at) VALUES ($account, $type, $id, $at)
            ON CONFLICT (account_id) DO UPDATE SET device_type = excluded.device_type, registration_id = excluded.registration_id, updated_at = excluded.updated_at;
            """;
        command.Parameters.AddWithValue("$account", account.Id);
        command.Parameters.AddWithValue("$type", deviceType);
        command.Parameters.AddWithValue("$id", registrationId);
        command.Parameters.AddWithValue("$at", context.NowMs);
        command.ExecuteNonQuery();
        return new JsonObject();
    }

    /// <summary>The account's registration id, or null.</summary>
    public static string? Find(DevDatabase database, long accountId)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT registration_id FROM push_registrations WHERE account_id = $account;";
        command.Parameters.AddWithValue("$account", accountId);
        // ExecuteScalar gives null when the account has no row, and the cast passes that on.
        return command.ExecuteScalar() as string;
    }
}
