using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>
/// A fresh piece the board puts into a standing board (the one under a fortune's new lock or
/// concrete) completes no line, wherever the pieces it would line up with stand.
/// </summary>
public class FreshPieceTests
{
    // The fresh piece goes to (2, 2); "." are fillers that never line up, the top row holds a move.
    private static string[] Picture(string row4, string row3, string row2, string row1, string row0)
        => SpecialsKit.Fill("Y Y . Y .", row4, row3, row2, row1, row0);

    private static readonly string[] NoTiles = { ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . . ." };

    private static string[] Concrete(int c, int r)
    {
        var rows = (string[])NoTiles.Clone();
        var cells = rows[5 - r].Split(' ');
        cells[c] = "c1";
        rows[5 - r] = string.Join(" ", cells);
        return rows;
    }

    public static TheoryData<string, string[], string[], bool> Lines => new()
    {
        // name, picture, tiles, whether red may go there
        { "two reds to its left", Picture(". . . . .", ". . . . .", "R R . . .", ". . . . .", ". . . . ."), NoTiles, false },
        { "two reds to its right", Picture(". . . . .", ". . . . .", ". . . R R", ". . . . .", ". . . . ."), NoTiles, false },
        { "a red on either side", Picture(". . . . .", ". . . . .", ". R . R .", ". . . . .", ". . . . ."), NoTiles, false },
        { "two reds below", Picture(". . . . .", ". . . . .", ". . . . .", ". . R . .", ". . R . ."), NoTiles, false },
        { "two reds above", Picture(". . R . .", ". . R . .", ". . . . .", ". . . . .", ". . . . ."), NoTiles, false },
        { "a red above and one below", Picture(". . . . .", ". . R . .", ". . . . .", ". . R . .", ". . . . ."), NoTiles, false },
        // Detection looks for concrete only at the two ends of a triple.
        { "two reds to its right, the far one under concrete", Picture(". . . . .", ". . . . .", ". . . R R", ". . . . .", ". . . . ."), Concrete(4, 2), true },
        { "two reds to its right, the near one under concrete", Picture(". . . . .", ". . . . .", ". . . R R", ". . . . .", ". . . . ."), Concrete(3, 2), false },
        { "a red on either side, one under concrete", Picture(". . . . .", ". . . . .", ". R . R .", ". . . . .", ". . . . ."), Concrete(3, 2), true },
        { "two reds above, the near one under concrete", Picture(". . R . .", ". . R . .", ". . . . .", ". . . . .", ". . . . ."), Concrete(2, 3), false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void the_fresh_piece_completes_no_line_in_its_row_or_its_column(string name, string[] picture, string[] tiles, bool redAllowed)
    {
        var (f, rng) = SpecialsKit.Board(picture, tiles);
        using var _ = f;
        var b = f.Board;
        Assert.False(b.CheckForMatches(), name + ": the picture already holds a line");
        f.Rt.Destroy(f.At(2, 2));
        b.allCircles[2, 2] = null;
        rng.Force(b.circles.Length, 0); // the first draw is red
        b.findMatches!.GenerateCookie(2, 2, new Vector2(2, 2));
        Assert.Equal(redAllowed, f.At(2, 2)!.tag == "Red Circle");
        Assert.False(b.CheckForMatches(), name + ": the fresh piece lines up: " + string.Join(" / ", f.Rows));
    }
}
