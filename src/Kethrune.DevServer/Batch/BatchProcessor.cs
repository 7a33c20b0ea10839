using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// Answers one batch: maintenance, then the body, the token, the injected error code, and then each
/// call once by its seqNum. Every outcome is a framed, hashed reply; nothing here answers 500.
/// </summary>
internal sealed class BatchProcessor(
    DevDatabase database,
    DevAccounts accounts,
    BatchHandlerRegistry handlers,
    BatchAnswerStore store,
    AccountLocks locks,
    DevLiveSettings liveSettings,
    DevServerFaults faults,
    DevServerOptions options,
    ReplayBudget replays,
    TokenGate tokens,
    ILogger<BatchProcessor> log)
{
    public const string AdminService = "AdminService";
    // Code 6 stops the client at once; any other code would re-send a token that can never pass, three more
    // times, before stopping. An account keeps one token, so a known account with a wrong token means another
    // device signed in since: "tokenRetired" tells the client to sign out rather than restart into the same refusal.
    public const int RefusedTokenCode = 6;
    public const string RefusedTokenMessage = "Invalid authentication";
    public const string TokenRetiredKey = "tokenRetired";

    private readonly SemaphoreSlim _hashing = new(Math.Max(1, Environment.ProcessorCount / 4));
    private long _writersTurns;
    private long _lateHashes;

    /// <summary>Password hashes worked out on the writer's turn rather than before it (calls past the snapshot pass's share).</summary>
    internal long LateHashes => Interlocked.Read(ref _lateHashes);

    /// <summary>Batches that ran whole on the writer's turn (a write beyond the player's records, or a record changed meanwhile).</summary>
    internal long WritersTurns => Interlocked.Read(ref _writersTurns);

    public async Task<BatchOutcome> ProcessAsync(BatchChannels channel, BatchBody body, CancellationToken cancel, string source = "")
    {
        var now = options.Clock.GetUtcNow();
        var parsed = body.Json is null
            ? new BatchParseResult(null, body.Error, ReplyIdentity.Empty)
            : BatchRequestParser.Parse(body.Json, channel);
        var identity = parsed.Identity;

        if (faults.Maintenance)
            return Reply(identity, BatchReplyWriter.Json(true, now.ToUnixTimeMilliseconds(), [], null, null, null), null);

        var request = parsed.Request;
        if (request is null)
        {
            log.LogWarning("Refused a malformed {Channel} body: {Error}.", BatchAnswerStore.ChannelName(channel), parsed.Error);
            return Reply(identity, Json(now, channel, [], null, "Malformed batch: " + parsed.Error), null);
        }

        var account = await tokens.AdmitAsync(request.UserId, request.AuthHash, source, cancel);
        if (account is null)
        {
            log.LogWarning("Refused a {Channel} for user id '{User}': unknown user or wrong token.", BatchAnswerStore.ChannelName(channel), request.UserId);
            bool retired = !string.IsNullOrEmpty(request.UserId) && accounts.Find(request.UserId) is not null;
            string data = retired
                ? new JsonObject { ["errorCode"] = RefusedTokenCode, ["errorMessage"] = RefusedTokenMessage, [TokenRetiredKey] = true }.ToJsonString()
                : BatchReplyWriter.ErrorData(RefusedTokenCode, RefusedTokenMessage);
            var refused = request.Calls.Select(c => Result(c, data)).ToList();
            return Reply(identity, Json(now, channel, refused, null, null), null);
        }

        if (faults.ErrorCode is int code)
        {
            string message = faults.ErrorMessage ?? $"Injected error code {code.ToString(CultureInfo.InvariantCulture)}";
            var failed = request.Calls.Select(c => Result(c, BatchReplyWriter.ErrorData(code, message))).ToList();
            return Reply(identity, Json(now, channel, failed, null, null), account.Id);
        }

        List<BatchCallResult> results;
        JsonObject guildUpdates = new();
        var held = await locks.EnterAsync(account.Id, cancel);
        SqliteConnection? read = null;
        try
        {
            // The stored answers are read beside the writer, not on its turn: a re-post, however often it comes,
            // and a long session's growing store cost the other players nothing.
            read = database.OpenConnection();
            var window = store.Read(read, account.Id, request);
            results = FromStore(request, window, out bool runs);
            if (!runs)
                results = request.Calls.Select(c => Stored(c, window)!).ToList();
            else
            {
                var memo = new ReplayMemo(account.Id, replays);
                using var flow = memo.Use();
                var credentials = new CredentialMemo();
                using var credentialFlow = credentials.Use();
                using var countLate = new Finally(() => Interlocked.Add(ref _lateHashes, credentials.WorkedLate));
                if (request.Channel == BatchChannels.Write)
                {
                    // Password hashing takes a few of the pool's threads at most, waited for without holding one:
                    // accounts flooding password calls queue among themselves, not before everyone's batches.
                    bool hashes = request.Calls.Any(c => c.Service == AccountCreationHandlers.Service);
                    if (hashes) await _hashing.WaitAsync(cancel);
                    try { FightFirst(account, request, window, now, memo, credentials); }
                    finally { if (hashes) _hashing.Release(); }
                }
                memo.BeginAhead();
                var ahead = Ahead(account, request, window, now, read);
                read.Dispose();
                read = null;
                bool kept = false;
                if (ahead is not null)
                {
                    if (request.Channel == BatchChannels.ReadOnly && ahead.Writes.Written == 0)
                    {
                        // Nothing to wait for: a read's answers are kept on the next shared commit, and the account's
                        // next batch (a re-post among them) waits for that, not this reply.
                        var keeping = Task.Run(() => KeepAhead(account, request, window, now, ahead));
                        var release = held;
                        held = null;
                        _ = keeping.ContinueWith(t =>
                        {
                            if (t.IsFaulted) log.LogError(t.Exception, "The answers of a read-only batch of account {Account} were not kept.", account.Id);
                            release.Dispose();
                        }, TaskScheduler.Default);
                        kept = true;
                    }
                    else
                        kept = await KeepAhead(account, request, window, now, ahead);
                }
                memo.EndAhead(kept);
                if (kept)
                {
                    results = ahead!.Ran.Results;
                    foreach (var (key, value) in ahead.GuildUpdates.ToList())
                    {
                        ahead.GuildUpdates.Remove(key);
                        guildUpdates[key] = value;
                    }
                    Announce(account, request, ahead.Ran);
                }
                else
                {
                    Interlocked.Increment(ref _writersTurns);
                    using var write = await database.WriteAsync(cancel);
                    results = Answer(account, request, window, now, guildUpdates, write);
                }
            }
        }
        finally
        {
            read?.Dispose();
            held?.Dispose();
        }

        if (faults.MissingResult && results.Count > 0)
            results.RemoveAt(results.Count - 1);
        return Reply(identity, Json(now, channel, results, guildUpdates.Count > 0 ? guildUpdates : null, null), account.Id);
    }

    // What the store answers, or the refusal, of each call that will not run; null where the call runs.
    private BatchCallResult? Stored(BatchCall call, BatchWindow window, bool warn = true)
    {
        // An answer that handed out a token is not replayed: the call runs again and checks the credentials afresh.
        if (window.Replayed.TryGetValue(call.SeqNum, out var replayed) && replayed.CallHash == call.CallHash)
            return replayed.ReissueUser is null ? Result(call, replayed.ResultJson) : null;
        if (window.Answers.TryGetValue(call.SeqNum, out var stored))
        {
            if (stored.CallHash != call.CallHash)
            {
                if (warn)
                    log.LogWarning("{Service}.{Method}: seqNum {SeqNum} was already answered for another call.", call.Service, call.Method, call.SeqNum);
                return Result(call, BatchReplyWriter.RefusalData($"seqNum {call.SeqNum} was already answered for another call"));
            }
            return stored.ReissueUser is null ? Result(call, stored.ResultJson) : null;
        }
        if (call.SeqNum < window.SeqFloor)
        {
            if (warn)
                log.LogWarning("{Service}.{Method}: seqNum {SeqNum} is below the session's kept answers ({Floor}); refused.", call.Service, call.Method, call.SeqNum, window.SeqFloor);
            return Result(call, BatchReplyWriter.RefusalData($"seqNum {call.SeqNum} was already answered for another call"));
        }
        return null;
    }

    private List<BatchCallResult> FromStore(BatchRequest request, BatchWindow window, out bool runs)
    {
        var results = new List<BatchCallResult>(request.Calls.Count);
        runs = false;
        foreach (var call in request.Calls)
        {
            if (Stored(call, window, warn: false) is { } result)
                results.Add(result);
            else
                runs = true;
        }
        return results;
    }

    // One transaction for the batch, a savepoint for each call: a failing call is undone alone, and the batch
    // costs one commit however many calls it holds.
    private List<BatchCallResult> Answer(DevAccount account, BatchRequest request, BatchWindow window, DateTimeOffset now, JsonObject guildUpdates, DevWriteScope write)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        var connection = write.Connection;
        var transaction = write.BeginTransaction();
        store.Enter(connection, transaction, account.Id, request, window, nowMs);
        var ran = RunCalls(account, request, window, now, guildUpdates, connection, transaction,
            (call, data, reissue) => store.Store(connection, transaction, request, window, call, data, nowMs, reissue), reading: false);
        store.Trim(connection, transaction, account.Id, request, window);
        transaction.Commit();
        Announce(account, request, ran);
        return ran.Results;
    }

    private sealed record Ran(List<BatchCallResult> Results, List<Action> AfterCommit, List<string> Unknown, List<(BatchCall Call, string Data, string? Reissue)> Answers);

    private sealed class ReadOnlyFallback : Exception;

    private sealed record RunAhead(Ran Ran, RecordWrites Writes, JsonObject GuildUpdates);

    /// <summary>Calls that always run on the writer's turn: credentials and sign-ins, whose throttles count in memory.</summary>
    private static readonly IReadOnlySet<string> WritersTurnServices = new HashSet<string>(StringComparer.Ordinal)
    {
        AccountCreationHandlers.Service, AdminService,
    };

    // The batch run whole on a snapshot with writes forbidden, outside the write gate: the records it changes wait in
    // its RecordWrites. Null when a call wrote anything else (a guild, an account, a map's completion), and the batch
    // runs on the writer's turn.
    private RunAhead? Ahead(DevAccount account, BatchRequest request, BatchWindow window, DateTimeOffset now, SqliteConnection connection)
    {
        if (request.Calls.Any(c => WritersTurnServices.Contains(c.Service))) return null;
        Pragma(connection, "PRAGMA query_only = ON;");
        var writes = new RecordWrites();
        var guildUpdates = new JsonObject();
        try
        {
            using var transaction = connection.BeginTransaction(deferred: true);
            var ran = RunCalls(account, request, window, now, guildUpdates, connection, transaction, null, reading: true, writes);
            return writes.Unbuffered ? null : new RunAhead(ran, writes, guildUpdates);
        }
        catch (ReadOnlyFallback)
        {
            return null;
        }
        finally
        {
            Pragma(connection, "PRAGMA query_only = OFF;");
        }
    }

    private static void Pragma(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // The records and answers of a batch run ahead, kept on the shared commit when every record it read is still as it
    // read it; false when another account's batch changed one meanwhile, and the batch runs again on the writer's turn.
    private async Task<bool> KeepAhead(DevAccount account, BatchRequest request, BatchWindow window, DateTimeOffset now, RunAhead ahead)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        long? windowId = window.Id;
        bool current = false;
        try
        {
            await database.CommitAsync((connection, transaction) =>
            {
                // A batch that changed no record is as good as answered on its snapshot.
                if (ahead.Writes.Written > 0 && !ahead.Writes.StillCurrent(connection, transaction)) return;
                store.Enter(connection, transaction, account.Id, request, window, nowMs);
                ahead.Writes.Apply(connection, transaction, nowMs);
                foreach (var (call, data, reissue) in ahead.Ran.Answers)
                    store.Store(connection, transaction, request, window, call, data, nowMs, reissue);
                store.Trim(connection, transaction, account.Id, request, window);
                current = true;
            });
        }
        catch
        {
            window.Id = windowId;
            throw;
        }
        if (!current)
        {
            window.Id = windowId;
            log.LogInformation("A batch of account {Account} read records another batch changed meanwhile; it runs again on the writer's turn.", account.Id);
        }
        return current;
    }

    /// <summary>The calls whose answer rests on a battle fought again: fought before the writer's turn is taken.</summary>
    public static readonly IReadOnlySet<(string Service, string Method)> Verifying = new HashSet<(string, string)>
    {
        ("BattleService", "reportPveResults"), ("BattleService", "reportPvpResults"), ("BattleService", "reportEventPvpResults"),
        ("HordeService", "endHordeEncounter"), ("GuildService", "reportRaidBattle"),
    };

    // The batch's battle reports and password calls run first on a snapshot with writes forbidden: each replay they
    // meet is fought there, and each password hashed, beside the writer, and kept for the same call when the batch
    // runs (ahead, or on the writer's turn). Whatever else happens there is dropped.
    private void FightFirst(DevAccount account, BatchRequest request, BatchWindow window, DateTimeOffset now, ReplayMemo memo, CredentialMemo credentials)
    {
        var reports = request.Calls.Where(c => (Verifying.Contains((c.Service, c.Method)) || c.Service == AccountCreationHandlers.Service)
            && Stored(c, window, warn: false) is null).ToList();
        if (reports.Count == 0) return;
        using var connection = database.OpenConnection();
        Pragma(connection, "PRAGMA query_only = ON;");
        memo.Speculating = true;
        credentials.Preparing = true;
        try
        {
            using var transaction = connection.BeginTransaction(deferred: true);
            foreach (var call in reports)
            {
                var context = new BatchCallContext(request.Channel, request.SessionId, request.BatchId, call.SeqNum,
                    request.AppVersion, request.ManifestVersion, now, connection, transaction);
                try { Run(account, call, context, []); }
                catch (Exception ex) when (ex is ReplayMemo.SpeculationEnded or CredentialMemo.ReadOnlyStop or SqliteException or InvalidOperationException or InvalidDataException
                                               or ArgumentException or NullReferenceException or KeyNotFoundException or FormatException or System.Text.Json.JsonException) { }
            }
        }
        finally
        {
            memo.Speculating = false;
            credentials.Preparing = false;
            Pragma(connection, "PRAGMA query_only = OFF;");
        }
    }

    private void Announce(DevAccount account, BatchRequest request, Ran ran)
    {
        foreach (var announce in ran.AfterCommit)
        {
            try { announce(); }
            catch (Exception ex) { log.LogError(ex, "An announcement after a batch of account {Account} failed.", account.Id); }
        }
        // One line per batch, however many unknown calls it holds.
        if (ran.Unknown.Count > 0)
        {
            var names = ran.Unknown.Distinct(StringComparer.Ordinal).ToList();
            log.LogWarning("{Count} unknown call(s) on {Channel} from account {Account}: {Names}.", ran.Unknown.Count,
                BatchAnswerStore.ChannelName(request.Channel), account.Id, string.Join(", ", names.Take(10)) + (names.Count > 10 ? ", ..." : ""));
        }
    }

    private Ran RunCalls(DevAccount account, BatchRequest request, BatchWindow window, DateTimeOffset now, JsonObject guildUpdates,
        SqliteConnection connection, SqliteTransaction transaction, Action<BatchCall, string, string?>? keep, bool reading, RecordWrites? pending = null)
    {
        var results = new List<BatchCallResult>(request.Calls.Count);
        var afterCommit = new List<Action>();
        var unknown = new List<string>();
        var answers = new List<(BatchCall, string, string?)>();
        var ran = new Dictionary<int, StoredAnswer>();
        foreach (var call in request.Calls)
        {
            // The same seqNum twice in one body is one call.
            if (ran.TryGetValue(call.SeqNum, out var earlier))
            {
                results.Add(earlier.CallHash == call.CallHash ? Result(call, earlier.ResultJson)
                    : Result(call, BatchReplyWriter.RefusalData($"seqNum {call.SeqNum} was already answered for another call")));
                continue;
            }
            if (Stored(call, window) is { } stored)
            {
                results.Add(stored);
                continue;
            }

            const string Savepoint = "call";
            transaction.Save(Savepoint);
            var context = new BatchCallContext(request.Channel, request.SessionId, request.BatchId, call.SeqNum,
                request.AppVersion, request.ManifestVersion, now, connection, transaction) { Pending = pending };
            var mark = pending?.Mark();
            string data;
            string? reissue;
            try
            {
                data = Run(account, call, context, unknown);
                if (pending is { Unbuffered: true }) throw new ReadOnlyFallback();
                reissue = context.TokenIssuedFor;
                string kept = reissue is null ? data : WithoutToken(data);
                keep?.Invoke(call, kept, reissue);
                answers.Add((call, kept, reissue));
                transaction.Release(Savepoint);
            }
            catch (SqliteException readOnly) when (reading && readOnly.SqliteErrorCode == 8)
            {
                throw new ReadOnlyFallback();
            }
            catch (Exception ex) when (ex is not (SqliteException { SqliteErrorCode: 10 or 11 or 13 } or ReadOnlyFallback))
            {
                if (mark is not null) pending!.Undo(mark);
                // Disk I/O errors, a corrupt or a full file end the batch (the client re-sends it); anything else ends this call.
                transaction.Rollback(Savepoint);
                transaction.Release(Savepoint);
                log.LogError(ex, "{Service}.{Method} (seqNum {SeqNum}) failed for account {Account}; rolled back.", call.Service, call.Method, call.SeqNum, account.Id);
                // Not stored: the client re-sends the batch and the call runs again from a clean slate.
                results.Add(Result(call, BatchReplyWriter.ErrorData(1, $"{call.Service}.{call.Method} failed on the server")));
                continue;
            }
            afterCommit.AddRange(context.AfterCommit);
            ran[call.SeqNum] = new StoredAnswer(call.SeqNum, call.CallHash, reissue is null ? data : WithoutToken(data), reissue);
            if (request.Channel == BatchChannels.Write)
            {
                foreach (var (key, value) in context.GuildUpdates.ToList())
                    guildUpdates[key] = value?.DeepClone();
            }
            results.Add(Result(call, data));
        }
        return new Ran(results, afterCommit, unknown, answers);
    }

    // Tokens live only as hashes: a stored answer drops the one it handed out.
    private static string WithoutToken(string data)
    {
        var node = JsonNode.Parse(data)!.AsObject();
        if (node["data"] is JsonObject inner && inner.ContainsKey("authHash"))
            inner["authHash"] = "";
        return node.ToJsonString();
    }

    private string Run(DevAccount account, BatchCall call, BatchCallContext context, List<string> unknown)
    {
        if (call.TextProblem is string where)
        {
            log.LogWarning("Refused {Service}.{Method} from account {Account}: {Where} is not valid text.", call.Service, call.Method, account.Id, where);
            return BatchReplyWriter.RefusalData($"{call.Service}.{call.Method}: {where} is not valid text (half a character)");
        }
        if (call.Service == AdminService && !account.Developer && !options.EveryAccountIsDeveloper)
        {
            log.LogWarning("Refused {Service}.{Method} from account {Account}: not a developer account.", call.Service, call.Method, account.Id);
            return BatchReplyWriter.RefusalData($"{call.Service} needs a developer account");
        }
        if (faults.Refuses(call.Service, call.Method) is bool asGameRule)
        {
            string why = $"{call.Service}.{call.Method} is refused for this test";
            return asGameRule ? BatchArgs.Refuse(why).ToJsonString() : BatchReplyWriter.RefusalData(why);
        }
        // The registry decides the path a call may take; the catalogue, which argument names it may bring.
        bool catalogued = BatchCallCatalog.Find(call.Service, call.Method) is not null;
        if (catalogued && BatchCallCatalog.Problem(call.Service, call.Method, call.Args, BatchChannels.Both, strict: false) is { } problem)
        {
            log.LogWarning("Refused {Service}.{Method} from account {Account}: {Problem}.", call.Service, call.Method, account.Id, problem);
            return BatchReplyWriter.RefusalData(problem);
        }
        if (!handlers.TryGet(call.Service, call.Method, context.Channel, out var handler))
        {
            unknown.Add(call.Service + "." + call.Method);
            return BatchReplyWriter.RefusalData(catalogued
                ? $"{call.Service}.{call.Method} is not offered by this server yet"
                : $"Unknown call {call.Service}.{call.Method}");
        }
        var result = handler.Handle(account, call.Args, context) ?? new JsonObject();
        return result.ToJsonString();
    }

    private static BatchCallResult Result(BatchCall call, string data) => new(call.Service, call.Method, call.SeqNum, data);

    private string Json(DateTimeOffset now, BatchChannels channel, IReadOnlyList<BatchCallResult> results, JsonObject? guildUpdates, string? errorMessage)
        => BatchReplyWriter.Json(false, now.ToUnixTimeMilliseconds(), results, liveSettings.Snapshot(now),
            channel == BatchChannels.Write ? guildUpdates : null, errorMessage);

    private BatchOutcome Reply(ReplyIdentity identity, string json, long? accountId)
    {
        string hash = ReplyHash.Compute(identity.UserId, identity.AppVersion, identity.ManifestVersion, options.ReplyCheckString, json);
        if (faults.BadHash)
            hash = Corrupt(hash);
        return new BatchOutcome(ReplyFrame.Wrap(json, hash), accountId);
    }

    // Still 32 lower-case hex digits: only the comparison should fail, not the framing.
    private static string Corrupt(string hash) => (hash[0] == '0' ? '1' : '0') + hash[1..];

    /// <summary>The reply to a request the processor could not finish (a bug or a broken database): the client retries.</summary>
    public BatchOutcome ServerError(Exception ex)
    {
        log.LogError(ex, "A batch failed on the server.");
        string json = BatchReplyWriter.Json(false, options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), [], null, null, "Server error");
        return Reply(ReplyIdentity.Empty, json, null);
    }

    private sealed class Finally(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
