/*
 * Runs a level's limit down, in moves or in seconds, and checks when that becomes a loss, when a
 * win comes first and that neither is undone later. LimitTests calls the end-of-game and goal
 * objects directly and sets the board's state by hand in place of a swipe and its cascade;
 * LastMoveRaceTests makes a real swipe on a board. Play has to be started first, because a paused
 * board counts nothing. A limit that runs out while the board is busy is judged only once the
 * board is at rest, so those tests run frames after handing the board back. The number of saves
 * shows that an end is recorded once.
 */
namespace PastryMatch.Tests.Flow;

public class LimitTests
{
    [Fact]
    public void five_moves_count_down_to_a_single_loss()
    {
        // Fifty reds are never collected here, so only the limit can end the level.
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(5, ("Red Circle", 50))));
        Assert.Equal("5", f.Counter);
        Assert.True(f.Flow.EndGame.movesLabel!.activeSelf);
        Assert.False(f.Flow.EndGame.timeLabel!.activeSelf);
        f.StartPlay();
        var seen = new List<string>();
        // The counter is noted after each call, giving 4, 3, 2, 1, 0. The loss comes with the call
        // that reaches 0, not with one after it.
        for (int i = 0; i < 5; i++) { f.Flow.EndGame.DecreaseCounterValue(); seen.Add(f.Counter); }
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, seen);
        Assert.Equal(GameState.lose, f.Board.currentState);
        Assert.True(f.Flow.LosePanel.activeSelf);
        Assert.False(f.Flow.WinPanel.activeSelf);
        // A sixth call after the loss must change nothing: there is still one save, and the lose
        // panel still lists the level's one goal once.
        f.Flow.EndGame.DecreaseCounterValue();
        f.Host.Frames(2);
        Assert.Equal(1, f.Saves);
        Assert.Single(f.Flow.Goals.goalLostParent!.Children);
    }

    [Fact]
    public void moves_made_before_play_starts_are_not_counted()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(5, ("Red Circle", 50))));
        Assert.Equal(GameState.pause, f.Board.currentState);
        // The board is still paused behind the start panel, so this call is ignored and the
        // counter keeps its 5.
        f.Flow.EndGame.DecreaseCounterValue();
        Assert.Equal("5", f.Counter);
    }

    [Fact]
    public void a_time_level_stands_still_on_the_start_panel_then_ticks_exactly_a_second_apart()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(60, ("Red Circle", 50))));
        Assert.True(f.Flow.EndGame.timeLabel!.activeSelf);
        f.Board.currentState = GameState.move; // even a board that could play loses nothing behind the panel
        f.Host.Advance(0.5);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        // With the time scale at 0, thirty seconds of frames add no game time, so no tick falls
        // due and the counter stays at 60.
        f.Host.Advance(30);
        Assert.Equal("60", f.Counter);

        f.Host.Click(f.Flow.StartButton);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        // Count the frames between ticks: 60 frames of 1/60 s each, every time.
        var tickFrames = new List<int>();
        string last = f.Counter;
        // 200 frames at 1/60 s are about 3.3 seconds, enough for three ticks and so for at least
        // two gaps to measure.
        for (int frame = 0; frame < 200; frame++)
        {
            f.Host.Frames(1);
            if (f.Counter != last) { tickFrames.Add(f.Rt.Time.frameCount); last = f.Counter; }
        }
        Assert.True(tickFrames.Count >= 3);
        // An exact gap of 60 frames rules out drift: a timer that lost the remainder at each tick
        // would show 61 sooner or later.
        for (int i = 1; i < tickFrames.Count; i++) Assert.Equal(60, tickFrames[i] - tickFrames[i - 1]);
    }

    [Fact]
    public void a_tick_while_the_board_is_paused_is_dropped()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(10, ("Red Circle", 50))));
        f.StartPlay();
        // The counter is read after the start and not assumed to be 10, so the test does not
        // depend on ticks made while play was starting.
        string before = f.Counter;
        f.Board.currentState = GameState.pause;
        f.Host.Advance(3);
        Assert.Equal(before, f.Counter);
        f.Board.currentState = GameState.move;
        // Just over a second lets one tick through. The three seconds spent paused are not made up
        // for: the counter falls by one, not by four.
        f.Host.Advance(1.01);
        Assert.Equal((int.Parse(before) - 1).ToString(), f.Counter);
    }

    [Fact]
    public void a_lost_time_level_reports_again_every_second_but_saves_once()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(2, ("Red Circle", 50))));
        f.StartPlay();
        // Two ticks take the counter from 2 to 1 to 0; the extra 0.05 seconds make sure that the
        // second has landed.
        f.Host.Advance(2.05);
        Assert.True(f.Flow.EndGame.IsLost);
        f.Host.Advance(3);
        // The loss itself logs once and three more seconds bring three more ticks, which makes at
        // least four lines, while the save below stays at one.
        Assert.True(f.LogCount("You Lose!") >= 4);
        Assert.Equal(1, f.Saves);
        Assert.Single(f.Flow.Goals.goalLostParent!.Children);
        Assert.False(f.Flow.WinPanel.activeSelf);
    }

    [Fact]
    public void a_won_time_level_ignores_later_ticks()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(3, ("Red Circle", 1))));
        f.StartPlay();
        // CompareGoal adds one red to the tally; UpdateGoals then holds the tally against the need
        // and declares the win.
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
        // Five seconds outlast the limit of three, so a timer that still counted would have turned
        // the win into a loss.
        f.Host.Advance(5);
        Assert.Equal(GameState.win, f.Board.currentState);
        Assert.False(f.Flow.LosePanel.activeSelf);
        Assert.Equal(0, f.LogCount("You Lose!"));
    }

    [Fact]
    public void the_last_move_whose_cascade_completes_the_goals_wins_and_never_shows_the_lose_panel()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(1, ("Red Circle", 3))));
        f.StartPlay();
        // The swipe puts the board to work; half a second later the move is counted.
        f.Board.currentState = GameState.wait;
        f.Board.destroyRoutine = true;
        // The counter drops to 0 at once, but with the board still at work the loss is only held
        // as LossAwaitingRest. HasEnded stays false, which leaves the goals open to the cascade.
        f.Flow.EndGame.DecreaseCounterValue();
        f.Host.Frames(5);
        Assert.Equal("0", f.Counter);
        Assert.False(f.Flow.EndGame.HasEnded);
        Assert.True(f.Flow.EndGame.LossAwaitingRest);
        // That move's own clearing finishes the goals.
        for (int i = 0; i < 3; i++) { f.Flow.Goals.CompareGoal("Red Circle"); f.Flow.Goals.UpdateGoals(); }
        // The cascade comes to rest and hands the board back.
        f.Board.destroyRoutine = false;
        f.Board.currentState = GameState.move;
        f.Host.Frames(5);
        Assert.True(f.Flow.EndGame.IsWon);
        Assert.Equal(GameState.win, f.Board.currentState);
        Assert.True(f.Flow.WinPanel.activeSelf);
        Assert.False(f.Flow.LosePanel.activeSelf);
        Assert.Equal(0, f.LogCount("You Lose!"));
    }

    [Fact]
    public void the_last_move_that_leaves_goals_unmet_loses_when_the_board_settles()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(1, ("Red Circle", 3))));
        f.StartPlay();
        f.Board.currentState = GameState.wait;
        f.Board.destroyRoutine = true;
        f.Flow.EndGame.DecreaseCounterValue();
        // Two seconds go by without a loss, because the verdict waits for the board to rest and
        // not for a time to pass.
        f.Host.Advance(2);
        Assert.False(f.Flow.LosePanel.activeSelf);
        // One red of the three needed, so the goals are still unmet when the board comes to rest.
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
        f.Board.destroyRoutine = false;
        f.Board.currentState = GameState.move;
        f.Host.Frames(1);
        // Settled with the goals unmet: lost in that same frame, before another touch is read.
        Assert.True(f.Flow.EndGame.IsLost);
        Assert.Equal(GameState.lose, f.Board.currentState);
        Assert.Equal(1, f.Saves);
    }

    [Fact]
    public void a_level_once_lost_stays_lost_and_one_once_won_stays_won()
    {
        using (var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(1, ("Red Circle", 1)))))
        {
            f.StartPlay();
            f.Flow.EndGame.DecreaseCounterValue();
            Assert.True(f.Flow.EndGame.IsLost);
            // A pass still running when the level ended completes the goals and hands the board back.
            f.Flow.Goals.CompareGoal("Red Circle");
            f.Flow.Goals.UpdateGoals();
            f.Board.currentState = GameState.move;
            f.Host.Frames(1);
            // The board was handed back as move, and the frame has set it to lose again. The late
            // goal neither opens the win panel nor causes a second save.
            Assert.Equal(GameState.lose, f.Board.currentState);
            Assert.False(f.Flow.WinPanel.activeSelf);
            Assert.Equal(1, f.Saves);
        }
        using (var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(2, ("Red Circle", 1)))))
        {
            f.StartPlay();
            f.Flow.Goals.CompareGoal("Red Circle");
            f.Flow.Goals.UpdateGoals();
            f.Board.currentState = GameState.move;
            f.Host.Frames(1);
            Assert.Equal(GameState.win, f.Board.currentState);
            // Two calls would use up both moves of this level. As it is already won, they must not
            // bring up the lose panel.
            f.Flow.EndGame.DecreaseCounterValue();
            f.Flow.EndGame.DecreaseCounterValue();
            Assert.False(f.Flow.LosePanel.activeSelf);
        }
    }

    /// <summary>
    /// A limit of 0 does not lose by itself: the first move loses, and the counter still shows 0
    /// and not -1. A limit of -3 never runs out, and the counter stays at -3 after a move.
    /// </summary>
    [Theory]
    [InlineData(0, "0", true)]
    [InlineData(-3, "-3", false)]
    public void a_zero_limit_loses_at_the_first_move_and_a_negative_one_never(int start, string shown, bool loses)
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(start, ("Red Circle", 9))));
        Assert.Equal(shown, f.Counter);
        f.StartPlay();
        f.Flow.EndGame.DecreaseCounterValue();
        Assert.Equal(loses, f.Flow.EndGame.IsLost);
        Assert.Equal(loses ? "0" : shown, f.Counter);
    }
}

/// <summary>
/// Puts the last-move rule to a real board, where the swipe, the delayed count and the clearing
/// follow each other as they do in play.
/// </summary>
public class LastMoveRaceTests
{
    // Swiping (2, 0) up lines up three reds on the bottom row; the move is counted half a second
    // after the swipe, before that line is cleared.
    private static readonly string[] BottomLine = BoardFixture.BottomLine;

    [Theory]
    [InlineData(3, "win")]   // the last move's own clearing completes the goal
    [InlineData(4, "lose")]  // it does not: lost once the board has settled
    public void the_last_move_is_judged_when_its_cascade_has_settled(int redsNeeded, string expected)
    {
        using var f = new BoardFixture(BottomLine, moves: 1).Started();
        var goals = f.Rt.FindObjectOfType<GoalManager>()!;
        var end = f.Rt.FindObjectOfType<EndGameManager>()!;
        // The goal is rewritten once the level is up, so the same swipe and the same three reds
        // meet a need of 3 and miss a need of 4.
        goals.levelGoals[0].matchValue = "Red Circle";
        goals.levelGoals[0].numberNeeded = redsNeeded;
        f.Swipe(2, 0, "up");
        // One second is room enough for the count, which comes half a second after the swipe.
        Assert.True(f.Host.RunUntil(() => end.currentCounterValue == 0, 1));
        Assert.False(end.HasEnded); // counted, but the move is still being resolved
        Assert.True(f.Host.RunUntil(() => end.HasEnded, 20));
        // Five more seconds give the panels time to appear and a mistaken second verdict time to
        // show; both panels are then checked, so exactly one may be open.
        f.Host.Advance(5);
        var won = end.youWinPanel!.activeSelf;
        var lost = end.tryAgainPanel!.activeSelf;
        Assert.Equal(expected == "win", won);
        Assert.Equal(expected == "lose", lost);
        Assert.Equal(expected == "win" ? GameState.win : GameState.lose, f.Board.currentState);
    }
}
