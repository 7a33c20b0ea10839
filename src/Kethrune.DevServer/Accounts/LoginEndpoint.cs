using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// api/login?platformId=1&amp;platformUserId=NAME&amp;userPIN=PIN: NAME is the platform user id or a login name
/// (screen-name mapping). Success issues a new token, which replaces the old one, and replies
/// {"authHash", "mapping", "platformId": 1, "platformUserId"}; otherwise {"errorCode": 1 | 3 | 7}
/// (malformed; unknown name or wrong PIN, answered alike; locked). Repeated wrong PINs from one network address lock
/// that address's PIN logins of the account for a while; many more from all addresses together lock the account's.
/// A device may name its own account ("userid", "authHash"): it is then counted as the guesser instead of its
/// address, a few wrong tries lock it, and past the account's bound it keeps <see cref="LoginThrottle.TriesPastBound"/>
/// of its own there, so the owner on a shared machine is let in with the right PIN after a typo. The device's token is
/// checked through <see cref="TokenGate"/>: a wrong one waits as a batch's would, then counts as no device.
/// Repeated tries of an unknown name lock that name alike, so the lock tells nothing either.
/// </summary>
internal static class LoginEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/login", async (HttpContext context, DevAccounts accounts, TokenGate tokens, DevDatabase database, LoginThrottle throttle, DevServerOptions options, ILoggerFactory logs) =>
        {
            var query = context.Request.Query;
            string? name = query["platformUserId"];
            string? pin = query["userPIN"];
            if (query["platformId"] != "1" || string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(pin) || name.Length > 254 || pin.Length > 64)
                return Error(DevAccounts.MalformedCode);
            var now = options.Clock.GetUtcNow();
            // The exact address, loopback ones apart: another source buys a guesser nothing past the account's own
            // bound, and the owner at its usual address is not locked by a few wrong tries from elsewhere.
            var remote = context.Connection.RemoteIpAddress;
            string source = (remote is { IsIPv4MappedToIPv6: true } ? remote.MapToIPv4() : remote)?.ToString() ?? "";
            // The device's own account, when the request names it: a guesser the address's lock need not stand
            // for, so strangers' wrong PINs from the same machine do not refuse this device's right one.
            string? callerId = query["userid"], callerToken = query["authHash"];
            var caller = string.IsNullOrEmpty(callerId) || string.IsNullOrEmpty(callerToken) || callerId.Length > 254 || callerToken.Length > 254
                ? null : await tokens.AdmitAsync(callerId, callerToken, LoopbackOnlyMiddleware.SourceKey(remote), context.RequestAborted);
            var (code, account) = accounts.CheckPin(name, pin);
            // An unknown name answers as a wrong PIN does: the reply must not tell which names exist.
            if (account is null)
            {
                string fromHere = LoginThrottle.FromWay(name, source);
                bool hotName = !throttle.MayTryUnknownName(fromHere, now) || !throttle.MayTryUnknownName(name, now, LoginThrottle.MaxTargetFailures);
                if (caller is null)
                {
                    if (hotName)
                        return Error(DevAccounts.LockedCode);
                }
                else
                {
                    // As for a real name: the caller's own count where it is kept, and its tries at this name.
                    string tried = LoginThrottle.AtWay(LoginThrottle.GuesserWay(LoginThrottle.Pin) + caller.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), name);
                    using var guessed = database.Write();
                    if (!throttle.MayTry(guessed.Connection, null, caller.Id, LoginThrottle.GuesserWay(LoginThrottle.Pin), now)
                        || hotName && !throttle.MayTryUnknownName(tried, now, LoginThrottle.TriesPastBound))
                        return Error(DevAccounts.LockedCode);
                    throttle.Failed(guessed.Connection, null, caller.Id, LoginThrottle.GuesserWay(LoginThrottle.Pin), now);
                    throttle.FailedUnknownName(tried, now);
                }
                throttle.FailedUnknownName(fromHere, now);
                throttle.FailedUnknownName(name, now);
                return Error(DevAccounts.WrongPinCode);
            }
            context.Items[RequestJournalMiddleware.AccountIdItem] = account.Id;
            string way = LoginThrottle.FromWay(LoginThrottle.Pin, source);
            string guesserWay = LoginThrottle.GuesserWay(LoginThrottle.Pin);
            string atWay = LoginThrottle.AtWay(LoginThrottle.Pin, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var write = database.Write();
            using var transaction = write.BeginTransaction();
            bool hot = !throttle.MayTry(write.Connection, transaction, account.Id, way, now)
                || !throttle.MayTry(write.Connection, transaction, account.Id, LoginThrottle.Pin, now, LoginThrottle.MaxTargetFailures);
            bool locked = caller is null
                ? hot
                : !throttle.MayTry(write.Connection, transaction, caller.Id, guesserWay, now)
                    || hot && throttle.Failures(write.Connection, transaction, caller.Id, atWay, now) >= LoginThrottle.TriesPastBound;
            if (locked)
            {
                logs.CreateLogger(typeof(LoginEndpoint).FullName!).LogWarning("Login for account {Account} refused: too many wrong PINs.", account.Id);
                return Error(DevAccounts.LockedCode);
            }
            if (code != 0)
            {
                throttle.Failed(write.Connection, transaction, account.Id, way, now);
                throttle.Failed(write.Connection, transaction, account.Id, LoginThrottle.Pin, now);
                if (caller is not null)
                {
                    throttle.Failed(write.Connection, transaction, caller.Id, guesserWay, now);
                    throttle.Failed(write.Connection, transaction, caller.Id, atWay, now);
                }
                transaction.Commit();
                return Error(DevAccounts.WrongPinCode);
            }
            if (caller is not null)
                throttle.Succeeded(write.Connection, transaction, caller.Id, atWay);
            throttle.Succeeded(write.Connection, transaction, account.Id, way);
            throttle.Succeeded(write.Connection, transaction, account.Id, LoginThrottle.Pin);
            string? token = accounts.IssueToken(write.Connection, transaction, account.PlatformUserId);
            transaction.Commit();
            if (token is null)
                return Error(DevAccounts.WrongPinCode);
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
