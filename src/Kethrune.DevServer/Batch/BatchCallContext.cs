using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Batch;

/// <summary>What a handler knows about the call beyond its account and arguments.</summary>
public sealed class BatchCallContext
{
    internal BatchCallContext(BatchChannels channel, string sessionId, int batchId, int seqNum, string appVersion, string manifestVersion,
        DateTimeOffset now, SqliteConnection connection, SqliteTransaction transaction)
    {
        Channel = channel;
        SessionId = sessionId;
        BatchId = batchId;
        SeqNum = seqNum;
        AppVersion = appVersion;
        ManifestVersion = manifestVersion;
        Now = now;
        Connection = connection;
        Transaction = transaction;
    }

    public BatchChannels Channel { get; }
    public string SessionId { get; }
    public int BatchId { get; }
    public int SeqNum { get; }
    public string AppVersion { get; }
    public string ManifestVersion { get; }
    /// <summary>The server clock at the start of the batch, the same for every call in it.</summary>
    public DateTimeOffset Now { get; }
    public long NowMs => Now.ToUnixTimeMilliseconds();
    /// <summary>Open, with <see cref="Transaction"/> begun: use both for every read and write.</summary>
    public SqliteConnection Connection { get; }
    public SqliteTransaction Transaction { get; }
    /// <summary>
    /// Members added here go into the write reply's "guildUpdates" once the call has committed;
    /// the read-only path drops them. A re-sent call answered from the store does not repeat them.
    /// </summary>
    public JsonObject GuildUpdates { get; } = new();

    /// <summary>
    /// Set by a handler whose answer hands out this account's new token as "data"."authHash": the stored
    /// answer keeps no token, and a re-sent call gets a freshly issued one instead.
    /// </summary>
    public string? TokenIssuedFor { get; internal set; }

    /// <summary>Run once the batch holding the call has committed (announcements of what it changed); dropped when the call fails.</summary>
    public List<Action> AfterCommit { get; } = new();

    /// <summary>The stored text of each player record part this call loaded or saved, by account and part: a save skips the unchanged.</summary>
    internal Dictionary<(long Account, string Part), string> StoredParts { get; } = new();

    /// <summary>
    /// Set while the batch runs beside the writer on a snapshot: the player records are read and written through it,
    /// and any other write marks the batch to run again on the writer's turn.
    /// </summary>
    internal RecordWrites? Pending { get; init; }

    /// <summary>A command on the call's connection and transaction.</summary>
    public SqliteCommand CreateCommand(string sql)
    {
        if (Pending is not null && Writes(sql))
            Pending.Unbuffered = true;
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        return command;
    }

    private static bool Writes(string sql)
    {
        var text = sql.AsSpan().TrimStart();
        foreach (string verb in (ReadOnlySpan<string>)["INSERT", "UPDATE", "DELETE", "REPLACE"])
        {
            if (text.StartsWith(verb, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
