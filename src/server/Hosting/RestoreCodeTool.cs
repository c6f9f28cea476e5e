using System.Globalization;
using Dravo.Server.Accounts;
using Dravo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Dravo.Server;

/// <summary>
/// What support runs to move a player's account to a new device: a one-time restore code for the account,
/// written straight into the server's database file, which a running server may hold open at the same time.
/// The player types the code into the restore window, and "auth.restore" claims it once.
/// </summary>
internal static class RestoreCodeTool
{
    /// <summary>A new restore code of the account, or null when the database has no such account.</summary>
    public static async Task<string?> IssueAsync(string databasePath, int userId)
    {
        await using var db = Database.Open(databasePath);
        var accounts = new AccountStore(db, LocalServerOptions.DefaultPasswordIterations);
        if (await accounts.GetUserNameAsync(userId).ConfigureAwait(false) is null)
            return null;
        return await accounts.CreateRestoreTokenAsync(userId).ConfigureAwait(false);
    }

    /// <summary>The command line's "--restore-code USERID": prints the code alone on its line; gives the exit code.</summary>
    public static async Task<int> RunAsync(string? databasePath, string userIdText, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrEmpty(databasePath))
        {
            error.WriteLine("--restore-code needs the server's database file (--db FILE), not --memory");
            return 2;
        }
        if (!int.TryParse(userIdText, NumberStyles.None, CultureInfo.InvariantCulture, out var userId) || userId <= 0)
        {
            error.WriteLine($"--restore-code needs a user id (a whole number above 0), not \"{userIdText}\"");
            return 2;
        }
        // Opening would make an empty database where none is, and an account is then never found in it.
        if (!File.Exists(databasePath))
        {
            error.WriteLine($"no server database at {Path.GetFullPath(databasePath)}");
            return 1;
        }

        string? code;
        try
        {
            code = await IssueAsync(databasePath, userId).ConfigureAwait(false);
        }
        catch (SqliteException e)
        {
            error.WriteLine($"could not issue a restore code: {e.Message}");
            return 1;
        }
        if (code is null)
        {
            error.WriteLine($"no account with user id {userId} in {Path.GetFullPath(databasePath)}");
            return 1;
        }
        output.WriteLine(code);
        return 0;
    }
}
