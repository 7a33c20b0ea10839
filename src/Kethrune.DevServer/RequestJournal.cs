namespace Kethrune.DevServer;

/// <summary>What tests read of the requests the server received.</summary>
public sealed class RequestJournal
{
    private readonly DevDatabase _database;

    internal RequestJournal(DevDatabase database) => _database = database;

    /// <summary>Entries in arrival order; with a path ("api/log" or "/api/log") only that path's.</summary>
    public IReadOnlyList<JournalEntry> Entries(string? path = null)
    {
        if (path is not null && !path.StartsWith('/'))
            path = "/" + path;
        return _database.ReadJournal(path);
    }

    public void Clear() => _database.ClearJournal();
}
