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
///   PastryMatch.Services load  [--clients 200] [--seconds 30] [--postgres CS] [--password-iterations N]
///   PastryMatch.Services crash [--clients 200] [--seconds 20] [--postgres CS] [--password-iterations N]
/// Both start the server as a child process on a free 127.0.0.1 port with a fresh database.
/// "crash" kills it with SIGKILL halfway, restarts it on the same database and checks that every
/// acknowledged write is there. Every loop is bounded by the deadline; traffic goes to 127.0.0.1 only.
/// </summary>
internal static class LoadTool
{
    public static async Task<int> RunAsync(string[] args)
    {
        var mode = args[0];
        int clients = 200, seconds = mode == "crash" ? 20 : 30, iterations = 600_000;
        string? postgres = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[++i]; break;
                case "--password-iterations": iterations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
            }
        }
        clients = Math.Clamp(clients, 1, 2000);
        seconds = Math.Clamp(seconds, 1, 600);

        var dir = Path.Combine(Path.GetTempPath(), "pastry-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "services.db");
        if (postgres is not null) postgres = await FreshSchemaAsync(postgres);
        var port = FreePort();
        var server = await StartServerAsync(port, db, postgres, iterations);
        var run = new Run(new Uri($"http://127.0.0.1:{port}/"), clients, Guid.NewGuid().ToString("N")[..6]);
        Console.WriteLine($"{mode}: {clients} clients, {seconds} s, {(postgres is null ? "SQLite " + db : "PostgreSQL")}, PBKDF2 iterations {iterations}");
        try
        {
            await run.SetUpAsync();
            var deadline = TimeSpan.FromSeconds(seconds);
            if (mode == "crash")
            {
                var load = run.DriveAsync(deadline);
                await Task.Delay(deadline / 2);
                server.Kill(); // SIGKILL on Linux
                await server.WaitForExitAsync();
                var killedAt = run.Elapsed;
                run.Stop();
                await load;
                Console.WriteLine($"killed the server after {killedAt.TotalSeconds:F1} s; {run.Acknowledged} writes acknowledged before that");
                server = await StartServerAsync(port, db, postgres, iterations);
                var missing = await run.VerifyAsync();
                Console.WriteLine(missing.Count == 0 ? "after restart: every acknowledged write is present" : $"after restart: {missing.Count} acknowledged writes missing");
                foreach (var m in missing.Take(20)) Console.WriteLine("  missing: " + m);
                return missing.Count == 0 ? 0 : 1;
            }
            await run.DriveAsync(deadline);
            run.Report();
            return run.Errors == 0 ? 0 : 1;
        }
        finally
        {
            if (!server.HasExited) { server.Kill(); await server.WaitForExitAsync(); }
            server.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task<string> FreshSchemaAsync(string cs)
    {
        var schema = "load_" + Guid.NewGuid().ToString("N")[..8];
        await using var conn = new Npgsql.NpgsqlConnection(cs);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
        await cmd.ExecuteNonQueryAsync();
        return new Npgsql.NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
    }

    private static async Task<Process> StartServerAsync(int port, string db, string? postgres, int iterations)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(LoadTool).Assembly.Location);
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--password-iterations", iterations.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(postgres is null ? "--sqlite" : "--postgres");
        psi.ArgumentList.Add(postgres ?? db);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 150; i++)
        {
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{port}/healthz")).IsSuccessStatusCode) return p;
            }
            catch (HttpRequestException) { }
            if (p.HasExited) throw new InvalidOperationException("the server exited at start");
            await Task.Delay(200);
        }
        throw new TimeoutException("the server did not start within 30 s");
    }

    private sealed class Client(int index)
    {
        public readonly int Index = index;
        public string Email = "", Token = "", PlayerToken = "";
        public long Counter;
        // Last acknowledged value, and every value tried since (the write in flight at the kill may or
        // may not have been kept; attempts after the kill fail without touching the database)
        public long? AckedScore, AckedBest;
        public readonly HashSet<long> PendingScores = [];
        public string? AckedFile;
        public readonly HashSet<string> PendingFiles = [];
        public readonly List<string> AckedAccounts = [];
    }

    private sealed class Run(Uri baseAddress, int clientCount, string tag)
    {
        private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = clientCount + 10, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
        private readonly Client[] _clients = Enumerable.Range(0, clientCount).Select(i => new Client(i)).ToArray();
        private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _latency = new();
        private readonly ConcurrentDictionary<string, int> _errors = new();
        private readonly CancellationTokenSource _stop = new();
        private long _start, _end;
        private int _acked;

        public int Errors => _errors.Values.Sum();
        public int Acknowledged => Volatile.Read(ref _acked);
        public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
        public void Stop() => _stop.Cancel();

        private string Password(Client c) => $"load-{tag}-{c.Index}-pw";

        public async Task SetUpAsync()
        {
            var sw = Stopwatch.StartNew();
            await Parallel.ForEachAsync(_clients, new ParallelOptions { MaxDegreeOfParallelism = clientCount }, async (c, _) =>
            {
                c.Email = $"load.{tag}.{c.Index}@example.com";
                await Send(c, "register", HttpMethod.Post, "/v1/accounts/register", Json(new { email = c.Email, password = Password(c) }));
                c.AckedAccounts.Add(c.Email);
                var login = await Send(c, "login", HttpMethod.Post, "/v1/accounts/login", Json(new { email = c.Email, password = Password(c) }));
                c.Token = (string)JsonNode.Parse(login!)!["token"]!;
                var games = await Send(c, "games-signin", HttpMethod.Post, "/v1/games/signin", Json(new { playerId = $"load-{tag}-{c.Index}", displayName = $"Load {c.Index}" }));
                c.PlayerToken = (string)JsonNode.Parse(games!)!["token"]!;
            });
            Console.WriteLine($"set-up (register + login + games sign-in for every client): {sw.Elapsed.TotalSeconds:F1} s");
            _latency.Clear();
        }

        public async Task DriveAsync(TimeSpan duration)
        {
            _start = Stopwatch.GetTimestamp();
            var until = _start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            await Task.WhenAll(_clients.Select(c => Task.Run(() => ClientLoopAsync(c, until))));
            _end = Stopwatch.GetTimestamp();
        }

        private async Task ClientLoopAsync(Client c, long until)
        {
            var rng = new Random(c.Index);
            for (long n = 0; n < 10_000_000 && Stopwatch.GetTimestamp() < until && !_stop.IsCancellationRequested; n++)
            {
                try
                {
                    await OneOpAsync(c, rng.Next(100), rng);
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                catch (HttpRequestException) when (_stop.IsCancellationRequested) { return; }
                catch (LoadError) when (_stop.IsCancellationRequested) { return; }
                catch (LoadError) { }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    _errors.AddOrUpdate("transport", 1, (_, v) => v + 1);
                }
            }
        }

        private async Task OneOpAsync(Client c, int roll, Random rng)
        {
            var key = c.Email.Replace('.', '_');
            switch (roll)
            {
                case < 30:
                    await Send(c, "table-read", HttpMethod.Get, "/v1/db/all_scores?orderBy=score&limitToLast=20", null);
                    break;
                case < 55:
                {
                    var score = ++c.Counter * 10 + c.Index;
                    c.PendingScores.Add(score);
                    await Send(c, "score-post", HttpMethod.Put, $"/v1/db/all_scores/{key}",
                        Json(new { user_id = c.Email, username = $"Load {c.Index}", score, timestamp = DateTime.UtcNow.Ticks / 10_000_000 }), c.Token);
                    c.AckedScore = score;
                    c.PendingScores.Clear();
                    Interlocked.Increment(ref _acked);
                    break;
                }
                case < 65:
                {
                    var best = rng.NextInt64(0, 1_000_000);
                    await Send(c, "leaderboard-post", HttpMethod.Post, "/v1/leaderboards/total/scores", Json(new { score = best }), c.PlayerToken);
                    c.AckedBest = Math.Max(c.AckedBest ?? 0, best);
                    Interlocked.Increment(ref _acked);
                    break;
                }
                case < 75:
                    await Send(c, "leaderboard-read", HttpMethod.Get, "/v1/leaderboards/total?limit=20", null);
                    break;
                case < 85:
                {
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
                    if (c.AckedFile is null)
                    {
                        await Send(c, "table-read", HttpMethod.Get, "/v1/db/all_scores?orderBy=score&limitToLast=20", null);
                        break;
                    }
                    var url = (string)JsonNode.Parse((await Send(c, "download-url", HttpMethod.Post, $"/v1/files/{c.Email}.dat/download-url", null, c.Token))!)!["url"]!;
                    await Send(c, "file-download", HttpMethod.Get, new Uri(url).PathAndQuery, null);
                    break;
                }
                case < 98:
                    await Send(c, "login", HttpMethod.Post, "/v1/accounts/login", Json(new { email = c.Email, password = Password(c) }));
                    break;
                default:
                {
                    var email = $"load.{tag}.{c.Index}.{++c.Counter}@example.com";
                    await Send(c, "register", HttpMethod.Post, "/v1/accounts/register", Json(new { email, password = Password(c) }));
                    c.AckedAccounts.Add(email);
                    Interlocked.Increment(ref _acked);
                    break;
                }
            }
        }

        private static StringContent Json(object o) => new(System.Text.Json.JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

        private async Task<string?> Send(Client c, string op, HttpMethod method, string url, HttpContent? content, string? token = null)
        {
            using var req = new HttpRequestMessage(method, url) { Content = content };
            if (token is not null) req.Headers.Authorization = new("Bearer", token);
            var t0 = Stopwatch.GetTimestamp();
            using var res = await _http.SendAsync(req, _stop.Token);
            var body = await res.Content.ReadAsStringAsync(_stop.Token);
            _latency.GetOrAdd(op, _ => []).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (!res.IsSuccessStatusCode)
            {
                _errors.AddOrUpdate($"{op} {(int)res.StatusCode}", 1, (_, v) => v + 1);
                throw new LoadError();
            }
            return body;
        }

        public void Report()
        {
            var secs = (_end - _start) / (double)Stopwatch.Frequency;
            var all = _latency.Values.SelectMany(b => b).ToArray();
            Array.Sort(all);
            Console.WriteLine($"requests: {all.Length} in {secs:F1} s = {all.Length / secs:F0} req/s; p50 {Pct(all, 0.50):F1} ms, p99 {Pct(all, 0.99):F1} ms; errors {Errors}");
            foreach (var (op, bag) in _latency.OrderBy(kv => kv.Key))
            {
                var v = bag.ToArray();
                Array.Sort(v);
                Console.WriteLine($"  {op,-18} {v.Length,8}  p50 {Pct(v, 0.50),8:F1} ms  p99 {Pct(v, 0.99),8:F1} ms");
            }
            foreach (var (what, n) in _errors) Console.WriteLine($"  error {what}: {n}");
        }

        private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

        public async Task<List<string>> VerifyAsync()
        {
            var missing = new ConcurrentBag<string>();
            await Parallel.ForEachAsync(_clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (c, _) =>
            {
                var key = c.Email.Replace('.', '_');
                if (c.AckedScore is { } acked)
                {
                    var score = (long?)JsonNode.Parse(await _http.GetStringAsync($"/v1/db/all_scores/{key}/score"));
                    if (score != acked && !(score is { } found && c.PendingScores.Contains(found))) missing.Add($"{key} score {acked}, found {score}");
                }
                if (c.AckedFile is { } file)
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/files/{c.Email}.dat");
                    var login = await _http.PostAsync("/v1/accounts/login", Json(new { email = c.Email, password = Password(c) }));
                    req.Headers.Authorization = new("Bearer", (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!);
                    var bytes = await (await _http.SendAsync(req)).Content.ReadAsByteArrayAsync();
                    var hash = Convert.ToHexString(SHA256.HashData(bytes));
                    if (hash != file && !c.PendingFiles.Contains(hash)) missing.Add($"{c.Email}.dat content");
                }
                foreach (var email in c.AckedAccounts)
                {
                    var res = await _http.PostAsync("/v1/accounts/login", Json(new { email, password = Password(c) }));
                    if (!res.IsSuccessStatusCode) missing.Add($"account {email} ({(int)res.StatusCode})");
                }
            });
            var board = JsonNode.Parse(await _http.GetStringAsync("/v1/leaderboards/total?limit=100"))!["entries"]!.AsArray()
                .ToDictionary(e => (string)e!["playerId"]!, e => (long)e!["score"]!);
            var expectedTop = _clients.Where(c => c.AckedBest is not null).Select(c => (Id: $"load-{tag}-{c.Index}", Best: c.AckedBest!.Value))
                .OrderByDescending(x => x.Best).Take(50);
            foreach (var (id, best) in expectedTop)
                if (!board.TryGetValue(id, out var s) || s < best) missing.Add($"leaderboard {id} best {best}");
            return missing.ToList();
        }
    }

    private sealed class LoadError : Exception;
}
