using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// "AccountCreationService": ties an e-mail and password, a social id or a screen name to the calling account,
/// and checks them for a login from another device. Refusals carry "errorMessage": "2" when the mapping
/// belongs to another account, "1" for a malformed request, "3" for a wrong password, "7" for a password not checked
/// (too many wrong tries, or asked too fast). An e-mail address the account
/// does not hold yet is tied only once proven (<see cref="EmailConfirmations"/>); the answer is the same either way.
/// The calls that hash a password are paced per account, and their hashing is done before the writer's turn
/// (<see cref="CredentialMemo"/>).
/// </summary>
internal sealed class AccountCreationHandlers(DevAccounts accounts, LoginThrottle throttle, MailOutbox outbox, TimeProvider clock, ILogger log)
{
    /// <summary>Password calls one account may make at once, then one every <see cref="CredentialSeconds"/> seconds.</summary>
    public const double CredentialBurst = 6, CredentialSeconds = 10;
    private readonly RequestRate _pace = new(CredentialBurst, 1 / CredentialSeconds, clock);

    // Takes one from the account's pace; the snapshot run only looks, the writer's run of the same call takes.
    private bool Paced(DevAccount account, string call)
    {
        string key = account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CredentialMemo.IsPreparing ? _pace.Holds(key) : _pace.TryTake(key))
            return true;
        if (!CredentialMemo.IsPreparing)
            log.LogWarning("{Call}: account {Account} asks for password checks faster than the server takes them; refused.", call, account.Id);
        return false;
    }

    public const string Service = "AccountCreationService";
    public const string Malformed = "1";
    public const string Exists = "2";
    public const string WrongSecret = "3";
    /// <summary>Not checked (too many wrong tries, or asked too fast): a right password is never answered as wrong.</summary>
    public const string Locked = "7";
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
                if (!id.Contains('@') || secret is null || secret.Length < MinPasswordLength || id.Any(char.IsControl))
                    return BatchArgs.Refuse(Malformed);
                if (!Paced(account, "createMapping"))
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
        if (type == AccountMappings.Email && existing is null)
        {
            // Not the caller's until its owner opens the mailed link; the answer does not tell whether it was tied before.
            string token = EmailConfirmations.Request(context.Connection, context.Transaction, account.Id, id, CredentialMemo.Hash(secret!), context.NowMs);
            var expires = context.Now + EmailConfirmations.LinkLifetime;
            string to = id;
            context.AfterCommit.Add(() => outbox.Send(to, "Tie this address to your Kethrune account", EmailConfirmations.Mail(outbox.ServerBase, token, expires)));
            return new JsonObject { ["data"] = readable };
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
        // Counted for the caller (a few wrong tries stop it), and for the address and the account it names (only
        // many more stop those): new accounts buy no more than one guess each at one owner once that bound is
        // reached, and a caller that has not guessed wrong there, the owner on a new device, is still checked.
        // An unknown address counts alike.
        string addressKey = "EMAIL " + id;
        string targetWay = LoginThrottle.TargetWay(LoginThrottle.Email);
        string atWay = LoginThrottle.AtWay(LoginThrottle.Email, id);
        bool hot = !throttle.MayTryUnknownName(addressKey, context.Now, LoginThrottle.MaxTargetFailures)
            || mapping is not null && !throttle.MayTry(context.Connection, context.Transaction, mapping.AccountId, targetWay, context.Now, LoginThrottle.MaxTargetFailures);
        if (!throttle.MayTry(context.Connection, context.Transaction, account.Id, LoginThrottle.Email, context.Now)
            || hot && throttle.Failures(context.Connection, context.Transaction, account.Id, atWay, context.Now) >= LoginThrottle.TriesPastBound)
        {
            if (!CredentialMemo.IsPreparing)
                log.LogWarning("verifyCredentials: too many wrong passwords from account {Account}, or at the address from it; refused without checking.", account.Id);
            return BatchArgs.Refuse(Locked);
        }
        if (!Paced(account, "verifyCredentials"))
            return BatchArgs.Refuse(Locked);
        // Answered as a wrong password, after the same work: the call must not tell which addresses have accounts.
        bool match = CredentialMemo.Verify(password, mapping?.SecretHash ?? UnknownAddressHash.Value) && mapping is not null;
        if (!match)
        {
            throttle.FailedUnknownName(addressKey, context.Now);
            throttle.Failed(context.Connection, context.Transaction, account.Id, LoginThrottle.Email, context.Now);
            throttle.Failed(context.Connection, context.Transaction, account.Id, atWay, context.Now);
            if (mapping is not null)
                throttle.Failed(context.Connection, context.Transaction, mapping.AccountId, targetWay, context.Now);
            return BatchArgs.Refuse(WrongSecret);
        }
        throttle.Succeeded(context.Connection, context.Transaction, account.Id, LoginThrottle.Email);
        throttle.Succeeded(context.Connection, context.Transaction, account.Id, atWay);
        throttle.Succeeded(context.Connection, context.Transaction, mapping!.AccountId, targetWay);
        var target = DevAccounts.ReadById(context.Connection, mapping.AccountId, context.Transaction);
        if (target is null)
            return BatchArgs.Refuse(Exists);
        string token = accounts.IssueToken(context, target.PlatformUserId);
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
        if (!Paced(account, "createAccount"))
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
