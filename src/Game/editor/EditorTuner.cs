namespace PastryMatch;

/// <summary>
/// The lab's tuner as the editor uses it: <see cref="LevelTuner.Tune"/> on the level in the
/// background, with its progress, aimed at the level's place on the difficulty curve in the world
/// being edited (the editor hands over a world of that one level).
/// </summary>
public sealed class EditorTuner(Func<int, int?> placeOf) : ILevelTuner
{
    public int ProbePlays { get; init; } = 200;
    public int CheckPlays { get; init; } = 300;
    public IClock Clock { get; init; } = new SystemClock();

    public EditorJob<TuneProposal> Start(string worldJson, int level, int worldLevel, string levelJson)
        => new EditorJob<TuneProposal> { LevelJson = levelJson, Level = worldLevel }.Run(job => Tune(job, worldJson, level, worldLevel), "editor tune");

    private TuneProposal Tune(EditorJob<TuneProposal> job, string worldJson, int level, int worldLevel)
    {
        if (placeOf(worldLevel) is not int place) throw new InvalidOperationException("a tutorial level is guided: the curve leaves it alone");
        int stages = 0;
        var progress = new Reporter(p =>
        {
            // The probe and a few checks: each stage moves the bar on, none reaches the end.
            if (p.Done == 0) Interlocked.Increment(ref stages);
            job.Report(1 - Math.Pow(0.5, Volatile.Read(ref stages) - 1 + p.Done / (double)Math.Max(1, p.Total)));
        });
        var options = new TuneOptions { ProbePlays = ProbePlays, CheckPlays = CheckPlays, Place = place, Cancel = job.Token, Clock = Clock };
        var r = LevelTuner.Tune(worldJson, "editor", level, options, progress)
            ?? throw new InvalidOperationException("a tutorial level is guided: the curve leaves it alone");
        var note = string.Format(System.Globalization.CultureInfo.InvariantCulture, "The goal-aware bot wins {0:0}% (95% {1:0}–{2:0}%), target {3:0}–{4:0}%{5}.",
            r.Check.WinRate * 100, r.Check.WinLow * 100, r.Check.WinHigh * 100, r.Band.Low * 100, r.Band.High * 100, r.InBand ? "" : "; the limit alone cannot bring it into the band");
        // An early level keeps a share of wins for a casual player: say whether it could.
        if (r.CasualShare > 0)
            note += string.Format(System.Globalization.CultureInfo.InvariantCulture, r.CasualLimit != null ? " Casual bot about {0:0}% (floor {1:0}%)." : " Casual bot about {0:0}% (floor {1:0}% out of reach).",
                100 * (r.CasualRate ?? 0), 100 * r.CasualShare);
        return new TuneProposal(r.NewLimit, r.NewScoreGoals, note);
    }

    /// <summary>Reports on the thread that reports (the tuner's, or a lab worker's); the job's fraction is safe to set from any.</summary>
    private sealed class Reporter(Action<TuneProgress> report) : IProgress<TuneProgress>
    {
        public void Report(TuneProgress value) => report(value);
    }
}
