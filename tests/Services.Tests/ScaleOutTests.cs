/*
 * Tests the server against real PostgreSQL: what readiness reports during an outage, how many
 * connections an instance opens, and whether changes reach streams on other instances. The outage
 * test runs its own ThrowawayCluster, because stopping a shared database would break other tests.
 * The other two use a TestDatabase and start their instances on it. In the largest test
 * TableStream plays the client: it opens a stream, applies the events to a local score table, and
 * the test compares that table with the expected one.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Npgsql;
using PastryMatch.Services;

namespace PastryMatch.Tests;

/// <summary>PostgreSQL in production: readiness, pool sizes, and several instances on one database.</summary>
public class ScaleOutTests
{
    /// <summary>
    /// A PostgreSQL cluster of this test's own, on a free port (the shared one is for everyone),
    /// made, stopped and started with the same script test.sh uses.
    /// </summary>
    private sealed class ThrowawayCluster : IAsyncDisposable
    {
        /// <summary>
        /// Kept for the cluster's whole life, so that stop and restart reach the same folder and
        /// port the first start used.
        /// </summary>
        private readonly Dictionary<string, string> _env;

        private ThrowawayCluster(Dictionary<string, string> env, string connectionString)
        {
            _env = env;
            ConnectionString = connectionString;
        }

        public string ConnectionString { get; }

        public static async Task<ThrowawayCluster> StartAsync()
        {
            // Port 0 makes the system choose a free port. The listener must be stopped before the
            // script runs, or PostgreSQL could not bind to it.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var env = new Dictionary<string, string>
            {
                ["PASTRY_PG_DIR"] = Path.Combine(Path.GetTempPath(), "pastry-pg-ready-" + Guid.NewGuid().ToString("N")[..8]),
                ["PASTRY_PG_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            // The script prints the connection string on standard output; Trim removes the line
            // ending.
            var cs = (await Script(env, "")).Trim();
            return new ThrowawayCluster(env, cs);
        }

        public Task StopAsync() => Script(_env, "--stop");
        /// <summary>
        /// Runs the script as the first start did. Folder and port are unchanged, so the running
        /// server can reconnect with the connection string it already has.
        /// </summary>
        public Task RestartAsync() => Script(_env, "");

        /// <summary>
        /// Runs the script with an empty argument to start or "--stop" to stop, and returns its
        /// standard output. A non-zero exit code becomes an exception that carries the error
        /// output.
        /// </summary>
        private static async Task<string> Script(Dictionary<string, string> env, string arg)
        {
            var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(RepoRoot(), "src", "Services", "tools", "start-postgres.sh"));
            if (arg.Length > 0) psi.ArgumentList.Add(arg);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            // Both pipes are read while the script runs; if one filled up unread, the script would
            // block and the wait would not end.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (p.ExitCode != 0) throw new InvalidOperationException("start-postgres.sh failed: " + await stderr);
            return await stdout;
        }

        public async ValueTask DisposeAsync()
        {
            // Drops this process's pooled connections first, so none to the stopped cluster is
            // left for later use.
            NpgsqlConnection.ClearAllPools();
            await StopAsync();
            try { Directory.Delete(_env["PASTRY_PG_DIR"], true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the solution file, so the script
    /// is found whatever the build output path or working directory. It throws if the top is
    /// reached without a match.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PastryMatch.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Theory, Postgres]
    public async Task Readiness_fails_while_postgresql_is_down_and_returns_with_it(Backend backend)
    {
        Assert.Equal(Backend.Postgres, backend);
        await using var cluster = await ThrowawayCluster.StartAsync();
        await using var services = await ServicesHost.StartAsync(new ServicesOptions { PostgresConnectionString = cluster.ConnectionString, PasswordIterations = 1000 });
        using var http = new HttpClient { BaseAddress = services.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);

        await cluster.StopAsync();
        var down = await http.GetAsync("/readyz");
        // A failing readiness check must still answer properly, with status 503 and error code
        // 132, rather than hang or break the connection.
        Assert.Equal(132, await TestServer.ErrorCode(down, HttpStatusCode.ServiceUnavailable));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode); // the process itself is fine

        await cluster.RestartAsync();
        var status = HttpStatusCode.ServiceUnavailable;
        // Reconnecting may take a moment, so up to 50 tries with 200 ms between them allow about
        // ten seconds.
        for (var i = 0; i < 50 && status != HttpStatusCode.OK; i++)
        {
            status = (await http.GetAsync("/readyz")).StatusCode;
            if (status != HttpStatusCode.OK) await Task.Delay(200);
        }
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Theory, Postgres]
    public async Task An_instance_keeps_to_its_pool_and_one_listen_connection(Backend backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        // A random name marks this instance's connections in pg_stat_activity, so those of other
        // tests on the same PostgreSQL server are not counted.
        var app = "pool-" + Guid.NewGuid().ToString("N")[..8];
        var cs = new NpgsqlConnectionStringBuilder(db.PostgresConnectionString) { ApplicationName = app }.ConnectionString;
        await using var server = await TestServer.StartOnAsync(db, o => o with
        {
            PostgresConnectionString = cs,
            PostgresPoolSize = 4,
            RateLimits = RateLimitOptions.Unlimited,
        });
        var token = await server.RegisterAndLoginAsync("ann@example.com");
        var busiest = 0L;
        // 200 writers, each followed by a read, start at once against a pool of four, so requests
        // have to wait for a connection. Rate limits are off, as they would refuse this load.
        var load = Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            await server.PutJsonAsync("/v1/db/users/ann@example_com/n" + (i % 10), i.ToString(System.Globalization.CultureInfo.InvariantCulture), token);
            await server.Http.GetStringAsync("/v1/db/users/ann@example_com");
        }));
        // Samples the connection count about every 20 ms while the load runs and keeps the highest
        // value. The lower bound of 1 below proves that the samples saw the instance at all.
        while (!load.IsCompleted)
        {
            busiest = Math.Max(busiest, Convert.ToInt64(await db.ScalarAsync($"SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = '{app}'")));
            await Task.Delay(20);
        }
        await load;
        Assert.InRange(busiest, 1, 5); // four for queries, one listening
        // For an idle connection pg_stat_activity shows the last statement it ran, so one that is
        // only waiting for notifications still shows its LISTEN.
        Assert.Equal(1L, Convert.ToInt64(await db.ScalarAsync($"SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = '{app}' AND query LIKE 'LISTEN %'")));
    }

    [Theory, Postgres]
    public async Task Three_instances_deliver_every_change_to_every_one_of_their_thousand_streams(Backend backend)
    {
        const int streamsEach = 1000, players = 10, raises = 5;
        await using var db = await TestDatabase.CreateAsync(backend);
        var instances = new List<TestServer>();
        var streams = new List<TableStream>();
        try
        {
            // All streams of an instance come from one client address, so the limit per client has
            // to be as high as streamsEach.
            for (var i = 0; i < 3; i++)
                instances.Add(await TestServer.StartOnAsync(db, o => o with
                {
                    PostgresPoolSize = 10,
                    MaxStreams = 2000,
                    MaxStreamsPerClient = streamsEach,
                    RateLimits = RateLimitOptions.Unlimited,
                }));
            foreach (var server in instances)
            {
                // An open stream occupies its connection, so this client needs a thousand at the
                // same time.
                var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = server.Services.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
                streams.AddRange(await Task.WhenAll(Enumerable.Range(0, streamsEach).Select(_ => TableStream.OpenAsync(http))));
            }

            // Ten players post through the three instances in turn, then five of them raise their score.
            var tokens = new List<(string Email, string Token)>();
            // Player p registers and posts through instance p % 3 and is raised through (p + 1) %
            // 3. Player 4, for example, uses instance 1 and then 2, so its token must also work
            // where it was not issued.
            for (var p = 0; p < players; p++)
            {
                var server = instances[p % 3];
                var email = $"p{p}@example.com";
                var token = await server.RegisterAndLoginAsync(email);
                tokens.Add((email, token));
                await server.PutJsonAsync($"/v1/db/all_scores/p{p}@example_com", $$"""{"user_id":"{{email}}","score":{{100 + p}},"timestamp":1}""", token);
            }
            for (var p = 0; p < raises; p++)
                await instances[(p + 1) % 3].PutJsonAsync($"/v1/db/all_scores/p{p}@example_com/score", (500 + p).ToString(System.Globalization.CultureInfo.InvariantCulture), tokens[p].Token);

            // Players 0 to 4 end at 500 to 504, and players 5 to 9 stay at 105 to 109.
            var expected = Enumerable.Range(0, players).ToDictionary(p => $"p{p}@example_com", p => (long)(p < raises ? 500 + p : 100 + p));
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // Ten added rows and five changed scores make 15 events per stream. One 90-second
            // deadline covers all 3000 streams, and passing it throws.
            await Task.WhenAll(streams.Select(s => s.WaitForAsync(players + raises, deadline.Token)));
            Assert.All(streams, s => Assert.Equal(expected, s.Scores));
        }
        finally
        {
            // Streams close before their servers, so no instance is shut down with a thousand
            // clients still attached.
            foreach (var s in streams) s.Dispose();
            foreach (var server in instances) await server.DisposeAsync();
        }
    }

    /// <summary>One score-table panel: its scores by key, as the events since "ready" leave them.</summary>
    private sealed class TableStream : IDisposable
    {
        private readonly HttpResponseMessage _response;
        private readonly StreamReader _reader;
        /// <summary>
        /// Counts events since the stream opened, across calls to WaitForAsync.
        /// </summary>
        private int _events;

        private TableStream(HttpResponseMessage response, StreamReader reader)
        {
            _response = response;
            _reader = reader;
        }

        public Dictionary<string, long> Scores { get; } = [];

        public static async Task<TableStream> OpenAsync(HttpClient http)
        {
            // The limit of 20 is above the ten players, so no row drops out of the window and adds
            // a child_removed event. Returning after the headers is needed because the body of a
            // stream does not end by itself.
            var res = await http.GetAsync("/v1/db/all_scores/stream?orderBy=%22score%22&limitToLast=20", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            var s = new TableStream(res, new StreamReader(await res.Content.ReadAsStreamAsync()));
            // Skips everything up to the ready marker. The test opens its streams before any score
            // is posted, so no row is lost here.
            while (await s._reader.ReadLineAsync() is { } line && line != "event: ready") { }
            return s;
        }

        /// <summary>
        /// Takes a total, not a number of further events, and returns at once if that many were
        /// already read. If the server ends the stream early it returns without an error, and the
        /// caller's comparison of Scores then shows the gap.
        /// </summary>
        public async Task WaitForAsync(int events, CancellationToken ct)
        {
            string? evt = null;
            while (_events < events && await _reader.ReadLineAsync(ct) is { } line)
            {
                // The name comes on the line before its data, so it is held until then. A data
                // line with no name pending, such as one left over from the ready marker, is
                // ignored.
                if (line.StartsWith("event: ", StringComparison.Ordinal)) evt = line[7..];
                else if (line.StartsWith("data: ", StringComparison.Ordinal) && evt is not null)
                {
                    // Without a path the value is the whole row: player 3's first post sets 103
                    // from value.score. With path "score" the value is the number itself, so the
                    // raise sets 503. A change to another field counts as an event but leaves the
                    // score alone.
                    var data = JsonNode.Parse(line[6..])!;
                    var key = (string)data["key"]!;
                    if (evt == "child_removed") Scores.Remove(key);
                    else if (data["path"] is JsonValue path) { if ((string)path! == "score") Scores[key] = (long)data["value"]!; }
                    else Scores[key] = (long)data["value"]!["score"]!;
                    _events++;
                    evt = null;
                }
            }
        }

        public void Dispose()
        {
            _reader.Dispose();
            _response.Dispose();
        }
    }
}
