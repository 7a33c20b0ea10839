using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer;

/// <summary>
/// Keeps every answered call by (account, path, window, seqNum) so a re-sent call gets its first
/// answer and no second effect.
///
/// The body has no field that names a numbering run: the session id lasts for the client process,
/// across the client's in-process restarts, and "batchId" starts again at 1 with each new channel.
/// So a window is closed by what the client does when it starts numbering again:
/// on the write path a seqNum 0 (only init calls get it); on the read-only path a batchId that does
/// not grow; on either, a new session id. The exception is a re-post: the client holds one batch at
/// a time and re-posts it with the same batchId and the same calls, so a batch with the last batchId
/// whose stored calls all match is the same batch again, even when it holds seqNum 0.
/// </summary>
internal sealed class BatchAnswerStore
{
    public static string ChannelName(BatchChannels channel) => channel == BatchChannels.ReadOnly ? "readonlybatch" : "batch";

    /// <summary>The window this batch belongs to, opening a new one (and dropping the old answers) when numbering started over.</summary>
    public BatchWindow Enter(SqliteConnection connection, SqliteTransaction transaction, long accountId, BatchRequest request, long nowMs)
    {
        string channel = ChannelName(request.Channel);
        var (current, sessionId, lastBatchId) = ReadWindow(connection, transaction, accountId, channel);
        Dictionary<int, StoredAnswer> answers = current is null ? [] : ReadAnswers(connection, transaction, accountId, channel, current.Value);

        bool sameSession = current is not null && sessionId == request.SessionId;
        bool startOver;
        if (!sameSession)
            startOver = true;
        else if (request.BatchId == lastBatchId && IsRepost(request, answers))
            startOver = false;
        else if (request.Channel == BatchChannels.Write)
            startOver = request.Calls.Any(c => c.SeqNum == 0);
        else
            startOver = request.BatchId <= lastBatchId;

        long number = current ?? 0;
        if (startOver)
        {
            number++;
            answers = [];
            using var delete = Command(connection, transaction, "DELETE FROM batch_answers WHERE account_id = $account AND channel = $channel;");
            delete.Parameters.AddWithValue("$account", accountId);
            delete.Parameters.AddWithValue("$channel", channel);
            delete.ExecuteNonQuery();
        }
        using (var upsert = Command(connection, transaction, """
            INSERT INTO batch_windows (account_id, channel, session_id, window_no, last_batch_id, updated_at)
            VALUES ($account, $channel, $session, $window, $batch, $at)
            ON CONFLICT (account_id, channel) DO UPDATE SET
                session_id = excluded.session_id, window_no = excluded.window_no,
                last_batch_id = excluded.last_batch_id, updated_at = excluded.updated_at;
            """))
        {
            upsert.Parameters.AddWithValue("$account", accountId);
            upsert.Parameters.AddWithValue("$channel", channel);
            upsert.Parameters.AddWithValue("$session", request.SessionId);
            upsert.Parameters.AddWithValue("$window", number);
            upsert.Parameters.AddWithValue("$batch", request.BatchId);
            upsert.Parameters.AddWithValue("$at", nowMs);
            upsert.ExecuteNonQuery();
        }
        return new BatchWindow(number, answers);
    }

    // Matching calls and none that contradicts a stored one. A re-post may hold fewer calls
    // (the client drops a non-fatal call that ran out of retries) and calls that failed before.
    private static bool IsRepost(BatchRequest request, Dictionary<int, StoredAnswer> answers)
    {
        bool any = false;
        foreach (var call in request.Calls)
        {
            if (!answers.TryGetValue(call.SeqNum, out var stored))
                continue;
            if (stored.CallHash != call.CallHash)
                return false;
            any = true;
        }
        return any;
    }

    public void Store(SqliteConnection connection, SqliteTransaction transaction, long accountId, BatchRequest request,
        BatchWindow window, BatchCall call, string resultJson, long nowMs, string? reissueUser = null)
    {
        using var insert = Command(connection, transaction, """
            INSERT OR REPLACE INTO batch_answers (account_id, channel, window_no, seq_num, session_id, batch_id, service, method, call_hash, result_json, answered_at, reissue_user)
            VALUES ($account, $channel, $window, $seq, $session, $batch, $service, $method, $hash, $result, $at, $reissue);
            """);
        insert.Parameters.AddWithValue("$account", accountId);
        insert.Parameters.AddWithValue("$channel", ChannelName(request.Channel));
        insert.Parameters.AddWithValue("$window", window.Number);
        insert.Parameters.AddWithValue("$seq", call.SeqNum);
        insert.Parameters.AddWithValue("$session", request.SessionId);
        insert.Parameters.AddWithValue("$batch", request.BatchId);
        insert.Parameters.AddWithValue("$service", call.Service);
        insert.Parameters.AddWithValue("$method", call.Method);
        insert.Parameters.AddWithValue("$hash", call.CallHash);
        insert.Parameters.AddWithValue("$result", resultJson);
        insert.Parameters.AddWithValue("$at", nowMs);
        insert.Parameters.AddWithValue("$reissue", (object?)reissueUser ?? DBNull.Value);
        insert.ExecuteNonQuery();
    }

    private static (long? Window, string? SessionId, long LastBatchId) ReadWindow(SqliteConnection connection, SqliteTransaction transaction, long accountId, string channel)
    {
        using var command = Command(connection, transaction,
            "SELECT window_no, session_id, last_batch_id FROM batch_windows WHERE account_id = $account AND channel = $channel;");
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$channel", channel);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : (null, null, 0);
    }

    private static Dictionary<int, StoredAnswer> ReadAnswers(SqliteConnection connection, SqliteTransaction transaction, long accountId, string channel, long window)
    {
        using var command = Command(connection, transaction,
            "SELECT seq_num, call_hash, result_json, reissue_user FROM batch_answers WHERE account_id = $account AND channel = $channel AND window_no = $window;");
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$channel", channel);
        command.Parameters.AddWithValue("$window", window);
        var answers = new Dictionary<int, StoredAnswer>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            answers[reader.GetInt32(0)] = new StoredAnswer(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3));
        return answers;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
