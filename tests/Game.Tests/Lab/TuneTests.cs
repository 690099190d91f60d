using System.Text.Json.Nodes;

namespace PastryMatch.Tests.Lab;

public class TuneTests
{
    private static string WorldJson => File.ReadAllText(LevelLoader.DefaultWorldPath);

    private static PlayResult Play(PlayEnd end, int score) => new() { Result = end, Score = score };

    [Fact]
    public void three_muffins_take_a_win_in_the_top_third_and_more_than_any_loss_scored()
    {
        // Wins score 100…1000; the losses played every move, one of them scoring 940: a third of the
        // three-muffin plays would be that loss, so the threshold goes above it.
        var plays = Enumerable.Range(1, 10).Select(i => Play(PlayEnd.win, 100 * i))
            .Concat(new[] { Play(PlayEnd.lose, 300), Play(PlayEnd.lose, 940) }).ToList();
        var goals = LevelTuner.ScoreGoals(plays);
        Assert.Equal(new[] { 100, 400, 950 }, goals);
        var (three, wins, earned) = LevelTuner.ThreeMuffins(plays, goals);
        Assert.Equal((1, 1, 1.0), (three, wins, earned));

        // Without such a loss the top third of the wins earn them.
        var clean = plays.Take(10).Append(Play(PlayEnd.lose, 200)).ToList();
        Assert.Equal(new[] { 100, 400, 710 }, LevelTuner.ScoreGoals(clean));
        Assert.Equal((3, 3, 1.0), LevelTuner.ThreeMuffins(clean, LevelTuner.ScoreGoals(clean)));

        // One lucky loss among ten top-third wins does not lift three muffins out of their reach.
        var many = Enumerable.Range(1, 30).Select(i => Play(PlayEnd.win, 100 * i)).Append(Play(PlayEnd.lose, 2900)).ToList();
        Assert.Equal(new[] { 200, 1000, 2010 }, LevelTuner.ScoreGoals(many));
    }

    [Fact]
    public void applying_a_tuning_rewrites_those_numbers_where_they_stand_and_nothing_else()
    {
        var json = WorldJson;
        var world = LevelLoader.LoadText(json, "world.json", GameLevelTemplates.Instance).World!;
        var tuned = LevelTuner.Apply(json, new[] { (10, 17, new[] { 900, 1700, 5300 }), (4, 12, new[] { 1, 2, 3 }) });
        var before = json.Split('\n');
        var after = tuned.Split('\n');
        Assert.Equal(before.Length, after.Length);
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToList();
        Assert.Equal(4, changed.Count); // a limit and a thresholds line per level, each in its own style
        Assert.All(changed, i => Assert.Equal(before[i].Length - before[i].TrimStart().Length, after[i].Length - after[i].TrimStart().Length));
        var again = LevelLoader.LoadText(tuned, "world.json", GameLevelTemplates.Instance).World!;
        Assert.Equal(17, again.At(9)!.endGameRequirements.counterValue);
        Assert.Equal(new[] { 900, 1700, 5300 }, again.At(9)!.scoreGoals);
        Assert.Equal(new[] { 1, 2, 3 }, again.At(3)!.scoreGoals);
        Assert.Equal(world.At(10)!.scoreGoals, again.At(10)!.scoreGoals);
        Assert.Contains("@@ line " + (changed[0] + 1) + " @@", LevelTuner.Diff(json, tuned, "world.json"));

        // A fine step also rewrites what each goal asks, and only that.
        var asked = world.At(29)!.levelGoals.Select(g => g.numberNeeded - 1).ToArray(); // more tiles than the board holds would be refused
        var finer = LevelTuner.Apply(json, new[] { new LevelChange(30, world.At(29)!.endGameRequirements.counterValue, world.At(29)!.scoreGoals, asked) });
        var finerLines = finer.Split('\n');
        Assert.Equal(before.Length, finerLines.Length);
        Assert.All(Enumerable.Range(0, before.Length).Where(i => before[i] != finerLines[i]), i => Assert.Contains("numberNeeded", finerLines[i]));
        Assert.Equal(asked, LevelLoader.LoadText(finer, "world.json", GameLevelTemplates.Instance).World!.At(29)!.levelGoals.Select(g => g.numberNeeded));
    }

    [Fact]
    public void levels_tune_finds_a_limit_in_the_band_and_dry_run_only_prints_it()
    {
        // One easy level on its own: the first after the tutorials, so its band is the curve's top.
        var level = JsonNode.Parse(WorldJson)!["levels"]!.AsArray().First(l => l!["isTutorial"]?.GetValue<bool>() != true)!;
        level["endGameRequirements"]!["counterValue"] = 40;
        var file = Path.Combine(Path.GetTempPath(), "tune-" + Guid.NewGuid().ToString("N") + ".json");
        var text = "{\n  \"levels\": [\n" + level.ToJsonString() + "\n  ]\n}\n";
        File.WriteAllText(file, text);
        try
        {
            int Tune(bool dry, out string stdout)
            {
                var o = new StringWriter();
                var args = new List<string> { "tune", "--world", file, "--plays", "24", "--check-plays", "24", "--threads", "4" };
                if (dry) args.Add("--dry-run");
                int code = LevelsCommand.Run(args.ToArray(), o, new StringWriter(), new ManualClock(new DateTime(2026, 1, 1)));
                stdout = o.ToString();
                return code;
            }
            Assert.Equal(0, Tune(true, out var dryOut));
            Assert.Contains("level 1: 40 moves -> ", dryOut);
            Assert.Contains("+++ ", dryOut);
            Assert.Equal(text, File.ReadAllText(file));

            Assert.Equal(0, Tune(false, out var wetOut));
            var tuned = LevelLoader.LoadText(File.ReadAllText(file), "t.json", GameLevelTemplates.Instance).World!.At(0)!;
            Assert.InRange(tuned.endGameRequirements.counterValue, LevelTuner.MinLimit, 39);
            Assert.Contains($"-> {tuned.endGameRequirements.counterValue} moves", wetOut);
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".*tmp"));

            // Muffins only: the limit stays, the thresholds come from a check at it.
            var o = new StringWriter();
            Assert.Equal(0, LevelsCommand.Run(new[] { "tune", "--world", file, "--muffins-only", "--check-plays", "24", "--threads", "4" }, o, new StringWriter(), new ManualClock(new DateTime(2026, 1, 1))));
            int kept = tuned.endGameRequirements.counterValue;
            Assert.Contains($"level 1: {kept} moves -> {kept} moves", o.ToString());
        }
        finally { File.Delete(file); }
    }

    private static TuneOptions Quick(int plays) => new() { ProbePlays = plays, CheckPlays = plays, Threads = 4, Clock = new ManualClock(new DateTime(2026, 1, 1)) };

    private static LabSummary Measure(string json, int level, string bot, int plays, int seed) => LabSummary.Of(level, new LabRun
    {
        WorldJson = json, WorldLabel = "world.json", Level = level, Plays = plays, Bot = bot, Seed = seed, Threads = 4,
        CheckInvariants = false, Clock = new ManualClock(new DateTime(2026, 1, 1)),
    }.Run().Results, 1, 1);

    [Fact]
    public void the_first_levels_after_the_tutorials_keep_a_fair_share_of_wins_for_a_casual_player()
    {
        // The fourth level after the tutorials: there the curve alone would leave the casual bot a win in twenty.
        var world = LevelLoader.LoadText(WorldJson, "world.json", GameLevelTemplates.Instance).World!;
        const int place = 3;
        Assert.True(DifficultyCurve.CasualShare(place) > 0, "the floor no longer reaches this level: pick one it does");
        int level = Enumerable.Range(1, world.levels.Length).Where(n => !world.At(n - 1)!.isTutorial).ElementAt(place);
        var r = LevelTuner.Tune(WorldJson, "world.json", level, Quick(100))!;
        Assert.True(r.InBand, TuneCommand.Describe(r));
        // Measured afresh at the new limit, on seeds the tuning never saw: the casual bot wins its share.
        var tuned = LevelTuner.Apply(WorldJson, new[] { r.Change });
        var casual = Measure(tuned, level, LevelTuner.CasualBot, 150, 555);
        Assert.True(casual.WinHigh >= DifficultyCurve.CasualShare(place), $"{LevelTuner.CasualBot} wins {casual.WinRate:P0} at {r.NewLimit}: {TuneCommand.Describe(r)}");
    }

    [Fact]
    public void a_tutorial_keeps_its_board_and_limit_and_its_best_wins_reach_three_muffins()
    {
        var world = LevelLoader.LoadText(WorldJson, "world.json", GameLevelTemplates.Instance).World!;
        int tutorial = Enumerable.Range(1, world.levels.Length).Last(n => world.At(n - 1)!.isTutorial);
        var r = LevelTuner.Tune(WorldJson, "world.json", tutorial, Quick(60))!;
        Assert.Equal((r.OldLimit, r.OldNeeded), (r.NewLimit, r.NewNeeded));
        Assert.True(r.InBand);
        var tuned = LevelTuner.Apply(WorldJson, new[] { r.Change });
        Assert.Equal(WorldJson.Split('\n').Length, tuned.Split('\n').Length);
        // A tutorial is won nearly always: its three muffins go to its best plays, on seeds the tuning never saw.
        var fresh = Measure(tuned, tutorial, LevelTuner.Bot, 60, 77);
        Assert.InRange(fresh.Muffins[3], 1, fresh.Plays / 2);
    }

    [Fact]
    public void the_curve_is_a_sawtooth_that_leaves_the_tutorials_out()
    {
        var world = LevelLoader.LoadText(WorldJson, "world.json", GameLevelTemplates.Instance).World!;
        int first = Enumerable.Range(1, world.levels.Length).First(n => !world.At(n - 1)!.isTutorial);
        Assert.Null(DifficultyCurve.Band(world, 1));
        Assert.Equal(DifficultyCurve.Start, DifficultyCurve.Band(world, first)!.Value.Target, 6);
        // Harder through each run, easier at the start of the next, the world harder overall.
        var t = Enumerable.Range(0, 2 * DifficultyCurve.Run).Select(DifficultyCurve.Target).ToArray();
        Assert.True(t[1] < t[0] && t[DifficultyCurve.Run] > t[DifficultyCurve.Run - 1] && t[DifficultyCurve.Run] < t[0]);
    }

    [Fact]
    public void the_editor_tunes_a_level_in_the_background_at_its_place_on_the_curve()
    {
        var levels = JsonNode.Parse(WorldJson)!["levels"]!.AsArray();
        var level = levels.First(l => l!["isTutorial"]?.GetValue<bool>() != true)!.ToJsonString();
        var tutorial = levels.First(l => l!["isTutorial"]?.GetValue<bool>() == true)!.ToJsonString();
        var tuner = new EditorTuner(n => n == 9 ? 5 : null) { ProbePlays = 16, CheckPlays = 16, Clock = new ManualClock(new DateTime(2026, 1, 1)) };
        var job = tuner.Start("{\"levels\":[" + level + "]}", 1, 9, level);
        var refused = tuner.Start("{\"levels\":[" + tutorial + "]}", 1, 1, tutorial);
        Assert.True(SpinWait.SpinUntil(() => job.Finished && refused.Finished, TimeSpan.FromMinutes(5)));
        Assert.Null(job.Error);
        Assert.Equal(9, job.Level);
        Assert.Equal(1, job.Fraction);
        Assert.True(job.Result!.Counter >= LevelTuner.MinLimit);
        Assert.True(job.Result.Thresholds[0] < job.Result.Thresholds[1] && job.Result.Thresholds[1] < job.Result.Thresholds[2]);
        // Place 5 starts the second run of the saw.
        double t = DifficultyCurve.Target(5);
        Assert.Contains(FormattableString.Invariant($"target {Math.Max(0, t - DifficultyCurve.HalfBand) * 100:0}–{Math.Min(1, t + DifficultyCurve.HalfBand) * 100:0}%"), job.Result.Note);
        // An early place keeps a share for a casual player, and the designer is told how it went.
        Assert.Contains("Casual bot about", job.Result.Note);
        Assert.Contains("tutorial", refused.Error);
    }
}
