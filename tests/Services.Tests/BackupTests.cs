/*
 * Copies a database, then starts a server on the copy and checks what it holds: Sqlite through the
 * program's own backup command, PostgreSQL through pg_dump and pg_restore. WriteSomethingAsync
 * stores a fixed set of data for one address, and AssertHasAsync reads it back, so both must be
 * given the same address and score. Where a test writes after the copy was taken, that later
 * account must be unknown to the restored server (error 14). The PostgreSQL test needs the client
 * tools installed under /usr/lib/postgresql.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;
using PastryMatch.Services;

namespace PastryMatch.Tests;

/// <summary>A backup taken while the server runs restores to a server that has everything acknowledged before it.</summary>
public class BackupTests
{
    /// <summary>
    /// Leaves three kinds of data under one address: an account, a three-byte file and a score row.
    /// The answers to the two PUTs are not checked here, so a failed write shows up only when
    /// AssertHasAsync looks for it.
    /// </summary>
    private static async Task WriteSomethingAsync(TestServer server, string email, long score)
    {
        var token = await server.RegisterAndLoginAsync(email, "croissant");
        await server.SendAsync(HttpMethod.Put, $"/v1/files/{email}.dat", new ByteArrayContent([1, 2, 3]), token);
        var key = email.Replace('.', '_');
        await server.PutJsonAsync($"/v1/db/all_scores/{key}", $$"""{"user_id":"{{email}}","score":{{score}},"timestamp":1}""", token);
    }

    private static async Task AssertHasAsync(TestServer server, string email, long score)
    {
        // Logs in and does not register, so the account and its password must themselves have come
        // through the restore.
        var token = await server.LoginAsync(email, "croissant");
        Assert.Equal(new byte[] { 1, 2, 3 }, await (await server.SendAsync(HttpMethod.Get, $"/v1/files/{email}.dat", token: token)).Content.ReadAsByteArrayAsync());
        Assert.Equal(score, (long)JsonNode.Parse(await server.Http.GetStringAsync($"/v1/db/all_scores/{email.Replace('.', '_')}/score"))!);
    }

    [Fact]
    public async Task A_sqlite_backup_of_a_running_server_restores_what_came_before_it()
    {
        await using var db = await TestDatabase.CreateAsync(Backend.Sqlite);
        var backup = Path.Combine(Path.GetDirectoryName(db.SqlitePath)!, "backup.db");
        await using (var server = await TestServer.StartOnAsync(db))
        {
            await WriteSomethingAsync(server, "ann@example.com", 10);
            // The command an operator runs, while the server goes on writing.
            var writing = WriteSomethingAsync(server, "bob@example.com", 20);
            // Bob's write may still be under way, so he may or may not be in the copy and nothing
            // below asserts on him. Ann was written before the command and must be there; Cat is
            // written after it and must not.
            Assert.Equal(0, Services.Storage.Backup.Run(["backup", "--sqlite", db.SqlitePath!, "--to", backup]));
            await writing;
            await WriteSomethingAsync(server, "cat@example.com", 30);
        }
        // Without a target the command returns 2 instead of 0.
        Assert.Equal(2, Services.Storage.Backup.Run(["backup", "--sqlite", db.SqlitePath!]));

        // Restoring is putting the copy in place of the database and starting the server on it.
        File.Copy(backup, db.SqlitePath!, overwrite: true);
        // These side files belong to the database that was just overwritten. Left in place, SQLite
        // could apply the old write-ahead log to the restored copy. Deleting a file that does not
        // exist is no error.
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(db.SqlitePath + side);
        await using var restored = await TestServer.StartOnAsync(db);
        await AssertHasAsync(restored, "ann@example.com", 10);
        Assert.Equal(14, await TestServer.ErrorCode(await restored.PostJsonAsync("/v1/accounts/login", new { email = "cat@example.com", password = "croissant" }), HttpStatusCode.BadRequest));
    }

    [Fact]
    public async Task A_sqlite_backup_waits_for_a_lock_the_server_holds_for_a_moment()
    {
        await using var db = await TestDatabase.CreateAsync(Backend.Sqlite);
        var backup = Path.Combine(Path.GetDirectoryName(db.SqlitePath)!, "backup.db");
        await using (var server = await TestServer.StartOnAsync(db))
            await WriteSomethingAsync(server, "ann@example.com", 10);

        // A checkpoint, a recovery or a writer that holds the file shut keeps readers out for a moment.
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db.SqlitePath};Pooling=False"))
        {
            holder.Open();
            using (var cmd = holder.CreateCommand())
            {
                // In exclusive locking mode SQLite keeps its file lock after COMMIT, so the
                // connection goes on holding the file. The UPDATE writes each value back as it
                // was, which leaves the data unchanged.
                cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value; COMMIT;";
                cmd.ExecuteNonQuery();
            }
            // Run blocks its caller, so it gets a thread of its own. It must still be waiting
            // after 500 ms and end with 0 once the holder has closed.
            var taking = Task.Run(() => Services.Storage.Backup.Run(["backup", "--sqlite", db.SqlitePath!, "--to", backup]));
            await Task.Delay(500);
            Assert.False(taking.IsCompleted, "the backup gave up at once");
            holder.Close();
            Assert.Equal(0, await taking);
        }
        await using var restored = await TestServer.StartOnAsync(db);
        await AssertHasAsync(restored, "ann@example.com", 10);
    }

    /// <summary>
    /// Takes the version directory whose name sorts highest and that has the tool; First throws
    /// when none has it.
    /// </summary>
    private static string PgTool(string name) =>
        Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin", name)).First(File.Exists);

    /// <summary>Runs a PostgreSQL tool with the connection in its environment (libpq's PG* variables), never in its arguments.</summary>
    private static async Task RunAsync(string tool, NpgsqlConnectionStringBuilder cs, params string[] args)
    {
        var psi = new ProcessStartInfo(PgTool(tool)) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PGHOST"] = cs.Host;
        psi.Environment["PGPORT"] = cs.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["PGUSER"] = cs.Username;
        psi.Environment["PGPASSWORD"] = cs.Password;
        psi.Environment["PGDATABASE"] = cs.Database;
        using var p = Process.Start(psi)!;
        // Reading of the error stream starts before the output is awaited, so both pipes are
        // drained together. A tool that filled an unread pipe would block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"{tool} failed: {await err}");
    }

    [Theory, Postgres]
    public async Task A_pg_dump_of_a_running_server_restores_into_a_fresh_database(Backend backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        // The test's tables live in the schema named by the search path, and the dump is limited
        // to that schema.
        var schema = new NpgsqlConnectionStringBuilder(db.PostgresConnectionString).SearchPath!;
        var dump = Path.Combine(Path.GetTempPath(), $"pastry-{schema}.dump");
        var admin = new NpgsqlConnectionStringBuilder(PostgresAttribute.ConnectionString);
        var restoredDb = "restore_" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            await using (var server = await TestServer.StartOnAsync(db))
            {
                await WriteSomethingAsync(server, "ann@example.com", 10);
                await RunAsync("pg_dump", admin, "--format=custom", "--schema=" + schema, "--file=" + dump);
                await WriteSomethingAsync(server, "cat@example.com", 30);
            }
            await using (var conn = new NpgsqlConnection(admin.ConnectionString))
            {
                await conn.OpenAsync();
                // A database name cannot be passed as a parameter, so it is put into the text; it
                // consists only of "restore_" and eight hex digits.
                await using var create = new NpgsqlCommand($"CREATE DATABASE {restoredDb}", conn);
                await create.ExecuteNonQueryAsync();
            }
            await RunAsync("pg_restore", new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = restoredDb }, "--dbname=" + restoredDb, dump);

            // Both settings are needed: the new database, and the old schema name, under which
            // pg_restore creates the tables again.
            var restoredCs = new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = restoredDb, SearchPath = schema }.ConnectionString;
            await using var restored = await TestServer.StartOnAsync(db, o => o with { PostgresConnectionString = restoredCs });
            await AssertHasAsync(restored, "ann@example.com", 10);
            Assert.Equal(14, await TestServer.ErrorCode(await restored.PostJsonAsync("/v1/accounts/login", new { email = "cat@example.com", password = "croissant" }), HttpStatusCode.BadRequest));
        }
        finally
        {
            File.Delete(dump);
            // Pooled connections may still be open to the restored database, and a DROP fails
            // while sessions use it. FORCE ends those that remain, and IF EXISTS covers a test
            // that failed before the database was created.
            NpgsqlConnection.ClearAllPools();
            await using var conn = new NpgsqlConnection(admin.ConnectionString);
            await conn.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {restoredDb} WITH (FORCE)", conn);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
