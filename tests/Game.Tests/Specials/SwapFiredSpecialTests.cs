namespace PastryMatch.Tests;

/// <summary>
/// Specials the player swipes: whatever each one does, the board must come to rest as after any
/// move, with no line standing, nothing marked or listed, and a move to make or a shuffle.
/// </summary>
public class SwapFiredSpecialTests
{
    /// <summary>
    /// A board, the swipe, and the draws it is given: the bomb or fortune draw of 0 to 99, the
    /// fortune's line draw, and the kind of the fresh piece a lock or concrete fortune leaves.
    /// </summary>
    public sealed record SwapCase(string Name, string[] Rows, string[]? Tiles, int C, int R, string Dir, int Draw = -1, int LineDraw = -1, int Kind = -1)
    {
        public override string ToString() => Name;
    }

    // One move at the top: (2, 4) right lines up three reds. Row 2 holds the bombs and cookies under test.
    private static string[] With(string row2) => new[] { "R R B R G", "N G N B N", row2, "B N G N B", "N G B G N" };

    public static TheoryData<SwapCase> Cases => new()
    {
        // The bomb and the only yellow: two pieces listed, and a list of two was never cleared.
        new("a colour bomb swapped with the only pastry of its colour", With("G B C Y G"), null, 2, 2, "right"),
        // Holes leave the row two cells: the cookie and its partner.
        new("a row fortune on a row of two pieces", With("# F G # #"), null, 1, 2, "right", Draw: 10, LineDraw: 0),
        // The colour of a cookie is the cookie: the fortune takes the two of them.
        new("two cookies swapped open the colour fortune", With("G F F Y G"), null, 1, 2, "right", Draw: 57),
        // The sweep leaves a piece under a tile in place: the opened cookie must not stay marked.
        new("the whole-board fortune of a cookie swiped under a breakable tile", With("G B F Y G"),
            new[] { ". . . . .", ". . . . .", ". . . b2 .", ". . . . .", ". . . . ." }, 2, 2, "right", Draw: 61),
        // The fresh piece under the new lock is red by its first draw, with two reds to its right.
        new("a lock fortune whose fresh piece would line up with the pieces to its right",
            new[] { "G Y N B G", "N B R Y N", "B F Y R R" }, null, 1, 0, "right", Draw: 70, Kind: 0),
        // The lock lands on the only cell a move can be made with: the board must be shuffled.
        new("a lock fortune that leaves the board without a move",
            new[] { "G B N G B", "R R Y R F" }, null, 4, 0, "left", Draw: 70, Kind: 1),
        // The same with concrete, which also stops the fresh piece being the end of a line.
        new("a concrete fortune that leaves the board without a move",
            new[] { "G B N G B", "R R Y R F" }, null, 4, 0, "left", Draw: 85, Kind: 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void every_swap_fired_special_leaves_a_board_that_keeps_every_rule(SwapCase s)
    {
        var (f, rng) = SpecialsKit.Board(s.Rows, s.Tiles, withLimit: true);
        using var _ = f;
        var b = f.Board;
        if (s.Draw >= 0) rng.Force(100, s.Draw);
        if (s.LineDraw >= 0) rng.Force(50, s.LineDraw);
        if (s.Kind >= 0) rng.Force(b.circles.Length, s.Kind);
        f.Swipe(s.C, s.R, s.Dir);
        f.Settle();
        Assert.Equal(0, rng.Pending(100));
        Assert.Null(new InvariantChecker(b).AtRest());
        Assert.DoesNotContain(f.Pieces(), p => p.P.isMatched);
        Assert.Empty(b.findMatches!.currentMatches);
    }
}
