namespace PastryMatch;

/// <summary>How one bot did on the level: the lab's summary of its plays, and whether what is left is seconds.</summary>
public sealed record BotFigures(string Bot, LabSummary Summary, bool TimeLevel);

/// <summary>What a test found: a summary per bot, the goal-aware bot first.</summary>
public sealed record LabFigures(int Level, IReadOnlyList<BotFigures> Bots);

/// <summary>Work under way on worker threads (a test, a tuning); the editor reads it every frame and never waits on it.</summary>
public sealed class EditorJob<T> where T : class
{
    private readonly CancellationTokenSource _cancel = new();
    private long _fractionBits;

    /// <summary>The level's JSON as it was when the work began: a result for a level changed since is marked as such.</summary>
    public required string LevelJson { get; init; }
    /// <summary>The level's number, from 1.</summary>
    public required int Level { get; init; }
    public double Fraction => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _fractionBits));
    public CancellationToken Token => _cancel.Token;
    public volatile bool Finished;
    public T? Result { get; private set; }
    public string? Error { get; private set; }

    /// <summary>From the worker: how far it is, 0 to 1.</summary>
    public void Report(double fraction) => Interlocked.Exchange(ref _fractionBits, BitConverter.DoubleToInt64Bits(Math.Clamp(fraction, 0, 1)));
    public void Cancel() => _cancel.Cancel();
    public bool Cancelled => _cancel.IsCancellationRequested;

    /// <summary>Runs <paramref name="work"/> on a background thread; whatever it throws becomes <see cref="Error"/>, never a crash.</summary>
    public EditorJob<T> Run(Func<EditorJob<T>, T> work, string name)
    {
        var thread = new Thread(() =>
        {
            try { Result = work(this); Report(1); }
            catch (Exception e) { Error = e.Message; }
            finally { Finished = true; }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return this;
    }
}

/// <summary>
/// The lab as the editor uses it. The editor starts a test and reads the job; what bots play and
/// how the figures are worked out is the lab's business, so a better lab changes no editor code.
/// </summary>
public interface ILevelLab
{
    /// <summary>
    /// Starts measuring level <paramref name="level"/> (from 1) of the world in <paramref name="worldJson"/>;
    /// <paramref name="worldLevel"/> is its number in the world being edited. Returns at once.
    /// </summary>
    EditorJob<LabFigures> Start(string worldJson, int level, int worldLevel, string levelJson);
}

/// <summary>
/// The level lab on every core: the goal-aware bot (the one the difficulty curve is measured with)
/// and the casual greedy one play the level a few hundred times between them in the background,
/// through the real level scene, thinking on time levels as people do; the lab's summaries come
/// back with a 95 % interval on each win rate.
/// </summary>
public sealed class EditorLab : ILevelLab
{
    public IReadOnlyList<string> Bots { get; init; } = new[] { LevelTuner.Bot, "greedy" };
    public int PlaysPerBot { get; init; } = 150;
    public int Threads { get; init; } = Environment.ProcessorCount;
    public int Seed { get; init; } = 1;
    public IClock Clock { get; init; } = new SystemClock();

    public EditorJob<LabFigures> Start(string worldJson, int level, int worldLevel, string levelJson)
        => new EditorJob<LabFigures> { LevelJson = levelJson, Level = worldLevel }.Run(job => Measure(job, worldJson, level, worldLevel), "editor test");

    private LabFigures Measure(EditorJob<LabFigures> job, string worldJson, int level, int worldLevel)
    {
        var world = LevelLoader.LoadText(worldJson, "editor", GameLevelTemplates.Instance).World;
        bool timed = world?.At(level - 1)?.endGameRequirements.gameType == GameType.Time;
        var bots = new List<BotFigures>();
        int total = Bots.Count * PlaysPerBot, done = 0;
        foreach (var bot in Bots)
        {
            if (job.Cancelled) break;
            var run = new LabRun
            {
                WorldJson = worldJson, WorldLabel = "editor", Level = level, Plays = PlaysPerBot, Bot = bot,
                Seed = Seed, Threads = Threads, Clock = Clock, Cancel = job.Token,
                // The figures are what a player meets; the rule checks are the soak tests' work.
                CheckInvariants = false,
                Progress = _ => job.Report(Interlocked.Increment(ref done) / (double)total),
            }.Run();
            bots.Add(new BotFigures(bot, LabSummary.Of(worldLevel, run.Results, run.WallSeconds, Math.Clamp(Threads, 1, PlaysPerBot)), timed));
        }
        return new LabFigures(worldLevel, bots);
    }
}

/// <summary>A proposed move or time limit and muffin thresholds for a level, with what the tuner saw.</summary>
public sealed record TuneProposal(int Counter, int[] Thresholds, string Note);

/// <summary>The tuner as the editor uses it: proposes a limit and thresholds for one level, in the background.</summary>
public interface ILevelTuner
{
    EditorJob<TuneProposal> Start(string worldJson, int level, int worldLevel, string levelJson);
}
