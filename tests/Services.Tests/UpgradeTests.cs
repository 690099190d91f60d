using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests;

/// <summary>A database written by an older server: nothing of it is lost or handed to someone else.</summary>
public class UpgradeTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static async Task WriteOldDatabaseAsync(TestDatabase db)
    {
        var sqlite = db.Backend == Backend.Sqlite;
        string Bytes(byte[] b) => sqlite ? $"X'{Hex(b)}'" : $"'\\x{Hex(b)}'::bytea";
        var (blob, big) = sqlite ? ("BLOB", "INTEGER") : ("BYTEA", "BIGINT");
        await db.ExecuteAsync($"""
            CREATE TABLE accounts (email TEXT PRIMARY KEY, display_name TEXT NOT NULL, pw_hash {blob} NOT NULL, pw_salt {blob} NOT NULL,
                pw_iterations INTEGER NOT NULL, created {big} NOT NULL);
            CREATE TABLE login_failures (email TEXT PRIMARY KEY, failures INTEGER NOT NULL, window_start {big} NOT NULL);
            CREATE TABLE players (player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL, updated {big} NOT NULL);
            CREATE TABLE db_leaves (path TEXT PRIMARY KEY, p2 TEXT, last TEXT NOT NULL, vtype INTEGER NOT NULL, num {(sqlite ? "REAL" : "DOUBLE PRECISION")} NOT NULL,
                str TEXT NOT NULL, json TEXT NOT NULL);
            """);
        var salt = new byte[16];
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("croissant"), salt, 1000, HashAlgorithmName.SHA256, 32);
        foreach (var email in new[] { "a_b@x.com", "a.b@x.com", "c_d@x.com" })
            await db.ExecuteAsync($"INSERT INTO accounts VALUES ('{email}', '', {Bytes(hash)}, {Bytes(salt)}, 1000, 1)");
        // The underscore address posted under the old key, which the dotted address maps to as well.
        await db.ExecuteAsync("""
            INSERT INTO db_leaves VALUES ('all_scores/a_b@x_com/user_id', 'all_scores', 'user_id', 4, 0, 'a_b@x.com', '"a_b@x.com"');
            INSERT INTO db_leaves VALUES ('all_scores/a_b@x_com/score', 'all_scores', 'score', 3, 70, '', '70');
            INSERT INTO players VALUES ('baker-old', 'Old Baker', 1);
            INSERT INTO login_failures VALUES ('a.b@x.com', 3, 1);
            """);
    }

    [Theory, Sqlite, Postgres]
    public async Task Rows_of_an_older_server_keep_their_keys_and_their_owners(Backend backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        await WriteOldDatabaseAsync(db);
        await using var server = await TestServer.StartOnAsync(db);

        async Task<(string Token, string Key)> LogIn(string email)
        {
            var answer = await TestServer.Json(await server.PostJsonAsync("/v1/accounts/login", new { email, password = "croissant" }));
            return ((string)answer["token"]!, (string)answer["user"]!["key"]!);
        }
        var (underscore, underscoreKey) = await LogIn("a_b@x.com");
        var (dot, dotKey) = await LogIn("a.b@x.com");
        var (_, otherKey) = await LogIn("c_d@x.com");
        Assert.Equal("a_b@x_com", underscoreKey); // its row stays where it is
        Assert.Equal("a_b@x_com~2", dotKey);      // the plain key is taken by that row
        Assert.Equal("c~d@x_com", otherKey);      // no old row: the one-to-one key

        Assert.Equal(70, (int)JsonNode.Parse(await server.Http.GetStringAsync("/v1/db/all_scores/a_b@x_com/score"))!);
        Assert.Equal(HttpStatusCode.OK, (await server.PutJsonAsync("/v1/db/all_scores/a_b@x_com/score", "71", underscore)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutJsonAsync("/v1/db/all_scores/a_b@x_com/score", "1", dot)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.PutJsonAsync("/v1/db/all_scores/a_b@x_com~2", """{"user_id":"a.b@x.com","score":5}""", dot)).StatusCode);
        // A new dotted address takes its plain key while nothing holds it.
        var reg = await TestServer.Json(await server.PostJsonAsync("/v1/accounts/register", new { email = "c.d@x.com", password = "croissant" }));
        Assert.Equal("c_d@x_com", (string)reg["user"]!["key"]!);

        // A games-service id from before secrets is bound by the next sign-in, and then only to it.
        var first = await server.PostJsonAsync("/v1/games/signin", new { playerId = "baker-old", displayName = "Old Baker", secret = TestServer.SecretOf("mine") });
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var other = await server.PostJsonAsync("/v1/games/signin", new { playerId = "baker-old", displayName = "Thief", secret = TestServer.SecretOf("theirs") });
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);

        // The old failed-login table held only throttling state; it is gone, and a restart changes nothing.
        await Assert.ThrowsAnyAsync<Exception>(() => db.ScalarAsync("SELECT COUNT(*) FROM login_failures"));
        await server.DisposeAsync();
        await using var again = await TestServer.StartOnAsync(db);
        Assert.Equal("a_b@x_com~2", (string)(await TestServer.Json(await again.PostJsonAsync("/v1/accounts/login", new { email = "a.b@x.com", password = "croissant" })))["user"]!["key"]!);
    }
}
