using Microsoft.Data.Sqlite;

namespace Dravo.Server.Storage;

/// <summary>The one way the stores make a command: on the connection and transaction the database's gate handed them.</summary>
internal static class SqlCommands
{
    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
