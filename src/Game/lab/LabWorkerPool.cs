using System.Diagnostics;
using System.Text.Json;

namespace PastryMatch;

/// <summary>
/// Lab plays in processes of their own, one play at a time per process. Fifteen plays on fifteen
/// threads of one process share its collector: every collection stops them all, and they lost about
/// a seventh of their time to it; a process per worker collects only its own garbage. The workers
/// are this program started again as `lab-worker`, with the lab's collector settings; each one is
/// told the world once and then a play at a time, and plays it with the same code a thread would
/// (<see cref="LabRun.Play"/>), so the results are the same whichever way they were made.
/// A worker that cannot be started, or fails, is dropped and its plays are made on the caller's thread.
/// </summary>
public sealed class LabWorkerPool : IDisposable
{
    /// <summary>The command a worker is started with.</summary>
    public const string Command = "lab-worker";

    /// <summary>The first generation's size in a worker (the runtime reads it in hexadecimal).</summary>
    public const string WorkerFirstGeneration = "0x800000";

    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly Stack<Worker> _idle = new();
    private readonly List<Worker> _all = new();
    private bool _disposed;

    private LabWorkerPool() { }

    /// <summary>How many workers are still there to take plays.</summary>
    public int Count
    {
        get { lock (_idle) return _all.Count(w => !w.Failed); }
    }

    /// <summary>Starts up to <paramref name="count"/> workers; null when not one could be started.</summary>
    public static LabWorkerPool? TryStart(int count)
    {
        var start = WorkerStart();
        if (start == null) return null;
        var pool = new LabWorkerPool();
        for (int i = 0; i < count; i++)
        {
            var w = Worker.TryStart(start.Value.File, start.Value.Arguments);
            if (w == null) break;
            pool._all.Add(w);
            pool._idle.Push(w);
        }
        if (pool._all.Count > 0) return pool;
        pool.Dispose();
        return null;
    }

    /// <summary>
    /// How to start this program again: its launcher in the program's folder (in a single-file
    /// build, the one file itself; in a test run, whose own process is the test host, the launcher
    /// built beside the tests); else the dotnet host and the game's assembly.
    /// </summary>
    private static (string File, string[] Arguments)? WorkerStart()
    {
        string name = typeof(LabWorkerPool).Assembly.GetName().Name ?? "PastryMatch";
        string launcher = Path.Combine(AppContext.BaseDirectory, name + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (File.Exists(launcher)) return (launcher, new[] { Command });
        string assembly = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        string? host = Environment.ProcessPath;
        if (File.Exists(assembly) && host != null && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (host, new[] { assembly, Command });
        return null;
    }

    internal IReadOnlyList<Worker> All => _all;

    /// <summary>A worker nobody else is using, or null when all are busy or gone.</summary>
    internal Worker? Rent()
    {
        lock (_idle)
        {
            while (_idle.Count > 0)
            {
                var w = _idle.Pop();
                if (!w.Failed) return w;
            }
            return null;
        }
    }

    internal void Return(Worker w)
    {
        lock (_idle)
        {
            if (_disposed) w.Dispose();
            else if (!w.Failed) _idle.Push(w);
        }
    }

    public void Dispose()
    {
        lock (_idle)
        {
            _disposed = true;
            foreach (var w in _all) w.Dispose();
            _idle.Clear();
        }
    }

    /// <summary>What a worker is told for one play.</summary>
    internal sealed class PlayRequest
    {
        public string? World;
        public string? WorldLabel;
        public int Level;
        public int Play;
        public int Seed;
        public string Bot = "";
        public double? Think;
        public bool CheckInvariants;
        public string? RecordFolder;
        public bool CherryBooster, CassataBooster;
    }

    /// <summary>One worker process, used by one thread at a time.</summary>
    internal sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private string? _world;
        public bool Failed { get; private set; }
        /// <summary>Plays this worker made.</summary>
        public int Served { get; private set; }

        private Worker(Process p) => _process = p;

        /// <summary>The worker's process, for a test that makes one fail.</summary>
        internal int ProcessId => _process.Id;

        public static Worker? TryStart(string file, string[] arguments)
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = false };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            foreach (var (name, value) in LabProcess.Settings) psi.Environment[name] = value;
            // One play in flight leaves little for a collection to keep, so a worker's collections
            // are short whatever its first generation: 8 MB ran as fast as 32 MB and 128 MB, and
            // fifteen workers took 1.4 GB at their peak (with 32 MB, 1.7 GB).
            psi.Environment["DOTNET_GCgen0size"] = WorkerFirstGeneration;
            try
            {
                var p = Process.Start(psi);
                return p == null ? null : new Worker(p);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                return null;
            }
        }

        /// <summary>Plays one game in the worker; null (and the worker is dropped) when it failed to answer.</summary>
        public PlayResult? Play(LabRun run, int play)
        {
            if (Failed) return null;
            try
            {
                var request = new PlayRequest
                {
                    // The world goes over once; a worker keeps the last one it was given.
                    World = ReferenceEquals(_world, run.WorldJson) ? null : run.WorldJson,
                    WorldLabel = run.WorldLabel,
                    Level = run.Level, Play = play, Seed = run.Seed, Bot = run.Bot, Think = run.Think,
                    CheckInvariants = run.CheckInvariants, RecordFolder = run.RecordFolder,
                    CherryBooster = run.CherryBooster, CassataBooster = run.CassataBooster,
                };
                _process.StandardInput.WriteLine(JsonSerializer.Serialize(request, Json));
                _process.StandardInput.Flush();
                _world = run.WorldJson;
                string? line = _process.StandardOutput.ReadLine();
                var result = line == null ? null : JsonSerializer.Deserialize<PlayResult>(line, Json);
                if (result != null)
                {
                    Served++;
                    return result;
                }
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or ObjectDisposedException)
            {
            }
            Fail();
            return null;
        }

        private void Fail()
        {
            Failed = true;
            Dispose();
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    // Closing its input ends a worker; one that does not end soon is stopped.
                    _process.StandardInput.Close();
                    if (!_process.WaitForExit(2000)) _process.Kill();
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
            _process.Dispose();
        }
    }

    /// <summary>
    /// The worker's side: reads one play a line from <paramref name="input"/> and answers each with its
    /// result on one line, until the input ends. A line it cannot read ends it with exit code 2.
    /// </summary>
    public static int Serve(TextReader input, TextWriter output, TextWriter errors)
    {
        string? json = null, label = null;
        World? world = null;
        for (string? line = input.ReadLine(); line != null; line = input.ReadLine())
        {
            PlayRequest? r;
            try { r = JsonSerializer.Deserialize<PlayRequest>(line, Json); }
            catch (JsonException e)
            {
                errors.WriteLine($"{Command}: not a play: {e.Message}");
                return 2;
            }
            if (r == null) { errors.WriteLine($"{Command}: not a play"); return 2; }
            if (r.World != null)
            {
                json = r.World;
                label = r.WorldLabel ?? "world.json";
                world = LabRun.Parse(json, label);
            }
            if (json == null || world == null) { errors.WriteLine($"{Command}: a play came before its world"); return 2; }
            var run = new LabRun
            {
                WorldJson = json, WorldLabel = label!, ParsedWorld = world, Level = r.Level, Plays = 1, Bot = r.Bot, Seed = r.Seed, Think = r.Think,
                CheckInvariants = r.CheckInvariants, RecordFolder = r.RecordFolder, CherryBooster = r.CherryBooster, CassataBooster = r.CassataBooster,
                Threads = 1, Clock = new SystemClock(),
            };
            output.WriteLine(JsonSerializer.Serialize(run.Play(r.Play), Json));
            output.Flush();
        }
        return 0;
    }
}
