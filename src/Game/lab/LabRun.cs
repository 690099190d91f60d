namespace PastryMatch;

/// <summary>
/// Many plays of one level, spread over worker threads. Play p (from 1) uses the seed that
/// <see cref="PlaySeed"/> mixes from the run's seed and p, so any one of them can be played again
/// alone; results come back in play order whatever finished first, so the figures depend only on
/// the seeds, not on the threads.
/// </summary>
public sealed class LabRun
{
    public required string WorldJson { get; init; }
    public required string WorldLabel { get; init; }
    public required int Level { get; init; }
    /// <summary>Plays to make; with <see cref="Precision"/>, the most to make.</summary>
    public required int Plays { get; init; }
    /// <summary>When set, plays on (in rounds) until the 95 % interval of the win rate is within ± this, or <see cref="Plays"/> are made.</summary>
    public double? Precision { get; init; }
    /// <summary>The first round of a run to a precision.</summary>
    public int FirstRound { get; init; } = 100;
    /// <summary>Game seconds a bot thinks before each swipe; null for the level's default.</summary>
    public double? Think { get; init; }
    public required string Bot { get; init; }
    public int Seed { get; init; } = 1;
    public int Threads { get; init; } = Environment.ProcessorCount;
    public bool CheckInvariants { get; init; } = true;
    /// <summary>Reads the wall clock for the plays-per-second figures (the host's clock, never the game's).</summary>
    public required IClock Clock { get; init; }
    /// <summary>Told how many plays are done, from the worker that finished one.</summary>
    public Action<int>? Progress { get; init; }
    /// <summary>Stop handing out plays after the first violation.</summary>
    public bool StopOnViolation { get; init; }
    /// <summary>Stops handing out plays once cancelled (a designer who closed the editor mid-test); the results are the plays finished.</summary>
    public CancellationToken Cancel { get; init; }
    /// <summary>
    /// The calling thread's own times, read at the start and end of each worker: seconds it ran and
    /// seconds it was ready but waiting for a processor the machine gave to someone else. Lets a bench
    /// tell a lab that is slow from a machine that is busy. Null reads nothing.
    /// </summary>
    public Func<(double Running, double Queued)>? ThreadTimes { get; init; }

    /// <summary>Over all workers: seconds they ran, seconds they waited for a processor, seconds they lived.</summary>
    public (double Running, double Queued, double Lived) WorkerTimes { get; private set; }

    /// <summary>Sets up a play before it runs (with its number), e.g. to print its moves into a buffer of its own.</summary>
    public Func<int, LabPlay, LabPlay>? Dress { get; init; }
    /// <summary>
    /// Worker processes to make the plays in, one per thread while there are enough (see
    /// <see cref="LabWorkerPool"/>); a thread without one, or whose worker fails, plays in this process.
    /// Not used for dressed plays: what they print happens in this process.
    /// </summary>
    public LabWorkerPool? Workers { get; init; }
    /// <summary>Record every play into this folder (one replay file per play).</summary>
    public string? RecordFolder { get; init; }
    public bool CherryBooster { get; init; }
    public bool CassataBooster { get; init; }

    public PlayResult[] Results { get; private set; } = Array.Empty<PlayResult>();
    public double WallSeconds { get; private set; }

    private World? _parsed;

    /// <summary>
    /// The world already read from <see cref="WorldJson"/>, when the caller runs several levels of the
    /// same file: reading it took a few milliseconds a run. It is only ever copied from, never played.
    /// </summary>
    public World? ParsedWorld { init => _parsed = value; }

    /// <summary>The world in <paramref name="json"/>, read once for several runs (<see cref="ParsedWorld"/>).</summary>
    public static World Parse(string json, string label)
    {
        var load = LevelLoader.LoadText(json, label, GameLevelTemplates.Instance);
        return load.World ?? throw new InvalidOperationException(load.Message);
    }

    /// <summary>A fresh world for every play: the goal counts live on the level records, so plays must
    /// not share them. The file is read once per run; each play gets a copy of the level it plays.</summary>
    public World LoadWorld()
    {
        var parsed = Volatile.Read(ref _parsed);
        if (parsed == null)
        {
            parsed = Parse(WorldJson, WorldLabel);
            // Two threads may both read it; either copy serves as the original.
            parsed = Interlocked.CompareExchange(ref _parsed, parsed, null) ?? parsed;
        }
        return parsed.CopyFor(Level - 1);
    }

    /// <summary>
    /// The seed of play p (from 1) of a run at seed S. Play 1 is S itself, so a run of one play is
    /// the play at the seed given; later plays take a hash of (S, p), so runs at nearby seeds share
    /// no plays (S + p − 1 once made the runs at seeds 1, 2 and 3 all but the same). Printed seeds
    /// are ordinary seeds: any play replays alone with --seed and --plays 1.
    /// </summary>
    public static int PlaySeed(int runSeed, int play)
    {
        if (play <= 1) return runSeed;
        // SplitMix64's finaliser over both numbers: every bit of each moves about half the result's bits.
        ulong z = ((ulong)(uint)runSeed << 32 | (uint)play) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        // Positive, so it prints and parses back as a plain --seed.
        return (int)(z % int.MaxValue) + 1;
    }

    public PlayResult Play(int play)
    {
        var p = new LabPlay
        {
            World = LoadWorld(),
            Level = Level,
            Seed = PlaySeed(Seed, play),
            Bot = LabBots.Create(Bot, PlaySeed(Seed, play)),
            CheckInvariants = CheckInvariants,
            Think = Think,
            RecordTo = RecordFolder == null ? null : LabPlay.RecordFile(RecordFolder, Level, PlaySeed(Seed, play)),
            CherryBooster = CherryBooster,
            CassataBooster = CassataBooster,
        };
        return (Dress?.Invoke(play, p) ?? p).Run();
    }

    public LabRun Run()
    {
        var started = Clock.Now;
        var results = new List<PlayResult>();
        int target = Precision == null ? Plays : Math.Min(Plays, FirstRound);
        while (true)
        {
            if (!RunPlays(results, target) || Cancel.IsCancellationRequested) break;
            if (Precision is not double wanted || results.Count >= Plays) break;
            int wins = results.Count(r => r.Result == PlayEnd.win);
            var (low, high) = LabSummary.Wilson(wins, results.Count);
            if ((high - low) / 2 <= wanted) break;
            // The plays the interval needs at today's rate, and a little over, so a run takes few rounds.
            double p = Math.Clamp(wins / (double)results.Count, 0.05, 0.95);
            int needed = (int)Math.Ceiling(1.1 * LabSummary.Z * LabSummary.Z * p * (1 - p) / (wanted * wanted));
            target = Math.Min(Plays, Math.Max(needed, results.Count + FirstRound / 2));
        }
        WallSeconds = Math.Max(1e-9, (Clock.Now - started).TotalSeconds);
        WorkerTimes = (_running, _queued, _lived);
        Results = results.ToArray();
        return this;
    }

    /// <summary>Plays on from the plays already made up to the given count; false when a violation stopped it.</summary>
    private bool RunPlays(List<PlayResult> into, int upTo)
    {
        int first = into.Count;
        int count = upTo - first;
        if (count <= 0) return true;
        var results = new PlayResult?[count];
        int next = 0, failed = 0;
        void Work()
        {
            var before = ThreadTimes?.Invoke() ?? default;
            var from = Clock.Now;
            var remote = Dress == null ? Workers?.Rent() : null;
            try
            {
                while (true)
                {
                    if (StopOnViolation && Volatile.Read(ref failed) != 0) return;
                    if (Cancel.IsCancellationRequested) return;
                    int i = Interlocked.Increment(ref next) - 1;
                    if (i >= count) return;
                    var r = remote?.Play(this, first + i + 1) ?? Play(first + i + 1);
                    results[i] = r;
                    if (r.Violation != null) Interlocked.Exchange(ref failed, 1);
                    Progress?.Invoke(Interlocked.Increment(ref _done));
                }
            }
            finally
            {
                if (remote != null) Workers!.Return(remote);
                var after = ThreadTimes?.Invoke() ?? default;
                lock (_times)
                {
                    _running += after.Running - before.Running;
                    _queued += after.Queued - before.Queued;
                    _lived += (Clock.Now - from).TotalSeconds;
                }
            }
        }
        int threads = Math.Clamp(Threads, 1, count);
        if (threads == 1) Work();
        else
        {
            var workers = Enumerable.Range(0, threads).Select(_ => new Thread(Work) { IsBackground = true, Name = "lab" }).ToArray();
            foreach (var w in workers) w.Start();
            foreach (var w in workers) w.Join();
        }
        into.AddRange(results.Where(r => r != null)!);
        return failed == 0 || !StopOnViolation;
    }

    private readonly object _times = new();
    private double _running, _queued, _lived;
    private int _done;
}

/// <summary>The figures of a run of one level.</summary>
public sealed class LabSummary
{
    public int Level;
    public int Plays;
    public double WinRate;
    public int[] Muffins = new int[4];
    public double ScoreMean;
    public int ScoreP10, ScoreP50, ScoreP90;
    /// <summary>The 95 % Wilson interval of the win rate.</summary>
    public double WinLow, WinHigh;
    /// <summary>Mean moves or seconds left on a win; null when nothing was won.</summary>
    public double? LeftMean;
    /// <summary>Mean moves or seconds left in the best 5 % of plays (a loss leaves 0): what the best players see.</summary>
    public double Best5Left;
    /// <summary>Share of the plays lost by a single goal unit.</summary>
    public double NearMissRate;
    /// <summary>The random bot's win rate over the goal-aware bot's on the level: near 1, the level is mostly luck; null until both ran.</summary>
    public double? LuckIndex;
    public double ShufflesMean;
    public double PlaysPerSecond;
    public double GameSecondsPerWallSecond;
    public int Threads;

    public static LabSummary Of(int level, IReadOnlyList<PlayResult> results, double wallSeconds, int threads)
    {
        var s = new LabSummary { Level = level, Plays = results.Count, Threads = threads };
        if (results.Count == 0) return s;
        var scores = results.Select(r => r.Score).Order().ToArray();
        var wins = results.Where(r => r.Result == PlayEnd.win).ToArray();
        s.WinRate = wins.Length / (double)results.Count;
        foreach (var r in results) s.Muffins[Math.Clamp(r.Muffins, 0, 3)]++;
        s.ScoreMean = scores.Average();
        s.ScoreP10 = Percentile(scores, 0.10);
        s.ScoreP50 = Percentile(scores, 0.50);
        s.ScoreP90 = Percentile(scores, 0.90);
        (s.WinLow, s.WinHigh) = Wilson(wins.Length, results.Count);
        s.LeftMean = wins.Length == 0 ? null : wins.Average(r => r.Left);
        var left = results.Select(r => r.Result == PlayEnd.win ? r.Left : 0).OrderDescending().ToArray();
        s.Best5Left = left.Take(Math.Max(1, (int)Math.Ceiling(0.05 * left.Length))).Average();
        s.NearMissRate = results.Count(r => r.Result == PlayEnd.lose && r.GoalsShort == 1) / (double)results.Count;
        s.ShufflesMean = results.Average(r => r.Shuffles);
        s.PlaysPerSecond = results.Count / wallSeconds;
        s.GameSecondsPerWallSecond = results.Sum(r => r.GameSeconds) / wallSeconds;
        return s;
    }

    /// <summary>The normal quantile of a two-sided 95 % interval.</summary>
    public const double Z = 1.959964;

    /// <summary>The 95 % Wilson score interval of k successes in n trials: sound at 0 and n wins, where the plain one is not.</summary>
    public static (double Low, double High) Wilson(int k, int n)
    {
        if (n <= 0) return (0, 1);
        double p = k / (double)n, z2 = Z * Z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>How close the random bot comes to the goal-aware one: its win rate over theirs, null when the goal-aware bot never won.</summary>
    public static double? Luck(double randomWinRate, double goalsWinRate) => goalsWinRate <= 0 ? null : randomWinRate / goalsWinRate;

    /// <summary>Nearest rank: the smallest score at or above the given share of the plays.</summary>
    public static int Percentile(int[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
