/*
 * Sends taps and swipes to a board through the host's pointer and checks the chosen piece, the
 * swap that follows, and what is visible while the player waits. The tests first call Rest,
 * because input on a busy board chooses nothing. Some then read the state right after the gesture,
 * while others step frame by frame until the board is back in the move state. Pointer positions
 * are world positions, and a cell's centre is its column and row.
 */
using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>How a move feels: tap a piece then a neighbour to swap, and the board always answering.</summary>
public class FeelTests
{
    /// <summary>
    /// Press and release get a frame each so that they are handled as separate events. Both happen
    /// at the same point, which keeps the gesture from being a swipe, and its effect can be read on
    /// return.
    /// </summary>
    private static void Tap(BoardFixture f, int column, int row)
    {
        var at = new Vector2(column, row);
        f.Host.Press(at);
        f.Host.Frames(1);
        f.Host.Release(at);
        f.Host.Frames(1);
    }

    private static TapPick Pick(BoardFixture f) => f.Board.gameObject.GetComponent<TapPick>()!;

    /// <summary>
    /// Looks up whoever stands in the cell now, so a piece to be followed through a swap must be
    /// fetched before it. An empty cell throws.
    /// </summary>
    private static Circle At(BoardFixture f, int column, int row) => f.Board.allCircles[column, row]!.GetComponent<Circle>()!;

    /// <summary>
    /// Waits for both conditions, for up to 20 s of host time, and fails the test when they do not
    /// come together.
    /// </summary>
    private static void Rest(BoardFixture f) =>
        Assert.True(f.Host.RunUntil(() => f.Board.currentState == GameState.move && f.Board.IsSettled, 20), "the board never came to rest");

    [Fact]
    public void a_tap_then_a_tap_on_a_neighbour_swaps_them_like_a_swipe_and_counts_the_move()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine, withLimit: true);
        Rest(f);
        var end = f.Rt.FindObjectOfType<EndGameManager>()!;
        int moves = end.currentCounterValue;
        var lower = At(f, 2, 0);
        Tap(f, 2, 0);
        Assert.Same(lower, Pick(f).selected);
        Assert.True(Pick(f).RingShown, "the chosen piece does not show");
        Assert.Equal(GameState.move, f.Board.currentState);
        Tap(f, 2, 1);
        Assert.Null(Pick(f).selected);
        Assert.Equal(GameState.wait, f.Board.currentState);
        // The piece fetched from (2, 0) before the taps now reports row 1, so the second tap
        // really moved it.
        Assert.Equal((2, 1), (lower.column, lower.row));
        // The move must be counted within 0.6 s of the swap; the test does not wait for the
        // cascade to end first.
        f.Host.Advance(0.6);
        Assert.Equal(moves - 1, end.currentCounterValue);
        Rest(f);
    }

    [Fact]
    public void a_second_tap_on_the_same_piece_lets_go_and_a_far_piece_takes_the_choice_over()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine);
        Rest(f);
        Tap(f, 0, 0);
        Tap(f, 0, 0);
        Assert.Null(Pick(f).selected);
        Assert.False(Pick(f).RingShown);
        Tap(f, 0, 0);
        // (3, 3) is no neighbour of (0, 0), so this tap moves the choice instead of swapping, and
        // the board stays in the move state.
        Tap(f, 3, 3);
        Assert.Same(At(f, 3, 3), Pick(f).selected);
        Assert.Equal(GameState.move, f.Board.currentState);
        // A swipe elsewhere is a move of its own and drops the choice.
        f.Host.Swipe(new Vector2(2, 0), new Vector2(2, 0.9f));
        Assert.Null(Pick(f).selected);
        Assert.Equal(GameState.wait, f.Board.currentState);
    }

    [Fact]
    public void taps_while_the_board_is_busy_choose_nothing()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine);
        Rest(f);
        f.Host.Swipe(new Vector2(2, 0), new Vector2(2, 0.9f));
        Tap(f, 0, 3);
        Assert.Null(Pick(f).selected);
    }

    /// <summary>Everything the player can see of the world: where each sprite and world text is, how big, how bright.</summary>
    private static long Picture(GameRuntime rt)
    {
        // Hashes are seeded per process, so two pictures can be compared within a run but not
        // stored. Only what is added counts as motion: a change of hue or rotation alone would
        // pass for standing still.
        var h = new HashCode();
        foreach (var s in rt.Registry.Sprites)
        {
            // Hidden and destroyed sprites are left out, otherwise movement nobody sees would hide
            // a freeze.
            if (!s.isVisible || s.gameObject.destroyed) continue;
            var t = s.transform;
            h.Add(t.position); h.Add(t.lossyScale); h.Add(s.color.a); h.Add(s.sprite);
        }
        foreach (var t in rt.Registry.Texts)
            if (t.enabled && t.gameObject.activeInHierarchy && !t.gameObject.destroyed) { h.Add(t.transform.position); h.Add(t.text); h.Add(t.color.a); }
        return h.ToHashCode();
    }

    [Fact]
    public void from_the_swap_until_the_board_is_handed_back_nothing_stands_still_longer_than_three_tenths_of_a_second()
    {
        // Takes the refill delay from MainScene instead of the fixture's R, so the pauses measured
        // follow the scene's own pace.
        using var f = new BoardFixture(BoardFixture.BottomLine, refillDelay: MainScene.RefillDelay);
        Rest(f);
        f.Host.Swipe(new Vector2(2, 0), new Vector2(2, 0.9f));
        double still = 0, longest = 0, t = 0, longestEnd = 0;
        long last = Picture(f.Rt);
        while (f.Board.currentState != GameState.move && t < 20)
        {
            f.Host.Frames(1);
            t += f.Host.FrameSeconds;
            long now = Picture(f.Rt);
            // An unchanged picture adds a frame to the pause and any change starts it again from
            // 0. At 1/60 s a frame, 18 equal frames make 0.3 s and pass, while 19 make about 0.317
            // s and fail.
            still = now == last ? still + f.Host.FrameSeconds : 0;
            if (still > longest) { longest = still; longestEnd = t; }
            last = now;
        }
        Assert.True(t < 20, "the board never came back");
        Assert.True(longest <= 0.3 + 1e-6, $"the board stood still for {longest:0.00} s (until {longestEnd:0.00} s after the swap of {t:0.00} s) while the player waited");
    }

    [Fact]
    public void matched_pieces_swell_as_soon_as_the_line_is_found_and_are_cleared_on_the_same_beat()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine, refillDelay: MainScene.RefillDelay);
        Rest(f);
        // The third red is fetched from (2, 1), where it stands before the swap brings it down to
        // row 0.
        var reds = new[] { At(f, 0, 0), At(f, 1, 0), At(f, 2, 1) };
        f.Host.Swipe(new Vector2(2, 0), new Vector2(2, 0.9f));
        Assert.True(f.Host.RunUntil(() => reds.All(c => c.isMatched), 1), "the line was not found");
        double found = f.Host.Elapsed;
        f.Host.Advance(0.1);
        Assert.All(reds, c => Assert.True(c.transform.localScale.X > 1.05f, "a matched piece does not swell"));
        // The clearing pass keeps its beat: the refill delay after the line was found.
        Assert.True(f.Host.RunUntil(() => reds.All(c => !c.gameObject.Exists()), 2));
        // The 0.1 s spent checking the swelling is part of this span, which may miss the refill
        // delay by at most 0.05 s.
        Assert.Equal(MainScene.RefillDelay, f.Host.Elapsed - found, 0.05);
    }
    [Fact]
    public void pieces_coming_in_from_above_show_nothing_over_the_boards_top_edge()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine, refillDelay: MainScene.RefillDelay);
        Rest(f);
        // Cells are centred on whole numbers, so the top row's centre is height - 1 and its upper
        // edge half a cell higher: 4.5 on this board of five rows.
        float top = f.Board.height - 0.5f;
        f.Host.Swipe(new Vector2(2, 0), new Vector2(2, 0.9f));
        int seenAbove = 0;
        for (double t = 0; f.Board.currentState != GameState.move && t < 20; t += f.Host.FrameSeconds)
        {
            f.Host.Frames(1);
            foreach (var c in f.Rt.FindObjectsOfType<Circle>())
            {
                var look = c.GetComponent<SpriteRenderer>()!;
                // Pieces lying wholly inside the board need no cut. One at rest in row 4 reaches
                // exactly 4.5 and is skipped.
                if (!look.isVisible || c.transform.position.Y + 0.5f <= top) continue;
                // A piece whose picture reaches over the edge is cut there (a swelling top row may show a hair more).
                Assert.NotNull(look.clipAbove);
                Assert.InRange(look.clipAbove!.Value, top, top + Circle.ClipSlack);
                // Counts sightings per frame of pieces whose centre is over the edge. Without at
                // least one, the clip checks above might never have met an incoming piece.
                if (c.transform.position.Y > top) seenAbove++;
            }
        }
        Assert.True(seenAbove > 0, "no piece came in from above the board");
    }
}
