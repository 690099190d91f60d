/*
 * Turns a command line into a tuning of the world file and returns an exit code. Run parses the
 * options, loads the world once to reject a bad file before any plays are spent, then has
 * LevelTuner tune the chosen levels and gathers the results. The changes go into the text together
 * at the end, and that text must load again before a diff is printed or the file is replaced.
 * Describe formats one result for stdout, while the nested Progress keeps stderr informed during
 * the plays.
 */
using System.Globalization;

namespace PastryMatch;

/// <summary>
/// `levels tune`: tunes each level (or one) to the difficulty curve with the level lab and writes the
/// limits and muffin thresholds into the world file, or with --dry-run prints what it would change.
/// The file is replaced whole only once the new text loads; nothing but those numbers changes in it.
/// </summary>
public static class TuneCommand
{
    public const string Usage = "levels tune [--level N] [--dry-run] [--muffins-only | --fine-goals] [--plays PROBE] [--check-plays K] [--seed S] [--think SECONDS] [--threads T] [--in-process] [--world FILE]";

    /// <summary>Probe and check plays a level from which a tune on several threads makes them in worker processes (see SimCommand.PlaysForWorkers).</summary>
    public const int PlaysForWorkers = 500;

    /// <summary>
    /// Returns 2 for a bad argument or a level the world lacks, 1 when the file cannot be read,
    /// loaded or written, and 0 otherwise, even if some levels ended outside their band.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IClock clock)
    {
        // Level 0 stands for the whole world; it can only come from this default, because an
        // explicit --level must be at least 1.
        int level = 0, probe = 300, checkPlays = 400, seed = 1, threads = Environment.ProcessorCount;
        double? think = null;
        bool dry = false, muffinsOnly = false, fineGoals = false, inProcess = false;
        string? worldFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the next argument and moves i past it, so the loop does not read a value as an
            // option. At the end of the list it gives null, which fails the parse and so the
            // option.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            // The flag arms are assignments whose value is true, so they set the flag and pass the
            // check at once.
            bool ok = args[i] switch
            {
                "--level" => int.TryParse(Value(), out level) && level >= 1,
                "--plays" => int.TryParse(Value(), out probe) && probe >= 10,
                "--check-plays" => int.TryParse(Value(), out checkPlays) && checkPlays >= 10,
                "--seed" => int.TryParse(Value(), out seed),
                "--threads" => int.TryParse(Value(), out threads) && threads >= 1,
                "--think" => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && t >= 0 && t <= 60 && (think = t) != null,
                "--dry-run" => dry = true,
                "--muffins-only" => muffinsOnly = true,
                "--fine-goals" => fineGoals = true,
                "--in-process" => inProcess = true,
                "--world" => (worldFile = Value()) != null,
                _ => false,
            };
            if (!ok)
            {
                // Since Value may have moved i, this names the rejected value: "--level abc"
                // reports 'abc', while a final "--level" with nothing after it reports itself.
                stderr.WriteLine($"levels: bad argument '{args[i]}'");
                stderr.WriteLine("usage: " + Usage);
                return 2;
            }
        }
        // The world as it is kept in the source tree, not the copy beside the executable.
        string path = worldFile ?? Path.Combine("content", "world.json");
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Path.GetFileName(path)}: cannot be read: {e.Message}");
            return 1;
        }
        string label = Path.GetFileName(path);
        var load = LevelLoader.LoadText(json, label, GameLevelTemplates.Instance);
        if (!load.Ok)
        {
            foreach (var e in load.Errors) stderr.WriteLine(e);
            return 1;
        }
        var world = load.World!;
        // Levels are numbered from 1 for the user but At counts from 0, so level 3 is At(2).
        if (level > 0 && world.At(level - 1) == null)
        {
            stderr.WriteLine($"levels: level {level} does not exist; the world has levels 1 to {world.levels.Length}");
            return 2;
        }
        // The defaults give 300 + 400 = 700 plays, over the 500 needed, so a plain run on several
        // threads tries for workers. Otherwise this is null, which using accepts.
        using var workers = !inProcess && threads > 1 && probe + checkPlays >= PlaysForWorkers ? LabWorkerPool.TryStart(threads) : null;
        var options = new TuneOptions { ProbePlays = probe, CheckPlays = checkPlays, Seed = seed, Threads = threads, Workers = workers, Think = think, KeepLimits = muffinsOnly, FineGoals = fineGoals, Clock = clock };
        var progress = new Progress(stderr);
        var results = new List<TuneResult>();
        foreach (int n in level > 0 ? new[] { level } : Enumerable.Range(1, world.levels.Length))
        {
            // Works from the json as read, so one level's result does not depend on changes found
            // for an earlier one.
            var r = LevelTuner.Tune(json, label, n, options, progress);
            // Comes before the null check so that the progress line is cleared for a skipped level
            // too.
            progress.Done();
            if (r == null) continue;
            results.Add(r);
            stdout.WriteLine(Describe(r));
        }
        var tuned = LevelTuner.Apply(json, results.Select(r => r.Change));
        var check = LevelLoader.LoadText(tuned, label, GameLevelTemplates.Instance);
        if (!check.Ok)
        {
            // Never written: a tuning that does not load is a fault here, not something to ship.
            foreach (var e in check.Errors) stderr.WriteLine(e);
            return 1;
        }
        if (dry) stdout.Write(LevelTuner.Diff(json, tuned, label));
        else if (tuned != json)
        {
            // Written beside the file and moved over it: the world is never left half written.
            string temp = path + ".tune.tmp";
            try
            {
                using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
                {
                    f.Write(new System.Text.UTF8Encoding(false).GetBytes(tuned));
                    // The bytes must reach the disk, and the stream must close, before the move
                    // puts this file in the world's place.
                    f.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The world file still holds its old text here; only the partial copy needs
                // clearing away.
                if (File.Exists(temp)) File.Delete(temp);
                stderr.WriteLine($"levels: {path} could not be written: {e.Message}");
                return 1;
            }
            stdout.WriteLine($"wrote {path}");
        }
        int off = results.Count(r => !r.InBand);
        // A warning only: the limits found for these levels have been written or shown like the
        // rest.
        if (off > 0) stderr.WriteLine($"levels: {off} level(s) could not be brought into their band with limits alone: " + string.Join(", ", results.Where(r => !r.InBand).Select(r => r.Level)));
        return 0;
    }

    public static string Describe(TuneResult r)
    {
        var inv = CultureInfo.InvariantCulture;
        string unit = r.Type == GameType.Time ? "s" : " moves";
        string goals = r.OldNeeded.SequenceEqual(r.NewNeeded) ? "" : $"; goals ask [{string.Join(", ", r.OldNeeded)}] -> [{string.Join(", ", r.NewNeeded)}]";
        // A band of 0 to 1 admits any win rate, so it is reported as a tutorial; 0.4 to 0.6 would
        // read "band 40–60%".
        string band = r.Band.Low == 0 && r.Band.High == 1 ? "tutorial, limit kept" : string.Format(inv, "band {0:0}–{1:0}%{2}", r.Band.Low * 100, r.Band.High * 100, r.InBand ? "" : " (OUTSIDE)");
        // A null CasualLimit means no limit kept the casual floor; a share of zero or less leaves
        // the part out.
        string casual = r.CasualShare <= 0 ? "" : r.CasualLimit is int least
            ? string.Format(inv, "; {0} bot {1:0}% (floor {2:0}% from {3}{4})", LevelTuner.CasualBot, 100 * (r.CasualRate ?? 0), 100 * r.CasualShare, least, unit)
            : string.Format(inv, "; {0} bot {1:0}% (floor {2:0}% not kept)", LevelTuner.CasualBot, 100 * (r.CasualRate ?? 0), 100 * r.CasualShare);
        // Placeholders 12 and 13, the goals and casual parts, appear out of numeric order, and
        // either may be empty; keep the argument order when editing.
        return string.Format(inv, "level {0}: {1}{2} -> {3}{2}{12}; muffins [{4}] -> [{5}]; goals bot {6:0.0}% (95% {7:0.0}–{8:0.0}%), {9}{13}; three muffins {10} plays, {11} wins",
            r.Level, r.OldLimit, unit, r.NewLimit, string.Join(", ", r.OldScoreGoals), string.Join(", ", r.NewScoreGoals),
            r.Check.WinRate * 100, r.Check.WinLow * 100, r.Check.WinHigh * 100, band,
            r.ThreeMuffinPlays, r.ThreeMuffinWins, goals, casual);
    }

    /// <summary>One line per stage on the console, redrawn as plays finish, then left standing.</summary>
    private sealed class Progress(TextWriter w) : IProgress<TuneProgress>
    {
        private readonly object _gate = new();
        /// <summary>
        /// Redrawing with a carriage return suits only a real console; a redirected stream or
        /// another writer gets plain lines.
        /// </summary>
        private readonly bool _terminal = ReferenceEquals(w, Console.Error) && !Console.IsErrorRedirected;
        private string? _stage;

        public void Report(TuneProgress p)
        {
            lock (_gate)
            {
                string line = $"level {p.Level}: {p.Stage} ({p.Done}/{p.Total})";
                // Padding to 70 wipes the tail of a longer line before it, as when a count drops
                // from (100/400) to (1/400).
                if (_terminal) w.Write("\r" + line.PadRight(70));
                else if (_stage != p.Stage) { w.WriteLine($"level {p.Level}: {p.Stage}"); }
                _stage = p.Stage;
            }
        }

        /// <summary>
        /// Call after each level: it blanks the console line so the result prints cleanly, and
        /// forgets the stage so the next level's first stage is announced even under the same name.
        /// </summary>
        public void Done()
        {
            lock (_gate) if (_terminal && _stage != null) w.Write("\r" + new string(' ', 72) + "\r");
            _stage = null;
        }
    }
}
