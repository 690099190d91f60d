/*
 * Checks how a touch becomes a swap, from the raw swipe vector up to the finished round trip. Two
 * theories set touch points or the angle on a piece directly, to pin the exact limits; the other
 * tests send swipes or pointer events through the fixture's host. Board.currentState is the shared
 * signal: move means the player may act, wait means a swap is under way, and pause is what the
 * board holds before Started() has run.
 */
using System.Numerics;

namespace PastryMatch.Tests;

public class InputTests
{
    // No line anywhere, and no swap of (2, 2) with a neighbour makes one; the moves the board
    // has are at the bottom, so it is not shuffled.
    internal static readonly string[] Calm =
    {
        "G Y B N R",
        "R B N R G",
        "N G Y G B",
        "B R N Y R",
        "Y G Y G Y",
    };

    /// <summary>
    /// The limit is strict and taken per axis: 0.4 is refused and 0.41 accepted, while (0.3, -0.41)
    /// passes on its vertical part alone. An accepted swipe makes the piece the board's
    /// currentCircle and puts the board in wait; a refused one leaves it in move.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(0f, -0.4f, false)]
    [InlineData(0.41f, 0f, true)]
    [InlineData(0.3f, -0.41f, true)]
    public void a_swipe_must_be_longer_than_the_resistance_along_one_axis(float dx, float dy, bool accepted)
    {
        using var f = new BoardFixture(Calm).Started();
        var c = f.PieceAt(2, 2);
        c.firstTouchPoaition = Vector2.Zero;
        c.finalTouchPoaition = new Vector2(dx, dy);
        c.CalculateAngle();
        Assert.Equal(accepted, f.Board.currentCircle == c);
        Assert.Equal(accepted ? GameState.wait : GameState.move, f.Board.currentState);
    }

    /// <summary>
    /// Each sector includes its upper bound: 45 still goes right and 45.01 goes up, 135 still goes
    /// up and 135.01 goes left. At -135 a piece goes left if it can, but in column 0 the same angle
    /// falls through to down, so (0, 2) ends at (0, 1). Exactly -45 picks no direction. Rows whose
    /// target equals the start are refusals.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0f, 3, 2)]
    [InlineData(2, 2, 45f, 3, 2)]
    [InlineData(2, 2, 45.01f, 2, 3)]
    [InlineData(2, 2, 135f, 2, 3)]
    [InlineData(2, 2, 135.01f, 1, 2)]
    [InlineData(2, 2, -135f, 1, 2)]
    [InlineData(0, 2, -135f, 0, 1)]
    [InlineData(2, 2, -90f, 2, 1)]
    [InlineData(2, 2, -45f, 2, 2)]
    [InlineData(4, 2, 0f, 4, 2)]
    [InlineData(2, 4, 90f, 2, 4)]
    [InlineData(0, 2, 180f, 0, 2)]
    [InlineData(2, 0, -90f, 2, 0)]
    public void the_swipe_angle_picks_the_direction_and_the_edge_refuses(int c, int r, float angle, int toC, int toR)
    {
        using var f = new BoardFixture(Calm).Started();
        var piece = f.PieceAt(c, r);
        // An accepted swipe leaves the board in wait, so the test starts there; a refusal must
        // then actively hand the board back by setting move.
        f.Board.currentState = GameState.wait;
        piece.swipeAngle = angle;
        piece.MovePieces();
        Assert.Equal((toC, toR), (piece.column, piece.row));
        bool refused = (toC, toR) == (c, r);
        Assert.Equal(refused ? GameState.move : GameState.wait, f.Board.currentState);
    }

    [Theory]
    [InlineData("lock on the piece", ". . . . .|. . . . .|. . l1 . .|. . . . .|. . . . .", false, "right")]
    [InlineData("lock on the neighbour", ". . . . .|. . . . .|. . . l2 .|. . . . .|. . . . .", false, "right")]
    [InlineData("concrete on the piece", ". . . . .|. . . . .|. . c1 . .|. . . . .|. . . . .", false, "up")]
    [InlineData("concrete on the neighbour", ". . . . .|. . c3 . .|. . . . .|. . . . .|. . . . .", false, "up")]
    [InlineData("a hole", null, false, "up")]
    [InlineData("the neighbour's touch area off", null, true, "left")]
    public void a_swap_that_a_tile_a_hole_or_a_switched_off_piece_forbids_is_refused(string why, string? tiles, bool touchOff, string dir)
    {
        // Only labels the case in the test output; the discard keeps the parameter used.
        _ = why;
        var rows = (string[])Calm.Clone();
        // Rows are listed top first, so rows[1] is row 3 and the hole lands on (2, 3), right above
        // the swiped piece.
        if (tiles == null && !touchOff) rows[1] = "R B # R G";
        using var f = new BoardFixture(rows, tiles?.Split('|')).Started();
        if (touchOff) f.At(1, 2)!.GetComponent<Collider2D>()!.enabled = false;
        var before = f.Rows;
        f.Swipe(2, 2, dir);
        Assert.Equal(GameState.move, f.Board.currentState);
        var p = f.PieceAt(2, 2);
        Assert.Equal((2, 2), (p.column, p.row));
        // Longer than the half second after which a swap is sent back, so a move that began late
        // would show up here.
        f.Host.Advance(1.5);
        Assert.Equal(before, f.Rows);
        Assert.Equal(GameState.move, f.Board.currentState);
    }

    [Fact]
    public void a_swipe_through_the_pointer_swaps_the_two_pieces()
    {
        using var f = new BoardFixture(Calm).Started();
        var moved = f.At(2, 2)!;
        var other = f.At(3, 2)!;
        f.Host.Press(new Vector2(2.1f, 2f));
        f.Host.Frames(1);
        Assert.Equal(1, moved.GetComponent<Animator>()!.GetInteger("Pressed"));
        // The drag is (0.8, 0.2), about 14 degrees, so it counts as a swipe to the right although
        // it is not level.
        f.Host.Release(new Vector2(2.9f, 2.2f));
        // Two frames last 0.033 s, longer than the 0.02 s physics step in which the pieces enter
        // their new cells.
        f.Host.Frames(2);
        Assert.Equal(2, moved.GetComponent<Animator>()!.GetInteger("Pressed"));
        Assert.Equal(GameState.wait, f.Board.currentState);
        Assert.Same(moved, f.At(3, 2));
        Assert.Same(other, f.At(2, 2));
    }

    [Fact]
    public void touches_while_the_board_is_busy_only_animate_the_piece()
    {
        using var f = new BoardFixture(Calm);
        f.Host.Advance(0.5); // the start panel's dim has cleared; the board still waits to start
        Assert.Equal(GameState.pause, f.Board.currentState);
        f.Swipe(2, 2, "right");
        Assert.Equal(GameState.pause, f.Board.currentState);
        // The piece still runs its press and release animation, but no swipe reaches the board, so
        // currentCircle stays null.
        Assert.Equal(2, f.PieceAt(2, 2).anim!.GetInteger("Pressed"));
        Assert.Null(f.Board.currentCircle);
    }

    [Fact]
    public void a_swap_that_makes_no_line_goes_back_and_the_board_returns_when_its_passes_end()
    {
        using var f = new BoardFixture(Calm).Started();
        var b = f.Board;
        var moved = f.At(2, 2)!;
        f.Host.Press(new Vector2(2, 2));
        f.Host.Frames(1);
        f.Host.Release(new Vector2(3, 2));
        f.Host.Frames(1);
        double swipedAt = f.Host.Elapsed; // the frame that took the release
        // The pieces enter their new cells at the next physics step; the detection pass starts there.
        Assert.True(f.Host.RunUntil(() => b.findAllMatchesCoFlag, 0.1));
        Assert.Same(moved, f.At(3, 2));

        // Half a second after the swipe the pieces are sent back.
        f.Host.RunUntil(() => moved.GetComponent<Circle>()!.column == 2, 1);
        double backAt = f.Host.Elapsed - swipedAt;
        // The wait can only end on a frame, so the return may come up to one frame after the half
        // second.
        Assert.InRange(backAt, 0.5 - 1e-9, 0.5 + 1 / 60.0 + 1e-9);
        Assert.Equal(GameState.wait, b.currentState);

        // The way back starts a second pass; the board is the player's once that pass has ended:
        // its grid entry (the next physics step) + 0.2 s + one frame + R, each wait ending on a frame.
        Assert.True(f.Host.RunUntil(() => b.currentState == GameState.move, 3));
        double movedAt = f.Host.Elapsed - swipedAt;
        const double frame = 1 / 60.0;
        // The lower bound is the bare sum of the waits; the upper one adds a physics step of 0.02
        // s and a frame of rounding for each of three waits.
        Assert.InRange(movedAt, 0.5 + 0.2 + frame + BoardFixture.R - 1e-6, 0.5 + 0.02 + 0.2 + frame + BoardFixture.R + 3 * frame);
        Assert.Equal(Calm, f.Rows);
        Assert.True(b.IsSettled);
    }
}
