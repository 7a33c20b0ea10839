using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Shared;

/// <summary>A turn on the database's writer connection; disposing it hands the connection to the next writer.</summary>
public sealed class DevWriteScope : IDisposable
{
    private readonly DevDatabase _owner;
    private SqliteTransaction? _transaction;
    private bool _done;

    internal DevWriteScope(SqliteConnection connection, DevDatabase owner)
    {
        Connection = connection;
        _owner = owner;
    }

    public SqliteConnection Connection { get; }

    /// <summary>An IMMEDIATE transaction: the write lock is taken now, not at the first write.</summary>
    public SqliteTransaction BeginTransaction()
    {
        _transaction = Connection.BeginTransaction(deferred: false);
        return _transaction;
    }

    public void Dispose()
    {
        if (_done)
            return;
        _done = true;
        bool broken = false;
        if (_transaction is not null && _transaction.Connection is not null)
        {
            try
            {
                _transaction.Rollback();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                broken = true;
            }
        }
        _transaction?.Dispose();
        _owner.Release(broken);
    }
}
