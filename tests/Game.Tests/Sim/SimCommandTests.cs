/*
 * Runs the level lab's command inside the test process, with string writers in place of the
 * console, and checks its exit code, its output lines and its error text. In JSON form a single
 * play prints one line per move, then an end event, then a summary, and the tests pick lines by
 * that order. A fixed seed makes the board repeatable, so one run's output can serve as the
 * expected result of another. The remaining tests cover refused arguments, the default bot and the
 * readable board.
 */
namespace PastryMatch.Tests;

public class SimCommandTests
{
    /// <summary>
    /// Gives each run fresh writers, so the output of two runs can be compared without mixing.
    /// </summary>
    private static (int Code, string Out, string Err) Sim(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = SimCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void the_same_seed_replays_line_for_line_and_another_seed_does_not()
    {
        // The last line is the summary, whose speed figures change from run to run.
        static string Played(string output) => string.Join("\n", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).SkipLast(1));
        var a = Sim("--level", "5", "--seed", "7", "--bot", "random", "--json");
        var b = Sim("--level", "5", "--seed", "7", "--bot", "random", "--json");
        var c = Sim("--level", "5", "--seed", "8", "--bot", "random", "--json");
        Assert.Equal(0, a.Code);
        Assert.Equal(Played(a.Out), Played(b.Out));
        // Only the seed differs between these two runs, so the difference must come from it and
        // not from the level or the bot.
        Assert.NotEqual(Played(a.Out), Played(c.Out));
        var lines = a.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("{\"event\":\"move\",\"play\":1,\"move\":1,\"swipe\":{\"column\":", lines[0]);
        // The play runs to the level's real end, within its move limit.
        Assert.Single(lines, l => l.Contains("\"event\":\"end\""));
        // The end event is the last line but one, since the summary follows it.
        Assert.Matches("^\\{\"event\":\"end\",\"play\":1,\"result\":\"(win|lose)\",\"score\":\\d+,\"moves\":\\d+,\"muffins\":[0-3],\"goals\":\\[\\{\"tag\":.*\\]\\}$", lines[^2]);
    }

    [Fact]
    public void given_moves_are_played_in_turn_and_each_prints_the_settled_board()
    {
        // Borrows the greedy bot's first move, which gives a real swipe for this seed's board
        // without writing its coordinates into the test.
        var first = Sim("--level", "4", "--seed", "3", "--bot", "greedy", "--json").Out.Split('\n')[0];
        using var doc = System.Text.Json.JsonDocument.Parse(first);
        var s = doc.RootElement.GetProperty("swipe");
        string move = $"{s.GetProperty("column").GetInt32()},{s.GetProperty("row").GetInt32()},{s.GetProperty("dir").GetString()}";
        // Same level and seed, so replaying the borrowed swipe must print the very same first
        // line. The second swipe points left from column 0, where there is no neighbour, and is
        // still reported as move 2.
        var r = Sim("--level", "4", "--seed", "3", "--moves", move + ";0,0,left", "--json");
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two moves, the end event and the summary.
        Assert.Equal(4, lines.Length);
        Assert.Equal(first, lines[0]);
        Assert.Contains("\"move\":2,\"swipe\":{\"column\":0,\"row\":0,\"dir\":\"left\"}", lines[1]);
        Assert.Contains("\"state\":\"move\"", lines[1]);
        Assert.Equal(9, doc.RootElement.GetProperty("board").GetArrayLength());
        // The list of swipes ran out before the level was decided, hence "stopped". The score is
        // still the one after move 1, so the swipe off the board earned nothing.
        Assert.StartsWith("{\"event\":\"end\",\"play\":1,\"result\":\"stopped\",\"score\":" + doc.RootElement.GetProperty("score").GetInt32() + ",\"moves\":2,\"muffins\":", lines[2]);
    }

    /// <summary>
    /// Each case pairs arguments with a part of the expected message. In a list of bots one unknown
    /// name is enough for refusal: "goals,clever" fails although "goals" is valid.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "1" }, "--level is required")]
    [InlineData(new[] { "--level", "99" }, "level 99 does not exist")]
    [InlineData(new[] { "--level", "4", "--moves", "1,2,sideways" }, "bad swipe '1,2,sideways'")]
    [InlineData(new[] { "--level", "4", "--bot", "clever" }, "--bot is one or more of random, greedy, lookahead, goals, specials, any")]
    [InlineData(new[] { "--level", "4", "--bot", "goals,clever" }, "--bot is one or more of")]
    [InlineData(new[] { "--level", "4", "--precision", "0" }, "--precision needs a half-width between 0 and 0.5")]
    [InlineData(new[] { "--level", "4", "--think", "-1" }, "--think needs seconds from 0 to 60")]
    [InlineData(new[] { "--level", "4", "--bot", "goals", "--plot", "curve.svg" }, "--plot needs a file name ending in .png")]
    [InlineData(new[] { "--level", "4", "--moves", "1,2,up", "--plays", "3" }, "--moves plays one game")]
    [InlineData(new[] { "--level", "4", "--threads", "0" }, "--threads needs a number from 1")]
    [InlineData(new[] { "--level", "one" }, "--level needs a level number from 1, or all")]
    public void bad_arguments_get_a_clear_message(string[] args, string message)
    {
        var r = Sim(args);
        // Exit code 2 stands for bad usage, and the message goes to the error writer, not among
        // the results.
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
    }

    [Theory]
    [InlineData("--seed", "5")]
    [InlineData("--precision", "0.4")]
    public void a_run_of_many_plays_without_a_bot_plays_the_random_bot(string option, string value)
    {
        // No swipes were given, so nothing should complain about swipes: the lab's own default bot plays.
        var r = Sim("--level", "4", option, value, "--plays", "3", "--threads", "1", "--json");
        // Passes the error text as the assertion's message, so a failing run shows its own
        // complaint.
        Assert.True(r.Code == 0, r.Err);
        Assert.Contains("\"bot\":\"random\"", r.Out);
    }

    [Fact]
    public void the_readable_form_shows_the_board_as_rows()
    {
        var r = Sim("--level", "6", "--seed", "2", "--bot", "greedy");
        var lines = r.Out.Split('\n');
        Assert.StartsWith("play 1  move 1  swipe (", lines[0]);
        Assert.StartsWith("  #  ", lines[1]);
        // Trailing white space is trimmed first, which also removes a carriage return left by
        // splitting on the newline alone.
        Assert.EndsWith(" #", lines[1].TrimEnd());
        Assert.Matches("play 1 ended: (win|lose)", r.Out);
    }
}
