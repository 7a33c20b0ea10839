using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// The one way in for a token, whichever call brings it (a batch, the login's device fields, tracking, identity):
/// a right token known by its digest is let in at once. One the digest cannot tell (issued before digests were kept,
/// or its digest set aside with a lost or changed key) is checked the slow way at its own caller's pace, among a few
/// such checks at once in the order they came, never behind a user id's whole flood: a right one is let in and
/// digested. A wrong one is held before its refusal at its address's and its user id's pace, so a flood of guesses is
/// answered slowly without ever standing before the owner.
/// </summary>
internal sealed class TokenGate
{
    /// <summary>Refusals of wrong tokens from one network address, at once and then each second.</summary>
    public const double WrongPerSourceBurst = 100, WrongPerSourcePerSecond = 50;
    /// <summary>Refusals of wrong tokens under one user id, at once and then each second.</summary>
    public const double WrongPerUserBurst = 5, WrongPerUserPerSecond = 1;
    /// <summary>Slow checks of one token under one user id: a re-post of the same guess waits for itself.</summary>
    public const double SlowPerCallerBurst = 2, SlowPerCallerPerSecond = 0.1;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);
    private readonly DevAccounts _accounts;
    private readonly TimeProvider _clock;
    private readonly ILogger<TokenGate> _log;
    private readonly RequestRate _wrongBySource;
    private readonly RequestRate _wrongByUser;
    private readonly RequestRate _slowByCaller;
    // A quarter of the processors at most, as for password hashing; waiters are let in first come, first served.
    private readonly SemaphoreSlim _slowChecks = new(Math.Max(1, Environment.ProcessorCount / 4));

    public TokenGate(DevAccounts accounts, DevServerOptions options, ILogger<TokenGate> log)
    {
        _accounts = accounts;
        _clock = options.Clock;
        _log = log;
        _wrongBySource = new RequestRate(WrongPerSourceBurst, WrongPerSourcePerSecond, _clock);
        _wrongByUser = new RequestRate(WrongPerUserBurst, WrongPerUserPerSecond, _clock);
        _slowByCaller = new RequestRate(SlowPerCallerBurst, SlowPerCallerPerSecond, _clock);
    }

    /// <summary>The account whose token this is; null, after its wait, for a wrong or missing token or an unknown id.</summary>
    public async Task<DevAccount?> AdmitAsync(string? user, string? token, string source, CancellationToken cancel)
    {
        var (check, account) = _accounts.CheckQuickly(user, token);
        if (check == TokenCheck.Right)
            return account;
        var started = _clock.GetUtcNow();
        if (check == TokenCheck.NeedsSlowCheck)
        {
            // The device's own calls at its start come together with one token: once one of them has passed, the
            // digest kept lets the others in without a turn of their own.
            string caller = _accounts.CallerKey(user!, token!);
            await WaitAsync(() => _slowByCaller.TryTake(caller) || _accounts.CheckQuickly(user, token).Check != TokenCheck.NeedsSlowCheck, cancel);
            await _slowChecks.WaitAsync(cancel);
            try { account = _accounts.Authenticate(user, token); }
            finally { _slowChecks.Release(); }
            if (account is not null)
                return account;
        }
        string userKey = user ?? "";
        await WaitAsync(() => _wrongByUser.Holds(userKey) && _wrongBySource.Holds(source) && _wrongByUser.TryTake(userKey) && _wrongBySource.TryTake(source), cancel);
        var waited = _clock.GetUtcNow() - started;
        if (waited.TotalSeconds > 1)
            _log.LogWarning("A wrong token for user id '{User}' waited {Seconds:F1} s before its refusal: many wrong tokens from its address or for its user id.", user, waited.TotalSeconds);
        return null;
    }

    private async Task WaitAsync(Func<bool> turn, CancellationToken cancel)
    {
        while (!turn())
            await Task.Delay(Poll, _clock, cancel);
    }
}
