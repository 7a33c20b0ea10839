namespace Kethrune.DevServer.Hosting;

/// <summary>What tests read of the requests the server received.</summary>
public sealed class RequestJournal
{
    private readonly JournalDatabase _database;

    internal RequestJournal(JournalDatabase database) => _database = database;

    /// <summary>Entries in arrival order; with a path ("api/log" or "/api/log") only that path's.</summary>
    public IReadOnlyList<JournalEntry> Entries(string? path = null)
    {
        if (path is not null && !path.StartsWith('/'))
            path = "/" + path;
        return _database.Read(path);
    }

    public void Clear() => _database.Clear();

    /// <summary>The text the journal keeps, in characters, across all its rows.</summary>
    public long TotalChars => _database.TotalChars;
}
