/*
 * Runs a batch of boss level plays and reduces their results to win rates and averages. Run parses
 * the arguments into Options, lets worker threads fill one results array by play index, and writes
 * only after the last play is done. WriteEnd reports single plays in small batches and
 * WriteSummary the whole batch, both as text or as one JSON object per line. The workers share
 * only the play counter and that array.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PastryMatch;

/// <summary>
/// "sim --boss": plays the boss level headless with one of its bots, many plays in parallel, and
/// reports how it went: the win rate, how often and how fast the gate was reached, what the hearts
/// went on. Play p uses seed S + p − 1; the same seed and bot give the same figures.
/// </summary>
public static class BossSimCommand
{
    public const string Usage = "usage: sim --boss [--bot idle|runner|fighter] [--plays K] [--seed S] [--from-gate] [--json] [--threads T]";

    /// <summary>
    /// Batches of up to this many plays get a line for each play before the summary; larger ones
    /// get the summary alone.
    /// </summary>
    private const int PlaysShownInFull = 10;
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private sealed class Options
    {
        public string Bot = "fighter";
        public int Plays = 1;
        public int Seed = 1;
        public bool FromGate;
        public bool Json;
        /// <summary>
        /// This is an upper wish; Run lowers it when there are fewer plays than threads.
        /// </summary>
        public int Threads = Environment.ProcessorCount;
    }

    /// <summary>True when the arguments ask for the boss level.</summary>
    public static bool Wants(string[] args) => args.Contains("--boss");

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IClock clock)
    {
        // Bad arguments are refused before any play starts, so code 2 comes with nothing on
        // stdout.
        if (!TryParse(args, out var o, out string? problem))
        {
            stderr.WriteLine("sim: " + problem);
            stderr.WriteLine(Usage);
            return 2;
        }
        var started = clock.Now;
        var results = new BossPlayResult[o.Plays];
        int next = 0;
        void Work()
        {
            while (true)
            {
                // The atomic increment hands each index to one worker only. With 3 plays and 2
                // threads the indexes 0, 1 and 2 are shared out as workers come free, and a worker
                // that draws 3 or more stops.
                int i = Interlocked.Increment(ref next) - 1;
                if (i >= o.Plays) return;
                // The seed depends on the index and not on the thread, and the result goes into
                // the slot of that index, so thread timing changes neither the figures nor their
                // order.
                results[i] = new BossPlay { Seed = o.Seed + i, Bot = o.Bot, FromGate = o.FromGate }.Run();
            }
        }
        // TryParse guarantees at least one play, which Clamp needs because it throws when its
        // upper limit is below its lower. Asking for 8 threads with 3 plays gives 3.
        int threads = Math.Clamp(o.Threads, 1, o.Plays);
        if (threads == 1) Work();
        else
        {
            var workers = Enumerable.Range(0, threads).Select(_ => new Thread(Work) { IsBackground = true, Name = "boss lab" }).ToArray();
            foreach (var w in workers) w.Start();
            // Results may be read only after all workers have been joined; before that, slots can
            // still be null.
            foreach (var w in workers) w.Join();
        }
        // The floor avoids a division by zero in plays per second when the clock has not visibly
        // moved.
        double wall = Math.Max(1e-9, (clock.Now - started).TotalSeconds);
        if (o.Plays <= PlaysShownInFull)
            for (int i = 0; i < results.Length; i++) WriteEnd(stdout, o.Json, i + 1, results[i]);
        WriteSummary(stdout, o, results, wall, threads);
        return 0;
    }

    private static void WriteEnd(TextWriter w, bool json, int play, BossPlayResult r)
    {
        if (json)
        {
            // The gate fields are null for a play that never got there, so a reader cannot take a
            // zero for a measured time or heart count.
            w.WriteLine(JsonSerializer.Serialize(new
            {
                @event = "end", play, seed = r.Seed, result = r.Result, seconds = Math.Round(r.Seconds, 2),
                gate = r.ReachedGate, gate_seconds = r.ReachedGate ? Math.Round(r.GateSeconds, 2) : (double?)null,
                hearts_at_gate = r.ReachedGate ? r.HeartsAtGate : (int?)null, hearts_left = r.HeartsLeft,
                falls = r.Falls, hits = r.Hits, boss_hits = r.BossHits, shots = r.Shots,
            }, Json));
            return;
        }
        // The invariant culture keeps the decimal point the same whatever the machine's language.
        var inv = CultureInfo.InvariantCulture;
        w.WriteLine(string.Format(inv, "play {0} (seed {1}): {2} after {3:0.0} s   gate {4}   falls {5}   hits {6}   boss hits {7}/3   shots {8}",
            play, r.Seed, r.Result, r.Seconds, r.ReachedGate ? string.Format(inv, "at {0:0.0} s with {1} hearts", r.GateSeconds, r.HeartsAtGate) : "not reached",
            r.Falls, r.Hits, r.BossHits, r.Shots));
    }

    private static void WriteSummary(TextWriter w, Options o, BossPlayResult[] rs, double wall, int threads)
    {
        // The count is at least 1, which the divisions and the averages over all plays below rely
        // on.
        int n = rs.Length;
        double winRate = rs.Count(r => r.Won) / (double)n;
        double gateRate = rs.Count(r => r.ReachedGate) / (double)n;
        var atGate = rs.Where(r => r.ReachedGate).ToArray();
        // Average throws on an empty array, so no gate reached gives null: null in JSON, and no
        // time shown in the text.
        double? gateSeconds = atGate.Length > 0 ? atGate.Average(r => r.GateSeconds) : null;
        // Fights are the plays that got to the boss; with --from-gate every play counts. If 4 of
        // 10 plays reach the gate and 3 of those win, the win rate is 30% but the fight win rate
        // is 75%.
        var fought = rs.Where(r => r.ReachedGate || o.FromGate).ToArray();
        double? fightWin = fought.Length > 0 ? fought.Count(r => r.Won) / (double)fought.Length : null;
        double falls = rs.Average(r => r.Falls), hits = rs.Average(r => r.Hits), bossHits = rs.Average(r => r.BossHits);
        double playsPerSecond = n / wall;
        if (o.Json)
        {
            w.WriteLine(JsonSerializer.Serialize(new
            {
                @event = "summary",
                level = "boss",
                bot = o.Bot,
                from_gate = o.FromGate,
                plays = n,
                win_rate = Math.Round(winRate, 4),
                gate_rate = Math.Round(gateRate, 4),
                fight_win_rate = fightWin is double f ? Math.Round(f, 4) : (double?)null,
                gate_seconds_mean = gateSeconds is double g ? Math.Round(g, 2) : (double?)null,
                timeouts = rs.Count(r => r.Result == "timeout"),
                falls_mean = Math.Round(falls, 3),
                hits_mean = Math.Round(hits, 3),
                boss_hits_mean = Math.Round(bossHits, 3),
                plays_per_second = Math.Round(playsPerSecond, 2),
            }, Json));
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        w.WriteLine(string.Format(inv, "boss level: {0} plays, bot {1}{2}", n, o.Bot, o.FromGate ? ", from the gate" : ""));
        // A dash stands for the fight rate when there was no fight, so it is not mistaken for 0%.
        w.WriteLine(string.Format(inv, "  win rate {0:0.0}%   gate reached {1:0.0}%{2}   fights won {3}",
            winRate * 100, gateRate * 100, gateSeconds is double gs ? string.Format(inv, " (after {0:0.0} s)", gs) : "",
            fightWin is double fw ? string.Format(inv, "{0:0.0}%", fw * 100) : "-"));
        w.WriteLine(string.Format(inv, "  per play: {0:0.00} falls, {1:0.00} hits taken, {2:0.00} hits on the boss, {3} timeouts",
            falls, hits, bossHits, rs.Count(r => r.Result == "timeout")));
        w.WriteLine(string.Format(inv, "  {0:0.0} plays/s on {1} threads", playsPerSecond, threads));
    }

    /// <summary>
    /// Reads the arguments from left to right into a fresh Options, so a repeated option takes its
    /// last value. It stops at the first problem, and the caller must then drop the half-filled
    /// options.
    /// </summary>
    private static bool TryParse(string[] args, out Options o, out string? problem)
    {
        o = new Options();
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Taking a value also moves the loop index, so the value is not read again as an
            // option. At the end of the arguments it gives null, which the checks below refuse
            // just like a malformed value.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                // The flag that Wants looks for is still among the arguments, so it must be
                // accepted here or it would be refused as unknown.
                case "--boss":
                    break;
                case "--bot":
                    var bot = Value();
                    if (bot == null || !BossBots.Names.Contains(bot)) { problem = "--bot is idle, runner or fighter for the boss level"; return false; }
                    o.Bot = bot;
                    break;
                case "--plays":
                    // TryParse writes straight into the field and leaves 0 there on failure, which
                    // does no harm because the options are then dropped.
                    if (!int.TryParse(Value(), out o.Plays) || o.Plays < 1) { problem = "--plays needs a number from 1"; return false; }
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), out o.Seed)) { problem = "--seed needs a whole number"; return false; }
                    break;
                case "--threads":
                    if (!int.TryParse(Value(), out o.Threads) || o.Threads < 1) { problem = "--threads needs a number from 1"; return false; }
                    break;
                case "--from-gate":
                    o.FromGate = true;
                    break;
                case "--json":
                    o.Json = true;
                    break;
                default:
                    problem = $"unknown argument '{a}' for the boss level";
                    return false;
            }
        }
        return true;
    }
}
