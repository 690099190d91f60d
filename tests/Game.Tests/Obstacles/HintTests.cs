/*
 * Checks when the move hint appears, what it marks and what takes it away. The tests start a board
 * with a single line-making swap, run the host until HintManager.currentHint exists, and compare
 * the time passed with the hint delay, allowing a few frames because waits end on frames. The wait
 * runs only while the board is the player's, and starts afresh when the board comes back from a
 * cascade or a shown hint is removed.
 */
using System.Numerics;
using static PastryMatch.Tests.ObstacleKit;

namespace PastryMatch.Tests;

public class HintTests
{
    private const float Delay = MainScene.HintDelay;

    // One line-making swap only: (2, 0) up, which lines up three reds on the bottom row.
    private static readonly string[] OneMove = BoardFixture.BottomLine;

    private static HintManager Hints(BoardFixture f) => f.Rt.FindObjectOfType<HintManager>()!;

    /// <summary>
    /// Press and release share one point, so the drag has no length and never counts as a swipe.
    /// Each gets its own frame so that both are seen.
    /// </summary>
    private static void Tap(BoardFixture f, int c, int r)
    {
        f.Host.Press(new Vector2(c, r));
        f.Host.Frames(1);
        f.Host.Release(new Vector2(c, r));
        f.Host.Frames(1);
    }

    [Fact]
    public void the_hint_glows_on_a_piece_and_its_partner_once_the_board_is_left_alone_for_the_delay()
    {
        using var f = new BoardFixture(OneMove).Started();
        var h = Hints(f);
        var moves = SwapSearch.LineMakingSwaps(f.Board);
        double t0 = f.Host.Elapsed;
        Assert.True(f.Host.RunUntil(() => h.currentHint.Exists(), Delay + 1));
        Assert.InRange(f.Host.Elapsed - t0, Delay - 2 * Frame, Delay + 2 * Frame);

        var glows = h.currentHint!.Children;
        Assert.Equal(2, glows.Count);
        var cells = glows.Select(g => (Math.Round(g.transform.position.X), Math.Round(g.transform.position.Y))).ToHashSet();
        Assert.Contains(moves, m =>
        {
            var to = new Vector2(m.Column, m.Row) + m.Direction;
            // Compared as sets, because the order of the two glows does not matter: the swap (2,
            // 0) up must give (2, 0) and (2, 1).
            return cells.SetEquals(new HashSet<(double, double)> { (m.Column, m.Row), (to.X, to.Y) });
        });
        Assert.All(glows, g => Assert.Same(PastryMatch.Art.Glow, g.GetComponent<SpriteRenderer>()!.sprite));

        // It pulses: the glow swells and fades over a beat.
        var seen = new HashSet<float>();
        // Half a second of frames; rounding to two decimals keeps tiny float differences from
        // passing as a pulse.
        for (int i = 0; i < 30; i++) { f.Host.Frames(1); seen.Add(MathF.Round(glows[0].transform.localScale.X, 2)); }
        Assert.True(seen.Count > 5);
    }

    [Fact]
    public void after_a_swap_the_hint_waits_for_the_board_to_come_back_not_for_the_swipe()
    {
        using var f = new BoardFixture(OneMove).Started();
        var h = Hints(f);
        // Leaves one second of the wait. If the countdown ran on through the cascade, the hint
        // would be due as soon as the board came back, which the range at the end rules out.
        f.Host.Advance(Delay - 1);
        f.Swipe(2, 0, "up");
        double swiped = f.Host.Elapsed;
        Assert.True(f.Host.RunUntil(() => f.Board.currentState == GameState.move && !f.Board.destroyRoutine, 30));
        double back = f.Host.Elapsed;
        Assert.True(back - swiped > 1); // the cascade outlasts what was left of the wait
        Assert.NotEmpty(SwapSearch.LineMakingSwaps(f.Board)); // this seed leaves a playable board
        Assert.False(h.currentHint.Exists());
        Assert.True(f.Host.RunUntil(() => h.currentHint.Exists(), Delay + 1));
        Assert.InRange(f.Host.Elapsed - back, Delay - 2 * Frame, Delay + 2 * Frame);
    }

    [Fact]
    public void a_tap_without_a_hint_does_not_delay_it_but_a_tap_on_a_shown_hint_removes_it_and_starts_the_wait_again()
    {
        using var f = new BoardFixture(OneMove).Started();
        var h = Hints(f);
        double t0 = f.Host.Elapsed;
        f.Host.Advance(Delay / 2);
        // Tapped at half time, yet the hint must still come one full delay after t0.
        Tap(f, 4, 4);
        Assert.True(f.Host.RunUntil(() => h.currentHint.Exists(), Delay));
        Assert.InRange(f.Host.Elapsed - t0, Delay - 2 * Frame, Delay + 2 * Frame);

        var shown = h.currentHint!;
        f.Host.Advance(Delay * 2); // one hint at a time
        Assert.Same(shown, h.currentHint);
        // The cell is away from the glowing pair at (2, 0) and (2, 1): a tap elsewhere on the
        // board removes the hint too.
        Tap(f, 4, 4);
        double removed = f.Host.Elapsed;
        Assert.False(h.currentHint.Exists());
        Assert.True(shown.destroyed);
        Assert.True(f.Host.RunUntil(() => h.currentHint.Exists(), Delay + 1));
        // One frame more is allowed on the early side, because the time is read after both frames
        // of the tap and the hint can go at the first.
        Assert.InRange(f.Host.Elapsed - removed, Delay - 3 * Frame, Delay + 2 * Frame);
    }

    [Theory]
    [InlineData("busy")]
    [InlineData("tutorial")]
    [InlineData("paused")]
    public void no_hint_while_the_board_is_busy_in_a_tutorial_or_with_time_stopped(string why)
    {
        using var f = new BoardFixture(OneMove).Started();
        var h = Hints(f);
        switch (why)
        {
            case "busy": f.Board.currentState = GameState.wait; break;
            case "tutorial": f.Board.isTutorial = true; break;
            case "paused":
                f.Rt.FindObjectOfType<TimeScaleController>()!.isTimeOk = false; // as a pause panel holds it
                f.Rt.Time.timeScale = 0;
                break;
        }
        f.Host.Advance(Delay * 2);
        Assert.False(h.currentHint.Exists());
        // The full delay must still be left, so none of the wait was used up in two delays' time.
        // The paused case is compared to three decimals, the others exactly.
        if (why == "paused") Assert.Equal(Delay, h.hintDelaySeconds, 3);
        else Assert.Equal(Delay, h.hintDelaySeconds);
    }
}
