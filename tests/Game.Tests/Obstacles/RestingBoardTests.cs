namespace PastryMatch.Tests;

/// <summary>
/// A board at rest shows no line, around covered and locked pieces too: the opening fill, the refill
/// and the shuffle each leave nothing for detection to find (faults the level lab once found).
/// </summary>
public class RestingBoardTests
{
    // Only the cell marked ? is drawn. Whatever it gets, swapping (2, 2) right lines up three blues,
    // so the opening board is never shuffled and the drawn piece stays where the fill put it.
    private static readonly string[] Across = { "B B Y B G", "Y G N G N", "R R ? N Y" };
    // The same board turned on its side: the pair stands below the drawn cell.
    private static readonly string[] Upward = { "Y N G", "N G B", "? N Y", "R G B", "R Y B" };

    [Theory]
    // Concrete over the near piece of the pair: detection takes it as the middle of the line.
    [InlineData("across", ". . . . .|. . . . .|. c3 . . .", false)]
    [InlineData("upward", ". . .|. . .|. . .|c3 . .|. . .", false)]
    // Concrete over the far piece ends the line, so red is a fair draw there.
    [InlineData("across", ". . . . .|. . . . .|c3 . . . .", true)]
    [InlineData("upward", ". . .|. . .|. . .|. . .|c3 . .", true)]
    public void the_opening_fill_lines_up_with_a_covered_piece_exactly_when_detection_would(string shape, string tiles, bool redAllowed)
    {
        var rows = shape == "across" ? Across : Upward;
        var (c, r) = shape == "across" ? (2, 0) : (0, 2);
        int reds = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            using var f = new BoardFixture(rows, tiles.Split('|'), seed: seed);
            Assert.False(f.Board.deadLockedRoutine);
            if (f.At(c, r)!.tag == "Red Circle") reds++;
            Assert.False(f.Board.CheckForMatches(), "seed " + seed); // no line detection would find
            f.Started();
            Assert.Null(new InvariantChecker(f.Board).AtRest());
        }
        if (redAllowed) Assert.True(reds > 0, "the fill never drew red beside a pair it cannot complete");
        else Assert.Equal(0, reds);
    }

    [Fact]
    public void the_refill_never_lines_up_with_a_pair_through_a_covered_piece()
    {
        // The blue column clears; the concrete keeps its red, and the refilled (2, 0) must not be red.
        string[] rows = { "G Y B", "Y G B", "R R B" };
        string[] tiles = { ". . .", ". . .", ". c3 ." };
        for (int seed = 1; seed <= 20; seed++)
        {
            using var f = new BoardFixture(rows, tiles, seed: seed).Started();
            var b = f.Board;
            var blue = f.At(2, 0);
            b.findMatches!.FindAllMatches(false);
            Assert.True(f.Host.RunUntil(() => f.At(2, 0) is { } p && p != blue, 5), "the column was never refilled");
            Assert.NotEqual("Red Circle", f.At(2, 0)!.tag);
            f.Settle();
            Assert.Same(f.At(1, 0), b.allCircles[1, 0]);
            Assert.False(b.CheckForMatches(), "seed " + seed);
        }
    }

    public static TheoryData<string, string[], string[]> Deadlocked => new()
    {
        // The reds at (0, 1) and (0, 2) are locked and stay; the single free red must never be dealt
        // below them at (0, 0), though nothing left of or below that cell tells the deal so.
        { "locked pair above", new[] { "R G B N", "R B N G", "N Y G R" }, new[] { "l1 . . .", "l1 . . .", ". . . ." } },
        // Three reds and two blues: a deal that starts with both blues has only reds for the last
        // three cells, and the last one cannot help lining up.
        { "cornered deal", new[] { "R B R B R" }, new[] { ". . . . ." } },
    };

    [Theory]
    [MemberData(nameof(Deadlocked))]
    public void the_shuffle_leaves_no_line_standing(string board, string[] rows, string[] tiles)
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            using var f = new BoardFixture(rows, tiles, seed: seed);
            var b = f.Board;
            Assert.True(b.deadLockedRoutine, board + ": the opening board should be shuffled");
            var locked = Enumerable.Range(0, b.height).Where(r => b.lockTiles[0, r] != null).Select(r => f.At(0, r)).ToList();
            Assert.True(f.Host.RunUntil(() => !b.deadLockedRoutine, 30));
            f.Settle();
            Assert.False(b.CheckForMatches(), $"{board}, seed {seed}: {string.Join(" / ", f.Rows)}");
            Assert.Equal(locked, Enumerable.Range(0, b.height).Where(r => b.lockTiles[0, r] != null).Select(r => f.At(0, r)));
            Assert.Null(new InvariantChecker(b).AtRest());
        }
    }
}
