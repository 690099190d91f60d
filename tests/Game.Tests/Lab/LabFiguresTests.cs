/*
 * Checks the statistics drawn from lab plays, partly on hand-made results and partly on real runs.
 * LabSummary is fed small lists whose answers can be worked out by hand, while LabRun and LabPlay
 * play levels of the default world with fixed seeds. Sim drives the whole command with captured
 * output, for the JSON summary and the plot. A ManualClock set to one fixed moment stands in for
 * wall time wherever a run needs a clock, so timings can't make two runs differ.
 */
using System.Text.Json;

namespace PastryMatch.Tests.Lab;

/// <summary>The figures a designer reads off a run: intervals, the best plays, near misses, luck, precision.</summary>
public class LabFiguresTests
{
    private static string WorldJson => File.ReadAllText(LevelLoader.DefaultWorldPath);

    private static (int Code, string Out, string Err) Sim(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = SimCommand.Run(args, o, e, new ManualClock(new DateTime(2026, 1, 1)));
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The expected values follow from z = 1.96. For 0 of 10 the low end is 0 and the high end is
    /// 3.84 / (10 + 3.84) = 0.2775; for 5 of 10 the interval lies evenly around 0.5. Even 10 of 10
    /// leaves a low end of 0.7225, not 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(81, 100, 0.7222, 0.8749)]
    public void the_win_rate_interval_is_wilsons(int wins, int plays, double low, double high)
    {
        var (l, h) = LabSummary.Wilson(wins, plays);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    private static PlayResult Play(PlayEnd end, int left = 0, int goalsShort = 0) => new() { Result = end, Left = left, GoalsShort = goalsShort };

    [Fact]
    public void the_best_five_percent_count_losses_as_nothing_left_and_a_near_miss_is_one_goal_unit_short()
    {
        // 40 plays: two are the best 5 %; of the losses, three were one short and one two short.
        var plays = new List<PlayResult> { Play(PlayEnd.win, 9), Play(PlayEnd.win, 7), Play(PlayEnd.win, 3) };
        plays.AddRange(Enumerable.Range(0, 3).Select(_ => Play(PlayEnd.lose, 0, 1)));
        plays.Add(Play(PlayEnd.lose, 0, 2));
        plays.AddRange(Enumerable.Range(0, 33).Select(_ => Play(PlayEnd.lose, 0, 5)));
        var s = LabSummary.Of(3, plays, 1, 1);
        // Five percent of 40 plays is two, the wins with 9 and 7 left, and their mean is 8.
        Assert.Equal(8, s.Best5Left);
        // The rate is taken over all 40 plays, not over the 37 losses, so three near misses give
        // 0.075.
        Assert.Equal(3 / 40.0, s.NearMissRate);
        Assert.Equal(0.5, LabSummary.Luck(0.2, 0.4));
        // A zero second argument yields null instead of a division by zero.
        Assert.Null(LabSummary.Luck(0.2, 0));
    }

    [Fact]
    public void a_run_to_a_precision_plays_until_the_interval_is_that_narrow_and_no_further_than_its_cap()
    {
        // Plays serves as the cap here; Precision is the half width at which the run may stop, and
        // FirstRound is the fewest plays expected before that.
        LabRun Run(double precision, int cap, int threads) => new LabRun
        {
            WorldJson = WorldJson, WorldLabel = "world.json", Level = 2, Plays = cap, Precision = precision, FirstRound = 8,
            Bot = "greedy", Seed = 5, Threads = threads, CheckInvariants = false, Clock = new ManualClock(new DateTime(2026, 1, 1)),
        }.Run();
        // A guided tutorial is nearly always won, so a wide interval comes quickly.
        var loose = Run(0.2, 200, 3);
        var (low, high) = LabSummary.Wilson(loose.Results.Count(r => r.Result == PlayEnd.win), loose.Results.Length);
        // Eight wins out of eight already give an interval from about 0.68 to 1, a half width of
        // 0.16, so stopping after the first round is allowed. Reaching 200 would mean the
        // precision never stopped the run.
        Assert.InRange(loose.Results.Length, 8, 199);
        Assert.True((high - low) / 2 <= 0.2, $"±{(high - low) / 2:0.000} after {loose.Results.Length} plays");
        Assert.Equal(loose.Results.Select(r => r.Seed), Run(0.2, 200, 1).Results.Select(r => r.Seed)); // threads change nothing
        // Even twelve wins out of twelve leave a half width of about 0.12, far from 0.01, so only
        // the cap can end this run.
        Assert.Equal(12, Run(0.01, 12, 3).Results.Length); // the cap holds
    }

    [Fact]
    public void seeds_one_and_two_give_different_summaries_and_each_carries_the_new_figures()
    {
        string Summary(int seed) => Sim("--level", "15", "--plays", "4", "--bot", "random", "--seed", seed.ToString(), "--json", "--threads", "4").Out.Trim().Split('\n')[^1];
        string one = Summary(1), two = Summary(2);
        // The summary doesn't print the seed, so a difference here has to come from the plays
        // themselves.
        Assert.NotEqual(Figures(one), Figures(two));
        using var doc = JsonDocument.Parse(one);
        var root = doc.RootElement;
        Assert.Equal("random", root.GetProperty("bot").GetString());
        var ci = root.GetProperty("win_rate_ci95").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.True(ci[0] <= root.GetProperty("win_rate").GetDouble() && root.GetProperty("win_rate").GetDouble() <= ci[1]);
        Assert.True(root.GetProperty("best5_left").GetDouble() >= 0);
        Assert.InRange(root.GetProperty("near_miss_rate").GetDouble(), 0, 1);
        // Only its presence is checked, because the index may be null.
        Assert.True(root.TryGetProperty("luck_index", out _));
    }

    /// <summary>The summary without its timings, which the fake clock makes the same.</summary>
    private static string Figures(string line) => line[..line.IndexOf(",\"shuffles_mean\"", StringComparison.Ordinal)];

    [Fact]
    public void thinking_time_runs_the_clock_of_a_time_level_between_moves_and_the_replay_line_carries_it()
    {
        var world = LevelLoader.LoadText(WorldJson, "world.json", GameLevelTemplates.Instance).World!;
        // Level numbers start at 1 while At counts from 0, hence the n - 1 here and the level - 1
        // below.
        int level = Enumerable.Range(1, world.levels.Length).First(n => world.At(n - 1)!.endGameRequirements.gameType == GameType.Time);
        int seconds = world.At(level - 1)!.endGameRequirements.counterValue;
        // Hides the class's own Play helper inside this test and loads a fresh world for each
        // play. A null think leaves the choice to the level's default.
        PlayResult Play(double? think) => new LabPlay { World = LevelLoader.LoadText(WorldJson, "world.json", GameLevelTemplates.Instance).World!, Level = level, Seed = 3, Bot = new GreedyBot(), Think = think, CheckInvariants = false }.Run();
        var quick = Play(0);
        var person = Play(null); // a time level's default
        var slow = Play(4);
        Assert.True(person.Moves < quick.Moves, $"{person.Moves} moves thinking, {quick.Moves} without");
        // Every move costs at least 4 seconds of the level's clock; the extra one allows for a
        // move begun before time runs out. A level of 60 seconds would permit 16.
        Assert.True(slow.Moves <= seconds / 4 + 1, $"{slow.Moves} moves of 4 s in {seconds} s");
        Assert.Contains("--think 4 --moves", slow.Reproduce);
        // The option is printed only when a thinking time was given; a play on the default needs
        // none to be repeated.
        Assert.DoesNotContain("--think", person.Reproduce);
        Assert.Equal(1.5, LabPlay.DefaultThink(world.At(level - 1)));
        Assert.Equal(0, LabPlay.DefaultThink(world.At(3)));
    }

    [Fact]
    public void the_plot_is_a_png_of_the_curve_written_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lab-plot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "curve.png");
            var r = Sim("--level", "4", "--plays", "2", "--bot", "greedy,goals", "--plot", file, "--threads", "2");
            Assert.Equal(0, r.Code);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so the width stands at offset 16, high byte first.
            Assert.Equal(DifficultyPlot.WidthPixels, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)));
            Assert.True(bytes.Length > 10_000, $"{bytes.Length} bytes");
            // A leftover temporary file beside the plot would fail this.
            Assert.Equal(new[] { "curve.png" }, Directory.GetFiles(dir).Select(Path.GetFileName));
            Assert.True(DifficultyPlot.HasFont, "no DejaVu Sans: the plot would have no words (test.sh installs fonts-dejavu-core)");

            var bad = Sim("--level", "4", "--plays", "2", "--bot", "greedy", "--plot", Path.Combine(dir, "no-such-dir", "curve.png"));
            Assert.Equal(1, bad.Code);
            Assert.Contains("the plot could not be written", bad.Err);
        }
        finally { Directory.Delete(dir, true); }
    }
}
