/*
 * Measures a running server under many simulated players, or proves that its acknowledged writes
 * survive a kill. RunAsync parses the options, starts the server and hands its address to Run,
 * whose SetUpAsync must finish before DriveAsync, since driving needs the accounts and tokens made
 * there. Within Run each Client has one request loop and one stream follower, and both write to
 * shared concurrent tables of latencies and errors. Load mode runs Abuse beside it and ends with
 * the two reports; crash mode ends with VerifyAsync, which compares the restarted server with what
 * each Client recorded as acknowledged.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace PastryMatch.Services.Load;

/// <summary>
/// Load and crash checks against a services instance on loopback, run as
///   PastryMatch.Services load  [--clients 200] [--seconds 30] [--abuse 0] [--think-ms 1000] [--password-iterations N]
///   PastryMatch.Services crash [--clients 200] [--seconds 20] [--password-iterations N]
/// Both start the server as a child process on a free 127.0.0.1 port with a fresh database: a
/// SQLite file, or a new schema on the PostgreSQL server named by PASTRY_POSTGRES (a connection
/// string, kept out of every command line).
/// Every honest client plays from a loopback address of its own (127.10.x.y), as players on their
/// own machines do: it keeps one stream of the game's score-table query open and, between pauses
/// of about --think-ms, reads and posts scores, reads the leaderboard, saves and restores its cloud
/// copy, now and then logs in again or registers. "--abuse N" adds N abusive machines
/// (127.20.x.y) that, without pause, open streams on the root, read the whole tree, register
/// accounts and guess the honest players' passwords. The report gives the honest clients'
/// latencies and failures, and what the abusive ones were answered.
/// "crash" kills the server with SIGKILL halfway, restarts it on the same database and checks that
/// every acknowledged write is there. Every loop is bounded by the deadline; traffic goes to loopback only.
/// </summary>
internal static class LoadTool
{
    /// <summary>
    /// The result is the process's exit code: 2 for bad arguments, 1 when honest requests failed
    /// (load) or acknowledged writes are missing (crash), 0 otherwise. What the abusive machines
    /// are answered has no say in it.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Only "crash" is compared against; any other first argument takes the load path.
        var mode = args[0];
        int clients = 200, seconds = mode == "crash" ? 20 : 30, iterations = 600_000, abuse = 0, think = 1000;
        // An empty variable counts as unset, so SQLite is used then.
        var postgres = Environment.GetEnvironmentVariable("PASTRY_POSTGRES") is { Length: > 0 } cs ? cs : null;
        for (var i = 1; i < args.Length; i++)
        {
            // Takes the option's value and moves the loop's own index past it. When the value is
            // missing the index stays put, so the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            try
            {
                switch (args[i])
                {
                    case "--clients": clients = Int(); break;
                    case "--seconds": seconds = Int(); break;
                    case "--abuse": abuse = Int(); break;
                    case "--think-ms": think = Int(); break;
                    case "--password-iterations": iterations = Int(); break;
                    default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }
        // The upper limits also keep Loopback's address bytes in range: client 1999 gets 1999 /
        // 250 = 7 and 1999 % 250 + 1 = 250, that is 127.10.7.250.
        clients = Math.Clamp(clients, 1, 2000);
        seconds = Math.Clamp(seconds, 1, 600);
        abuse = Math.Clamp(abuse, 0, 500);
        think = Math.Clamp(think, 0, 60_000);

        var dir = Path.Combine(Path.GetTempPath(), "pastry-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "services.db");
        // From here on the string points at the new schema, and both starts of a crash run use it,
        // so the restarted server finds the data of the killed one.
        if (postgres is not null) postgres = await FreshSchemaAsync(postgres);
        // Chosen once and used again for the restart: the clients' base address is fixed when Run
        // is built, so the second server must listen on the same port.
        var port = FreePort();
        var server = await StartServerAsync(port, db, postgres, iterations);
        var baseAddress = new Uri($"http://127.0.0.1:{port}/");
        var run = new Run(baseAddress, clients, think, Guid.NewGuid().ToString("N")[..6]);
        Console.WriteLine($"{mode}: {clients} clients (pause about {think} ms){(abuse > 0 ? $", {abuse} abusive machines" : "")}, {seconds} s, " +
            $"{(postgres is null ? "SQLite " + db : "PostgreSQL")}, PBKDF2 iterations {iterations}");
        try
        {
            await run.SetUpAsync();
            var deadline = TimeSpan.FromSeconds(seconds);
            if (mode == "crash")
            {
                // Deliberately not awaited yet: the load must be running when the kill comes.
                // DriveAsync sets its start time before its first await, so run.Elapsed is already
                // valid below.
                var load = run.DriveAsync(deadline);
                await Task.Delay(deadline / 2);
                server.Kill(); // SIGKILL on Linux
                await server.WaitForExitAsync();
                var killedAt = run.Elapsed;
                // The loops would otherwise go on against a dead server until the deadline.
                // Awaiting the load after this guarantees that no client is still changing its
                // records when they are counted and verified.
                run.Stop();
                await load;
                Console.WriteLine($"killed the server after {killedAt.TotalSeconds:F1} s; {run.Acknowledged} writes acknowledged before that");
                // Assigned to the same variable so that the finally block ends the second process,
                // not the one already dead.
                server = await StartServerAsync(port, db, postgres, iterations);
                var missing = await run.VerifyAsync();
                Console.WriteLine(missing.Count == 0 ? "after restart: every acknowledged write is present" : $"after restart: {missing.Count} acknowledged writes missing");
                foreach (var m in missing.Take(20)) Console.WriteLine("  missing: " + m);
                return missing.Count == 0 ? 0 : 1;
            }
            // Must come after SetUpAsync: the e-mail addresses are copied here and are empty
            // strings until set-up fills them in.
            var abusers = new Abuse(baseAddress, abuse, run.Emails);
            // The abusive machines get the same duration as the honest load and start just before
            // it, so the two overlap for nearly the whole measurement.
            using var stopAbuse = new CancellationTokenSource(deadline);
            var abusing = abusers.RunAsync(stopAbuse.Token);
            await run.DriveAsync(deadline);
            await abusing;
            run.Report();
            abusers.Report();
            return run.Errors == 0 ? 0 : 1;
        }
        finally
        {
            // Reached on failures too, so a set-up that throws leaves no server behind. Waiting
            // for the exit comes before the delete, because a live process may still hold the
            // SQLite file open.
            if (!server.HasExited) { server.Kill(); await server.WaitForExitAsync(); }
            server.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; disposing the listener on return releases it
        // for the server.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task<string> FreshSchemaAsync(string cs)
    {
        // A schema name cannot be passed as an SQL parameter, so it is written into the statement;
        // the fixed prefix and eight hex digits need no quoting.
        var schema = "load_" + Guid.NewGuid().ToString("N")[..8];
        await using var conn = new Npgsql.NpgsqlConnection(cs);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
        await cmd.ExecuteNonQueryAsync();
        // The search path makes unqualified table names resolve in the new schema on each
        // connection opened with this string.
        return new Npgsql.NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>
    /// Returns once /readyz answers with success, so callers can send requests at once. The caller
    /// owns the process and has to kill and dispose it.
    /// </summary>
    private static async Task<Process> StartServerAsync(int port, string db, string? postgres, int iterations)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started as "dotnet some.dll", the process path is the dotnet host, which needs the
        // assembly as its first argument; a native executable needs nothing more.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(LoadTool).Assembly.Location);
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--password-iterations", iterations.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // The connection string (with its password) goes by environment, never on a command line.
        if (postgres is null)
        {
            psi.ArgumentList.Add("--sqlite");
            psi.ArgumentList.Add(db);
        }
        else
        {
            // Replaces the value the child would inherit from this process, which lacks the search
            // path of the fresh schema.
            psi.Environment["PASTRY_POSTGRES"] = postgres;
        }
        var p = Process.Start(psi)!;
        // The output is read only to be thrown away: with redirection on, a pipe nobody empties
        // fills up and blocks the server's next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // 150 rounds with a 200 ms pause make the 30 s of the message; time spent in the probes
        // themselves comes on top. A refused connection only means "not yet".
        for (var i = 0; i < 150; i++)
        {
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{port}/readyz")).IsSuccessStatusCode) return p;
            }
            catch (HttpRequestException) { }
            // Checked after each failed probe, so a server that dies at start is reported at once
            // instead of after all the rounds.
            if (p.HasExited) throw new InvalidOperationException("the server exited at start");
            await Task.Delay(200);
        }
        throw new TimeoutException("the server did not start within 30 s");
    }

    /// <summary>An HTTP client whose connections come from <paramref name="source"/>, one machine of the run.</summary>
    private static HttpClient ClientFrom(Uri baseAddress, IPAddress source, int connections) =>
        new(SourceAddress.Handler(source, connections)) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Loopback address number <paramref name="n"/> of a block: 127.B.x.y.</summary>
    private static IPAddress Loopback(int block, int n) => new([127, (byte)block, (byte)(n / 250), (byte)(n % 250 + 1)]);

    /// <summary>
    /// Property names are serialized as written, so the names in the anonymous objects passed here
    /// are the wire format; renaming one changes the request.
    /// </summary>
    private static StringContent Json(object o) => new(System.Text.Json.JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>The game's own score-table stream.</summary>
    private const string TableStream = "/v1/db/all_scores/stream?orderBy=%22score%22&startAt=0&endAt=9223372036854775807&limitToLast=20";

    /// <summary>
    /// One simulated player and the record of what the server acknowledged to it. The plain sets
    /// and lists need no lock because a client's operations run one after another in a single loop;
    /// only StreamEvents belongs to the follower task. Verification reads them after both have
    /// ended.
    /// </summary>
    private sealed class Client(int index, HttpClient http)
    {
        public readonly int Index = index;
        public readonly HttpClient Http = http;
        public string Email = "", Token = "", PlayerToken = "", Key = "", Device = "";
        /// <summary>
        /// Numbers both the scores and the extra accounts, so neither repeats within a client,
        /// though each series has gaps where the other took a number.
        /// </summary>
        public long Counter;
        // Last acknowledged value, and every value tried since (the write in flight at the kill may or
        // may not have been kept; attempts after the kill fail without touching the database)
        public long? AckedScore, AckedBest;
        /// <summary>
        /// Filled before a score is sent and emptied once one is acknowledged. AckedBest has no
        /// such set, since its check accepts a higher value as well.
        /// </summary>
        public readonly HashSet<long> PendingScores = [];
        public string? AckedFile;
        public readonly HashSet<string> PendingFiles = [];
        /// <summary>
        /// Accounts whose registration was answered with success; each must still accept a login
        /// after the crash.
        /// </summary>
        public readonly List<string> AckedAccounts = [];
        public long StreamEvents;
    }

    private sealed class Run(Uri baseAddress, int clientCount, int thinkMs, string tag)
    {
        private readonly Client[] _clients = Enumerable.Range(0, clientCount)
            .Select(i => new Client(i, ClientFrom(baseAddress, Loopback(10, i), 8))).ToArray();
        /// <summary>
        /// Milliseconds per operation name. The bags are unordered, so Report sorts copies before
        /// taking percentiles.
        /// </summary>
        private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _latency = new();
        private readonly ConcurrentDictionary<string, int> _errors = new();
        /// <summary>
        /// Once cancelled it stays so, and Send uses its token: after Stop requests must go through
        /// the client's Http directly, as VerifyAsync does.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        private long _start, _end;
        /// <summary>
        /// Counts the writes acknowledged in OneOpAsync; the registrations of set-up are not
        /// included.
        /// </summary>
        private int _acked;

        public int Errors => _errors.Values.Sum();
        public int Acknowledged => Volatile.Read(ref _acked);
        public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
        public void Stop() => _stop.Cancel();
        public IReadOnlyList<string> Emails => _clients.Select(c => c.Email).ToList();

        /// <summary>
        /// Derived from tag and index rather than stored, so verification can compute it again. The
        /// client's extra accounts share it.
        /// </summary>
        private string Password(Client c) => $"load-{tag}-{c.Index}-pw";

        private string Secret(Client c) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{tag}-{c.Index}")));

        /// <summary>
        /// Registers, logs in and signs in to games for each client, in that order: the login needs
        /// the account, and later operations need the token, key and player token. Any failure
        /// other than a 503 at registration ends the run.
        /// </summary>
        public async Task SetUpAsync()
        {
            var sw = Stopwatch.StartNew();
            // Players arrive a few at a time, not all in one instant.
            await Parallel.ForEachAsync(_clients, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (c, _) =>
            {
                c.Email = $"load.{tag}.{c.Index}@example.com";
                // Everyone registering in the same second is a flood: the server answers 503 with
                // Retry-After past its hashing queue, and a client waits and tries again.
                while (true)
                {
                    using var reg = await c.Http.PostAsync("/v1/accounts/register", Json(new { email = c.Email, password = Password(c) }));
                    if (reg.StatusCode != HttpStatusCode.ServiceUnavailable)
                    {
                        if (!reg.IsSuccessStatusCode) throw new InvalidOperationException($"set-up registration answered {(int)reg.StatusCode}");
                        break;
                    }
                    // Delta is null when the header is absent or carries a date instead of
                    // seconds; one second is used then.
                    await Task.Delay(reg.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                }
                c.AckedAccounts.Add(c.Email);
                await LogInAsync(c);
                // The player id has the same form that VerifyAsync looks for on the leaderboard,
                // so the two must change together.
                var games = await Send(c, "games-signin", HttpMethod.Post, "/v1/games/signin",
                    Json(new { playerId = $"load-{tag}-{c.Index}", displayName = $"Load {c.Index}", secret = Secret(c) }));
                c.PlayerToken = (string)JsonNode.Parse(games!)!["token"]!;
            });
            Console.WriteLine($"set-up (register + login + games sign-in for every client): {sw.Elapsed.TotalSeconds:F1} s");
            // Drops the set-up's timings, which would otherwise mix the rush of first logins into
            // the figures for the load itself.
            _latency.Clear();
        }

        /// <summary>
        /// Refreshes token, key and device from the answer. The first login has no device to send;
        /// later ones present the one received, and an answer without a device keeps the old one.
        /// </summary>
        private async Task LogInAsync(Client c)
        {
            var body = new JsonObject { ["email"] = c.Email, ["password"] = Password(c) };
            if (c.Device.Length > 0) body["device"] = c.Device;
            var login = JsonNode.Parse((await Send(c, "login", HttpMethod.Post, "/v1/accounts/login",
                new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")))!)!;
            c.Token = (string)login["token"]!;
            c.Key = (string)login["user"]!["key"]!;
            c.Device = (string?)login["device"] ?? c.Device;
        }

        /// <summary>
        /// Runs one follower and one loop per client until the duration is over or Stop is called,
        /// and returns only when all of them have ended.
        /// </summary>
        public async Task DriveAsync(TimeSpan duration)
        {
            _start = Stopwatch.GetTimestamp();
            // A deadline in Stopwatch ticks, comparable with GetTimestamp: at a frequency of
            // 10,000,000, 30 s add 300,000,000.
            var until = _start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            using var streams = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            streams.CancelAfter(duration);
            var following = _clients.Select(c => Task.Run(() => FollowAsync(c, streams.Token))).ToList();
            await Task.WhenAll(_clients.Select(c => Task.Run(() => ClientLoopAsync(c, until))));
            // Taken when the last loop is done, which can be past the deadline because a loop
            // checks the time only between operations. Report divides by this real span, not by
            // the requested duration.
            _end = Stopwatch.GetTimestamp();
            await streams.CancelAsync();
            await Task.WhenAll(following);
        }

        /// <summary>The score-table panel, open for the whole run: it must open and never fail.</summary>
        private async Task FollowAsync(Client c, CancellationToken ct)
        {
            try
            {
                var t0 = Stopwatch.GetTimestamp();
                // The body of a stream does not end by itself, so the call must return after the
                // headers; buffering the content would wait until the timeout.
                using var res = await c.Http.GetAsync(TableStream, HttpCompletionOption.ResponseHeadersRead, ct);
                if (!res.IsSuccessStatusCode)
                {
                    _errors.AddOrUpdate($"table-stream {(int)res.StatusCode}", 1, (_, v) => v + 1);
                    return;
                }
                using var reader = new StreamReader(await res.Content.ReadAsStreamAsync(ct));
                var ready = false;
                while (await reader.ReadLineAsync(ct) is { } line)
                {
                    if (!line.StartsWith("event: ", StringComparison.Ordinal)) continue;
                    // The opening time runs from the request to the first "ready" event, not just
                    // to the headers. Events before it are not counted; those after it count as
                    // delivered.
                    if (!ready && line == "event: ready")
                    {
                        ready = true;
                        _latency.GetOrAdd("table-stream-open", _ => []).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                    else if (ready) c.StreamEvents++;
                }
                // ReadLineAsync gives null when the server closes the stream, which is an error
                // unless the run was ending anyway.
                if (!ct.IsCancellationRequested) _errors.AddOrUpdate("table-stream ended", 1, (_, v) => v + 1);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                // Cancelling a read can also surface as a broken connection, hence the look at the
                // token before counting.
                if (!ct.IsCancellationRequested) _errors.AddOrUpdate("table-stream broken", 1, (_, v) => v + 1);
            }
        }

        private async Task ClientLoopAsync(Client c, long until)
        {
            // Seeded by the index, so a client draws the same random sequence in each run with the
            // same options.
            var rng = new Random(c.Index);
            // The iteration cap is only a backstop; normally time or Stop ends the loop.
            for (long n = 0; n < 10_000_000 && Stopwatch.GetTimestamp() < until && !_stop.IsCancellationRequested; n++)
            {
                try
                {
                    await OneOpAsync(c, rng.Next(100), rng);
                    // Between half and one and a half times the pause: 1000 gives 500 to 1500 ms,
                    // with + 1 because the upper bound of Next is exclusive. Spreading the pauses
                    // keeps clients from moving in step.
                    if (thinkMs > 0) await Task.Delay(rng.Next(thinkMs / 2, thinkMs * 3 / 2 + 1), _stop.Token);
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                catch (HttpRequestException) when (_stop.IsCancellationRequested) { return; }
                catch (LoadError) when (_stop.IsCancellationRequested) { return; }
                catch (LoadError) { }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    // Connection failures and timeouts are counted here because Send throws before
                    // it can record them. A LoadError is swallowed above, having been counted
                    // already; during a stop nothing is counted.
                    _errors.AddOrUpdate("transport", 1, (_, v) => v + 1);
                }
            }
        }

        /// <summary>
        /// The roll is 0 to 99, so the bounds are percentages: 30 table reads, 25 score posts, 10
        /// leaderboard posts, 10 leaderboard reads, 10 uploads, 8 downloads, 5 logins and 2
        /// registrations. A write is recorded as acknowledged only after Send returns, since Send
        /// throws on any refusal.
        /// </summary>
        private async Task OneOpAsync(Client c, int roll, Random rng)
        {
            switch (roll)
            {
                case < 30:
                    await Send(c, "table-read", HttpMethod.Get, "/v1/db/all_scores?orderBy=score&limitToLast=20", null);
                    break;
                case < 55:
                {
                    // Grows with each post, so a client's scores differ from one another: client 7
                    // sends 17 for counter 1 and 27 for counter 2. Verification can thus tell
                    // which of its writes it found.
                    var score = ++c.Counter * 10 + c.Index;
                    // Noted before sending: the server may store the score and die before
                    // answering, and the value found later must then be recognised.
                    c.PendingScores.Add(score);
                    // The timestamp is in whole seconds, as one tick is 100 ns.
                    await Send(c, "score-post", HttpMethod.Put, $"/v1/db/all_scores/{c.Key}",
                        Json(new { user_id = c.Email, username = $"Load {c.Index}", score, timestamp = DateTime.UtcNow.Ticks / 10_000_000 }), c.Token);
                    c.AckedScore = score;
                    c.PendingScores.Clear();
                    Interlocked.Increment(ref _acked);
                    break;
                }
                case < 65:
                {
                    var best = rng.NextInt64(0, 1_000_000);
                    await Send(c, "leaderboard-post", HttpMethod.Post, "/v1/leaderboards/sum_of_best_scores/scores", Json(new { score = best }), c.PlayerToken);
                    // Keeps the highest acknowledged value: after 400 and then 250 it stays 400,
                    // and verification demands at least that.
                    c.AckedBest = Math.Max(c.AckedBest ?? 0, best);
                    Interlocked.Increment(ref _acked);
                    break;
                }
                case < 75:
                    await Send(c, "leaderboard-read", HttpMethod.Get, "/v1/leaderboards/sum_of_best_scores?limit=20", null);
                    break;
                case < 85:
                {
                    // Fresh random content gives each upload its own hash, so verification can
                    // tell an older copy from the last acknowledged one.
                    var bytes = RandomNumberGenerator.GetBytes(2048);
                    var hash = Convert.ToHexString(SHA256.HashData(bytes));
                    c.PendingFiles.Add(hash);
                    await Send(c, "file-upload", HttpMethod.Put, $"/v1/files/{c.Email}.dat", new ByteArrayContent(bytes), c.Token);
                    c.AckedFile = hash;
                    c.PendingFiles.Clear();
                    Interlocked.Increment(ref _acked);
                    break;
                }
                case < 93:
                {
                    // Nothing of this client is known to be stored yet, so a download could fail
                    // legitimately; a table read takes its place and is timed as one.
                    if (c.AckedFile is null)
                    {
                        await Send(c, "table-read", HttpMethod.Get, "/v1/db/all_scores?orderBy=score&limitToLast=20", null);
                        break;
                    }
                    var url = (string)JsonNode.Parse((await Send(c, "download-url", HttpMethod.Post, $"/v1/files/{c.Email}.dat/download-url", null, c.Token))!)!["url"]!;
                    // Only path and query are kept, so the request goes to the client's base
                    // address whatever host the link names. It carries no token; the link has to
                    // suffice.
                    await Send(c, "file-download", HttpMethod.Get, new Uri(url).PathAndQuery, null);
                    break;
                }
                case < 98:
                    await LogInAsync(c);
                    break;
                default:
                {
                    // The extra number keeps these addresses apart from the client's set-up
                    // address, which has none.
                    var email = $"load.{tag}.{c.Index}.{++c.Counter}@example.com";
                    await Send(c, "register", HttpMethod.Post, "/v1/accounts/register", Json(new { email, password = Password(c) }));
                    c.AckedAccounts.Add(email);
                    Interlocked.Increment(ref _acked);
                    break;
                }
            }
        }

        /// <summary>
        /// Sends one timed request and returns its body. The latency covers reading the whole body
        /// and is recorded for refused requests too. A status outside 2xx is counted under
        /// operation and code and then thrown, so the caller's lines that record an acknowledgement
        /// are skipped.
        /// </summary>
        private async Task<string?> Send(Client c, string op, HttpMethod method, string url, HttpContent? content, string? token = null)
        {
            using var req = new HttpRequestMessage(method, url) { Content = content };
            if (token is not null) req.Headers.Authorization = new("Bearer", token);
            var t0 = Stopwatch.GetTimestamp();
            using var res = await c.Http.SendAsync(req, _stop.Token);
            var body = await res.Content.ReadAsStringAsync(_stop.Token);
            _latency.GetOrAdd(op, _ => []).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (!res.IsSuccessStatusCode)
            {
                _errors.AddOrUpdate($"{op} {(int)res.StatusCode}", 1, (_, v) => v + 1);
                throw new LoadError();
            }
            return body;
        }

        /// <summary>
        /// Call it after DriveAsync has completed, when start, end and the tables no longer change.
        /// </summary>
        public void Report()
        {
            var secs = (_end - _start) / (double)Stopwatch.Frequency;
            // Opening a stream is left out of the totals, as it is a wait for an event rather than
            // an ordinary request; it still gets its own line below.
            var all = _latency.Where(kv => kv.Key != "table-stream-open").SelectMany(kv => kv.Value).ToArray();
            Array.Sort(all);
            Console.WriteLine($"honest requests: {all.Length} in {secs:F1} s = {all.Length / secs:F0} req/s; p50 {Pct(all, 0.50):F1} ms, p99 {Pct(all, 0.99):F1} ms; errors {Errors}");
            foreach (var (op, bag) in _latency.OrderBy(kv => kv.Key))
            {
                var v = bag.ToArray();
                Array.Sort(v);
                Console.WriteLine($"  {op,-18} {v.Length,8}  p50 {Pct(v, 0.50),8:F1} ms  p99 {Pct(v, 0.99),8:F1} ms");
            }
            Console.WriteLine($"  table streams: {_clients.Length} open all run, {_clients.Sum(c => c.StreamEvents)} events delivered");
            foreach (var (what, n) in _errors) Console.WriteLine($"  error {what}: {n}");
        }

        /// <summary>
        /// Checks the restarted server against each client's records and returns a line for each
        /// loss. It relies on DriveAsync having ended, and it changes nothing in the records.
        /// </summary>
        public async Task<List<string>> VerifyAsync()
        {
            var missing = new ConcurrentBag<string>();
            await Parallel.ForEachAsync(_clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (c, _) =>
            {
                if (c.AckedScore is { } acked)
                {
                    var score = (long?)JsonNode.Parse(await c.Http.GetStringAsync($"/v1/db/all_scores/{c.Key}/score"));
                    // A found score passes if it is the acknowledged one or a later attempt
                    // without an answer. With 27 acknowledged and 37 pending, both pass, while 17
                    // or no score at all is a loss.
                    if (score != acked && !(score is { } found && c.PendingScores.Contains(found))) missing.Add($"{c.Key} score {acked}, found {score}");
                }
                if (c.AckedFile is { } file)
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/files/{c.Email}.dat");
                    // Logs in again for the download instead of relying on the token from before
                    // the kill.
                    var login = await c.Http.PostAsync("/v1/accounts/login", Json(new { email = c.Email, password = Password(c), device = c.Device }));
                    req.Headers.Authorization = new("Bearer", (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!);
                    var bytes = await (await c.Http.SendAsync(req)).Content.ReadAsByteArrayAsync();
                    var hash = Convert.ToHexString(SHA256.HashData(bytes));
                    // Comparing hashes covers the content, not just the presence of the file; an
                    // upload in flight at the kill is accepted as well.
                    if (hash != file && !c.PendingFiles.Contains(hash)) missing.Add($"{c.Email}.dat content");
                }
                foreach (var email in c.AckedAccounts)
                {
                    var res = await c.Http.PostAsync("/v1/accounts/login", Json(new { email, password = Password(c) }));
                    if (!res.IsSuccessStatusCode) missing.Add($"account {email} ({(int)res.StatusCode})");
                }
            });
            var board = JsonNode.Parse(await _clients[0].Http.GetStringAsync("/v1/leaderboards/sum_of_best_scores?limit=100"))!["entries"]!.AsArray()
                .ToDictionary(e => (string)e!["playerId"]!, e => (long)e!["score"]!);
            // Only the best 50 are checked against the 100 entries read. With more than 100
            // clients the lower ones may rightly be absent, and unacknowledged higher scores of
            // others can push a player down a little.
            var expectedTop = _clients.Where(c => c.AckedBest is not null).Select(c => (Id: $"load-{tag}-{c.Index}", Best: c.AckedBest!.Value))
                .OrderByDescending(x => x.Best).Take(50);
            // A higher score than the acknowledged one is fine, since a post whose answer was lost
            // may have been stored.
            foreach (var (id, best) in expectedTop)
                if (!board.TryGetValue(id, out var s) || s < best) missing.Add($"leaderboard {id} best {best}");
            return missing.ToList();
        }
    }

    /// <summary>
    /// Needs ascending input and takes the element at p times the length, rounded down: of 10
    /// values, 0.50 gives index 5 and 0.99 gives index 9. The Min guards p = 1, and an empty array
    /// gives 0.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Abusive machines: each, on eight connections at once, opens root streams and keeps them,
    /// reads the whole tree, registers throw-away accounts and guesses honest players' passwords,
    /// as fast as it is answered.
    /// </summary>
    private sealed class Abuse(Uri baseAddress, int machines, IReadOnlyList<string> victims)
    {
        /// <summary>
        /// Answers by operation and status, plus "transport" for requests that got none. They are
        /// kept apart from Run's errors because refusals are expected here.
        /// </summary>
        private readonly ConcurrentDictionary<string, int> _answers = new();
        private long _sent;

        public async Task RunAsync(CancellationToken ct)
        {
            if (machines == 0) return;
            var work = new List<Task>();
            for (var m = 0; m < machines; m++)
            {
                // The eight loops of a machine share this client. Together they hold up to 8 × 4 =
                // 32 streams open, each on a connection, so 64 leaves room for their other
                // requests.
                var http = ClientFrom(baseAddress, Loopback(20, m), 64);
                // A for variable is shared by the lambdas that capture it, so without this copy
                // the loops could see a later machine's number.
                var machine = m;
                // The client is disposed only after its eight loops have ended, since they all
                // send through it.
                work.Add(Task.WhenAll(Enumerable.Range(0, Parallel).Select(k => Task.Run(() => LoopAsync(http, machine, k, ct))))
                    .ContinueWith(_ => http.Dispose(), TaskScheduler.Default));
            }
            await Task.WhenAll(work);
        }

        /// <summary>
        /// Inside this class the name hides the framework's Parallel class. It also enters the
        /// random seeds below.
        /// </summary>
        private const int Parallel = 8;

        private async Task LoopAsync(HttpClient http, int m, int k, CancellationToken ct)
        {
            var held = new List<HttpResponseMessage>();
            // As k is below 8, no two loops of the run share a seed: machine 2, loop 3 gets 1000 +
            // 16 + 3 = 1019.
            var rng = new Random(1000 + m * Parallel + k);
            try
            {
                // Starting at k staggers the loops, so a machine opens with all four kinds of
                // request at once instead of eight of the same.
                for (var n = k; !ct.IsCancellationRequested; n++)
                {
                    try
                    {
                        switch (n % 4)
                        {
                            case 0:
                                // Root streams, kept open: the machine's few slots, then 429s.
                                var res = await http.GetAsync("/v1/db/stream", HttpCompletionOption.ResponseHeadersRead, ct);
                                Count("root-stream", res.StatusCode);
                                // An undisposed response keeps its stream, and so its slot on the
                                // server, occupied. Past four per loop, or on a refusal, it is
                                // released at once.
                                if (res.IsSuccessStatusCode && held.Count < 4) held.Add(res);
                                else res.Dispose();
                                break;
                            case 1:
                                using (var whole = await http.GetAsync("/v1/db", ct)) Count("whole-tree", whole.StatusCode);
                                break;
                            case 2:
                                using (var reg = await http.PostAsync("/v1/accounts/register",
                                    Json(new { email = $"bot{m}.{k}.{n}.{Guid.NewGuid().ToString("N")[..6]}@spam.example", password = "bot-password" }), ct))
                                    Count("register", reg.StatusCode);
                                break;
                            default:
                                // The list must not be empty; the lower limit of one client in
                                // RunAsync sees to that.
                                var victim = victims[rng.Next(victims.Count)];
                                // Honest passwords begin with "load-", so no guess can match one.
                                using (var guess = await http.PostAsync("/v1/accounts/login", Json(new { email = victim, password = "guess" + n }), ct))
                                    Count("wrong-login", guess.StatusCode);
                                break;
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // Such a request never reaches Count, so it appears in the list but not in
                        // the total of requests sent.
                        _answers.AddOrUpdate("transport", 1, (_, v) => v + 1);
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
            finally
            {
                // Closes the streams still held when the deadline cancels the loop, before the
                // shared client is disposed.
                foreach (var r in held) r.Dispose();
            }
        }

        private void Count(string op, HttpStatusCode status)
        {
            Interlocked.Increment(ref _sent);
            _answers.AddOrUpdate($"{op} {(int)status}", 1, (_, v) => v + 1);
        }

        public void Report()
        {
            if (machines == 0) return;
            Console.WriteLine($"abusive requests: {Interlocked.Read(ref _sent)} from {machines} machines, answered:");
            foreach (var (what, n) in _answers.OrderBy(kv => kv.Key)) Console.WriteLine($"  {what,-22} {n,8}");
        }
    }

    /// <summary>
    /// Tells the client loop that Send has already counted the failure, so it must not be counted
    /// again as a transport error.
    /// </summary>
    private sealed class LoadError : Exception;
}
