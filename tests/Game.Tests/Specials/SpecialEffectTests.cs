/*
 * Checks what the special pieces do on a running board: bombs that paint, bombs that clear, and
 * cookies that open a fortune. A test draws its board as text, top row first, while cells are read
 * as (column, row) from the bottom. SpecialsKit.Board turns that picture into a started fixture
 * with a scripted random source. The special is then set off by a scan, a swipe or a direct call,
 * and the host's clock is advanced by hand. Pieces and colours are captured and draws queued
 * before the trigger, marks are read before the marked pieces are removed, and Settle comes before
 * the checks on the board at rest.
 */
using System.Numerics;

namespace PastryMatch.Tests;

public class SpecialEffectTests
{
    /// <summary>
    /// One frame in seconds, at sixty a second. Timed checks allow a few of these as slack, so that
    /// they don't hang on the exact frame in which something happens.
    /// </summary>
    private const double Frame = 1 / 60.0;
    private const float R = BoardFixture.R;
    private const string Red = "Red Circle";

    private static Circle[] Row(BoardFixture f, int r) => Enumerable.Range(0, f.Board.width).Select(c => f.PieceAt(c, r)).ToArray();

    // ------------------------------------------------------------------ painting

    [Fact]
    public void a_row_bomb_paints_its_row_up_to_the_nearest_collectable_skipping_concrete_and_wears_the_concrete()
    {
        // Column 3 is red in all three rows with the row bomb in the middle, so the scan finds a
        // line through the bomb and sets it off.
        string[] rows =
        {
            "Y N G R B Y G",
            "G @ B R- Y B N",
            "N B Y R G N B",
        };
        string[] tiles = { ". . . . . . .", ". . . . . c2 .", ". . . . . . ." };
        var (f, _) = SpecialsKit.Board(rows, tiles);
        // Disposes the fixture when the test ends, also when an assertion throws. The double
        // underscore is a real variable, unlike the discard in the deconstruction above.
        using var __ = f;
        var b = f.Board;
        var bomb = f.PieceAt(3, 1);
        b.findMatches!.Scan(b);
        // Painting runs outwards from column 3. To the left, B turns red and the collectable at
        // column 1 stops it, so G at column 0 keeps its colour. To the right, Y turns red, B under
        // the concrete is passed over and N beyond it turns red.
        Assert.Equal("G @ R R- R B R", BoardText.Rows(b)[1]);
        Assert.True(bomb.isExploded);
        Assert.True(b.isBombExploding);
        // The concrete began with two hit points, and the passing paint costs it exactly one.
        Assert.Equal(1, b.concreteTiles[5, 1]!.hitPoints);
        Assert.Same(PastryMatch.Art.Piece(Red), f.At(2, 1)!.GetComponent<SpriteRenderer>()!.sprite);
        // The painted run of three beside the bomb is marked with the bomb's own line; the piece
        // under concrete and the one past it are not in a line.
        Assert.True(f.PieceAt(2, 1).isMatched && f.PieceAt(4, 1).isMatched);
        Assert.False(f.PieceAt(5, 1).isMatched || f.PieceAt(6, 1).isMatched || f.PieceAt(0, 1).isMatched);
    }

    [Fact]
    public void a_column_bomb_in_the_painted_row_of_a_row_bomb_fires_in_turn_and_paints_its_column()
    {
        // Reds fill column 1 from row 0 to row 2 with the row bomb between them, so the scan fires
        // it along row 1, where the blue column bomb stands at column 3.
        string[] rows = SpecialsKit.Fill(
            ". . . . .",
            ". . . . .",
            ". R . . .",
            ". R- . B| .",
            ". R . . .");
        var (f, _) = SpecialsKit.Board(rows);
        using var __ = f;
        var b = f.Board;
        b.findMatches!.Scan(b);
        var columnBomb = f.PieceAt(3, 1);
        Assert.True(columnBomb.isExploded);
        // The painted bomb takes the new colour but keeps its direction: B| becomes R|. The column
        // it paints is therefore red, not its former blue.
        Assert.Equal("R|", f.Token(3, 1));
        Assert.Same(PastryMatch.Art.ColumnBomb(Red), columnBomb.GetComponent<SpriteRenderer>()!.sprite);
        for (int r = 0; r < b.height; r++) Assert.Equal(Red, f.At(3, r)!.tag);
        Assert.All(Row(f, 1), p => Assert.True(p.isMatched));
    }

    // ------------------------------------------------------------------ the colour bomb

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_colour_bomb_swapped_with_a_pastry_takes_every_pastry_of_that_colour_and_itself(bool swipeTheBomb)
    {
        // The top row gives the board its move: swapping columns 2 and 3 lines up three reds.
        // Without a move SpecialsKit.Board would refuse the picture.
        var rows = SpecialsKit.Fill("R R . R .", ". . . . .", ". . C . .", ". . . . .", ". . . . .");
        var (f, _) = SpecialsKit.Board(rows);
        using var __ = f;
        var b = f.Board;
        var bomb = f.At(2, 2)!;
        // Read before the swipe, because afterwards another piece stands in this cell. The filler
        // at (3, 2) is index (3 + 2 * 2) % 4 = 3, a blue.
        string colour = f.At(3, 2)!.tag;
        var sameColour = f.Pieces().Where(p => p.P.tag == colour).Select(p => p.P).ToList();
        // Both swipes exchange the same two cells. They differ in which piece the player drags,
        // and the result must not depend on that.
        if (swipeTheBomb) f.Swipe(2, 2, "right");
        else f.Swipe(3, 2, "left");
        Assert.All(sameColour, p => Assert.True(p.isMatched));
        Assert.True(bomb.GetComponent<Circle>()!.isMatched);
        Assert.Contains(bomb, b.findMatches!.currentMatches);
        Assert.True(b.isBombExploding);
        // Rules out extra marks: the picture holds four blues, at (3, 0), (1, 1), (3, 2) and (1,
        // 3), so with the bomb five pieces are marked.
        Assert.Equal(sameColour.Count + 1, f.Pieces().Count(p => p.P.isMatched));
        f.Host.Advance(0.2 + R + 4 * Frame);
        Assert.False(bomb.Exists());
        // Has to be checked before Settle, since the refill may bring the same colour back.
        Assert.DoesNotContain(f.Pieces(), p => p.P.tag == colour);
        f.Settle();
    }

    [Fact]
    public void a_colour_bomb_swapped_with_a_collectable_does_nothing_and_the_swap_is_undone()
    {
        var rows = SpecialsKit.Fill("R R . R .", ". . . . .", ". . C @ .", ". . . . .", ". . . . .");
        var (f, _) = SpecialsKit.Board(rows, withLimit: true);
        using var __ = f;
        var bomb = f.At(2, 2)!;
        var jar = f.At(3, 2)!;
        f.Swipe(2, 2, "right");
        Assert.DoesNotContain(f.Pieces(), p => p.P.isMatched);
        f.Settle();
        Assert.Same(bomb, f.At(2, 2));
        Assert.Same(jar, f.At(3, 2));
        // The limit still stands at its full 20, so the undone swap cost no move. The cookie tests
        // below end at 19 after one that counts.
        Assert.Equal(20, f.Rt.FindObjectOfType<EndGameManager>()!.currentCounterValue);
        Assert.Equal(GameState.move, f.Board.currentState);
    }

    // ------------------------------------------------------------------ the whole board

    [Theory]
    [InlineData("C", "C")]
    [InlineData("K", "C")]
    [InlineData("K", "Y")]
    public void two_colour_bombs_or_a_cherry_bomb_blow_the_whole_board_once_after_the_big_explosion(string left, string right)
    {
        var rows = SpecialsKit.Fill("R R . R .", ". . . . .", $". . {left} {right} .", ". . . . .", ". . . . .");
        var (f, _) = SpecialsKit.Board(rows);
        using var __ = f;
        var b = f.Board;
        // The picture has no holes, so this is 25, and the same number must stand again after the
        // refill.
        int before = f.Pieces().Count();
        f.Swipe(2, 2, "right");
        Assert.DoesNotContain(f.Pieces(), p => p.P.isMatched); // the colour bomb did not act as well
        var blasts = f.Rt.FindObjectsOfType<BigExplosionSound>();
        Assert.Single(blasts);
        var blast = blasts[0].gameObject;
        Assert.True(blast.GetComponent<Animator>()!.GetBool("BigExplosion"));
        var centre = Camera.Main(f.Rt)!.ScreenToWorldPoint(new Vector2(f.Rt.Screen.width / 2, f.Rt.Screen.height / 2));
        Assert.Equal(centre.X, blast.transform.position.X, 3);
        Assert.Equal(centre.Y, blast.transform.position.Y, 3);

        // Pins the moment of the sweep from both sides: two frames before the delay is up the
        // board is still full, and within the next three frames it must be empty.
        f.Host.Advance(FindMatches.BigExplosionSeconds - 2 * Frame);
        Assert.Equal(before, f.Pieces().Count());
        Assert.True(f.Host.RunUntil(() => !f.Pieces().Any(), 3 * Frame));
        Assert.Empty(b.findMatches!.currentMatches);
        // Twenty points a piece, 25 * 20 = 500. The same sum is checked again after Settle, so
        // neither a second sweep nor the refill may add to it.
        Assert.Equal(before * 20, f.Score);
        Assert.False(blast.Exists());
        f.Settle();
        Assert.Equal(before, f.Pieces().Count());
        Assert.Equal(before * 20, f.Score);
    }

    [Fact]
    public void the_sweep_leaves_collectables_and_pieces_under_tiles_and_hits_each_tile_once()
    {
        var rows = SpecialsKit.Fill("@ R R . R", ". . . . .", ". . . . .", ". . . . .", ". . . . .");
        string[] tiles = { ". . . . .", ". . . c3 .", ". . l1 . .", ". b2 . . .", ". . l2 . ." };
        var (f, _) = SpecialsKit.Board(rows, tiles);
        using var __ = f;
        var b = f.Board;
        // The objects themselves are kept, not their cells, so a piece that was removed and
        // replaced in place would fail the comparison below.
        var stay = new[] { f.At(0, 4)!, f.At(3, 3)!, f.At(2, 2)!, f.At(1, 1)!, f.At(2, 0)! };
        b.findMatches!.CherryBombFunction();
        f.Host.Advance(FindMatches.BigExplosionSeconds + 2 * Frame);
        // The piece at (2, 2) is among the survivors although its one-point lock breaks in this
        // same sweep: the hit is spent on the tile and the piece stays.
        Assert.Equal(stay.ToHashSet(), f.Pieces().Select(p => p.P.gameObject).ToHashSet());
        Assert.Equal(2, b.concreteTiles[3, 3]!.hitPoints);
        Assert.Null(b.lockTiles[2, 2]);
        Assert.Equal(1, b.breakableTiles[1, 1]!.hitPoints);
        Assert.Equal(1, b.lockTiles[2, 0]!.hitPoints);
        f.Settle();
        // Read a second time after the board has come to rest, since a repeated hit while it
        // settles would show here as 1 on the concrete or as a tile gone.
        Assert.Equal(2, b.concreteTiles[3, 3]!.hitPoints);
        Assert.Equal(1, b.breakableTiles[1, 1]!.hitPoints);
        Assert.Equal(1, b.lockTiles[2, 0]!.hitPoints);
        Assert.All(stay, s => Assert.True(s.Exists()));
    }

    [Fact]
    public void a_sweep_that_removes_nothing_still_gives_the_board_back()
    {
        string[] rows = { "R R B R" };
        string[] tiles = { "b2 b2 b2 b2" };
        var (f, _) = SpecialsKit.Board(rows, tiles);
        using var __ = f;
        var b = f.Board;
        // Set by hand because no swipe came first to make the board wait. The sweep itself must
        // then return it to the move state, even with no piece removed and no refill to follow.
        b.currentState = GameState.wait;
        b.findMatches!.CherryBombFunction();
        f.Settle(5);
        Assert.Equal(GameState.move, b.currentState);
        Assert.False(b.isBombExploding);
        Assert.Equal(4, f.Pieces().Count());
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(1, b.breakableTiles[c, 0]!.hitPoints));
    }

    // ------------------------------------------------------------------ the fortune cookie

    [Fact]
    public void the_fortune_table_gives_each_outcome_its_chance()
    {
        // Goes through all 100 * 50 = 5000 pairs of draws, so the chances are counted exactly and
        // not sampled.
        var counts = new Dictionary<Fortune, int>();
        for (int a = 0; a < 100; a++)
            for (int l = 0; l < 50; l++)
            {
                var o = FindMatches.FortuneOf(a, l);
                counts[o] = counts.GetValueOrDefault(o) + 1;
            }
        // One percent is 50 pairs: Row comes from 50 first draws with 26 line draws each, 1300 /
        // 50 = 26. The expected values add up to 100, so the integer division can't hide a
        // remainder.
        var percent = counts.ToDictionary(kv => kv.Key, kv => kv.Value / 50);
        Assert.Equal(new Dictionary<Fortune, int>
        {
            [Fortune.Row] = 26, [Fortune.Column] = 24, [Fortune.Block] = 5, [Fortune.Colour] = 5, [Fortune.WholeBoard] = 3,
            [Fortune.Lock] = 17, [Fortune.Concrete1] = 11, [Fortune.Concrete2] = 5, [Fortune.Concrete3] = 3, [Fortune.Concrete4] = 1,
        }, percent);
    }

    // The cookie at (1, 2) is swiped right: the fortune lands on (2, 2), the partner goes to (1, 2).
    private static readonly string[] Cookie = SpecialsKit.Fill("R R . R .", ". . . . .", ". F . . .", ". . . . .", ". . . . .");

    /// <summary>
    /// The draws sit where one outcome gives way to the next: 49 and 50, 62 and 63, 90 and 91, 98
    /// and 99, and for the line draw 25 and 26. A band shifted by one fails here.
    /// </summary>
    [Theory]
    [InlineData(0, 25, Fortune.Row)]
    [InlineData(49, 26, Fortune.Column)]
    [InlineData(50, 0, Fortune.Block)]
    [InlineData(59, 0, Fortune.Colour)]
    [InlineData(62, 0, Fortune.WholeBoard)]
    [InlineData(63, 0, Fortune.Lock)]
    [InlineData(90, 0, Fortune.Concrete1)]
    [InlineData(91, 0, Fortune.Concrete2)]
    [InlineData(98, 0, Fortune.Concrete3)]
    [InlineData(99, 0, Fortune.Concrete4)]
    public void a_fortune_cookie_opens_the_outcome_its_draw_picks_and_counts_as_a_move(int draw, int lineDraw, Fortune fortune)
    {
        var (f, rng) = SpecialsKit.Board(Cookie, withLimit: true);
        using var __ = f;
        var b = f.Board;
        // Queued only after the board is built, so that the set-up can't use up the answers meant
        // for the cookie.
        rng.Force(100, draw).Force(50, lineDraw);
        var cookie = f.At(1, 2)!;
        var partner = f.At(2, 2)!;
        string partnerColour = partner.tag;
        f.Swipe(1, 2, "right");
        // Stops as soon as the fortune is known, while the marked pieces are still on the board.
        // On a timeout lastFortune stays null and the next assertion fails.
        f.Host.RunUntil(() => b.findMatches!.lastFortune != null, 0.6);
        Assert.Equal(fortune, b.findMatches!.lastFortune);
        // An empty queue shows that the forced draw was really used and that the outcome didn't
        // come from a seeded one.
        Assert.Equal(0, rng.Pending(100));
        var marked = f.Pieces().Where(p => p.P.isMatched).Select(p => (p.C, p.R)).ToHashSet();
        // Collects cells from the grid as it stands when called, after the swap, so the expected
        // sets already have the cookie on (2, 2) and its partner on (1, 2).
        HashSet<(int, int)> Cells(Func<int, int, bool> take)
            => f.Pieces().Where(p => take(p.C, p.R)).Select(p => (p.C, p.R)).ToHashSet();
        switch (fortune)
        {
            case Fortune.Row:
                Assert.Equal(Cells((c, r) => r == 2), marked);
                break;
            case Fortune.Column:
                // The partner is taken along with the line. For a column it lies outside, giving 5
                // + 1 = 6 cells, whereas in the row and block cases its cell is already covered.
                Assert.Equal(Cells((c, r) => c == 2 || (c, r) == (1, 2)), marked);
                break;
            case Fortune.Block:
                Assert.Equal(Cells((c, r) => Math.Abs(c - 2) <= 1 && Math.Abs(r - 2) <= 1), marked);
                break;
            case Fortune.Colour:
                // The colour is the partner's. The cookie's own cell has to be added, because its
                // tag need not be that colour.
                Assert.Equal(Cells((c, r) => f.At(c, r)!.tag == partnerColour || (c, r) == (2, 2)), marked);
                break;
            case Fortune.WholeBoard:
                Assert.Single(f.Rt.FindObjectsOfType<BigExplosionSound>());
                f.Host.Advance(FindMatches.BigExplosionSeconds);
                Assert.Empty(f.Pieces());
                break;
            default:
                // One more frame, after which the opened cookie must be gone and the fresh piece
                // in its place.
                f.Host.Frames(1);
                var fresh = f.At(2, 2)!;
                Assert.False(cookie.Exists());
                Assert.NotSame(cookie, fresh);
                Assert.Equal("(2, 2)", fresh.name);
                Assert.Same(b.gameObject, fresh.Parent); // the board owns every piece
                Assert.False(fresh.GetComponent<Circle>()!.isFortuneCookie);
                var tile = fortune == Fortune.Lock ? b.lockTiles[2, 2] : b.concreteTiles[2, 2];
                Assert.NotNull(tile);
                // Relies on the four concrete outcomes being consecutive in the enum: Concrete1
                // gives 1 hit point and Concrete4 gives 4.
                Assert.Equal(fortune == Fortune.Lock ? 1 : fortune - Fortune.Concrete1 + 1, tile!.hitPoints);
                Assert.Equal(new Vector3(2, 2, 0), tile.transform.position);
                Assert.Empty(marked);
                break;
        }
        f.Settle();
        Assert.Equal(19, f.Rt.FindObjectOfType<EndGameManager>()!.currentCounterValue);
        Assert.DoesNotContain(f.Pieces(), p => p.P.isMatched);
    }

    [Fact]
    public void the_row_fortune_of_a_vertical_swap_takes_the_partner_and_leaves_the_collectables()
    {
        var rows = SpecialsKit.Fill("R R . R .", ". . . . .", "@ . . . .", ". . F . .", ". . . . .");
        var (f, rng) = SpecialsKit.Board(rows);
        using var __ = f;
        // A first draw of 10 falls among the line fortunes (0 to 49), and a line draw of 0 among
        // the 26 that mean a row.
        rng.Force(100, 10).Force(50, 0);
        var partner = f.At(2, 2)!;
        var jar = f.At(0, 2)!;
        f.Swipe(2, 1, "up");
        f.Host.RunUntil(() => f.Board.findMatches!.lastFortune != null, 0.6);
        // After the upward swap the partner lies in row 1, outside the row being taken, so its
        // mark can only come from its part in the swap.
        Assert.Same(partner, f.At(2, 1));
        Assert.True(partner.GetComponent<Circle>()!.isMatched);
        Assert.False(f.PieceAt(0, 2).isMatched);
        for (int c = 1; c < 5; c++) Assert.True(f.PieceAt(c, 2).isMatched, $"({c}, 2)");
        f.Settle();
        Assert.True(jar.Exists());
    }

    [Fact]
    public void swiping_a_pastry_into_a_cookie_locks_the_pastry_cell_and_the_opened_cookie_leaves_the_board()
    {
        var (f, rng) = SpecialsKit.Board(Cookie, withLimit: true);
        using var __ = f;
        var b = f.Board;
        // 70 lies between 63, the first draw that gives a lock, and 80, where concrete begins.
        rng.Force(100, 70);
        var cookie = f.At(1, 2)!;
        var pastry = f.At(2, 2)!;
        f.Swipe(2, 2, "left");
        f.Host.RunUntil(() => b.findMatches!.lastFortune != null, 0.6);
        Assert.Equal(Fortune.Lock, b.findMatches!.lastFortune);
        // The fortune lands where the swiped piece ends up, here the pastry's new cell (1, 2), and
        // not on (2, 2), where the cookie has gone.
        Assert.NotNull(b.lockTiles[1, 2]);
        Assert.Null(b.lockTiles[2, 2]);
        f.Host.Frames(1);
        // Both pieces of the swap go: a fresh piece replaces the pastry under the lock, and the
        // cookie is used up.
        Assert.False(pastry.Exists());
        Assert.False(cookie.Exists());
        Assert.NotNull(f.At(1, 2));
        f.Settle();
        Assert.Equal(19, f.Rt.FindObjectOfType<EndGameManager>()!.currentCounterValue);
        Assert.DoesNotContain(f.Pieces(), p => p.P.isFortuneCookie);
        Assert.DoesNotContain(f.Pieces(), p => p.P.isMatched);
    }

    [Fact]
    public void the_fresh_piece_under_a_new_tile_never_completes_a_line_with_three_kinds()
    {
        string[] rows =
        {
            "G Y N B G",
            "N B G Y N",
            "R R Y B G",
            "Y G B N Y",
            "G Y B N B",
        };
        var (f, rng) = SpecialsKit.Board(rows);
        using var __ = f;
        var b = f.Board;
        // Sets the kinds and their order, and with them the range of the kind draw, which is why
        // the forced answers below are queued for 3.
        b.circles = new[] { "Red Circle", "Blue Circle", "Green Circle" }.Select(t => BoardTemplates.Piece(t)!).ToArray();
        // The cell is emptied twice over, the object in the scene and its entry in the grid, so
        // that the new piece is made for a vacant cell.
        f.Rt.Destroy(f.At(2, 2));
        b.allCircles[2, 2] = null;
        // Red (to the left) and blue (below) would both complete a line: a draw of red every time
        // falls back to the kinds in order, past blue, to green.
        rng.Force(3, Enumerable.Repeat(0, 91).ToArray());
        // Counted beforehand, so that lines logged while the board was built don't enter the
        // difference.
        int before = f.Host.Log.Lines.Count(l => l.Message == "Emergency");
        b.findMatches!.GenerateCookie(2, 2, new Vector2(2, 2));
        Assert.Equal("Green Circle", f.At(2, 2)!.tag);
        Assert.Equal(3, f.Host.Log.Lines.Count(l => l.Message == "Emergency") - before);
        Assert.Equal(0.15f, f.PieceAt(2, 2).movementVelocity);

        // And by plain seeded draws, cell after cell.
        for (int seed = 1; seed <= 30; seed++)
        {
            // Replaces the scripted source altogether, so leftover forced answers can't reach
            // these draws. With only three kinds, green is the one that fits the cell, and each
            // seed has to arrive at it.
            f.Rt.Random = new GameRandom(seed);
            f.Rt.Destroy(f.At(2, 2));
            b.allCircles[2, 2] = null;
            b.findMatches.GenerateCookie(2, 2, new Vector2(2, 2));
            Assert.False(b.MatchesAt(2, 2, f.At(2, 2)!), "seed " + seed);
        }
    }

    // ------------------------------------------------------------------ the testing aid

    [Fact]
    public void the_secondary_button_steps_a_piece_through_the_kinds_only_with_cheats()
    {
        var rows = SpecialsKit.Fill("R R .", ". . R", ". . .");
        var (f, _) = SpecialsKit.Board(rows);
        using var __ = f;
        var at = new Vector2(1, 1);
        // The piece's letter before any click. The steps below are built on it, because the three
        // bomb kinds keep the colour while the cookie and the colour bomb show a letter of their
        // own.
        string colour = BoardText.Letter(f.At(1, 1)!.tag);
        void RightClick()
        {
            // Press and release fall in separate frames, so the game gets to see the button go
            // down and come up.
            f.Host.Press(at, 1);
            f.Host.Frames(1);
            f.Host.Release(at, 1);
            f.Host.Frames(1);
        }
        // Tried first with cheats off, when the click must change nothing.
        RightClick();
        Assert.Equal(colour, f.Token(1, 1));
        // Switched on for this game only: games running beside it in other tests keep it off.
        RunChoices.Of(f.Rt).Cheats = true;
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { RightClick(); seen.Add(f.Token(1, 1)); }
        // Five clicks give row bomb, column bomb, adjacent bomb, cookie and colour bomb, in that
        // order.
        Assert.Equal(new[] { colour + "-", colour + "|", colour + "+", "F", "C" }, seen);
    }
}
