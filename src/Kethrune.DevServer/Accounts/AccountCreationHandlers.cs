using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// "AccountCreationService": ties an e-mail and password, a social id or a screen name to the calling account,
/// and checks them for a login from another device. Refusals carry "errorMessage": "2" when the mapping
/// belongs to another account, "1" for a malformed request, "3" for a wrong password.
/// </summary>
internal sealed class AccountCreationHandlers(LoginThrottle throttle, ILogger log)
{
    public const string Service = "AccountCreationService";
    public const string Malformed = "1";
    public const string Exists = "2";
    public const string WrongSecret = "3";
    public const int MinPasswordLength = 4;
    public const int MinScreenNameLength = 5;
    private static readonly Lazy<string> UnknownAddressHash = new(() => TokenHasher.Hash(TokenHasher.NewToken()));

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "createMapping", CreateMapping);
        registry.Register(Service, "verifyCredentials", VerifyCredentials);
        registry.Register(Service, "createAccount", CreateLogin);
    }

    private JsonObject CreateMapping(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!TryRead(args, out string type, out string id, out var data))
            return BatchArgs.Refuse(Malformed);
        string? secret = null;
        string readable = id;
        switch (type)
        {
            case AccountMappings.Email:
                secret = BatchArgs.Text(data, "password");
                if (!id.Contains('@') || secret is null || secret.Length < MinPasswordLength)
                    return BatchArgs.Refuse(Malformed);
                break;
            case AccountMappings.ScreenName:
                readable = BatchArgs.Text(data, "readableName")?.Trim() ?? "";
                if (readable.Length < MinScreenNameLength || ScreenNames.Problem(readable) is not null || readable.ToUpperInvariant() != id)
                    return BatchArgs.Refuse(Malformed);
                if (ScreenNames.TakenByAnother(context.Connection, context.Transaction, readable, account.Id))
                    return BatchArgs.Refuse(Exists);
                break;
        }
        var existing = AccountMappings.Find(context.Connection, context.Transaction, type, id);
        if (existing is not null && existing.AccountId != account.Id)
            return BatchArgs.Refuse(Exists);
        if (type == AccountMappings.ScreenName)
        {
            // One login name per account: a new one replaces the old.
            foreach (var old in AccountMappings.ForAccount(context.Connection, context.Transaction, account.Id, type))
            {
                if (old.Id != id)
                    AccountMappings.Remove(context.Connection, context.Transaction, type, old.Id, account.Id);
            }
        }
        AccountMappings.Put(context.Connection, context.Transaction, type, id, account.Id, secret, readable, context.NowMs);
        return new JsonObject { ["data"] = readable };
    }

    private JsonObject VerifyCredentials(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!TryRead(args, out string type, out string id, out var data))
            return BatchArgs.Refuse(Malformed);
        var mapping = AccountMappings.Find(context.Connection, context.Transaction, type, id);
        // A social id or a screen name proves nothing on its own here (no social network vouches for it),
        // and answering it would hand out that account's token: only an e-mail with its password signs in.
        if (type != AccountMappings.Email)
            return BatchArgs.Refuse(Malformed);
        string password = BatchArgs.Text(data, "password") ?? "";
        // The guesses are counted against the caller, whatever address they name: someone else's wrong passwords
        // never lock the owner out, and a caller walking through addresses is stopped as one walking one.
        if (!throttle.MayTry(context.Connection, context.Transaction, account.Id, LoginThrottle.Email, context.Now))
        {
            log.LogWarning("verifyCredentials: too many wrong passwords from account {Account}; refused without checking.", account.Id);
            return BatchArgs.Refuse(WrongSecret);
        }
        if (mapping is null)
        {
            // Answered as a wrong password, after the same work: the call must not tell which addresses have accounts.
            TokenHasher.Verify(password, UnknownAddressHash.Value);
            throttle.Failed(context.Connection, context.Transaction, account.Id, LoginThrottle.Email, context.Now);
            return BatchArgs.Refuse(WrongSecret);
        }
        if (!TokenHasher.Verify(password, mapping.SecretHash))
        {
            throttle.Failed(context.Connection, context.Transaction, account.Id, LoginThrottle.Email, context.Now);
            return BatchArgs.Refuse(WrongSecret);
        }
        throttle.Succeeded(context.Connection, context.Transaction, account.Id, LoginThrottle.Email);
        var target = DevAccounts.ReadById(context.Connection, mapping.AccountId, context.Transaction);
        if (target is null)
            return BatchArgs.Refuse(Exists);
        string token = DevAccounts.IssueToken(context, target.PlatformUserId);
        context.TokenIssuedFor = target.PlatformUserId;
        return new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["platformUserId"] = target.PlatformUserId,
                ["authHash"] = token,
                ["platformId"] = 1,
                ["mappingType"] = type,
                ["mappingId"] = id,
            },
        };
    }

    // The name-and-PIN account: a login name for "login" and its PIN, on the calling account.
    private JsonObject CreateLogin(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "networkUserId")?.Trim();
        string? pin = BatchArgs.Text(args, "networkUserPIN");
        if (BatchArgs.Int(args, "networkId") is not 1 || ScreenNames.Problem(name) is not null
            || string.IsNullOrEmpty(pin) || pin.Length < 4 || pin.Length > 32)
            return BatchArgs.Refuse(Malformed);
        string id = name!.ToUpperInvariant();
        var existing = AccountMappings.Find(context.Connection, context.Transaction, AccountMappings.ScreenName, id);
        if (existing is not null && existing.AccountId != account.Id)
            return BatchArgs.Refuse(Exists);
        AccountMappings.Put(context.Connection, context.Transaction, AccountMappings.ScreenName, id, account.Id, null, name, context.NowMs);
        using (var command = context.CreateCommand(""))
        {
            DevAccounts.SetPin(command, account.Id, pin);
            command.ExecuteNonQuery();
        }
        return new JsonObject();
    }

    private static bool TryRead(JsonObject args, out string type, out string id, out JsonObject data)
    {
        type = BatchArgs.Text(args, "mappingType") ?? "";
        id = BatchArgs.Text(args, "mappingId")?.Trim() ?? "";
        data = BatchArgs.JsonText(args, "mappingData") as JsonObject ?? new JsonObject();
        if (type == AccountMappings.Email)
            id = id.ToLowerInvariant();
        return AccountMappings.IsKnownType(type) && id.Length is > 0 and <= 254;
    }
}
