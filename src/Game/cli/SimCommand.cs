/*
 * Turns the "sim" arguments into plays of one or more levels and prints what came of them. Run
 * hands boss arguments to another command, has TryParse fill an Options, loads and checks the
 * world, then goes through each level and bot. A lone play goes through PlayOne, which prints as
 * it goes; a larger run goes through PlayMany, which hands the work to a LabRun. Either way the
 * results become one LabSummary per bot, printed as text or as one JSON object a line. Problems go
 * to stderr with exit code 2 for bad arguments and 1 for a failed file, plot or strict check.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PastryMatch;

/// <summary>
/// The "sim" tool, our level lab: plays the real level scene headless at full speed, with given
/// swipes or a bot, many plays in parallel, and reports how the level plays: win rate, muffins,
/// scores, what is left on a win, shuffles. With one play it prints the board after every settled
/// move. Every resting board is checked; a broken rule stops the play and prints how to replay it.
/// The same seed and inputs give the same output.
/// </summary>
public static class SimCommand
{
    /// <summary>
    /// The bot names here are typed by hand, while TryParse checks against LabBots.Names, so a new
    /// bot has to be added to this text as well.
    /// </summary>
    private const string Usage = "usage: sim --level N|all [--plays K | --precision P [--plays MAX]] [--bot BOT[,BOT…] | --moves \"C,R,DIR;…\"] [--think SECONDS] [--seed S] [--json] [--plot FILE.png] [--threads T] [--in-process] [--strict] [--world FILE] [--record FOLDER] [--boosters cherry,cassata]\n"
        + "  bots: random, greedy, lookahead, goals, specials, any\n       " + BossSimCommand.Usage;

    /// <summary>The most plays a run to a precision makes unless --plays says otherwise.</summary>
    public const int PrecisionPlayCap = 3000;

    /// <summary>Without a limit manager a bot would play for ever; it stops after this many moves.</summary>
    public const int BotMovesWithoutLimit = LabPlay.BotMovesWithoutLimit;

    /// <summary>Runs of up to this many plays print every play's moves and end; longer runs only their summaries.</summary>
    public const int PlaysShownInFull = 10;

    /// <summary>Runs this long or more get a progress bar on the console.</summary>
    private const int ProgressFromPlays = 20;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Filled by TryParse. When that succeeds, exactly one of Moves and Bots is set, and the rest
    /// of the command relies on it.
    /// </summary>
    private sealed class Options
    {
        public int Level; // 0 for every level
        public int Seed = 1;
        /// <summary>
        /// An empty list is a valid script: no swipe is made and the level is shown as it opens.
        /// Null means that bots play.
        /// </summary>
        public List<SwapSearch.Swap>? Moves;
        public List<string>? Bots;
        /// <summary>
        /// The exact number of plays per level and bot, or the upper limit when Precision is set.
        /// </summary>
        public int Plays = 1;
        /// <summary>
        /// A half-width strictly between 0 and 0.5, or null for a fixed number of plays. Even with
        /// one play allowed, a value here makes the run a lab run.
        /// </summary>
        public double? Precision;
        public double? Think;
        public string? PlotFile;
        public bool Json;
        public int Threads = Environment.ProcessorCount;
        public string? WorldFile;
        public bool Strict;
        public string? RecordFolder;
        public bool Cherry, Cassata;
        public bool InProcess;
    }

    /// <summary>
    /// Plays in all from which a run on several threads makes them in worker processes: each process
    /// first spends a few seconds compiling what one process compiles once, so short runs stay on
    /// threads.
    /// </summary>
    public const int PlaysForWorkers = 5000;

    /// <summary>Whether the arguments ask for more than one play (a lab run rather than a replay).</summary>
    public static bool ManyPlays(string[] args)
    {
        // Reads the raw arguments in pairs without checking them, so a malformed value just fails
        // to match. For example "--plays 1" does not count as many, while "--level all" does
        // whatever the number of plays.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--level" && args[i + 1] == "all") return true;
            if (args[i] == "--plays" && int.TryParse(args[i + 1], out int n) && n > 1) return true;
        }
        return false;
    }

    /// <summary>Runs with the arguments after the tool's name; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, new SystemClock());

    /// <summary>The same, with the wall clock that times the run (only the figures per second use it).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IClock clock)
    {
        // Comes before TryParse because boss runs have their own arguments, which the parser below
        // would refuse as unknown.
        if (BossSimCommand.Wants(args)) return BossSimCommand.Run(args, stdout, stderr, clock);
        if (!TryParse(args, out var o, out string? problem))
        {
            stderr.WriteLine("sim: " + problem);
            stderr.WriteLine(Usage);
            return 2;
        }
        string path = o.WorldFile ?? LevelLoader.DefaultWorldPath;
        string json;
        // Only a file that cannot be opened or read is reported here. Bad content is found by
        // LevelLoader in the next step, which lists its errors one to a line.
        try { json = ShippedContent.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Path.GetFileName(path)}: cannot be read: {e.Message}");
            return 1;
        }
        var load = LevelLoader.LoadText(json, Path.GetFileName(path), GameLevelTemplates.Instance);
        if (!load.Ok)
        {
            foreach (var e in load.Errors) stderr.WriteLine(e);
            return 1;
        }
        var world = load.World!;
        // Levels are numbered from 1 for the user and from 0 in the world, hence the minus one.
        // This check has to wait for the world, since TryParse cannot know how many levels there
        // are.
        if (o.Level > 0 && world.At(o.Level - 1) == null)
        {
            stderr.WriteLine($"sim: level {o.Level} does not exist; the world has levels 1 to {world.levels.Length}");
            return 2;
        }
        // For "all", numbers whose slot in the world is empty are left out, so every level in this
        // list can be played.
        var levels = o.Level > 0
            ? new[] { o.Level }
            : Enumerable.Range(1, world.levels.Length).Where(n => world.At(n - 1) != null).ToArray();

        // A script describes a single game, so repeating it or measuring its precision is refused.
        // With "--level all" the same swipes are still played once on each level.
        if (o.Moves != null && (o.Plays > 1 || o.Precision != null))
        {
            stderr.WriteLine("sim: --moves plays one game: leave out --plays or give --plays 1");
            return 2;
        }
        // With --moves there are no bots, and this one name only makes the loop below run once;
        // PlayOne then plays the script and the summary names no bot.
        var bots = o.Bots ?? new List<string> { "random" };
        // Judged per level and bot: "--level all --bot greedy" with one play each is still single,
        // so every play is printed move by move and no extra bots are added.
        bool single = o.Plays == 1 && o.Precision == null;
        // The luck index needs the random and the goal-aware bot on every level: run whichever was not asked for too.
        var runBots = single ? bots : bots.Union(new[] { "random", "goals" }).ToList();

        int exit = 0;
        // Counts the plays of all levels and bots together, as long so that a big request cannot
        // overflow. For example, one level with --precision and the random bot gives 1 × 3000 × 2
        // = 6000, enough for workers; 1000 plays instead give 2000 and stay on threads. A null
        // pool also means threads.
        using var workers = !single && !o.InProcess && o.Threads > 1 && (long)levels.Length * o.Plays * runBots.Count >= PlaysForWorkers
            ? LabWorkerPool.TryStart(o.Threads) : null;
        if (workers != null) stderr.WriteLine($"sim: playing in {workers.Count} worker processes (--in-process plays on threads of this one)");
        var bar = ProgressBar.For(stderr, levels.Length * o.Plays * runBots.Count, clock, ProgressFromPlays);
        // Plays planned for the level and bot pairs already finished; it shifts each pair's own
        // count to its place on the shared bar.
        int before = 0;
        var plotted = new List<(string Bot, LabSummary Summary)>();
        foreach (int level in levels)
        {
            var summaries = new Dictionary<string, LabSummary>();
            foreach (var bot in runBots)
            {
                // Both ways return the results with the wall seconds they took, so everything
                // after this treats one play and many alike.
                var (results, wall) = single
                    ? PlayOne(o, json, path, level, bot, stdout, clock)
                    : PlayMany(o, json, world, path, level, bot, stdout, clock, workers, bar == null ? null : done => bar.Show(before + done));
                // Adds the planned plays rather than the number of results, because the bar's
                // total was worked out from planned plays too.
                before += o.Plays;
                // The bar shares the console with the reports and summaries, so it is wiped before
                // any of them are printed.
                bar?.Clear();
                foreach (var r in results.Where(r => r.Violation != null))
                {
                    // Strict changes only the exit code. The remaining levels and bots are still
                    // played and summed up, so one run shows every violation it meets.
                    if (o.Strict) exit = 1;
                    ReportViolation(stderr, r);
                }
                // No more threads are counted than there were plays: 8 threads with 3 plays count
                // as 3, and a single play as 1. The clamp needs at least one result, as its upper
                // bound may not be below 1.
                summaries[bot] = LabSummary.Of(level, results, wall, Math.Clamp(o.Threads, 1, results.Length));
            }
            // Needs both win rates, so it stays null for a single play unless both bots were
            // named. It is worked out after all bots of the level have run and then given to each
            // summary.
            double? luck = summaries.TryGetValue("random", out var rs) && summaries.TryGetValue("goals", out var gs) ? LabSummary.Luck(rs.WinRate, gs.WinRate) : null;
            // Goes through the bots asked for, not runBots: those added for the luck index are
            // played and checked, but get no summary and no place in the plot.
            foreach (var bot in bots)
            {
                var sum = summaries[bot];
                sum.LuckIndex = luck;
                WriteSummary(stdout, o.Json, sum, o.Moves != null ? null : bot);
                plotted.Add((bot, sum));
            }
        }
        bar?.Clear();
        if (o.PlotFile != null)
        {
            // A missing font is only a warning, and the plot is still attempted.
            if (!DifficultyPlot.HasFont) stderr.WriteLine($"sim: the plot's font {DifficultyPlot.FontFamily} is missing: its words may not be drawn (Debian's fonts-dejavu-core has it)");
            // The last two exception types cover a native drawing library that cannot be loaded.
            // The summaries are already printed by then, so only the picture is lost, though the
            // exit code becomes 1.
            try { DifficultyPlot.Write(o.PlotFile, world, plotted); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or TypeInitializationException)
            {
                stderr.WriteLine($"sim: the plot could not be written to {o.PlotFile}: {e.Message}");
                return 1;
            }
        }
        return exit;
    }

    /// <summary>One play, printed move by move on this thread so the lines come in order.</summary>
    private static (PlayResult[], double) PlayOne(Options o, string json, string path, int level, string bot, TextWriter stdout, IClock clock)
    {
        var started = clock.Now;
        // Parses the text again, so this play gets a World of its own instead of sharing the one
        // Run checked.
        var play = new LabPlay
        {
            World = LevelLoader.LoadText(json, Path.GetFileName(path), GameLevelTemplates.Instance).World!,
            Level = level,
            Seed = o.Seed,
            Bot = o.Moves != null ? new ScriptBot(o.Moves) : LabBots.Create(bot, o.Seed),
            Scripted = o.Moves != null,
            Think = o.Think,
            RecordTo = o.RecordFolder == null ? null : LabPlay.RecordFile(o.RecordFolder, level, o.Seed),
            CherryBooster = o.Cherry,
            CassataBooster = o.Cassata,
            OnMove = (move, swipe, board) => WriteMove(stdout, o.Json, 1, move, swipe, board),
            OnEnd = (r, board) => WriteEnd(stdout, o.Json, 1, r.Result.ToString(), r.Score, r.Moves, r.Muffins, board == null ? new List<GoalLine>() : Goals(board.Runtime)),
        };
        var result = play.Run();
        // A clock that has not moved between the two readings would give zero seconds; the tiny
        // floor keeps the figures per second finite.
        return (new[] { result }, Math.Max(1e-9, (clock.Now - started).TotalSeconds));
    }

    /// <summary>Many plays in parallel; short runs print every play's moves once all are done, in play order.</summary>
    private static (PlayResult[], double) PlayMany(Options o, string json, World world, string path, int level, string bot, TextWriter stdout, IClock clock, LabWorkerPool? workers, Action<int>? progress)
    {
        // Buffers exist only for a short run of fixed length by a bot the user named; otherwise
        // this is null and just the summary appears. Bots is set here, since Run refuses --moves
        // for more than one play.
        var shown = o.Plays <= PlaysShownInFull && o.Precision == null && o.Bots!.Contains(bot) ? new StringWriter[o.Plays] : null;
        var run = new LabRun
        {
            Dress = shown == null ? null : (n, p) =>
            {
                // Plays run at the same time, so each writes to its own buffer. The play number n
                // starts at 1 and the array at 0, so two plays never share a slot.
                var w = shown[n - 1] = new StringWriter();
                // Rebuilds the play with the printing hooks added. Settings are copied by hand,
                // and one left out would fall back to LabPlay's default in printed runs only, so a
                // new setting must be added here as well.
                return new LabPlay
                {
                    World = p.World, Level = p.Level, Seed = p.Seed, Bot = p.Bot, CheckInvariants = p.CheckInvariants, Think = p.Think, RecordTo = p.RecordTo, CherryBooster = p.CherryBooster, CassataBooster = p.CassataBooster,
                    OnMove = (move, swipe, board) => WriteMove(w, o.Json, n, move, swipe, board),
                    OnEnd = (r, board) => WriteEnd(w, o.Json, n, r.Result.ToString(), r.Score, r.Moves, r.Muffins, board == null ? new List<GoalLine>() : Goals(board.Runtime)),
                };
            },
            WorldJson = json,
            WorldLabel = Path.GetFileName(path),
            // Read once above for every level and bot; each run copies its level from it.
            ParsedWorld = world,
            Level = level,
            Plays = o.Plays,
            Precision = o.Precision,
            Bot = bot,
            Seed = o.Seed,
            Think = o.Think,
            Threads = o.Threads,
            Workers = workers,
            Clock = clock,
            Progress = progress,
            RecordFolder = o.RecordFolder,
            CherryBooster = o.Cherry,
            CassataBooster = o.Cassata,
        }.Run();
        // Writes the buffers in play order, whichever play finished first. A slot that was never
        // filled prints nothing.
        if (shown != null) foreach (var w in shown) stdout.Write(w?.ToString());
        return (run.Results, run.WallSeconds);
    }

    /// <summary>A broken rule: what broke, and the line that plays the same game again.</summary>
    public static void ReportViolation(TextWriter stderr, PlayResult r)
    {
        stderr.WriteLine($"sim: level {r.Level}, seed {r.Seed}, after move {r.Moves}: {r.Violation}");
        stderr.WriteLine($"  moves: {r.MovesText}");
        if (r.BoardRows != null)
        {
            var tiles = r.TileRows ?? r.BoardRows;
            // The second grid is printed only if some cell differs from "."; a level whose rows
            // all read like ". . ." shows the board alone.
            bool anyTile = tiles.Any(t => t.Split(' ').Any(x => x != "."));
            for (int i = 0; i < r.BoardRows.Length; i++)
                stderr.WriteLine("    " + Pad(r.BoardRows[i]) + (anyTile ? "   " + Pad(tiles[i]) : ""));
        }
        stderr.WriteLine($"  replay: {r.Reproduce}");
    }

    /// <summary>
    /// JSON gives rates as fractions and the text gives percentages: a win rate of 0.45674 becomes
    /// 0.4567 in one and 45.7% in the other. A figure that does not exist is null in JSON and "-"
    /// in the text.
    /// </summary>
    private static void WriteSummary(TextWriter w, bool json, LabSummary s, string? bot)
    {
        // Math.Round takes exact halves to the even digit, so 0.125 to two places gives 0.12.
        static double R(double x, int digits) => Math.Round(x, digits);
        if (json)
        {
            w.WriteLine(JsonSerializer.Serialize(new
            {
                @event = "summary",
                level = s.Level,
                plays = s.Plays,
                bot,
                win_rate = R(s.WinRate, 4),
                win_rate_ci95 = new[] { R(s.WinLow, 4), R(s.WinHigh, 4) },
                muffins = s.Muffins,
                score_mean = R(s.ScoreMean, 1),
                score_p10 = s.ScoreP10,
                score_p50 = s.ScoreP50,
                score_p90 = s.ScoreP90,
                left_mean = s.LeftMean is double l ? R(l, 2) : (double?)null,
                best5_left = R(s.Best5Left, 2),
                near_miss_rate = R(s.NearMissRate, 4),
                luck_index = s.LuckIndex is double k ? R(k, 3) : (double?)null,
                shuffles_mean = R(s.ShufflesMean, 3),
                plays_per_second = R(s.PlaysPerSecond, 2),
                game_seconds_per_wall_second = R(s.GameSecondsPerWallSecond, 1),
            }, Json));
            return;
        }
        // The invariant culture keeps the decimal point a dot on every machine, so the same
        // results print the same text.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        w.WriteLine(string.Format(inv, "level {0}: {1} plays{2}", s.Level, s.Plays, bot == null ? "" : ", bot " + bot));
        w.WriteLine(string.Format(inv, "  win rate {0:0.0}% (95% {1:0.0}–{2:0.0}%)   muffins 0:{3} 1:{4} 2:{5} 3:{6}", s.WinRate * 100, s.WinLow * 100, s.WinHigh * 100, s.Muffins[0], s.Muffins[1], s.Muffins[2], s.Muffins[3]));
        w.WriteLine(string.Format(inv, "  score mean {0:0}   p10 {1}   p50 {2}   p90 {3}", s.ScoreMean, s.ScoreP10, s.ScoreP50, s.ScoreP90));
        w.WriteLine(string.Format(inv, "  left on a win {0}   in the best 5% {1:0.0}   near misses {2:0.0}%   luck index {3}", s.LeftMean is double l2 ? l2.ToString("0.0", inv) : "-", s.Best5Left, s.NearMissRate * 100, s.LuckIndex is double k2 ? k2.ToString("0.00", inv) : "-"));
        w.WriteLine(string.Format(inv, "  shuffles per play {0:0.00}", s.ShufflesMean));
        w.WriteLine(string.Format(inv, "  {0:0.0} plays/s on {1} threads ({2:0.0} per thread), {3:0}x real time", s.PlaysPerSecond, s.Threads, s.PlaysPerSecond / s.Threads, s.GameSecondsPerWallSecond));
    }

    /// <summary>
    /// Takes the score, counter and goals from the managers in the board's own runtime, so plays
    /// running side by side do not mix. Without a ScoreManager the score is shown as 0.
    /// </summary>
    private static void WriteMove(TextWriter w, bool json, int play, int move, SwapSearch.Swap s, Board b)
    {
        int score = b.Runtime.FindObjectOfType<ScoreManager>()?.score ?? 0;
        string state = b.currentState.ToString();
        if (json)
        {
            w.WriteLine(JsonSerializer.Serialize(new
            {
                @event = "move",
                play,
                move,
                swipe = new { column = s.Column, row = s.Row, dir = s.Dir },
                state,
                score,
                streak = b.streakValue,
                counter = Counter(b.Runtime),
                goals = Goals(b.Runtime),
                board = BoardText.Rows(b),
                tiles = BoardText.TileRows(b),
            }, Json));
            return;
        }
        // The whole move is gathered first and written in one call, the heading line followed by
        // one line per board row.
        var sb = new StringBuilder();
        sb.Append($"play {play}  move {move}  swipe ({s.Column},{s.Row}) {s.Dir}  state {state}  score {score}  streak {b.streakValue}  counter {Counter(b.Runtime)}  goals {GoalsText(Goals(b.Runtime))}\n");
        var rows = BoardText.Rows(b);
        var tiles = BoardText.TileRows(b);
        bool anyTile = tiles.Any(t => t.Split(' ').Any(x => x != "."));
        for (int i = 0; i < rows.Length; i++)
            sb.Append("  ").Append(Pad(rows[i])).Append(anyTile ? "   " + Pad(tiles[i]) : "").Append('\n');
        w.Write(sb.ToString());
    }

    /// <summary>
    /// Pads every cell to two characters so that columns line up: "a bc ." becomes "a  bc . ".
    /// Longer cells are not cut and would push their row out of line.
    /// </summary>
    private static string Pad(string row) => string.Join(" ", row.Split(' ').Select(t => t.PadRight(2)));

    private static void WriteEnd(TextWriter w, bool json, int play, string result, int score, int moves, int muffins, List<GoalLine> goals)
    {
        if (json) w.WriteLine(JsonSerializer.Serialize(new { @event = "end", play, result, score, moves, muffins, goals }, Json));
        else w.WriteLine($"play {play} ended: {result}  score {score}  moves {moves}  muffins {muffins}  goals {GoalsText(goals)}");
    }

    /// <summary>One goal as the tool prints it.</summary>
    private sealed record GoalLine(string tag, int collected, int needed);

    /// <summary>
    /// Without a GoalManager, or before it has goals, this gives an empty list rather than null;
    /// the text form then says "none" and JSON shows an empty array.
    /// </summary>
    private static List<GoalLine> Goals(GameRuntime rt)
        => (rt.FindObjectOfType<GoalManager>()?.levelGoals ?? Array.Empty<BlankGoal>())
            .Select(g => new GoalLine(g.matchValue, g.numberCollected, g.numberNeeded)).ToList();

    private static string GoalsText(List<GoalLine> goals)
        => goals.Count == 0 ? "none" : string.Join(", ", goals.Select(g => $"{g.tag} {g.collected}/{g.needed}"));

    /// <summary>Moves or seconds left.</summary>
    private static int Counter(GameRuntime rt) => rt.FindObjectOfType<EndGameManager>()?.currentCounterValue ?? 0;

    /// <summary>
    /// Stops at the first problem and returns false with its message. An option given twice keeps
    /// the later value, except --boosters, which adds up. Rules that involve several options are
    /// checked after the loop, so their order on the command line does not matter.
    /// </summary>
    private static bool TryParse(string[] args, out Options o, out string? problem)
    {
        o = new Options();
        problem = null;
        bool haveLevel = false, playsGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on, so the value is not read again as an option. It takes whatever comes
            // next: in "--seed --json" the seed is "--json", which then fails as a number.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--level":
                    var lv = Value();
                    // Zero stands for all levels inside Options, which is why a typed 0 is refused
                    // below.
                    if (lv == "all") o.Level = 0;
                    else if (!int.TryParse(lv, out o.Level) || o.Level < 1) { problem = "--level needs a level number from 1, or all"; return false; }
                    haveLevel = true;
                    break;
                case "--in-process":
                    o.InProcess = true;
                    break;
                case "--threads":
                    if (!int.TryParse(Value(), out o.Threads) || o.Threads < 1) { problem = "--threads needs a number from 1"; return false; }
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), out o.Seed)) { problem = "--seed needs a whole number"; return false; }
                    break;
                case "--plays":
                    if (!int.TryParse(Value(), out o.Plays) || o.Plays < 1) { problem = "--plays needs a number from 1"; return false; }
                    playsGiven = true;
                    break;
                case "--json":
                    o.Json = true;
                    break;
                case "--strict":
                    o.Strict = true;
                    break;
                case "--bot":
                    // Repeated names are dropped because Run keeps one summary per bot name and
                    // would otherwise play and print the same bot twice.
                    o.Bots = Value()?.Split(',', StringSplitOptions.TrimEntries).Distinct().ToList();
                    if (o.Bots == null || o.Bots.Count == 0 || o.Bots.Any(b => !LabBots.Names.Contains(b))) { problem = "--bot is one or more of " + string.Join(", ", LabBots.Names) + ", with commas between"; return false; }
                    break;
                case "--precision":
                    // The range is written as a negated "inside" test so that NaN, which
                    // double.TryParse accepts, is refused too.
                    if (!double.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double prec) || !(prec > 0 && prec < 0.5)) { problem = "--precision needs a half-width between 0 and 0.5, e.g. 0.03"; return false; }
                    o.Precision = prec;
                    break;
                case "--think":
                    if (!double.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double think) || !(think >= 0 && think <= 60)) { problem = "--think needs seconds from 0 to 60"; return false; }
                    o.Think = think;
                    break;
                case "--plot":
                    o.PlotFile = Value();
                    if (o.PlotFile == null || !o.PlotFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { problem = "--plot needs a file name ending in .png"; return false; }
                    break;
                case "--world":
                    o.WorldFile = Value();
                    if (o.WorldFile == null) { problem = "--world needs a file"; return false; }
                    break;
                case "--boosters":
                    var chosen = Value();
                    foreach (var b in (chosen ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (b == "cherry") o.Cherry = true;
                        else if (b == "cassata") o.Cassata = true;
                        else { problem = "--boosters takes cherry, cassata or both (cherry,cassata)"; return false; }
                    }
                    // Catches a missing value or one with only commas, for which the loop above
                    // has nothing to look at.
                    if (!o.Cherry && !o.Cassata) { problem = "--boosters takes cherry, cassata or both (cherry,cassata)"; return false; }
                    break;
                case "--record":
                    o.RecordFolder = Value();
                    if (o.RecordFolder == null) { problem = "--record needs a folder"; return false; }
                    break;
                case "--moves":
                    var text = Value();
                    // A bad swipe brings its own message from TryParseMoves; the general one is
                    // used only when no value followed.
                    if (text == null || !TryParseMoves(text, out o.Moves, out problem)) { problem ??= "--moves needs swipes"; return false; }
                    break;
                default:
                    problem = $"unknown argument '{a}'";
                    return false;
            }
        }
        if (!haveLevel) { problem = "--level is required"; return false; }
        if (o.Moves != null && o.Bots != null) { problem = "give --moves or --bot, not both"; return false; }
        // playsGiven is needed because Plays starts at 1, which looks the same as a typed "--plays
        // 1". This must come before the choice below, which depends on Plays.
        if (o.Precision != null && !playsGiven) o.Plays = PrecisionPlayCap;
        // One play with neither swipes nor a bot shows the level as it opens; a run of many plays
        // without a bot is a lab run, and the random bot plays it.
        if (o.Moves == null && o.Bots == null)
        {
            if (o.Plays == 1 && o.Precision == null) o.Moves = new List<SwapSearch.Swap>();
            else o.Bots = new List<string> { "random" };
        }
        // Also refuses a plot for a single play without a bot, since Moves has just been set to an
        // empty list for it.
        if (o.Moves != null && o.PlotFile != null) { problem = "--plot draws the bots' win rates: give --bot"; return false; }
        return true;
    }

    /// <summary>
    /// Reads text such as "3,4,right;3,5,up" into two swaps. Spaces around parts and empty parts
    /// between semicolons are ignored, so ";" gives an empty script. Directions must be in lower
    /// case, and positions are not compared with a board here, as no level is loaded yet.
    /// </summary>
    private static bool TryParseMoves(string text, out List<SwapSearch.Swap>? moves, out string? problem)
    {
        moves = new List<SwapSearch.Swap>();
        problem = null;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = part.Split(',', StringSplitOptions.TrimEntries);
            if (f.Length != 3 || !int.TryParse(f[0], out int c) || !int.TryParse(f[1], out int r) || f[2] is not ("right" or "up" or "left" or "down"))
            {
                problem = $"bad swipe '{part}': expected COLUMN,ROW,DIR with DIR right, up, left or down";
                return false;
            }
            moves.Add(new SwapSearch.Swap(c, r, f[2]));
        }
        return true;
    }
}
