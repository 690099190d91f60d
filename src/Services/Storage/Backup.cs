using Microsoft.Data.Sqlite;

namespace PastryMatch.Services.Storage;

/// <summary>
/// A consistent copy of a SQLite database while the server keeps running, through SQLite's online
/// backup: the copy is the database as of one moment, written beside the target and moved into
/// place, so a half-written backup never takes the place of a good one.
/// (PostgreSQL is backed up with its own pg_dump; see the README.)
/// </summary>
internal static class Backup
{
    private const int BusyTimeoutMs = 30_000;

    public static void Sqlite(string database, string target)
    {
        if (!File.Exists(database)) throw new FileNotFoundException($"no database {database}");
        var temp = target + ".partial";
        File.Delete(temp);
        var source = new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var copy = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using (var from = new SqliteConnection(source))
        using (var to = new SqliteConnection(copy))
        {
            from.Open();
            to.Open();
            // A running server takes the file for a moment now and then (a checkpoint, a recovery):
            // wait for it as the server's own connections do instead of failing the backup at once.
            foreach (var c in new[] { from, to })
            {
                using var wait = c.CreateCommand();
                wait.CommandText = "PRAGMA busy_timeout=" + BusyTimeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture);
                wait.ExecuteNonQuery();
            }
            from.BackupDatabase(to);
            using var check = to.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            if ((string?)check.ExecuteScalar() != "ok") throw new InvalidDataException("the copy did not pass SQLite's integrity check");
        }
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>"backup --sqlite FILE --to FILE": 0 when the copy is in place.</summary>
    public static int Run(string[] args)
    {
        string? database = null, target = null;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--sqlite") database = args[i + 1];
            else if (args[i] == "--to") target = args[i + 1];
        }
        if (database is null || target is null || args.Length != 5)
        {
            Console.Error.WriteLine("usage: PastryMatch.Services backup --sqlite FILE --to FILE");
            return 2;
        }
        try
        {
            Sqlite(database, target);
            Console.WriteLine($"backed up {Path.GetFullPath(database)} to {Path.GetFullPath(target)}");
            return 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("backup failed: " + e.Message);
            return 1;
        }
    }
}
