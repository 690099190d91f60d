namespace PastryMatch.Tests.Lab;

public class GoalsBotTests
{
    private static string WorldJson => File.ReadAllText(LevelLoader.DefaultWorldPath);

    // A jam jar at the top of column 3 over an exit; (2, 1) right stacks three reds under it, (1, 2) up
    // three greens, (0, 0) up three browns: every swap lines up three, so only the goals tell them apart.
    private static readonly string[] Rows = { "Y N B @ Y G", "G Y G R B N", "B G N R G Y", "N B R Y N B", "B N N B Y G" };
    private static readonly string[] Tiles = { ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . x . ." };

    [Theory]
    [InlineData("Collectable", 1, 2, 1, "right")] // clears under the jar: three rows nearer the exit
    [InlineData("Green Circle", 10, 1, 2, "up")]  // the wanted colour
    [InlineData("Brown Circle", 10, 0, 0, "up")]
    public void the_goals_bot_plays_the_swap_that_serves_the_goal_where_greedy_takes_the_first_line(string goal, int needed, int column, int row, string dir)
    {
        using var f = new BoardFixture(Rows, Tiles).Started();
        f.Board.CurrentLevel!.levelGoals = new[] { new BlankGoal { matchValue = goal, numberNeeded = needed } };
        Assert.Equal(new SwapSearch.Swap(0, 0, "up"), new GreedyBot().Choose(f.Board));
        Assert.Equal(new SwapSearch.Swap(column, row, dir), new GoalsBot().Choose(f.Board));
    }

    [Fact]
    public void the_copy_of_the_board_knows_bombs_fires_them_and_makes_them()
    {
        // (1, 0) up brings a red row bomb into the bottom line: its row goes, and the concrete on it takes a hit.
        using var f = new BoardFixture(new[] { "B G N Y B", "R B G N Y", "G R Y B G", "R G R Y N" }, new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . c3" }).Started();
        f.PieceAt(0, 0).MakeBomb(true);
        var o = new BoardModel(f.Board).Copy().Play(new SwapSearch.Swap(1, 0, "up"));
        Assert.Equal(1, o.SpecialsFired);
        Assert.Equal(2, o.TileHits["Concrete"]); // one from the bomb's row, one from the red cleared beside it
        Assert.True(o.PiecesCleared >= 4, $"{o.PiecesCleared} cleared");

        // Four in a row, swiped in from above, makes a column bomb where the moved piece lands, and the copy keeps it.
        using var g = new BoardFixture(new[] { "B G N Y B", "G B G N Y", "Y G R B G", "R R G R N" }).Started();
        var model = new BoardModel(g.Board).Copy();
        var made = model.Play(new SwapSearch.Swap(2, 1, "down"));
        Assert.Equal(new[] { (2, 0, BoardModel.Special.Column) }, made.SpecialsMade);
        Assert.Equal(BoardModel.Special.Column, model.KindAt(2, 0));
    }

    [Fact]
    public void the_goals_bot_wins_a_jam_jar_level_far_more_often_than_lookahead()
    {
        double WinRate(string bot) => new LabRun
        {
            WorldJson = WorldJson, WorldLabel = "world.json", Level = 10, Plays = 16, Bot = bot, Seed = 300, CheckInvariants = false,
            Clock = new ManualClock(new DateTime(2026, 1, 1)),
        }.Run().Results.Count(r => r.Result == PlayEnd.win) / 16.0;
        double goals = WinRate("goals"), lookahead = WinRate("lookahead");
        Assert.True(goals > lookahead + 0.2, $"goals won {goals:P0}, lookahead {lookahead:P0}");
    }
}
