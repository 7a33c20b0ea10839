using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// The writer's hot statements, prepared once per connection and run again with new values: on the writer's turn,
/// parsing a statement cost more than running it. Only for a connection one caller uses at a time (the writer's);
/// the command returned belongs to the cache and is not disposed by its caller.
/// </summary>
internal static class WriterStatements
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> s_cache = new();

    public static SqliteCommand For(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var commands = s_cache.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        command.Transaction = transaction;
        command.Parameters.Clear();
        return command;
    }
}
