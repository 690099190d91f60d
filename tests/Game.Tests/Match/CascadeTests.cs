/*
 * Plays match cascades on a headless board and checks when cells empty, fall and refill, what is
 * scored, and which state the board is left in. All tests but the bot game build a BoardFixture
 * and wait in Started until the board accepts moves. They then start a pass by a swipe, or by
 * calling FindAllMatches or FillBoardCo directly, and step host time to the moment under test.
 * Fixture rows are written top first while cells count from the bottom, so the last string is row
 * 0. Settle must come before any check of the resting board, since the passes run over many
 * frames.
 */
namespace PastryMatch.Tests;

public class CascadeTests
{
    /// <summary>
    /// Seconds in a frame at 60 per second. The time windows below allow a few of these because a
    /// change is noticed only after a frame has run.
    /// </summary>
    private const double Frame = 1 / 60.0;
    private const float R = BoardFixture.R;

    // Swiping (2, 0) up lines up three reds on the bottom row under full columns.
    private static readonly string[] BottomLine = BoardFixture.BottomLine;

    [Fact]
    public void a_bottom_line_clears_then_its_columns_fall_then_new_pieces_slide_in_from_above()
    {
        using var f = new BoardFixture(BottomLine).Started();
        var b = f.Board;
        var above = new[] { f.At(0, 1), f.At(1, 1), f.At(2, 0) }; // (2, 0) holds the red's partner after the swap
        f.Swipe(2, 0, "up");
        Assert.True(f.Host.RunUntil(() => b.findAllMatchesCoFlag, 0.1));
        // Timing starts when the search flag rises, not at the swipe, so the frames spent on the
        // swipe stay out of the measured spans.
        double t0 = f.Host.Elapsed;

        Assert.True(f.Host.RunUntil(() => b.allCircles[0, 0] == null, 2));
        double cleared = f.Host.Elapsed - t0;
        // With R at 0.45 the line must go between about 0.667 and 0.7 s after the flag rose. The
        // 1e-6 absorbs rounding in the summed frame times.
        Assert.InRange(cleared, 0.2 + Frame + R - 1e-6, 0.2 + R + 3 * Frame);
        Assert.Equal(60, f.Score); // three pieces at 20 each, first link

        Assert.True(f.Host.RunUntil(() => above[0]!.GetComponent<Circle>()!.row == 0, 2));
        // Each span is measured from the end of the one before, so a clearing that came a frame
        // late does not shift this window: 0.5 * 0.45 gives 0.225 s, plus at most one frame.
        Assert.InRange(f.Host.Elapsed - t0 - cleared, 0.5 * R - 1e-6, 0.5 * R + Frame + 1e-6);
        // The wait above watched column 0 alone; the other two columns must have dropped in the
        // same frame.
        Assert.All(above, p => Assert.Equal(0, p!.GetComponent<Circle>()!.row));
        double fell = f.Host.Elapsed - t0;

        Assert.True(f.Host.RunUntil(() => b.allCircles[0, 4] != null, 2));
        Assert.InRange(f.Host.Elapsed - t0 - fell, 1.1 * R - 1e-6, 1.1 * R + 2 * Frame + 1e-6);
        for (int c = 0; c < 3; c++)
        {
            var fresh = b.allCircles[c, 4]!;
            // The cell already holds the fresh piece while its picture still stands half of OffSet
            // above row 4, so this must be read before the slide moves it.
            Assert.Equal(4 + MainScene.OffSet / 2, fresh.transform.position.Y, 3);
            Assert.Equal($"({c}, 4)", fresh.name);
        }
        f.Settle();
        for (int c = 0; c < 3; c++) Assert.Equal(new System.Numerics.Vector3(c, 4, 0), b.allCircles[c, 4]!.transform.position);
        Assert.False(b.CheckForMatches());
        Assert.Equal(1, b.streakValue);
    }

    [Fact]
    public void nothing_falls_through_a_lock_and_the_refill_slides_past_it()
    {
        // Two lines (rows 0 and 1, columns 0 to 2) are on the board when a pass starts.
        string[] rows =
        {
            "N G Y B R",
            "Y B R G N",
            "G N B Y G",
            "B B B R Y",
            "R R R N B",
        };
        // The second string is row 3, so a lock with two hit points holds the Y of column 0, above
        // both lines.
        string[] tiles = { ". . . . .", "l2 . . . .", ". . . . .", ". . . . .", ". . . . ." };
        using var f = new BoardFixture(rows, tiles).Started();
        var b = f.Board;
        var g = f.At(0, 2)!;
        var locked = f.At(0, 3)!;
        var top = f.At(0, 4)!;
        b.findMatches!.FindAllMatches(false);
        // About 0.94 s in total: past the clearing and the fall, but short of the refill, which
        // follows the fall by 1.1 * R, about 0.495 s. That gap is what lets the test see (0, 1)
        // and (0, 2) empty.
        f.Host.Advance(0.2 + R + 2 * Frame + 0.5 * R + 2 * Frame);
        Assert.Same(g, f.At(0, 0));
        Assert.Null(f.At(0, 1));
        Assert.Null(f.At(0, 2));
        Assert.Same(locked, f.At(0, 3));
        // The N above the lock stays in row 4 although two cells are free below the lock.
        Assert.Same(top, f.At(0, 4));
        f.Host.RunUntil(() => f.At(0, 1) != null, 2);
        // Both fresh pieces start higher than the locked piece in row 3, so they have to pass it
        // on the way down to rows 1 and 2.
        Assert.True(f.At(0, 1)!.transform.position.Y > 3 && f.At(0, 2)!.transform.position.Y > 3);
        f.Settle();
        Assert.Same(locked, f.At(0, 3));
        Assert.Same(top, f.At(0, 4));
        Assert.Equal(3, f.PieceAt(0, 3).row);
        Assert.NotNull(f.At(0, 1));
        Assert.NotNull(f.At(0, 2));
    }

    [Fact]
    public void a_matching_swap_counts_one_move_however_long_the_cascade_and_a_failed_one_none()
    {
        using var f = new BoardFixture(BottomLine, withLimit: true, moves: 20).Started();
        var limit = f.Rt.FindObjectOfType<EndGameManager>()!;
        Assert.Equal(20, limit.currentCounterValue);
        f.Swipe(2, 0, "up");
        f.Settle();
        Assert.Equal(19, limit.currentCounterValue);
        // The refill draws random pieces, so a swap that fails cannot be written down beforehand;
        // it is looked up on the board as it now stands.
        var swap = SwapSearch.LineMakingSwaps(f.Board);
        // A swap that makes nothing: find a pair whose exchange lines nothing up.
        for (int c = 0; c < 4; c++)
        {
            if (swap.Any(s => s.Column == c && s.Row == 4 && s.Dir == "right")) continue;
            f.Swipe(c, 4, "right");
            break;
        }
        f.Settle();
        Assert.Equal(19, limit.currentCounterValue);
    }

    [Fact]
    public void a_line_standing_after_the_refill_is_the_next_link_and_scores_double()
    {
        string[] rows =
        {
            "N G Y B R",
            "Y B R G N",
            "G N B Y G",
            "B Y N R Y",
            "R R R N B",
        };
        using var f = new BoardFixture(rows).Started();
        var b = f.Board;
        b.currentState = GameState.wait;
        // Running the refill directly on a full board skips the clearing pass, so the reds of row
        // 0 are first found after a refill. That makes them the second link, with a streak of 2.
        b.Run(b, b.FillBoardCo());
        f.Host.Advance(2 * R + Frame);
        Assert.Equal(2, b.streakValue);
        f.Settle();
        // Three pieces at 20 points, doubled by the streak, give 120.
        Assert.Equal(3 * 20 * 2, f.Score);
        Assert.Equal(1, b.streakValue);
        Assert.Equal(GameState.move, b.currentState);
    }

    [Fact]
    public void a_clearing_that_only_breaks_locks_frees_the_line_then_clears_it_and_gives_the_board_back()
    {
        string[] tiles = { ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". l1 l1 l1 ." };
        // BottomLine is one static array shared with other test classes, so the rows are changed
        // in a copy.
        string[] rows = (string[])BottomLine.Clone();
        rows[4] = "N R R R Y";
        rows[3] = "Y G B N R";
        using var f = new BoardFixture(rows, tiles).Started();
        var b = f.Board;
        var reds = new[] { f.At(1, 0), f.At(2, 0), f.At(3, 0) };
        b.findMatches!.FindAllMatches(false);
        f.Host.Advance(0.2 + R + 3 * Frame);
        for (int c = 1; c <= 3; c++)
        {
            Assert.Same(reds[c - 1], f.At(c, 0)); // breaking a lock frees its piece
            Assert.False(f.PieceAt(c, 0).isMatched);
            Assert.Null(b.lockTiles[c, 0]);
        }
        Assert.Equal(60, f.Score); // freed pieces still score
        // Nothing fell, but the freed reds still stand in a line: they are cleared like any line
        // before the player gets the board back, rather than left standing at rest.
        f.Settle(10);
        Assert.Equal(GameState.move, b.currentState);
        Assert.All(reds, r => Assert.False(r.Exists()));
        // The freeing scored 60 and the clearing of the same three reds adds at least 60 more. The
        // bound is open upwards because random refill pieces may line up again.
        Assert.True(f.Score >= 120);
        Assert.Null(new InvariantChecker(b).AtRest());
    }

    [Fact]
    public void a_won_level_stays_won_when_the_cascade_comes_to_rest()
    {
        using var f = new BoardFixture(BottomLine).Started();
        var b = f.Board;
        f.Swipe(2, 0, "up");
        f.Host.Advance(0.3);
        // The win is set 0.3 s after the swipe, while the pass is still waiting to clear, so the
        // rest of the cascade runs with it in place and must not put the state back to move.
        b.currentState = GameState.win;
        f.Settle();
        Assert.Equal(GameState.win, b.currentState);
        var before = f.Rows;
        f.Swipe(0, 0, "right");
        f.Host.Advance(1);
        // A swipe on a won board must change nothing, even after a second of play.
        Assert.Equal(before, f.Rows);
    }

    [Theory]
    [InlineData('B', 2.0)]
    [InlineData('R', 1.0)]
    [InlineData('Y', 1.0)]
    public void a_burst_stays_for_its_colours_time(char colour, double life)
    {
        string[] rows = { "N G Y B R", "Y B R G N", "G N B Y G", "B Y N R Y", "X X X N G".Replace('X', colour) };
        if (colour == 'Y') rows[3] = "B R N R B";
        using var f = new BoardFixture(rows).Started();
        f.Board.findMatches!.FindAllMatches(false);
        // Shown bursts: one whose time is up is put away for reuse (hidden), not kept on show.
        int Bursts() => f.Board.gameObject.Children.Count(c => c.name.StartsWith("Burst") && c.activeSelf);
        Assert.True(f.Host.RunUntil(() => Bursts() == 3, 2));
        // The two readings bracket the lifetime by 0.05 s on either side: for B, three bursts at
        // 1.95 s and none at 2.05 s.
        f.Host.Advance(life - 0.05);
        Assert.Equal(3, Bursts());
        f.Host.Advance(0.1);
        Assert.Equal(0, Bursts());
    }

    [Fact]
    public void the_back_key_leaves_for_the_map()
    {
        using var f = new BoardFixture(BottomLine).Started();
        bool mapOpened = false;
        f.Rt.Scenes.sceneLoaded += s => mapOpened |= s.name == SceneNames.World;
        // Game time is stopped first, as in a pause: the key must still work, and leaving must set
        // the scale back to 1 or the next scene would stand still.
        f.Rt.Time.timeScale = 0;
        f.Host.TapKey(Key.Escape);
        Assert.True(mapOpened);
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void every_settled_board_of_a_bot_game_holds_no_line_and_no_gap(int level)
    {
        var o = new StringWriter();
        Assert.Equal(0, SimCommand.Run(new[] { "--level", level.ToString(), "--bot", "random", "--seed", "11", "--json" }, o, new StringWriter()));
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Without an end event the game may have stopped early, and the checks below would cover
        // only part of it.
        Assert.Contains(lines, l => l.Contains("\"event\":\"end\""));
        foreach (var line in lines.Where(l => l.Contains("\"event\":\"move\"")))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var board = doc.RootElement.GetProperty("board").EnumerateArray().Select(r => r.GetString()!.Split(' ')).ToArray();
            var tiles = doc.RootElement.GetProperty("tiles").EnumerateArray().Select(r => r.GetString()!.Split(' ')).ToArray();
            for (int r = 0; r < board.Length; r++)
                for (int c = 0; c < board[r].Length; c++)
                {
                    // A lock or concrete cell emptied by a clearing waits for a piece to fall in.
                    if (board[r][c] == ".") Assert.True(tiles[r][c][0] is 'l' or 'c', line);
                    // Only the first letter is compared, so anything written after it in a cell
                    // does not hide a line.
                    string t = board[r][c][..1];
                    if (t is "." or "#" or "@") continue;
                    // Each cell is tried as the middle of a triple, so a line over columns 0 to 2
                    // is caught at column 1. The bounds come first to keep the neighbour lookups
                    // inside the row, and concrete at either end means the three do not count as a
                    // line.
                    Assert.False(c > 0 && c < board[r].Length - 1 && board[r][c - 1][..1] == t && board[r][c + 1][..1] == t && tiles[r][c - 1][0] != 'c' && tiles[r][c + 1][0] != 'c', line);
                    Assert.False(r > 0 && r < board.Length - 1 && board[r - 1][c][..1] == t && board[r + 1][c][..1] == t && tiles[r - 1][c][0] != 'c' && tiles[r + 1][c][0] != 'c', line);
                }
        }
    }
}
