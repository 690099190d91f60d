/*
 * Checks which special piece a match produces, which piece receives it and when none is made.
 * Boards are built from small pictures, and the random draws out of 100 are queued beforehand, so
 * both the shape and the luck are fixed. The first tests ask the board for its decision right
 * after a scan. Later ones play a real swipe, start a clearing directly or let a cascade run, then
 * look at what is left standing. The last two cover the swipe's angle and the operations that turn
 * a plain piece into a special one.
 */
namespace PastryMatch.Tests;

public class SpecialCreationTests
{
    private const double Frame = 1 / 60.0;
    private const float R = BoardFixture.R;
    private const string Red = "Red Circle";

    // Pictures are drawn top row first; "." is a filler pastry that never lines up (SpecialsKit.Fill).
    private static readonly string[] FourInARow = { ". . . . .", ". . . . .", ". . . . .", ". . . . .", "R R R R ." };
    /// <summary>
    /// The last string is the bottom row, so these reds stand in column 0 from row 0 to row 3.
    /// </summary>
    private static readonly string[] FourInAColumn = { ". . . . .", "R . . . .", "R . . . .", "R . . . .", "R . . . ." };
    private static readonly string[] Five = { ". . . . .", ". . . . .", ". . . . .", ". . . . .", "R R R R R" };
    private static readonly string[] LShape = { ". . . . .", ". . . . .", "R . . . .", "R . . . .", "R R R . ." };
    private static readonly string[] TShape = { ". . . . .", ". . . . .", ". R . . .", ". R . . .", "R R R . ." };
    /// <summary>
    /// Six reds share one row although they do not touch, which is what separates this from the two
    /// threes in different rows below.
    /// </summary>
    private static readonly string[] GapOfOne = { ". . . . . . .", ". . . . . . .", ". . . . . . .", "R R R . R R R" };
    private static readonly string[] TwoApart = { ". . . . .", ". . R R R", ". . . . .", ". . . . .", "R R R . ." };

    /// <summary>
    /// In the type column 1 is a colour bomb, 2 an adjacent bomb, 3 a row or column bomb, 4 a
    /// fortune cookie and 0 nothing. The draw comes before the shape: with four in line, 50 gives a
    /// cookie, while 51 leaves the shape to decide and gives 3. On a tutorial board even a draw of
    /// 0 gives 3.
    /// </summary>
    public static TheoryData<string, string[], int, bool, int, string, int> Decisions => new()
    {
        // name, picture, first draw, tutorial, type, colour, entries in the match list
        { "four in a row", FourInARow, 99, false, 3, Red, 4 },
        { "four in a column", FourInAColumn, 51, false, 3, Red, 4 },
        { "five in a row", Five, 99, false, 1, Red, 5 },
        { "an L", LShape, 99, false, 2, Red, 5 },
        { "a T", TShape, 99, false, 2, Red, 5 },
        { "two threes with a gap count as five", GapOfOne, 99, false, 1, Red, 6 },
        { "two threes apart show no shape", TwoApart, 99, false, 0, "", 6 },
        { "a draw of 50 is a fortune", FourInARow, 50, false, 4, "FortuneCookie", 4 },
        { "a low draw is a fortune without any shape", TwoApart, 0, false, 4, "FortuneCookie", 6 },
        { "a tutorial board skips the draw", FourInARow, 0, true, 3, Red, 4 },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void the_shape_of_the_match_list_or_the_draw_decides_the_special_piece(string name, string[] picture, int draw, bool tutorial, int type, string color, int listed)
    {
        var (f, rng) = SpecialsKit.Board(SpecialsKit.Fill(picture));
        using var _ = f;
        var b = f.Board;
        b.isTutorial = tutorial;
        b.findMatches!.Scan(b);
        // Guards the picture itself: if the fillers lined up by accident, the decision below would
        // be about another match.
        Assert.True(listed == b.findMatches.currentMatches.Count, name + ": the picture lines up something else");
        rng.Force(100, draw);
        var m = b.WhichBomb(false);
        // The decision is returned and also kept on the board as the same object.
        Assert.Same(b.matchType, m);
        Assert.Equal((type, color), (m.type, m.color));
    }

    /// <summary>A swipe on a picture, the draws it is given, and the bomb or cookie it must leave.</summary>
    public sealed record SwipeCase(string Name, string[] Picture, int C, int R, string Dir, int[] Draws, bool Tutorial, int SC, int SR, string Token, bool OnMoved)
    {
        /// <summary>
        /// Gives the test runner a readable name for each case in place of the record's full
        /// contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The draws match the number of pieces lined up: four, five, or six for the two separate
    /// lines. The swipe picks the kind of line bomb, not the line: in the first case the four reds
    /// stand in a column, yet the sideways swipe leaves a row bomb. In the two-line case the draws
    /// 99 and 99 find no shape, and the third, 30, makes the cookie.
    /// </summary>
    public static TheoryData<SwipeCase> Swipes => new()
    {
        new("a sideways swipe completing four leaves a row bomb",
            new[] { ". . . . .", ". . . R .", ". . . Y R", ". . . R .", ". . . R ." }, 4, 2, "left", new[] { 99, 99, 99, 99 }, false, 3, 2, "R-", true),
        new("a downward swipe completing four leaves a column bomb",
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . R . .", "R R Y R ." }, 2, 1, "down", new[] { 99, 99, 99, 99 }, false, 2, 0, "R|", true),
        new("five in a line leave a colour bomb",
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . R . .", "R R Y R R" }, 2, 1, "down", new[] { 99, 99, 99, 99, 99 }, false, 2, 0, "C", true),
        new("an L leaves an adjacent bomb",
            new[] { ". . . . .", ". . . . .", ". . R . .", ". . R . .", "R R Y R ." }, 3, 0, "left", new[] { 99, 99, 99, 99, 99 }, false, 2, 0, "R+", true),
        new("a T leaves an adjacent bomb",
            new[] { ". . . . .", ". R . . .", "R Y R . .", ". R . . .", ". R . . ." }, 1, 3, "down", new[] { 99, 99, 99, 99, 99 }, false, 1, 2, "R+", true),
        new("the partner takes the bomb when the moved piece is of another colour",
            new[] { ". . . . .", ". . . R .", ". . . Y R", ". . . R .", ". . . R ." }, 3, 2, "right", new[] { 99, 99, 99, 99 }, false, 3, 2, "R-", false),
        new("a low first draw makes a fortune cookie instead",
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . R . .", "R R Y R ." }, 2, 1, "down", new[] { 50, 99, 99, 99 }, false, 2, 0, "F", true),
        new("two lines without a shape wait for a low draw",
            new[] { ". . . . .", ". . . . .", ". . . . .", ". G R B B", "R R B Y ." }, 2, 1, "down", new[] { 99, 99, 30, 99, 99, 99 }, false, 2, 0, "F", true),
        new("a tutorial board never makes a fortune cookie",
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . R . .", "R R Y R ." }, 2, 1, "down", new[] { 0, 0, 0, 0 }, true, 2, 0, "R|", true),
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void a_swipe_that_completes_a_shape_leaves_its_special_piece_on_the_moved_piece_or_its_partner(SwipeCase s)
    {
        var (f, rng) = SpecialsKit.Board(SpecialsKit.Fill(s.Picture));
        using var _ = f;
        var b = f.Board;
        b.isTutorial = s.Tutorial;
        rng.Force(100, s.Draws);
        // Turns the word into a step of one cell, so "left" from (4, 2) finds the partner at (3,
        // 2).
        var d = new SwapSearch.Swap(s.C, s.R, s.Dir).Direction;
        // Both pieces are taken before the swipe, because afterwards they have traded cells and
        // could not be told apart by position.
        var moved = f.At(s.C, s.R)!;
        var partner = f.At(s.C + (int)d.X, s.R + (int)d.Y)!;
        f.SwipeAndEnter(s.C, s.R, s.Dir);
        f.Host.Advance(0.2 + R + 3 * Frame);
        // An empty queue shows that the clearing drew exactly as often as the case foresaw.
        Assert.Equal(0, rng.Pending(100));
        Assert.Equal(s.Token, f.Token(s.SC, s.SR));
        // Compares the objects, so a fresh piece with the right look in the right cell would not
        // pass.
        Assert.Same(s.OnMoved ? moved : partner, f.At(s.SC, s.SR));
        Assert.False(f.PieceAt(s.SC, s.SR).isMatched);
        // Every other piece of the match is gone; only the new bomb or cookie is left.
        Assert.Single(f.Pieces(), p => p.P.isRowBomb || p.P.isColumnBomb || p.P.isAdjacentBomb || p.P.isColorBomb || p.P.isFortuneCookie);
    }

    /// <summary>
    /// A positive last value is the expected length of the match list. With -1 the test looks
    /// instead for the mark that a bomb went off during the pass.
    /// </summary>
    [Theory]
    [InlineData("a line of three", new[] { ". . . . .", ". . . . .", ". . . . .", ". . R . .", "R R Y . ." }, 3)]
    [InlineData("a column bomb firing in the line", new[] { ". . . . .", ". . . . .", ". . . . .", ". . R . .", "R| R Y R ." }, -1)]
    public void no_special_piece_comes_from_three_or_from_a_pass_where_a_bomb_acted(string name, string[] picture, int listed)
    {
        var (f, rng) = SpecialsKit.Board(SpecialsKit.Fill(picture));
        using var _ = f;
        // Ten high draws are queued and all ten must remain at the end, which proves that no
        // special piece was even considered.
        rng.Force(100, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99);
        var moved = f.At(2, 1)!;
        f.SwipeAndEnter(2, 1, "down");
        // Thirteen frames are about 0.217 seconds, just past the 0.2 that the other tests allow
        // for the swap, so the match is found but still standing.
        f.Host.Frames(13);
        if (listed > 0) Assert.Equal(listed, f.Board.findMatches!.currentMatches.Count);
        else Assert.True(f.Board.isBombExploding, name);
        f.Host.Advance(R + 3 * Frame);
        Assert.False(moved.Exists(), name + ": the moved piece was kept");
        Assert.Equal(10, rng.Pending(100));
        Assert.False(f.Board.isBombExploding);
        Assert.DoesNotContain(f.Pieces(), p => p.P.isRowBomb || p.P.isColumnBomb || p.P.isAdjacentBomb || p.P.isColorBomb || p.P.isFortuneCookie);
    }

    [Fact]
    public void a_moved_piece_that_already_is_a_bomb_is_unmarked_stays_what_it_is_and_survives_the_clearing()
    {
        var (f, rng) = SpecialsKit.Board(SpecialsKit.Fill(FourInARow));
        using var _ = f;
        var b = f.Board;
        // The scan runs while the piece is still plain, so it enters the match list as one of four
        // ordinary reds.
        b.findMatches!.Scan(b);
        var bomb = f.PieceAt(1, 0);
        bomb.MakeBomb(false); // a column bomb in a row of four, which would otherwise make a row bomb
        // Stands in for a swipe: the clearing looks here for the moved piece.
        b.currentCircle = bomb;
        rng.Force(100, 99, 99, 99, 99);
        b.Run(b, b.DestroyMatches(false));
        f.Host.Advance(R + Frame);
        Assert.True(bomb.Exists());
        Assert.False(bomb.isMatched);
        // Still a column bomb, in its own cell, while the three other reds of the line are gone.
        Assert.Equal("R|", f.Token(1, 0));
        Assert.Null(f.At(0, 0));
        Assert.Null(f.At(2, 0));
        Assert.Null(f.At(3, 0));
    }

    /// <summary>
    /// The expected cell is where the two lines meet. In the T the left end (0, 0) has three in its
    /// row but nothing above it, so the choice falls on (1, 0).
    /// </summary>
    [Theory]
    [InlineData("a T", new[] { ". . . . .", ". . . . .", ". R . . .", ". R . . .", "R R R . ." }, 1, 0)]
    [InlineData("an L", new[] { ". . . . .", ". . . . .", "R . . . .", "R . . . .", "R R R . ." }, 0, 0)]
    public void in_a_cascade_the_special_piece_goes_to_the_first_listed_piece_that_shows_the_shape(string name, string[] picture, int c, int r)
    {
        var (f, rng) = SpecialsKit.Board(SpecialsKit.Fill(picture));
        using var _ = f;
        var b = f.Board;
        var expected = f.At(c, r)!;
        rng.Force(100, 99, 99, 99, 99, 99);
        // No swipe has set a moved piece, so the search has to choose one, and the board's current
        // piece must end up being it.
        b.findMatches!.FindAllMatches(true);
        f.Host.Advance(0.2 + R + 3 * Frame);
        Assert.True(expected.Exists(), name);
        Assert.Equal("R+", f.Token(c, r));
        Assert.Same(expected.GetComponent<Circle>(), b.currentCircle);
    }

    /// <summary>
    /// Angles are in degrees. Of the four boundaries, 45 and -135 count as sideways, while 135 and
    /// -45 count as up or down.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(45f, true)]
    [InlineData(46f, false)]
    [InlineData(135f, false)] // goes up
    [InlineData(136f, true)]
    [InlineData(-135f, true)] // goes left
    [InlineData(-134f, false)]
    [InlineData(-45f, false)]
    public void a_line_of_four_follows_the_way_the_swipe_moved_the_piece(float angle, bool row)
        => Assert.Equal(row, FindMatches.SwipedAlongRow(angle));

    [Fact]
    public void the_making_operations_set_one_flag_one_look_and_the_tag_of_the_colourless_kinds()
    {
        var (f, _) = SpecialsKit.Board(SpecialsKit.Fill(FourInARow));
        using var __ = f;
        var c = f.PieceAt(0, 1);
        // The renderer stays the same through the changes, so its sprite can be read again after
        // each step.
        var look = c.GetComponent<SpriteRenderer>()!;
        c.MakeCherryBomb();
        Assert.Equal(("CherryBomb", PastryMatch.Art.CherryBomb), (c.tag, look.sprite));
        c.MakeBomb(true); // cherry and fortune flags do not block
        Assert.True(c.isRowBomb && c.isCherryBomb);
        Assert.Same(c.rowArrow, look.sprite);
        c.MakeColorBomb(); // a bomb already: nothing changes
        Assert.False(c.isColorBomb);
        Assert.Equal("CherryBomb", c.tag);

        var d = f.PieceAt(1, 1);
        d.MakeFortuneCookie();
        Assert.Equal(("FortuneCookie", PastryMatch.Art.FortuneCookie), (d.tag, d.GetComponent<SpriteRenderer>()!.sprite));
        var e = f.PieceAt(2, 1);
        // Noted beforehand, because an adjacent bomb must keep its colour's tag and takes its
        // picture from that colour, unlike the cherry bomb and the cookie, which get tags of their
        // own.
        string eColour = e.tag;
        e.MakeAdjacentBomb();
        Assert.Equal((eColour, PastryMatch.Art.AdjacentBomb(eColour)), (e.tag, e.GetComponent<SpriteRenderer>()!.sprite));
    }
}
