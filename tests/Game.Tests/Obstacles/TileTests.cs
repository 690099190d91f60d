/*
 * Checks how locks, concrete, breakable tiles and exits react when pieces clear and fall. Boards
 * are drawn as text with the top row first, so the last string is row 0 and cells are addressed as
 * (column, row); a tile is a letter, followed for those that wear by its hit points. A test builds
 * a BoardFixture, clears the lines already standing on it, and looks at the tiles before anything
 * falls. Settle or a timed advance then lets the pieces drop. References to pieces and tiles are
 * taken before the step that may remove them, so identity and destruction can still be checked
 * afterwards.
 */
using static PastryMatch.Tests.ObstacleKit;

namespace PastryMatch.Tests;

public class TileTests
{
    // A red line on the bottom row, and nothing else lined up.
    private static readonly string[] RedBottom =
    {
        "N G Y N G",
        "Y B N G B",
        "G N Y B N",
        "B Y G N Y",
        "R R R Y B",
    };

    /// <summary>
    /// A case holds a label for the failure message, the pieces, the tiles before and the tiles
    /// after one clear. In the first, reds fill (0, 0) to (2, 0) and blues fill (0, 1) to (0, 3),
    /// so the concrete at (1, 1) loses one point to (1, 0) and one to (0, 1): 3 - 2 = 1.
    /// </summary>
    public static IEnumerable<object[]> Wear => new[]
    {
        // The concrete at (1, 1) has a cleared piece below it and one to its left: two hits at once.
        new object[]
        {
            "concrete between two cleared pieces",
            new[] { "N G Y G N", "B N G Y R", "B Y N R G", "B G Y N Y", "R R R N B" },
            new[] { ". . . . .", ". . . . .", ". . . . .", ". c3 . . .", ". . . . ." },
            new[] { ". . . . .", ". . . . .", ". . . . .", ". c1 . . .", ". . . . ." },
        },
        // Concrete on the left edge with cleared pieces to its right, above and below: three hits, no fourth.
        new object[]
        {
            "edge concrete",
            new[] { "N G Y N G", "Y Y Y N B", "R B B B G", "G G G N Y", "B N R Y N" },
            new[] { ". . . . .", ". . . . .", "c4 . . . .", ". . . . .", ". . . . ." },
            new[] { ". . . . .", ". . . . .", "c1 . . . .", ". . . . .", ". . . . ." },
        },
        // A lock and a breakable tile under cleared pieces each take one hit.
        new object[]
        {
            "lock and breakable under the line",
            RedBottom,
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", "l2 b2 . . ." },
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", "l1 b1 . . ." },
        },
        // Concrete under a cleared piece's neighbour on the far edge takes its hit; lines never reach under it.
        new object[]
        {
            "concrete beside the end of a line",
            RedBottom,
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . c2 ." },
            new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . c1 ." },
        },
    };

    [Theory]
    [MemberData(nameof(Wear))]
    public void a_clearing_pass_wears_down_the_tiles_it_touches(string why, string[] rows, string[] tiles, string[] after)
    {
        using var f = new BoardFixture(rows, tiles).Started();
        ClearStandingLines(f);
        // The whole tile layout is compared, not just the worn cell, so a hit landing on the wrong
        // tile fails too.
        Assert.True(after.SequenceEqual(BoardText.TileRows(f.Board)), why + ": " + string.Join(" / ", BoardText.TileRows(f.Board)));
        var b = f.Board;
        // Concrete that survives must show the picture for the points it has left; Same demands
        // the very sprite that Art hands out for that number.
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
                if (b.concreteTiles[c, r] is { } t)
                    Assert.Same(PastryMatch.Art.Concrete(t.hitPoints), t.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void a_lock_with_one_hit_point_frees_its_piece_which_still_counts_and_scores()
    {
        using var f = new BoardFixture(RedBottom, new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", "l1 . . . ." }).Started();
        var goals = Goals(f, "Red Circle", BoardTemplates.LockTag);
        // Held from before the clear, so that Same below proves the piece survived rather than
        // being replaced by a like one.
        var locked = f.At(0, 0);
        ClearStandingLines(f);
        Assert.Null(f.Board.lockTiles[0, 0]);
        Assert.Same(locked, f.At(0, 0));
        // The freed piece has lost its match mark while its neighbour at (1, 0) is already gone.
        // It is still one of the three reds counted, and the 60 points come to 20 for each of the
        // three.
        Assert.False(f.PieceAt(0, 0).isMatched);
        Assert.Null(f.At(1, 0));
        Assert.Equal(3, Count(goals, "Red Circle"));
        Assert.Equal(1, Count(goals, BoardTemplates.LockTag));
        Assert.Equal(60, f.Score);
        f.Settle();
        Assert.Same(locked, f.At(0, 0)); // freed, it stays where it was
    }

    /// <summary>
    /// With two points the lock outlives the hit but its piece does not: 2 - 1 = 1 leaves the lock
    /// at half opacity over an empty cell. The red is counted, while the lock goal stays at 0
    /// because the lock has not broken.
    /// </summary>
    [Fact]
    public void a_lock_with_two_hit_points_keeps_its_cell_locked_and_empty_until_a_piece_falls_in()
    {
        using var f = new BoardFixture(RedBottom, new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", "l2 . . . ." }).Started();
        var goals = Goals(f, "Red Circle", BoardTemplates.LockTag);
        var above = f.At(0, 1);
        ClearStandingLines(f);
        var lockTile = f.Board.lockTiles[0, 0]!;
        Assert.Equal(1, lockTile.hitPoints);
        Assert.Equal(0.5f, lockTile.GetComponent<SpriteRenderer>()!.color.a, 3);
        Assert.Null(f.At(0, 0));
        Assert.Equal(3, Count(goals, "Red Circle"));
        Assert.Equal(0, Count(goals, BoardTemplates.LockTag));
        // The clear alone moves nothing down, so time has to pass before the piece from row 1 can
        // arrive in row 0.
        f.Host.Advance(0.5 * R + 2 * Frame);
        Assert.Equal(0, above!.GetComponent<Circle>()!.row); // a piece may fall into a locked cell
        Assert.Same(lockTile, f.Board.lockTiles[0, 0]);
    }

    [Fact]
    public void a_breakable_tile_fades_to_half_then_breaks_and_counts_once()
    {
        using var f = new BoardFixture(RedBottom, new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". b2 . . ." }).Started();
        var goals = Goals(f, "Breakable Tile");
        var tile = f.Board.breakableTiles[1, 0]!;
        var look = tile.GetComponent<SpriteRenderer>()!;
        Assert.Equal(1f, look.color.a);
        ClearStandingLines(f);
        Assert.Equal(1, tile.hitPoints);
        Assert.Equal(0.5f, look.color.a, 3);
        Assert.Equal(0, Count(goals, "Breakable Tile"));
        // The cleared cells must be filled again before a second line can be made through (1, 0).
        f.Settle();

        // Line up three pieces through the tile's cell and clear them.
        string tag = f.At(1, 0)!.tag;
        // The neighbours copy the tag of whatever piece landed in the middle, so the test does not
        // depend on which colours fell in.
        foreach (var c in new[] { 0, 2 }) f.At(c, 0)!.tag = tag;
        ClearStandingLines(f);
        Assert.Null(f.Board.breakableTiles[1, 0]);
        Assert.True(tile.gameObject.destroyed);
        Assert.Equal(1, Count(goals, "Breakable Tile"));
        // A few more frames show that the broken tile is not counted a second time.
        f.Host.Frames(3);
        Assert.Equal(1, Count(goals, "Breakable Tile"));
    }

    /// <summary>
    /// Three hit points leave one after two hits, so the tile is still there to inspect. A
    /// breakable goes 1, 0.5, 0.25 in opacity; concrete stays at 1 and ends on the picture for one
    /// point.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0.25f)]
    [InlineData(true, 3, 1f)]
    public void each_hit_halves_a_tiles_opacity_while_concrete_steps_its_picture_instead(bool concrete, int hp, float alphaAfterTwo)
    {
        using var f = new BoardFixture(RedBottom, new[] { ". . . . .", ". . . . .", $"{(concrete ? 'c' : 'b')}{hp} . . . .", ". . . . .", ". . . . ." });
        var tile = concrete ? f.Board.concreteTiles[0, 2]! : f.Board.breakableTiles[0, 2]!;
        tile.TakeDamage(1);
        tile.TakeDamage(1);
        var look = tile.GetComponent<SpriteRenderer>()!;
        Assert.Equal(alphaAfterTwo, look.color.a, 3);
        if (concrete) Assert.Same(PastryMatch.Art.Concrete(1), look.sprite);
    }

    [Fact]
    public void a_tile_left_at_no_hit_points_counts_once_and_goes()
    {
        using var f = new BoardFixture(RedBottom, new[] { ". . . . .", ". . . . .", "c3 . . . .", ". . . . .", ". . . . ." });
        var goals = Goals(f, "Concrete");
        var tile = f.Board.concreteTiles[0, 2]!;
        // The points are set directly, without TakeDamage, so the removal and the count must come
        // from the frames that follow. Five frames give a repeated count the chance to show.
        tile.hitPoints = 0;
        f.Host.Frames(5);
        Assert.Equal(1, Count(goals, "Concrete"));
        Assert.Null(f.Board.concreteTiles[0, 2]);
        Assert.True(tile.gameObject.destroyed);
    }

    [Fact]
    public void two_collectables_stacked_over_an_exit_both_leave_in_one_fall_pass()
    {
        string[] rows =
        {
            "N G Y N G",
            "B N G Y B",
            "@ Y N B N",
            "@ B Y G Y",
            "R R R N B",
        };
        using var f = new BoardFixture(rows, new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", "x . . . ." }).Started();
        var goals = Goals(f, "Collectable");
        // The exit at (0, 0) starts under a red, with the jars right above it in rows 1 and 2.
        // Clearing the red opens the way for both.
        var jars = new[] { f.At(0, 1)!, f.At(0, 2)! };
        var blue = f.At(0, 3)!;
        var brown = f.At(0, 4)!;
        Assert.All(jars, j => Assert.Equal("Collectable", j.tag));
        ClearStandingLines(f);
        Assert.Equal(0, Count(goals, "Collectable"));
        f.Host.Advance(0.5 * R + 2 * Frame);
        Assert.Equal(2, Count(goals, "Collectable"));
        Assert.All(jars, j => Assert.True(j.destroyed));
        // Three cells open up beneath the blue, one from the red and two from the jars, so it
        // drops from row 3 to row 0 and the brown from row 4 to row 1.
        Assert.Equal(0, blue.GetComponent<Circle>()!.row);
        Assert.Equal(1, brown.GetComponent<Circle>()!.row);
        f.Settle();
        Assert.Equal(2, Count(goals, "Collectable"));
    }

    [Fact]
    public void a_collectable_falls_past_cells_that_are_not_exits_and_stays_on_the_bottom_row()
    {
        string[] rows =
        {
            "N G Y N G",
            "B N G Y B",
            "@ Y N B N",
            "G B Y G Y",
            "R R R N B",
        };
        // No tile layout is passed, so the board has no exit drawn on it.
        using var f = new BoardFixture(rows).Started();
        var goals = Goals(f, "Collectable");
        var jar = f.At(0, 2)!;
        ClearStandingLines(f);
        f.Settle();
        Assert.False(jar.destroyed);
        // The jar started in row 2 above a green and a red. Only the red goes, so it drops one
        // cell and rests on the green.
        Assert.Equal(1, jar.GetComponent<Circle>()!.row);
        Assert.Equal(0, Count(goals, "Collectable"));
    }
}
