using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// The player records (main record, parts, roster, map run, arena record) a batch read and wrote while it ran beside the writer, on a
/// snapshot. Reads go to the snapshot once and are remembered as they were; writes wait here, where the batch's later
/// calls read them. On the writer's turn the batch is kept only if every record it read is still as it read it, and
/// then only the records that changed are written: the gate is held for that, not for the calls.
/// </summary>
internal sealed class RecordWrites
{
    private readonly Dictionary<(long Account, string Part), string?> _read = new();
    private readonly HashSet<long> _partsRead = new();
    private Dictionary<(long Account, string Part), string?> _written = new();
    // Records removed at some point of the batch: removed first at the commit, so a run removed and begun again starts afresh.
    private HashSet<(long Account, string Part)> _removed = new();

    /// <summary>Set when a call wrote something that is not a player record: the batch runs again on the writer's turn.</summary>
    public bool Unbuffered { get; set; }

    public int Written => _written.Count;

    /// <summary>The record's text as this batch sees it; <paramref name="load"/> reads the snapshot the first time.</summary>
    public string? Get(long account, string part, Func<string?> load)
    {
        if (_written.TryGetValue((account, part), out string? written)) return written;
        if (_read.TryGetValue((account, part), out string? read)) return read;
        read = load();
        _read[(account, part)] = read;
        return read;
    }

    /// <summary>Whether the account's part rows have been read from the snapshot; once read, <see cref="Get"/> answers them.</summary>
    public bool PartsRead(long account) => _partsRead.Contains(account);

    /// <summary>The account's part rows as the snapshot holds them, one entry per known part (null when missing).</summary>
    public void SeenParts(long account, IReadOnlyDictionary<string, string> rows)
    {
        _partsRead.Add(account);
        foreach (string part in PlayerStore.Parts)
            _read.TryAdd((account, part), rows.TryGetValue(part, out string? text) ? text : null);
    }

    /// <summary>Writes the record, or removes it when <paramref name="text"/> is null.</summary>
    public void Put(long account, string part, string? text)
    {
        _written[(account, part)] = text;
        if (text is null) _removed.Add((account, part));
    }

    /// <summary>The writes so far, to be put back by <see cref="Undo"/> when the call that follows fails.</summary>
    public object Mark() => (new Dictionary<(long, string), string?>(_written), new HashSet<(long, string)>(_removed));

    public void Undo(object mark) => (_written, _removed) = ((Dictionary<(long, string), string?>, HashSet<(long, string)>))mark;

    /// <summary>On the writer's transaction: every record read is still what the batch read.</summary>
    public bool StillCurrent(SqliteConnection connection, SqliteTransaction transaction)
    {
        foreach (var ((account, part), text) in _read)
        {
            if (!PlayerStore.RowIs(connection, transaction, account, part, text)) return false;
        }
        return true;
    }

    /// <summary>Writes the records that differ from what was read, on the writer's transaction.</summary>
    public void Apply(SqliteConnection connection, SqliteTransaction transaction, long nowMs)
    {
        foreach (var ((account, part), text) in _written)
        {
            bool removed = _removed.Contains((account, part));
            if (!removed && _read.TryGetValue((account, part), out string? had) && had == text) continue;
            if (removed) PlayerStore.DeleteRow(connection, transaction, account, part);
            if (text is not null) PlayerStore.WriteRow(connection, transaction, account, part, text, nowMs);
        }
    }
}
