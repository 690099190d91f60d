using System.Text;
using System.Text.Json;

namespace PastryMatch;

/// <summary>How a tuning goes: how many plays, which seed, how many threads.</summary>
public sealed class TuneOptions
{
    /// <summary>Plays of the probe, with a limit well above today's: how many moves or seconds each play needs to win.</summary>
    public int ProbePlays { get; init; } = 300;
    /// <summary>Plays of each check at a chosen limit; the muffins are set from the last.</summary>
    public int CheckPlays { get; init; } = 400;
    /// <summary>Checks at most, moving the limit a step each time the check misses the band.</summary>
    public int MaxChecks { get; init; } = 6;
    public int Seed { get; init; } = 1;
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>Worker processes for the plays, when the caller started them.</summary>
    public LabWorkerPool? Workers { get; init; }
    /// <summary>Thinking time of the bot; null for the level's default.</summary>
    public double? Think { get; init; }
    /// <summary>Keep each level's limit and set only its muffin thresholds, from one check at that limit.</summary>
    public bool KeepLimits { get; init; }
    /// <summary>Where one move (or second) more or less is too big a step to land near the target, change the count of the level's largest goal too.</summary>
    public bool FineGoals { get; init; }
    /// <summary>The level's place after the tutorials when the world given is not the whole world (an editor tuning one level).</summary>
    public int? Place { get; init; }
    public CancellationToken Cancel { get; init; }
    public required IClock Clock { get; init; }
}

/// <summary>Where a tuning is: the level, what it is doing, and plays done of the plays of this stage.</summary>
public sealed record TuneProgress(int Level, string Stage, int Done, int Total);

/// <summary>What the tuning of one level found and chose.</summary>
public sealed record TuneResult(
    int Level,
    GameType Type,
    int OldLimit,
    int NewLimit,
    int[] OldScoreGoals,
    int[] NewScoreGoals,
    /// <summary>What each goal asks, before and after (they differ only with <see cref="TuneOptions.FineGoals"/>).</summary>
    int[] OldNeeded,
    int[] NewNeeded,
    LabSummary Check,
    (double Low, double Target, double High) Band,
    /// <summary>Share of the checked plays with three muffins that were wins in the top third of the wins' scores.</summary>
    double ThreeMuffinsEarned,
    /// <summary>Plays of the check that would show three muffins with the new thresholds, and of them wins.</summary>
    int ThreeMuffinPlays,
    int ThreeMuffinWins,
    /// <summary>The casual bot's share the level keeps, the least limit its probe gave that share at (null when out of its reach), and its predicted share at the chosen limit.</summary>
    double CasualShare = 0,
    int? CasualLimit = null,
    double? CasualRate = null)
{
    /// <summary>The whole 95 % interval of the goal-aware bot's win rate lies in the band.</summary>
    public bool InBand => Check.WinLow >= Band.Low - 1e-9 && Check.WinHigh <= Band.High + 1e-9;

    public bool Changed => OldLimit != NewLimit || !OldScoreGoals.SequenceEqual(NewScoreGoals) || !OldNeeded.SequenceEqual(NewNeeded);

    public LevelChange Change => new(Level, NewLimit, NewScoreGoals, NewNeeded);
}

/// <summary>New numbers for one level: its limit, its three thresholds and, when given, what each goal asks.</summary>
public sealed record LevelChange(int Level, int Limit, int[] ScoreGoals, int[]? Needed = null);

/// <summary>
/// Tunes a level to the difficulty curve: finds the move or time limit at which the goal-aware bot's
/// win rate lands in the level's band, and the three muffin thresholds, so that three muffins take a
/// win in the top third of the wins' scores. The bot plays the same game up to the limit whatever the
/// limit is (nothing it or the board does looks at the counter before it runs out), so one probe with
/// a generous limit tells, for every limit at once, which plays would have been won; checks at the
/// chosen limit then confirm it with fresh seeds. On the first levels a probe of the casual bot sets
/// a floor under the limit (<see cref="DifficultyCurve.CasualShare"/>), so a new player is not
/// walled where the careful one strolls. Used by `levels tune`, and meant for an editor: the
/// search reports its progress and returns its findings; <see cref="Apply"/> writes them into the
/// world's text.
/// </summary>
public static class LevelTuner
{
    public const string Bot = "goals";

    /// <summary>The casual player the first levels keep a share of wins for.</summary>
    public const string CasualBot = "greedy";

    /// <summary>Thresholds are rounded to this many points, as a designer would write them.</summary>
    public const int ScoreStep = 10;

    /// <summary>For each play that reaches three muffins and lost, at least this many that reach them won.</summary>
    public const int LossesPerThreeMuffinWin = 10;

    /// <summary>At least this share of the wins can reach three muffins, losses permitting.</summary>
    public const double ReachableShare = 0.10;

    /// <summary>Limits never go below this (a level of two moves is a puzzle of another kind).</summary>
    public const int MinLimit = 3;


    /// <summary>
    /// Tunes one level (number from 1); null when the world has no such level. A tutorial is off the
    /// curve: its board and limit stay as they are, and only its muffin thresholds are set from plays.
    /// </summary>
    public static TuneResult? Tune(string worldJson, string label, int level, TuneOptions o, IProgress<TuneProgress>? progress = null)
    {
        var world = Load(worldJson, label);
        if (world.At(level - 1) is not { } record) return null;
        int? place = record.isTutorial ? null : o.Place ?? DifficultyCurve.Place(world, level)!.Value;
        // A tutorial is meant to be won: any win rate is in its band.
        double target = place is int k ? DifficultyCurve.Target(k) : 1;
        var band = place == null ? (Low: 0.0, Target: 1.0, High: 1.0)
            : (Low: Math.Max(0, target - DifficultyCurve.HalfBand), Target: target, High: Math.Min(1, target + DifficultyCurve.HalfBand));
        double casualShare = place is int p ? DifficultyCurve.CasualShare(p) : 0;
        var type = record.endGameRequirements.gameType;
        int old = record.endGameRequirements.counterValue;
        var oldGoals = record.scoreGoals.ToArray();

        int checkSeed = LabRun.PlaySeed(o.Seed, 1_000_003);
        var oldNeeded = record.levelGoals.Select(g => g.numberNeeded).ToArray();
        var needed = oldNeeded;
        PlayResult[] check;
        int limit = old;
        Casual? casual = null;
        if (o.KeepLimits || place == null) check = Run(worldJson, label, new LevelChange(level, old, oldGoals), o.CheckPlays, checkSeed, o, progress, $"checking {old} {Unit(type)}");
        else
        {
            (limit, check, casual) = SearchLimit(worldJson, label, level, record, band, casualShare, checkSeed, o, progress);
            // A limit held up by the casual floor is easy on purpose: asking more would undo it.
            bool floorHolds = casual?.Limit is int least && limit <= least;
            if (o.FineGoals && !floorHolds) (limit, needed, check) = SearchGoals(worldJson, label, level, record, limit, check, band, checkSeed, o, progress);
        }
        var summary = LabSummary.Of(level, check, 1, 1);
        var goals = ScoreGoals(check);
        var (threePlays, threeWins, earned) = ThreeMuffins(check, goals);
        return new TuneResult(level, type, old, limit, oldGoals, goals, oldNeeded, needed, summary, band, earned, threePlays, threeWins,
            casualShare, casual?.Limit, casual?.RateAt(limit));
    }

    /// <summary>What the casual bot's probe tells: the moves or seconds each of its plays needed to win.</summary>
    private sealed record Casual(int[] Needed, int? Limit)
    {
        public double RateAt(int limit) => Needed.Count(n => n <= limit) / (double)Math.Max(1, Needed.Length);
    }

    /// <summary>A check this near the target needs no finer step.</summary>
    public const double FineTolerance = 0.03;

    /// <summary>
    /// The fine step: at the chosen limit, asks a little more (or less) of the level's largest goal
    /// until the check lands near the target, never more than the board holds of a tile or a jar;
    /// a level too easy that already asks for all of them gets a move (or second) less and asks less.
    /// </summary>
    private static (int Limit, int[] Needed, PlayResult[] Check) SearchGoals(string worldJson, string label, int level, Level record, int limit, PlayResult[] check, (double Low, double Target, double High) band, int checkSeed, TuneOptions o, IProgress<TuneProgress>? progress)
    {
        var needed = record.levelGoals.Select(g => g.numberNeeded).ToArray();
        int g = Array.IndexOf(needed, needed.Max());
        string tag = record.levelGoals[g].matchValue;
        // Tiles and jars are counted on the board: a goal cannot ask for more than are there.
        var kind = tag switch { "Breakable Tile" => TileKind.Breakable, "Concrete" => TileKind.Concrete, "Collectable" => TileKind.Collectable, BoardTemplates.LockTag => TileKind.Lock, _ => (TileKind?)null };
        int most = kind is TileKind k ? record.boardLayout.Count(t => t.tileKind == k) : int.MaxValue;
        var best = (Limit: limit, Needed: needed, Check: check, Off: Math.Abs(LabSummary.Of(level, check, 1, 1).WinRate - band.Target));
        int step = Math.Max(1, (int)Math.Round(needed[g] * 0.08));
        var seen = new HashSet<(int Limit, int Needed)> { (limit, needed[g]) };
        int lastDir = 0;
        for (int i = 0; i < o.MaxChecks && best.Off > FineTolerance; i++)
        {
            double rate = LabSummary.Of(level, check, 1, 1).WinRate;
            int dir = rate > band.Target ? 1 : -1; // too easy: ask more
            if (lastDir != 0 && dir != lastDir) step = Math.Max(1, step / 2);
            lastDir = dir;
            int next = Math.Clamp(needed[g] + dir * step, 1, most);
            if (next == needed[g] && dir == 1 && limit > MinLimit) { limit--; lastDir = 0; }
            else if (next == needed[g]) break;
            needed = needed.ToArray();
            needed[g] = next;
            // Stepping back and forth between two counts: both are known, the better is kept.
            if (!seen.Add((limit, next))) break;
            check = Run(worldJson, label, new LevelChange(level, limit, record.scoreGoals, needed), o.CheckPlays, checkSeed, o, progress, $"checking {limit} {Unit(record.endGameRequirements.gameType)} asking {next} of {tag}");
            double off = Math.Abs(LabSummary.Of(level, check, 1, 1).WinRate - band.Target);
            if (off < best.Off) best = (limit, needed, check, off);
        }
        return (best.Limit, best.Needed, best.Check);
    }

    /// <summary>
    /// The limit whose check lands nearest the target inside the band, and no lower than the casual
    /// floor asks (where the casual bot can reach its share at all within the probe's limit), and that check's plays.
    /// </summary>
    private static (int Limit, PlayResult[] Check, Casual? Casual) SearchLimit(string worldJson, string label, int level, Level record, (double Low, double Target, double High) band, double casualShare, int checkSeed, TuneOptions o, IProgress<TuneProgress>? progress)
    {
        var type = record.endGameRequirements.gameType;
        int old = record.endGameRequirements.counterValue;
        // The probe: a limit so generous that nearly every play that will ever win does.
        int cap = Math.Max(2 * old, old + 20);
        var probe = Run(worldJson, label, new LevelChange(level, cap, record.scoreGoals), o.ProbePlays, o.Seed, o, progress, $"probing with {cap} {Unit(type)}");
        int Needed(PlayResult r) => r.Result == PlayEnd.win ? r.Used + (type == GameType.Time ? 1 : 0) : int.MaxValue;
        var needed = probe.Select(Needed).Order().ToArray();
        double Predicted(int limit) => needed.Count(n => n <= limit) / (double)needed.Length;
        int Closest(double rate) => Enumerable.Range(MinLimit, cap - MinLimit + 1).OrderBy(l => Math.Abs(Predicted(l) - rate)).ThenBy(l => l).First();
        int limit = Closest(band.Target);

        // The casual floor: the least limit at which the casual bot wins its share in its own probe.
        Casual? casual = null;
        int floor = MinLimit;
        if (casualShare > 0)
        {
            var casualPlays = Run(worldJson, label, new LevelChange(level, cap, record.scoreGoals), o.ProbePlays, o.Seed, o, progress, $"probing the casual bot with {cap} {Unit(type)}", CasualBot);
            var casualNeeded = casualPlays.Select(Needed).Order().ToArray();
            casual = new Casual(casualNeeded, null);
            int reach = Enumerable.Range(MinLimit, cap - MinLimit + 1).FirstOrDefault(l => casual.RateAt(l) >= casualShare - 1e-9);
            if (reach > 0) casual = casual with { Limit = reach };
            floor = casual.Limit ?? MinLimit;
            limit = Math.Max(limit, floor);
        }

        // Checks on seeds the probe never saw. A check that misses the band moves the limit by what
        // the probe predicts, less the check's own bias, and at least a step.
        var tried = new Dictionary<int, LabSummary>();
        var plays = new Dictionary<int, PlayResult[]>();
        bool InBand(LabSummary s) => s.WinLow >= band.Low - 1e-9 && s.WinHigh <= band.High + 1e-9;
        for (int i = 0; i < o.MaxChecks && !tried.ContainsKey(limit); i++)
        {
            plays[limit] = Run(worldJson, label, new LevelChange(level, limit, record.scoreGoals), o.CheckPlays, checkSeed, o, progress, $"checking {limit} {Unit(type)}");
            var s = tried[limit] = LabSummary.Of(level, plays[limit], 1, 1);
            bool easy = s.WinRate > band.Target;
            if (InBand(s) && (Math.Abs(s.WinRate - band.Target) <= FineTolerance || (easy && limit <= floor))) break;
            // The band comes first: a floor that makes the level too easy for it gives way.
            if (easy && limit <= floor && !InBand(s)) floor = MinLimit;
            int next = Closest(band.Target + Predicted(limit) - s.WinRate);
            int least = easy ? -1 : 1;
            if (Math.Sign(next - limit) != least) next = limit + least;
            limit = Math.Max(Math.Max(MinLimit, floor), next);
        }
        // The limit tried whose interval sits in the band, at the floor or above, nearest the target; else the nearest.
        limit = tried.OrderByDescending(t => InBand(t.Value)).ThenByDescending(t => t.Key >= floor)
            .ThenBy(t => Math.Abs(t.Value.WinRate - band.Target)).ThenBy(t => t.Key).First().Key;
        if (casual != null && floor == MinLimit) casual = casual with { Limit = null };
        return (limit, plays[limit], casual);
    }

    private static string Unit(GameType t) => t == GameType.Time ? "s" : "moves";

    private static World Load(string json, string label)
    {
        var load = LevelLoader.LoadText(json, label, GameLevelTemplates.Instance);
        return load.World ?? throw new InvalidOperationException(load.Message);
    }

    private static PlayResult[] Run(string worldJson, string label, LevelChange change, int plays, int seed, TuneOptions o, IProgress<TuneProgress>? progress, string stage, string bot = Bot)
    {
        int level = change.Level;
        var json = Apply(worldJson, new[] { change });
        progress?.Report(new TuneProgress(level, stage, 0, plays));
        return new LabRun
        {
            WorldJson = json, WorldLabel = label, Level = level, Plays = plays, Bot = bot, Seed = seed, Threads = o.Threads, Workers = o.Workers,
            Think = o.Think, CheckInvariants = false, Clock = o.Clock, Cancel = o.Cancel,
            Progress = progress == null ? null : done => progress.Report(new TuneProgress(level, stage, done, plays)),
        }.Run().Results;
    }

    /// <summary>
    /// The three thresholds from a check's scores: one muffin for all but the weakest wins, two from
    /// the top two thirds of the wins, three from the top third and above all but a sliver of the losses.
    /// </summary>
    public static int[] ScoreGoals(IReadOnlyList<PlayResult> plays)
    {
        var wins = plays.Where(r => r.Result == PlayEnd.win).Select(r => r.Score).Order().ToArray();
        var losses = plays.Where(r => r.Result != PlayEnd.win).Select(r => r.Score).Order().ToArray();
        if (wins.Length == 0) wins = plays.Select(r => r.Score).Order().ToArray();
        int Quantile(int[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        int Up(int x) => (x + ScoreStep - 1) / ScoreStep * ScoreStep;
        int Down(int x) => x / ScoreStep * ScoreStep;
        int third = Up(Quantile(wins, 2 / 3.0) + 1);
        // A loss plays all its moves and can outscore a quick win: raise the third past the losses
        // until at most one play in eleven that reaches it is a loss (a loss stores no rating anyway).
        var steps = losses.Where(l => l >= third).Select(l => Up(l + 1)).Prepend(third).Distinct().Order().ToList();
        int Losses(int at) => losses.Count(l => l >= at);
        int Wins(int at) => wins.Count(w => w >= at);
        int clean = steps.FirstOrDefault(at => Wins(at) > 0 && Losses(at) * LossesPerThreeMuffinWin <= Wins(at), steps[^1]);
        // Where that leaves three muffins to almost no win, keep them within the best tenth of the
        // wins' reach as long as wins still outnumber losses there.
        int reach = Math.Max(1, (int)Math.Ceiling(ReachableShare * wins.Length));
        int best = Math.Max(third, Down(wins[^reach]));
        third = Wins(clean) >= reach || Losses(best) >= Wins(best) ? clean : best;
        int first = Math.Max(ScoreStep, Down(Quantile(wins, 0.05)));
        int second = Math.Max(first + ScoreStep, Down(Quantile(wins, 1 / 3.0)));
        third = Math.Max(third, second + ScoreStep);
        return new[] { first, second, third };
    }

    /// <summary>Plays that reach three muffins under the thresholds, the wins among them, and the share of them that are top-third wins.</summary>
    public static (int Plays, int Wins, double Earned) ThreeMuffins(IReadOnlyList<PlayResult> plays, int[] goals)
    {
        var wins = plays.Where(r => r.Result == PlayEnd.win).Select(r => r.Score).Order().ToArray();
        int topThird = wins.Length == 0 ? int.MaxValue : wins[Math.Clamp((int)Math.Ceiling(wins.Length * 2 / 3.0), 0, wins.Length - 1)];
        var three = plays.Where(r => r.Score >= goals[^1]).ToList();
        int threeWins = three.Count(r => r.Result == PlayEnd.win);
        int earned = three.Count(r => r.Result == PlayEnd.win && r.Score >= Math.Min(topThird, goals[^1]));
        return (three.Count, threeWins, three.Count == 0 ? 1 : earned / (double)three.Count);
    }

    /// <summary>
    /// The world's text with new limits and thresholds for the levels given, and nothing else
    /// changed: only the numbers are rewritten where they stand, so the file keeps its layout and a
    /// diff shows just them.
    /// </summary>
    public static string Apply(string worldJson, IEnumerable<(int Level, int Limit, int[] ScoreGoals)> changes)
        => Apply(worldJson, changes.Select(c => new LevelChange(c.Level, c.Limit, c.ScoreGoals)));

    public static string Apply(string worldJson, IEnumerable<LevelChange> changes)
    {
        var bytes = Encoding.UTF8.GetBytes(worldJson);
        var spans = Locate(bytes);
        var edits = new List<(int Start, int End, string Text)>();
        foreach (var (level, limit, goals, needed) in changes)
        {
            if (level < 1 || level > spans.Count) throw new ArgumentOutOfRangeException(nameof(changes), $"the world has no level {level}");
            var at = spans[level - 1];
            if (at.Counter is { } c) edits.Add((c.Start, c.End, limit.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            if (at.ScoreGoals is { } g)
            {
                // In the array's own style: "[ 1, 2, 3 ]" stays padded, "[1, 2, 3]" stays tight.
                string pad = bytes[g.Start + 1] == (byte)' ' ? " " : "";
                edits.Add((g.Start, g.End, "[" + pad + string.Join(", ", goals) + pad + "]"));
            }
            for (int i = 0; needed != null && i < Math.Min(needed.Length, at.Needed.Count); i++)
                edits.Add((at.Needed[i].Start, at.Needed[i].End, needed[i].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        var output = new MemoryStream();
        int pos = 0;
        foreach (var (start, end, text) in edits.OrderBy(e => e.Start))
        {
            output.Write(bytes, pos, start - pos);
            output.Write(Encoding.UTF8.GetBytes(text));
            pos = end;
        }
        output.Write(bytes, pos, bytes.Length - pos);
        return Encoding.UTF8.GetString(output.ToArray());
    }

    private sealed class LevelSpans
    {
        public (int Start, int End)? Counter, ScoreGoals;
        public readonly List<(int Start, int End)> Needed = new();
    }

    /// <summary>Where each level's counterValue and scoreGoals stand in the text, in bytes.</summary>
    private static List<LevelSpans> Locate(byte[] bytes)
    {
        var levels = new List<LevelSpans>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Depths: 0 the root object, 1 its properties ("levels"), 2 each level, 3 a level's fields,
        // 4 inside endGameRequirements, 5 a goal's fields.
        bool inLevels = false, inRequirements = false, inGoals = false;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName when reader.CurrentDepth == 1:
                    inLevels = reader.ValueTextEquals("levels");
                    break;
                case JsonTokenType.StartObject when inLevels && reader.CurrentDepth == 2:
                    levels.Add(new LevelSpans());
                    break;
                case JsonTokenType.PropertyName when inLevels && reader.CurrentDepth == 3:
                    inRequirements = reader.ValueTextEquals("endGameRequirements");
                    inGoals = reader.ValueTextEquals("levelGoals");
                    if (reader.ValueTextEquals("scoreGoals"))
                    {
                        reader.Read();
                        int start = (int)reader.TokenStartIndex;
                        reader.Skip();
                        levels[^1].ScoreGoals = (start, (int)reader.TokenStartIndex + 1);
                    }
                    break;
                case JsonTokenType.PropertyName when inLevels && inGoals && reader.CurrentDepth == 5 && reader.ValueTextEquals("numberNeeded"):
                    reader.Read();
                    levels[^1].Needed.Add(((int)reader.TokenStartIndex, (int)reader.TokenStartIndex + reader.ValueSpan.Length));
                    break;
                case JsonTokenType.PropertyName when inLevels && inRequirements && reader.CurrentDepth == 4 && reader.ValueTextEquals("counterValue"):
                    reader.Read();
                    levels[^1].Counter = ((int)reader.TokenStartIndex, (int)reader.TokenStartIndex + reader.ValueSpan.Length);
                    break;
            }
        }
        return levels;
    }

    /// <summary>A line-by-line diff of two texts with the same lines save some changed ones (what Apply makes).</summary>
    public static string Diff(string before, string after, string label)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        var sb = new StringBuilder();
        sb.Append("--- ").Append(label).Append('\n').Append("+++ ").Append(label).Append(" (tuned)\n");
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) sb.Append("@@ line ").Append(i + 1).Append(" @@\n-").Append(a[i]).Append("\n+").Append(b[i]).Append('\n');
        return sb.ToString();
    }
}
