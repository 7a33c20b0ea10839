using System.Globalization;
using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// Keeps every answered call by (account, channel, session, window, seqNum) so a re-sent call gets its first
/// answer and no second effect, whichever session posts it again.
///
/// The body has no field that names a numbering run: the session id lasts for the client process,
/// across the client's in-process restarts, and "batchId" starts again at 1 with each new channel.
/// So each session keeps its own window, closed by what the client does when it starts numbering again:
/// on the write path a seqNum 0 (only init calls get it); on the read-only path a batchId that does
/// not grow. The exception is a re-post: the client holds one batch at a time and re-posts it with the
/// same batchId and the same calls, so a batch with the session's last batchId whose stored calls all
/// match is the same batch again, even when it holds seqNum 0.
///
/// Another session's window stays as it is: a device whose answer was lost re-posts into its own window
/// after the account's other device has started. A session that has no window yet opens one with its
/// init call; a batch it posts that another session of the account already had answered (same batchId,
/// same calls) is that batch again, answered from the store. Init calls are the exception: they read the
/// player as it stands now, so a new session always runs its own.
///
/// Bounded: a window keeps its newest <see cref="MaxAnswersPerWindow"/> answers and refuses the seqNums
/// below them; a window is kept for its time, until it has been idle for <see cref="StaleAfter"/>, however many
/// other sessions the account starts meanwhile, so a lost answer is never charged again within that time. Only a
/// flood of sessions past <see cref="MaxWindowsPerAccount"/> per channel drops the oldest early, and so does one past
/// the account's bytes (<see cref="DevServerOptions.AnswerBytesPerAccount"/>); a window past its own bytes keeps the
/// current batch's answers and drops its oldest.
/// </summary>
internal sealed class BatchAnswerStore(DevServerOptions options)
{
    public const int MaxAnswersPerWindow = 256;
    public const int MaxWindowsPerAccount = 1024;
    public static readonly TimeSpan StaleAfter = TimeSpan.FromDays(3);
    private static readonly long PruneEveryMs = (long)TimeSpan.FromMinutes(10).TotalMilliseconds;
    private long _nextPruneMs;

    public static string ChannelName(BatchChannels channel) => channel == BatchChannels.ReadOnly ? "readonlybatch" : "batch";

    /// <summary>
    /// The batch's window and the stored answers it can use, read on <paramref name="connection"/> (not the writer's).
    /// The caller holds the account's lock, so nothing of this account's windows changes before it writes.
    /// </summary>
    public BatchWindow Read(SqliteConnection connection, long accountId, BatchRequest request)
    {
        string channel = ChannelName(request.Channel);
        var seqs = request.Calls.Select(c => c.SeqNum).Distinct().ToList();
        long? id = null;
        long lastBatchId = 0;
        int floor = 0;
        using (var command = Command(connection, null,
            "SELECT id, last_batch_id, seq_floor FROM batch_windows WHERE account_id = $account AND channel = $channel AND session_id = $session;"))
        {
            command.Parameters.AddWithValue("$account", accountId);
            command.Parameters.AddWithValue("$channel", channel);
            command.Parameters.AddWithValue("$session", request.SessionId);
            using var reader = command.ExecuteReader();
            if (reader.Read())
                (id, lastBatchId, floor) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2));
        }
        var own = id is long windowId ? ReadAnswers(connection, windowId, seqs) : [];

        bool startOver;
        if (id is null)
            startOver = true;
        else if (request.BatchId == lastBatchId && IsRepost(request.Calls, own))
            startOver = false;
        else if (request.Channel == BatchChannels.Write)
            startOver = request.Calls.Any(c => c.SeqNum == 0);
        else
            startOver = request.BatchId <= lastBatchId;

        // Only a session that has no window of its own can be re-posting another session's batch: once a
        // session has opened one, its numbers are its own and may well repeat another device's.
        var replayed = id is null && request.Channel == BatchChannels.Write ? FindReplay(connection, accountId, channel, request) : [];
        return startOver
            ? new BatchWindow(id, true, 0, [], replayed)
            : new BatchWindow(id, false, floor, own, replayed);
    }

    // Matching calls and none that contradicts a stored one. A re-post may hold fewer calls
    // (the client drops a non-fatal call that ran out of retries) and calls that failed before.
    private static bool IsRepost(IEnumerable<BatchCall> calls, Dictionary<int, StoredAnswer> answers)
    {
        bool any = false;
        foreach (var call in calls)
        {
            if (!answers.TryGetValue(call.SeqNum, out var stored))
                continue;
            if (stored.CallHash != call.CallHash)
                return false;
            any = true;
        }
        return any;
    }

    private static Dictionary<int, StoredAnswer> FindReplay(SqliteConnection connection, long accountId, string channel, BatchRequest request)
    {
        var calls = request.Calls.Where(c => c.SeqNum != 0).ToList();
        if (calls.Count == 0)
            return [];
        var byWindow = new Dictionary<long, Dictionary<int, StoredAnswer>>();
        using (var command = Command(connection, null, $"""
            SELECT a.window_id, a.seq_num, a.call_hash, a.result_json, a.reissue_user
            FROM batch_windows w JOIN batch_answers a ON a.window_id = w.id
            WHERE w.account_id = $account AND w.channel = $channel AND w.session_id <> $session
              AND a.batch_id = $batch AND a.seq_num IN ({SeqList(calls.Select(c => c.SeqNum).Distinct())});
            """))
        {
            command.Parameters.AddWithValue("$account", accountId);
            command.Parameters.AddWithValue("$channel", channel);
            command.Parameters.AddWithValue("$session", request.SessionId);
            command.Parameters.AddWithValue("$batch", request.BatchId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                long window = reader.GetInt64(0);
                if (!byWindow.TryGetValue(window, out var answers))
                    byWindow[window] = answers = [];
                answers[reader.GetInt32(1)] = ReadAnswer(reader, 1);
            }
        }
        foreach (var answers in byWindow.Values)
        {
            if (IsRepost(calls, answers))
                return answers;
        }
        return [];
    }

    /// <summary>Opens the session's new window or moves the current one on; the writer's turn, before any call runs.</summary>
    public void Enter(SqliteConnection connection, SqliteTransaction transaction, long accountId, BatchRequest request, BatchWindow window, long nowMs)
    {
        window.AddedBytes = 0;
        string channel = ChannelName(request.Channel);
        if (!window.StartOver && window.Id is long id)
        {
            var update = WriterStatements.For(connection, transaction, "UPDATE batch_windows SET last_batch_id = $batch, updated_at = $at WHERE id = $id;");
            update.Parameters.AddWithValue("$batch", request.BatchId);
            update.Parameters.AddWithValue("$at", nowMs);
            update.Parameters.AddWithValue("$id", id);
            if (update.ExecuteNonQuery() == 1)
                return;
            // Pruned as stale between the read and now: the batch goes on in a fresh window.
        }
        using (var delete = Command(connection, transaction,
            "DELETE FROM batch_windows WHERE account_id = $account AND channel = $channel AND session_id = $session;"))
        {
            delete.Parameters.AddWithValue("$account", accountId);
            delete.Parameters.AddWithValue("$channel", channel);
            delete.Parameters.AddWithValue("$session", request.SessionId);
            delete.ExecuteNonQuery();
        }
        using (var insert = Command(connection, transaction, """
            INSERT INTO batch_windows (account_id, channel, session_id, last_batch_id, seq_floor, updated_at)
            VALUES ($account, $channel, $session, $batch, 0, $at) RETURNING id;
            """))
        {
            insert.Parameters.AddWithValue("$account", accountId);
            insert.Parameters.AddWithValue("$channel", channel);
            insert.Parameters.AddWithValue("$session", request.SessionId);
            insert.Parameters.AddWithValue("$batch", request.BatchId);
            insert.Parameters.AddWithValue("$at", nowMs);
            window.Id = (long)insert.ExecuteScalar()!;
        }
        // A new window is rare (one per session start), so the account's windows past their time are pruned here.
        using (var prune = Command(connection, transaction, """
            DELETE FROM batch_windows WHERE account_id = $account AND channel = $channel AND (updated_at < $before OR id NOT IN
                (SELECT id FROM batch_windows WHERE account_id = $account AND channel = $channel ORDER BY updated_at DESC, id DESC LIMIT $keep));
            """))
        {
            prune.Parameters.AddWithValue("$account", accountId);
            prune.Parameters.AddWithValue("$channel", channel);
            prune.Parameters.AddWithValue("$keep", MaxWindowsPerAccount);
            prune.Parameters.AddWithValue("$before", nowMs - (long)StaleAfter.TotalMilliseconds);
            prune.ExecuteNonQuery();
        }
        if (nowMs >= _nextPruneMs)
        {
            _nextPruneMs = nowMs + PruneEveryMs;
            using var stale = Command(connection, transaction, "DELETE FROM batch_windows WHERE updated_at < $before;");
            stale.Parameters.AddWithValue("$before", nowMs - (long)StaleAfter.TotalMilliseconds);
            stale.ExecuteNonQuery();
        }
    }

    public void Store(SqliteConnection connection, SqliteTransaction transaction, BatchRequest request,
        BatchWindow window, BatchCall call, string resultJson, long nowMs, string? reissueUser = null)
    {
        var insert = WriterStatements.For(connection, transaction, """
            INSERT OR REPLACE INTO batch_answers (window_id, seq_num, batch_id, call_hash, result_json, answered_at, reissue_user)
            VALUES ($window, $seq, $batch, $hash, $result, $at, $reissue);
            """);
        insert.Parameters.AddWithValue("$window", window.Id ?? throw new InvalidOperationException("The batch's window is not open."));
        insert.Parameters.AddWithValue("$seq", call.SeqNum);
        insert.Parameters.AddWithValue("$batch", request.BatchId);
        insert.Parameters.AddWithValue("$hash", call.CallHash);
        insert.Parameters.AddWithValue("$result", resultJson);
        insert.Parameters.AddWithValue("$at", nowMs);
        insert.Parameters.AddWithValue("$reissue", (object?)reissueUser ?? DBNull.Value);
        insert.ExecuteNonQuery();
        window.AddedBytes += System.Text.Encoding.UTF8.GetByteCount(resultJson);
    }

    /// <summary>
    /// Keeps the window's newest answers, within their count and bytes, and the account's windows within its bytes;
    /// the seqNums below a window's kept answers are refused from now on.
    /// </summary>
    public void Trim(SqliteConnection connection, SqliteTransaction transaction, long accountId, BatchRequest request, BatchWindow window)
    {
        if (window.Id is not long id)
            return;
        long added = window.AddedBytes;
        window.AddedBytes = 0;
        int? cut;
        {
            var find = WriterStatements.For(connection, transaction,
                "SELECT seq_num FROM batch_answers WHERE window_id = $window ORDER BY seq_num DESC LIMIT 1 OFFSET $keep;");
            find.Parameters.AddWithValue("$window", id);
            find.Parameters.AddWithValue("$keep", MaxAnswersPerWindow);
            cut = find.ExecuteScalar() is long seq ? (int)seq : null;
        }
        long bytes;
        {
            var grow = WriterStatements.For(connection, transaction,
                "UPDATE batch_windows SET answer_bytes = answer_bytes + $added WHERE id = $window RETURNING answer_bytes;");
            grow.Parameters.AddWithValue("$window", id);
            grow.Parameters.AddWithValue("$added", added);
            bytes = grow.ExecuteScalar() is long b ? b : 0;
        }
        if (bytes > options.AnswerBytesPerWindow)
        {
            // The newest answers that fit, and never the answers of this batch: its client may post it again.
            int lowest = request.Calls.Count == 0 ? int.MaxValue : request.Calls.Min(c => c.SeqNum);
            var fit = WriterStatements.For(connection, transaction, """
                SELECT MAX(seq_num) FROM (SELECT seq_num, SUM(length(CAST(result_json AS BLOB))) OVER (ORDER BY seq_num DESC) AS kept
                    FROM batch_answers WHERE window_id = $window) WHERE kept > $cap AND seq_num < $lowest;
                """);
            fit.Parameters.AddWithValue("$window", id);
            fit.Parameters.AddWithValue("$cap", options.AnswerBytesPerWindow);
            fit.Parameters.AddWithValue("$lowest", lowest);
            if (fit.ExecuteScalar() is long over)
                cut = Math.Max(cut ?? int.MinValue, (int)over);
        }
        if (cut is int below)
        {
            var delete = WriterStatements.For(connection, transaction, """
                UPDATE batch_windows SET seq_floor = MAX(seq_floor, $cut + 1), answer_bytes = answer_bytes - COALESCE(
                    (SELECT SUM(length(CAST(result_json AS BLOB))) FROM batch_answers WHERE window_id = $window AND seq_num <= $cut), 0) WHERE id = $window;
                DELETE FROM batch_answers WHERE window_id = $window AND seq_num <= $cut;
                """);
            delete.Parameters.AddWithValue("$window", id);
            delete.Parameters.AddWithValue("$cut", below);
            delete.ExecuteNonQuery();
        }
        if (added == 0)
            return;
        var total = WriterStatements.For(connection, transaction, "SELECT COALESCE(SUM(answer_bytes), 0) FROM batch_windows WHERE account_id = $account;");
        total.Parameters.AddWithValue("$account", accountId);
        if ((long)total.ExecuteScalar()! <= options.AnswerBytesPerAccount)
            return;
        // The account's least recently used windows go first; the one in use stays.
        var drop = WriterStatements.For(connection, transaction, """
            DELETE FROM batch_windows WHERE id IN (
                SELECT id FROM (SELECT id, SUM(answer_bytes) OVER (ORDER BY id = $window DESC, updated_at DESC, id DESC) AS kept
                    FROM batch_windows WHERE account_id = $account)
                WHERE kept > $cap AND id <> $window);
            """);
        drop.Parameters.AddWithValue("$account", accountId);
        drop.Parameters.AddWithValue("$window", id);
        drop.Parameters.AddWithValue("$cap", options.AnswerBytesPerAccount);
        drop.ExecuteNonQuery();
    }

    private static Dictionary<int, StoredAnswer> ReadAnswers(SqliteConnection connection, long window, IReadOnlyCollection<int> seqs)
    {
        var answers = new Dictionary<int, StoredAnswer>();
        if (seqs.Count == 0)
            return answers;
        using var command = Command(connection, null,
            $"SELECT seq_num, call_hash, result_json, reissue_user FROM batch_answers WHERE window_id = $window AND seq_num IN ({SeqList(seqs)});");
        command.Parameters.AddWithValue("$window", window);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            answers[reader.GetInt32(0)] = ReadAnswer(reader, 0);
        return answers;
    }

    private static StoredAnswer ReadAnswer(SqliteDataReader reader, int first)
        => new(reader.GetInt32(first), reader.GetString(first + 1), reader.GetString(first + 2), reader.IsDBNull(first + 3) ? null : reader.GetString(first + 3));

    // SeqNums are parsed 32-bit integers, never text: safe to write into the statement.
    private static string SeqList(IEnumerable<int> seqs)
        => string.Join(',', seqs.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
