/*
 * Exercises the lab from a single play up to the sim command. LabPlay plays one level with one bot
 * and one seed, LabRun makes many such plays and derives a seed for each, and SimCommand prints
 * their events and summaries. Many tests rest on repeatability: the same level, seed and moves
 * must give the same game, whoever chooses the moves and however many threads share the work.
 * Others check the bots' choices, the percentile rule, the output formats, and BoardModel as a
 * copy of the board that can be played on without touching it.
 */
using System.Text.Json;

namespace PastryMatch.Tests.Lab;

public class LabTests
{
    private static string WorldJson => File.ReadAllText(LevelLoader.DefaultWorldPath);

    /// <summary>
    /// Parses the file anew on every call, so a play given its own world shares no level objects
    /// with another.
    /// </summary>
    private static World LoadWorld() => LevelLoader.LoadText(WorldJson, "world.json", GameLevelTemplates.Instance).World!;

    /// <summary>
    /// Runs the command in process and captures both streams. The clock is fixed, so timing figures
    /// don't depend on the machine.
    /// </summary>
    private static (int Code, string Out, string Err) Sim(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = SimCommand.Run(args, o, e, new ManualClock(new DateTime(2026, 1, 1)));
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Leaves an object behind after a few moves, the way a fault in the cascade would.</summary>
    private sealed class Saboteur(int atMove) : ILabBot
    {
        private readonly GreedyBot _inner = new();
        private int _moves;

        public SwapSearch.Swap? Choose(Board board)
        {
            // The equality makes this happen once, at the chosen call and before that move is
            // picked. The new object needs no variable: it is created in the board's runtime,
            // where the checker finds it.
            if (++_moves == atMove) new GameObject(board.Runtime, "Leftover");
            return _inner.Choose(board);
        }
    }

    [Fact]
    public void a_broken_rule_stops_the_play_with_the_level_seed_and_moves_that_replay_it()
    {
        var r = new LabPlay { World = LoadWorld(), Level = 2, Seed = 11, Bot = new Saboteur(4) }.Run();
        Assert.True(r.Violation != null, $"no violation after {r.Moves} moves, {r.Result}");
        Assert.Contains("'Leftover' is left behind", r.Violation);
        Assert.InRange(r.Moves, 5, 8); // seen at the rest after the fourth move, too old a few seconds later
        Assert.Equal((2, 11), (r.Level, r.Seed));
        // The play stops at the violation, and the move list has to end there too, or the replay
        // command would run past the fault.
        Assert.Equal(r.Moves, r.MoveList.Count);
        Assert.Contains($"--level 2 --seed 11 --moves \"{r.MovesText}\"", r.Reproduce);
        Assert.NotNull(r.BoardRows);

        var err = new StringWriter();
        SimCommand.ReportViolation(err, r);
        Assert.Contains("sim: level 2, seed 11, after move", err.ToString());
        Assert.Contains("replay: dotnet run --project src/Game -- sim --level 2 --seed 11 --moves", err.ToString());
    }

    /// <summary>
    /// Each case plays a level with a bot, then feeds its recorded moves to a ScriptBot under the
    /// same level and seed. Only the source of the moves differs, so score, end, shuffles and final
    /// board must agree.
    /// </summary>
    [Theory]
    [InlineData("random", 1, 5)]
    [InlineData("greedy", 3, 21)]
    [InlineData("lookahead", 6, 8)]
    public void a_bot_play_replayed_from_its_move_list_ends_the_same(string bot, int level, int seed)
    {
        // The first play uses this world and the replay loads another, so nothing the first play
        // left in its levels can help the second to match.
        var world = LoadWorld();
        string? boardAtEnd = null;
        var played = new LabPlay
        {
            World = world, Level = level, Seed = seed, Bot = LabBots.Create(bot, seed), CheckInvariants = false,
            OnEnd = (_, b) => boardAtEnd = string.Join("/", BoardText.Rows(b!)),
        }.Run();
        string? replayedBoard = null;
        var replayed = new LabPlay
        {
            World = LoadWorld(), Level = level, Seed = seed, Bot = new ScriptBot(played.MoveList), Scripted = true, CheckInvariants = false,
            OnEnd = (_, b) => replayedBoard = string.Join("/", BoardText.Rows(b!)),
        }.Run();
        Assert.True(played.Moves > 0);
        Assert.Equal((played.Score, played.Moves, played.Result, played.Shuffles), (replayed.Score, replayed.Moves, replayed.Result, replayed.Shuffles));
        Assert.Equal(boardAtEnd, replayedBoard);
    }

    // The lab's speed rests on frames where nothing happens passing as bookkeeping: one behaviour
    // in the level scene that never says it is idle keeps every frame of every play busy.
    [Theory]
    [InlineData(1)] // a tutorial, with its hand
    [InlineData(4)]
    [InlineData(20)]
    public void a_lab_play_lets_its_quiet_frames_pass(int level)
    {
        var r = new LabPlay { World = LoadWorld(), Level = level, Seed = 3, Bot = LabBots.Create("random", 3), CheckInvariants = false }.Run();
        // Game time divided by the length of one frame gives the number of frames the play
        // covered. Of 1,000 such frames, more than 300 must have been skipped.
        double frames = r.GameSeconds / LabPlay.FrameSeconds;
        Assert.True(r.Moves > 0);
        Assert.True(r.SkippedFrames > 0.3 * frames, $"{r.SkippedFrames} of {frames:0} frames passed as bookkeeping");
    }

    [Fact]
    public void a_win_with_moves_left_is_measured_after_the_sweet_finish_as_the_player_is_shown_it()
    {
        var world = LoadWorld();
        // Takes the first level that is no tutorial and is limited by moves, as a 1-based number.
        int level = Enumerable.Range(1, world.levels.Length)
            .First(n => world.At(n - 1) is { isTutorial: false, endGameRequirements.gameType: GameType.Moves });
        // A seed may end in a loss or in a win on the last move, neither of which has a finish to
        // measure. The loop passes over those and checks the first win with moves left.
        for (int seed = 1; seed <= 20; seed++)
        {
            // Starting at -1 makes the score and rating comparison fail if the callback never ran,
            // since neither could then match the result by chance.
            int shown = -1, rating = -1, fired = 0;
            var r = new LabPlay
            {
                World = world, Level = level, Seed = seed, Bot = LabBots.Create("goals", seed), CheckInvariants = false,
                // Played on as the window would: the finish, then the panel with the score and muffins it stores.
                AfterEnd = (host, _) =>
                {
                    var end = host.Runtime.FindObjectOfType<EndGameManager>()!;
                    // The figures are read only after the win panel is up; read earlier, the score
                    // could still lack points from the finish.
                    Assert.True(host.RunUntil(() => end.youWinPanel!.activeSelf, 60), "no win panel");
                    var score = host.Runtime.FindObjectOfType<ScoreManager>()!;
                    (shown, rating, fired) = (score.score, score.Rating, host.Runtime.FindObjectOfType<WinCelebration>()!.BonusFired);
                },
            }.Run();
            if (r.Result != PlayEnd.win || r.Left == 0) continue;
            Assert.Null(r.Violation);
            // Each move left fires one bonus special, up to MaxBonusSpecials, so a win with more
            // left than that fires just the maximum.
            Assert.Equal(Math.Min(r.Left, WinCelebration.MaxBonusSpecials), fired);
            // What LabPlay reported must equal what the continued game shows, which ties the lab's
            // score and muffins to the state after the finish.
            Assert.Equal((shown, rating), (r.Score, r.Muffins));
            return;
        }
        Assert.Fail($"the goal-aware bot never won level {level} with moves to spare");
    }

    [Fact]
    public void the_specials_bot_swipes_a_special_whenever_it_can_and_the_any_bot_also_swipes_what_makes_nothing()
    {
        // (2, 4) right lines up three reds; the cookie at (1, 2) lines up nothing.
        var (f, _) = SpecialsKit.Board(new[] { "R R B R G", "N G N B N", "G F B Y G", "B N G N B", "N G B G N" });
        using var __ = f;
        var b = f.Board;
        var specials = new SpecialsBot(3);
        // Choosing doesn't play the swap, so the bot is asked twenty times about one unchanged
        // board, and a choice that is right only by luck would hardly last.
        for (int i = 0; i < 20; i++)
        {
            var s = specials.Choose(b)!.Value;
            var d = s.Direction;
            // The cookie may be the piece swiped or the one swiped onto: (1, 2) in any direction
            // passes, and so does (0, 2) to the right, which ends at (1, 2).
            Assert.True((s.Column, s.Row) == (1, 2) || (s.Column + (int)d.X, s.Row + (int)d.Y) == (1, 2), $"{s} leaves the cookie alone");
        }
        // Both the flag and the tag change, so the cell holds an ordinary piece for the second
        // half of the test.
        f.PieceAt(1, 2).isFortuneCookie = false; // no special left: only line-making swaps
        f.PieceAt(1, 2).tag = "Plain Yellow";
        Assert.Contains(specials.Choose(b)!.Value, SwapSearch.LineMakingSwaps(b));

        var any = new AnySwipeBot(3);
        var lines = SwapSearch.LineMakingSwaps(b);
        // Sixty draws leave room for the wider choice to show: all must be swaps the board takes,
        // some must go left or down, and some must line up nothing.
        var picked = Enumerable.Range(0, 60).Select(_ => any.Choose(b)!.Value).ToList();
        Assert.All(picked, s => Assert.True(SwapSearch.Takes(b, s)));
        Assert.Contains(picked, s => s.Dir is "left" or "down");
        Assert.Contains(picked, s => !lines.Contains(s));
        // The order counts as well as the names.
        Assert.Equal(new[] { "random", "greedy", "lookahead", "goals", "specials", "any" }, LabBots.Names);
    }

    [Fact]
    public void the_figures_do_not_depend_on_the_number_of_threads()
    {
        LabRun Run(int threads) => new LabRun
        {
            WorldJson = WorldJson, WorldLabel = "world.json", Level = 1, Plays = 6, Bot = "random", Seed = 40, Threads = threads,
            Clock = new ManualClock(new DateTime(2026, 1, 1)),
        }.Run();
        var one = Run(1).Results;
        var four = Run(4).Results;
        // Results must come in play order, not in the order the threads finish, for these
        // sequences to agree.
        Assert.Equal(one.Select(r => (r.Seed, r.Score, r.MovesText)), four.Select(r => (r.Seed, r.Score, r.MovesText)));
        // Each play's seed depends only on the run's seed and the play's number from 1, never on
        // the thread that makes it.
        Assert.Equal(Enumerable.Range(1, 6).Select(p => LabRun.PlaySeed(40, p)), one.Select(r => r.Seed));
    }

    [Fact]
    public void runs_with_nearby_seeds_share_no_play_and_any_play_replays_alone_from_its_seed()
    {
        // Seeds S, S+1, … once gave runs that overlapped in all but one play.
        var seeds = new[] { 1, 2, 3, 1000 }.SelectMany(s => Enumerable.Range(1, 200).Select(p => LabRun.PlaySeed(s, p))).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        // This rule lets any play be repeated alone: give its own seed to a new run, and that
        // run's first play has exactly that seed. The end of this test does so with the third
        // play.
        Assert.Equal(7, LabRun.PlaySeed(7, 1)); // a run of one play is the play at the seed given
        Assert.All(seeds, s => Assert.True(s > 0));

        LabRun Run(int seed) => new LabRun
        {
            WorldJson = WorldJson, WorldLabel = "world.json", Level = 4, Plays = 3, Bot = "random", Seed = seed, CheckInvariants = false,
            Clock = new ManualClock(new DateTime(2026, 1, 1)),
        }.Run();
        var one = Run(1).Results;
        var two = Run(2).Results;
        // Different seeds alone wouldn't prove different games, so the move lists are compared as
        // well.
        Assert.Empty(one.Select(r => r.MovesText).Intersect(two.Select(r => r.MovesText)));
        // Play 3 of the run at seed 1, played alone at its own seed, is the same game.
        var alone = Run(one[2].Seed).Results[0];
        Assert.Equal((one[2].Score, one[2].MovesText), (alone.Score, alone.MovesText));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(10)]
    public void lookahead_wins_goal_levels_more_often_than_greedy(int level)
    {
        // Both bots get the same 40 play seeds. The margin asks for more than four extra wins: if
        // greedy wins 20, lookahead needs at least 25.
        double WinRate(string bot) => new LabRun
        {
            WorldJson = WorldJson, WorldLabel = "world.json", Level = level, Plays = 40, Bot = bot, Seed = 300, CheckInvariants = false,
            Clock = new ManualClock(new DateTime(2026, 1, 1)),
        }.Run().Results.Count(r => r.Result == PlayEnd.win) / 40.0;
        double greedy = WinRate("greedy"), lookahead = WinRate("lookahead");
        Assert.True(lookahead > greedy + 0.1, $"lookahead won {lookahead:P0}, greedy {greedy:P0}");
    }

    /// <summary>
    /// The rank is p times the count, rounded up, and counted from 1 in a list sorted upwards. For
    /// four values, 0.5 gives rank 2, which is 0, and 0.9 gives 3.6, so rank 4, which is 100. No
    /// value is interpolated between two entries.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, 5, 5, 5)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 1, 5, 9)]
    [InlineData(new[] { 10, 20, 30 }, 10, 20, 30)]
    [InlineData(new[] { 0, 0, 0, 100 }, 0, 0, 100)]
    public void percentiles_take_the_nearest_rank(int[] sorted, int p10, int p50, int p90)
    {
        Assert.Equal((p10, p50, p90), (LabSummary.Percentile(sorted, 0.1), LabSummary.Percentile(sorted, 0.5), LabSummary.Percentile(sorted, 0.9)));
    }

    [Fact]
    public void the_summary_line_has_every_figure_in_order_once_per_level()
    {
        var r = Sim("--level", "all", "--plays", "12", "--bot", "greedy", "--json", "--threads", "3");
        Assert.Equal(0, r.Code); // a play that broke a rule is told on the error stream; only --strict fails the run
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // With several plays per level there are no move or end lines, so the output has one line
        // for each level.
        Assert.Equal(LoadWorld().levels.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            // Anchored at both ends, the pattern fixes the names, the order and the absence of
            // other fields. Only left_mean and luck_index may be null; adding a figure to the
            // summary means adding it here.
            Assert.Matches("^\\{\"event\":\"summary\",\"level\":" + (i + 1) + ",\"plays\":12,\"bot\":\"greedy\",\"win_rate\":[0-9.]+,\"win_rate_ci95\":\\[[0-9.]+,[0-9.]+\\],\"muffins\":\\[\\d+,\\d+,\\d+,\\d+\\],"
                + "\"score_mean\":[0-9.]+,\"score_p10\":\\d+,\"score_p50\":\\d+,\"score_p90\":\\d+,\"left_mean\":([0-9.]+|null),"
                + "\"best5_left\":[0-9.]+,\"near_miss_rate\":[0-9.]+,\"luck_index\":([0-9.]+|null),"
                + "\"shuffles_mean\":[0-9.]+,\"plays_per_second\":[0-9.]+,\"game_seconds_per_wall_second\":[0-9.]+\\}$", lines[i]);
            using var doc = JsonDocument.Parse(lines[i]);
            // The four counts stand for 0 to 3 muffins, and each play falls into one of them, so
            // they add up to the number of plays.
            Assert.Equal(12, doc.RootElement.GetProperty("muffins").EnumerateArray().Sum(m => m.GetInt32()));
            var root = doc.RootElement;
            Assert.True(root.GetProperty("score_p10").GetInt32() <= root.GetProperty("score_p50").GetInt32());
            Assert.True(root.GetProperty("score_p50").GetInt32() <= root.GetProperty("score_p90").GetInt32());
        }
    }

    [Fact]
    public void one_play_prints_its_moves_its_end_and_then_its_summary()
    {
        var r = Sim("--level", "5", "--seed", "4", "--bot", "lookahead", "--json");
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("{\"event\":\"move\",\"play\":1,\"move\":1,", lines[0]);
        // A run of one play also prints its moves and its end. The end line is the last but one
        // because the summary closes the output.
        Assert.StartsWith("{\"event\":\"end\",\"play\":1,", lines[^2]);
        Assert.StartsWith("{\"event\":\"summary\",\"level\":5,\"plays\":1,", lines[^1]);
    }

    [Fact]
    public void a_broken_rule_fails_the_run_only_when_strict()
    {
        // The random part of the name keeps test runs that happen at once from overwriting each
        // other's world.
        var world = Path.Combine(Path.GetTempPath(), "lab-stuck-" + Guid.NewGuid().ToString("N") + ".json");
        // Four cells in a row, the first two locked: unless the locks happen to hold one colour,
        // no deal and no fresh draw of the two free pieces can make a move, and the player is stuck.
        var level = System.Text.Json.Nodes.JsonNode.Parse(WorldJson)!["levels"]!.AsArray()
            .First(l => l!["isTutorial"]?.GetValue<bool>() != true)!;
        // Only the size and layout are replaced; the goals, limits and other settings stay as the
        // chosen level has them.
        level["width"] = 4;
        level["height"] = 1;
        level["boardLayout"] = System.Text.Json.Nodes.JsonNode.Parse("[{\"x\":0,\"y\":0,\"tileKind\":\"Lock\"},{\"x\":1,\"y\":0,\"tileKind\":\"Lock\"}]");
        File.WriteAllText(world, "{\"levels\":[" + level.ToJsonString() + "]}");
        try
        {
            // Twenty plays make it all but certain that at least one deal gets stuck, as a single
            // play might be dealt matching locks.
            var args = new[] { "--level", "1", "--plays", "20", "--bot", "random", "--world", world };
            var loose = Sim(args);
            Assert.Equal(0, loose.Code);
            Assert.Contains("replay: ", loose.Err);
            // The same arguments are run again, so the exit code changes through --strict alone: 0
            // before, 1 now.
            Assert.Equal(1, Sim(args.Append("--strict").ToArray()).Code);
        }
        finally { File.Delete(world); }
    }

    [Fact]
    public void the_readable_summary_names_each_figure()
    {
        var r = Sim("--level", "4", "--plays", "2", "--bot", "random");
        Assert.Equal(0, r.Code);
        Assert.Contains("level 4: 2 plays, bot random", r.Out);
        Assert.Matches("win rate [0-9.]+% \\(95% [0-9.]+–[0-9.]+%\\)   muffins 0:\\d+ 1:\\d+ 2:\\d+ 3:\\d+", r.Out);
        Assert.Matches("in the best 5% [0-9.]+   near misses [0-9.]+%   luck index ([0-9.]+|-)", r.Out);
        Assert.Matches("score mean \\d+   p10 \\d+   p50 \\d+   p90 \\d+", r.Out);
        Assert.Contains("shuffles per play", r.Out);
        // No --threads is given; for two plays the text must report two threads.
        Assert.Contains("plays/s on 2 threads", r.Out);
    }

    [Fact]
    public void the_copy_of_the_board_clears_falls_and_counts_like_the_board()
    {
        using var f = new BoardFixture(new[]
        {
            "B G N Y",
            "R B G N",
            "G R Y B",
            "R G R Y",
        }, new[]
        {
            ". . . .",
            ". . . .",
            ". . . .",
            "b1 . . .",
        }).Started();
        // The model is built from the board once, and the swap below is played on a copy of it.
        var model = new BoardModel(f.Board);
        // (1, 0) up: reds on the bottom row; then the column 1 falls and brings nothing new.
        var o = model.Copy().Play(new SwapSearch.Swap(1, 0, "up"));
        // After the clear, the columns fall to G G Y Y on the bottom row, R B G B above it and B G
        // N N above that. No three match, so the count stays at one link.
        Assert.Equal(1, o.Links);
        Assert.Equal(3, o.Removed["Red Circle"]);
        // The tile under (0, 0) has one hit point, so clearing the red above it once removes it.
        Assert.Equal(1, o.Removed["Breakable Tile"]);
        Assert.Equal(3, o.PiecesCleared);
        Assert.Equal("Green Circle", model.TagAt(1, 0)); // the swap was played on a copy of the copy
    }
}
