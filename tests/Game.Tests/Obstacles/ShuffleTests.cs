using System.Numerics;
using static PastryMatch.Tests.ObstacleKit;

namespace PastryMatch.Tests;

public class ShuffleTests
{
    [Theory]
    // R R B R: swapping the last two lines up three reds.
    [InlineData("R R B R", ". . . .", false)]
    // The player cannot move a locked or concrete-covered piece, on either side of the pair.
    [InlineData("R R B R", ". . . l1", true)]
    [InlineData("R R B R", ". . l1 .", true)]
    [InlineData("R R B R", ". . c1 .", true)]
    // A covered piece elsewhere changes nothing.
    [InlineData("R R B R", "l1 . . .", false)]
    // Collectables never form a line, so lining three of them up is no move.
    [InlineData("@ @ B @", ". . . .", true)]
    public void the_deadlock_test_counts_only_swaps_the_player_can_make_into_a_line(string row, string tiles, bool deadlocked)
    {
        using var f = new BoardFixture(new[] { row }, new[] { tiles });
        var b = f.Board;
        var before = f.Rows;
        Assert.Equal(deadlocked, b.IsDeadLocked());
        Assert.Equal(!deadlocked, b.SwitchAndCheck(2, 0, Vector2.UnitX));
        Assert.Equal(before, f.Rows); // trial swaps leave the grid as it was
    }

    // The top strip is cut off by holes; its three reds stand in a line. Once they are cleared
    // and refilled the strip can hold no move, and neither can the bottom row.
    private static readonly string[] EndsDeadlocked =
    {
        "R R R # #",
        "# # # # #",
        "B G B G N",
    };

    [Fact]
    public void a_cascade_ending_without_a_move_shows_the_notice_then_deals_and_gives_touches_back_once_it_has_left()
    {
        using var f = new BoardFixture(EndsDeadlocked).Started();
        var b = f.Board;
        var container = b.containerShufflePanel!;
        var notice = b.shufflePanel!;
        b.findMatches!.FindAllMatches(false);
        double t0 = f.Host.Elapsed;

        Assert.True(f.Host.RunUntil(() => container.activeSelf, 10));
        double shown = f.Host.Elapsed - t0;
        Assert.InRange(shown, 0.2 + 3.6 * R, 0.2 + 3.6 * R + 6 * Frame); // the re-check, R after the refill
        Assert.True(notice.activeSelf);

        var before = Pieces(b);
        Assert.True(f.Host.RunUntil(() => b.deadLockedRoutine, 1));
        Assert.InRange(f.Host.Elapsed - t0 - shown, 0.5 - 1e-6, 0.5 + 2 * Frame);
        double started = f.Host.Elapsed;

        Assert.True(f.Host.RunUntil(() => f.Host.Log.Lines.Any(l => l.Message.Contains("newBoard count: 8")), 1));
        Assert.InRange(f.Host.Elapsed - started, 0.5 - 1e-6, 0.5 + 2 * Frame);

        Assert.True(f.Host.RunUntil(() => Moved(b, before), 2));
        Assert.InRange(f.Host.Elapsed - started, 1.0 - 1e-6, 1.0 + 2 * Frame);

        Assert.True(f.Host.RunUntil(() => !b.deadLockedRoutine, 30));
        Assert.False(b.IsDeadLocked());
        Assert.Equal(GameState.move, b.currentState);
        Assert.True(container.activeSelf); // still leaving: the pieces take no touch yet
        var rows = f.Rows;
        var (c, r, dir) = AnyMove(b);
        f.Swipe(c, r, dir);
        f.Host.Advance(0.1);
        Assert.Equal(rows, f.Rows);
        Assert.Equal(GameState.move, b.currentState);

        Assert.True(f.Host.RunUntil(() => !container.activeSelf, 1));
        Assert.False(notice.activeSelf);
        f.Settle(5);
        f.Swipe(c, r, dir);
        f.Host.Advance(0.1);
        Assert.Equal(GameState.wait, b.currentState);
    }

    [Fact]
    public void the_dealt_board_holds_the_same_pieces_each_once_and_covered_pieces_keep_their_cells()
    {
        // No swap makes a line here, so the opening board is shuffled before the first move.
        string[] rows =
        {
            "R B G N Y",
            "G N Y R B",
            "@ R B G N",
            "N Y R B G",
            "B G N Y R",
        };
        string[] tiles =
        {
            ". . . . .",
            ". l1 . . .",
            ". . . . .",
            ". . . c2 .",
            ". . . . .",
        };
        using var f = new BoardFixture(rows, tiles);
        var b = f.Board;
        Assert.True(b.IsDeadLocked());
        Assert.Contains(f.Host.Log.Lines, l => l.Message.Contains("shuffle_start!"));
        var fade = f.Rt.FindObjectOfType<FadePanelController>()!;
        f.PieceAt(4, 4).MakeBomb(true); // a special piece is dealt like the others
        var locked = f.At(1, 3);
        var concreted = f.At(3, 1);
        var jar = f.At(0, 2);
        var free = Pieces(b).Where(p => p != locked && p != concreted && p != jar).ToList();

        Assert.True(f.Host.RunUntil(() => !b.deadLockedRoutine && b.currentState == GameState.move, 30));
        Assert.False(b.IsDeadLocked());
        Assert.Same(locked, f.At(1, 3));
        Assert.Same(concreted, f.At(3, 1));
        Assert.Same(jar, f.At(0, 2));
        var dealt = Pieces(b).Where(p => p != locked && p != concreted && p != jar).ToList();
        Assert.Equal(free.Count, dealt.Count);
        Assert.Equal(free.ToHashSet(), dealt.ToHashSet());
        Assert.Empty(b.newBoard);
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
            {
                var p = b.allCircles[c, r]!.GetComponent<Circle>()!;
                Assert.Equal((c, r), (p.column, p.row));
            }
        // The notice shown over the opening deal is sent away, and leaves nothing behind for next time.
        Assert.Same(b.shufflePanel!.GetComponent<Animator>(), fade.shuffleAnim);
        Assert.True(f.Host.RunUntil(() => !b.containerShufflePanel!.activeSelf, 1));
        b.containerShufflePanel!.SetActive(true);
        b.shufflePanel.SetActive(true);
        f.Host.Frames(2);
        Assert.Equal("In", fade.shuffleAnim!.CurrentState);
        f.Host.Advance(ShufflePanelAnim.InSeconds + 0.1);
        Assert.Equal(1f, b.shufflePanel.GetComponent<UIRect>()!.alpha);
        Assert.Equal(1f, b.containerShufflePanel.GetComponent<UIRect>()!.alpha);
    }

    [Fact]
    public void an_opening_board_without_a_move_shows_the_notice_and_takes_no_touch_until_the_deal_is_done_and_the_notice_gone()
    {
        // Five kinds, each once: no deal of these has a move, so the shuffle deals five times
        // (a second each) before it draws fresh kinds, long past the start of play.
        using var f = new BoardFixture(new[] { "R B G N Y", "G N Y R B" });
        var b = f.Board;
        Assert.True(b.deadLockedRoutine);
        Assert.True(b.containerShufflePanel!.activeSelf, "the opening shuffle shows no notice");
        Assert.True(b.shufflePanel!.activeSelf);
        f.Host.Advance(2.5); // start of play was at 1 s
        Assert.True(b.deadLockedRoutine, "the deal is already over: the test shows nothing");
        Assert.NotEqual(GameState.move, b.currentState);
        var rows = f.Rows;
        f.Swipe(0, 0, "right");
        f.Host.Advance(0.1);
        Assert.Equal(rows, f.Rows);

        Assert.True(f.Host.RunUntil(() => !b.deadLockedRoutine, 30));
        Assert.True(b.containerShufflePanel.activeSelf); // still leaving
        Assert.False(b.IsSettled);
        Assert.True(f.Host.RunUntil(() => !b.containerShufflePanel.activeSelf, 1));
        f.Settle(2);
        Assert.Equal(GameState.move, b.currentState);
        var (c, r, dir) = AnyMove(b);
        f.Swipe(c, r, dir);
        f.Host.Advance(0.1);
        Assert.Equal(GameState.wait, b.currentState);
    }

    [Fact]
    public void when_every_piece_left_would_line_up_the_deal_is_dealt_again_and_each_cell_gets_one_piece()
    {
        // R B R B R has no move. A deal that starts B B is left with three reds for the last three
        // cells, and the last red has nowhere to go but into a line; that deal is dealt again.
        // Whatever the draw, every piece is dealt exactly once and no line is left standing.
        int cornered = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            using var f = new BoardFixture(new[] { "R B R B R" }, seed: seed);
            var b = f.Board;
            var first = Pieces(b).ToHashSet();
            Assert.True(f.Host.RunUntil(() => !b.deadLockedRoutine, 30));
            var dealt = Pieces(b);
            Assert.Equal(5, dealt.Count);
            // Three in seven deals of these pieces hold no move; after five misses in a row
            // the pieces are drawn afresh, and then they are new ones.
            int misses = f.Host.Log.Lines.Count(l => l.Message.Contains("Ancora deadlocked!") || l.Message.StartsWith("Every try of this deal left a line"));
            if (misses < Board.DealsBeforeFreshKinds) Assert.Equal(first, dealt.ToHashSet());
            Assert.Empty(b.newBoard);
            Assert.False(b.CheckForMatches(), "seed " + seed);
            if (f.Host.Log.Lines.Any(l => l.Message == "The deal left a line; dealing again")) cornered++;
        }
        Assert.True(cornered > 0, "no seed drove the deal into a corner");
    }

    [Theory]
    // Five kinds, each once: no deal of these pieces has a move, but fresh kinds can.
    [InlineData("R B G N Y", true)]
    // Three cells in a row can never hold a move without a ready-made line.
    [InlineData("R B G", false)]
    public void a_board_no_deal_can_make_playable_gets_fresh_kinds_or_else_ends_the_shuffle(string row, bool playable)
    {
        using var f = new BoardFixture(new[] { row });
        var b = f.Board;
        Assert.True(b.IsDeadLocked());
        Assert.True(f.Host.RunUntil(() => !b.deadLockedRoutine, 2 + Board.DealsBeforeFreshKinds * 1.0));
        Assert.Equal(Board.DealsBeforeFreshKinds, f.Host.Log.Lines.Count(l => l.Message.Contains("Ancora deadlocked!")));
        Assert.Equal(playable, !b.IsDeadLocked());
        Assert.False(b.CheckForMatches());
        Assert.Equal(row.Split(' ').Length, Pieces(b).Count);
        f.Host.Advance(1.5);
        Assert.Equal(GameState.move, b.currentState);
        Assert.False(b.containerShufflePanel!.activeSelf);
        Assert.Equal(playable, f.Host.Log.Lines.All(l => !l.Message.Contains("No move can be made")));
        f.Host.Advance(2 * MainScene.HintDelay + 0.1);
        Assert.Equal(playable, f.Rt.FindObjectOfType<HintManager>()!.currentHint.Exists());
    }

    private static List<GameObject> Pieces(Board b)
    {
        var list = new List<GameObject>();
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
                if (b.allCircles[c, r] is { } p) list.Add(p);
        return list;
    }

    private static bool Moved(Board b, List<GameObject> before)
    {
        foreach (var p in before)
        {
            var c = p.GetComponent<Circle>()!;
            if (b.allCircles[c.column, c.row] == p && p.transform.position != new Vector3(c.column, c.row, 0)) return true;
        }
        return false;
    }

    private static (int, int, string) AnyMove(Board b)
    {
        var s = SwapSearch.LineMakingSwaps(b)[0];
        return (s.Column, s.Row, s.Dir);
    }
}
