/*
 * Checks what a board looks like before the first move: the random opening fill, the question the
 * fill asks about each cell, and the camera that frames the grid. Most tests build a BoardFixture
 * and read the board without calling Started(), since the fill is already there. The two-kinds
 * test builds its scene by hand because it must replace the level's pieces and steer the fill.
 */
using System.Numerics;

namespace PastryMatch.Tests;

public class SetupTests
{
    private static BoardFixture Random(int width, int height, int seed, params (int x, int y)[] holes)
    {
        // Text rows run from the top while cells count from the bottom, hence height - 1 - r: with
        // height 5, a hole at (0, 0) is written in the last text row.
        var rows = Enumerable.Range(0, height).Select(r => string.Join(" ", Enumerable.Range(0, width)
            .Select(c => holes.Contains((c, height - 1 - r)) ? "#" : "?"))).ToArray();
        return new BoardFixture(rows, seed: seed);
    }

    [Theory]
    [InlineData(5, 5, 1)]
    [InlineData(5, 5, 2)]
    [InlineData(7, 9, 3)]
    [InlineData(7, 9, 4)]
    [InlineData(9, 7, 5)]
    [InlineData(9, 7, 6)]
    [InlineData(8, 8, 7)]
    [InlineData(9, 9, 8)]
    [InlineData(9, 9, 9)]
    public void the_opening_fill_holds_no_line_and_fills_every_cell(int width, int height, int seed)
    {
        using var f = Random(width, height, seed, (0, 0), (width - 1, height - 1), (width / 2, height / 2));
        var b = f.Board;
        Assert.False(b.CheckForMatches(), string.Join("\n", f.Rows));
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                bool hole = b.blankSpaces[i, j];
                // Holds both ways: a hole has no piece and every other cell has one.
                Assert.Equal(!hole, b.allCircles[i, j] != null);
                if (!hole) Assert.Equal($"({i}, {j})", b.allCircles[i, j]!.name);
            }
        // Holes get no background cell either.
        Assert.Equal(width * height - 3, b.gameObject.Children.Count(c => c.GetComponent<BackgroundTile>() != null));
    }

    /// <summary>
    /// The fill normally avoids a kind that would complete a line. Here red completes row 2 and
    /// blue completes column 2, so no kind is left for (2, 2), and the fill must place one anyway
    /// instead of leaving the cell empty.
    /// </summary>
    [Fact]
    public void a_level_with_two_kinds_still_gets_a_piece_where_both_kinds_would_make_a_line()
    {
        using var host = new HeadlessHost(3);
        var level = BoardFixture.LevelOf(Enumerable.Repeat("? ? ?", 3).ToArray());
        level.circles = new[] { BoardTemplates.Piece("Red Circle")!, BoardTemplates.Piece("Blue Circle")! };
        Board? b = null;
        host.Runtime.Scenes.Register(SceneNames.Main, r =>
        {
            // The override is set while the scene is being built, so it is in place before the
            // fill runs; null for (2, 2) leaves that cell to the board's own draw.
            b = MainScene.Build(r, new World { levels = new Level?[] { level } });
            // Red to the left of (2, 2), blue below it: whatever goes there completes a line.
            b.openingFill = (c, row) => (c, row) switch
            {
                (0, 2) or (1, 2) => BoardTemplates.Piece("Red Circle"),
                (2, 0) or (2, 1) => BoardTemplates.Piece("Blue Circle"),
                (2, 2) => null,
                _ => BoardTemplates.Piece((c + row) % 2 == 0 ? "Green Circle" : "Plain Yellow"),
            };
        });
        host.LoadScene(SceneNames.Main);
        host.Frames(1);
        Assert.NotNull(b!.allCircles[2, 2]);
        Assert.Equal(2, host.Log.Count("Emergency"));
    }

    /// <summary>
    /// With reds at (0, 0) and (1, 0), red at (2, 0) completes a line and blue does not. A hole in
    /// the pair or concrete on its far cell breaks the line; a lock, or concrete on the asked cell
    /// itself, does not.
    /// </summary>
    [Theory]
    // Rows top first; the cell asked about is (2, 0) for the left pair and (0, 2) for the pair below.
    [InlineData(new[] { "? ? ?", "? ? ?", "R R ?" }, null, 2, 0, "Red Circle", true)]
    [InlineData(new[] { "? ? ?", "? ? ?", "R R ?" }, null, 2, 0, "Blue Circle", false)]
    [InlineData(new[] { "? ? ?", "R ? ?", "R ? ?" }, null, 0, 2, "Red Circle", true)]
    [InlineData(new[] { "? ? ?", "? ? ?", "R # ?" }, null, 2, 0, "Red Circle", false)]
    // Concrete on the near cell: detection takes the covered piece as the middle of the line.
    [InlineData(new[] { "? ? ?", "? ? ?", "R R ?" }, new[] { ". . .", ". . .", ". c1 ." }, 2, 0, "Red Circle", true)]
    // Concrete on the far cell ends the line.
    [InlineData(new[] { "? ? ?", "? ? ?", "R R ?" }, new[] { ". . .", ". . .", "c1 . ." }, 2, 0, "Red Circle", false)]
    [InlineData(new[] { "? ? ?", "? ? ?", "R R ?" }, new[] { ". . .", ". . .", ". l1 ." }, 2, 0, "Red Circle", true)]
    [InlineData(new[] { "? ? ?", "? ? ?", "R R ?" }, new[] { ". . .", ". . .", ". . c1" }, 2, 0, "Red Circle", true)]
    [InlineData(new[] { "? ? ?", "R ? ?", "R ? ?" }, new[] { ". . .", ". . .", "c2 . ." }, 0, 2, "Red Circle", false)]
    public void matches_at_looks_at_the_two_cells_left_and_below(string[] rows, string[]? tiles, int c, int r, string tag, bool expected)
    {
        using var f = new BoardFixture(rows.Select(x => x.Replace('?', '.')).Select(Fill).ToArray(), tiles);
        Assert.Equal(expected, f.Board.MatchesAt(c, r, tag));
    }

    // Cells the test does not care about get pieces that never line up with R.
    private static string Fill(string row)
    {
        // Counts filler cells only and restarts in each row, so "R R ." becomes "R R G" and ". .
        // ." becomes "G Y G". Fillers may stack up in a column, which is harmless as only red and
        // blue are asked about.
        int n = 0;
        return string.Join(" ", row.Split(' ').Select(t => t == "." ? ((n++ % 2 == 0) ? "G" : "Y") : t));
    }

    /// <summary>
    /// The camera sits at the middle column and one unit above the middle row: 7 x 9 gives x = 6 /
    /// 2 = 3 and y = 8 / 2 + 1 = 5. In the first two cases the size equals height / 2 + 1.5; the
    /// wide 9 x 7 grid needs 5.33, more than the 5 that would give.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 2f, 3f, 4f)]
    [InlineData(7, 9, 3f, 5f, 6f)]
    [InlineData(9, 7, 4f, 4f, 5.3333335f)]
    public void the_camera_frames_the_grid(int width, int height, float x, float y, float size)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var cam = SceneKit.Camera(rt, 1f);
        var scaler = cam.gameObject.AddComponent<CameraScaler>();
        scaler.cameraOffset = -7f;
        var b = new GameObject(rt, "Board").AddComponent<Board>();
        b.width = width;
        b.height = height;
        // Switched off before the first frame, as the scaler needs only the board's width and
        // height.
        b.enabled = false;
        host.Frames(1);
        Assert.Equal(new Vector3(x, y, -7f), cam.transform.position);
        Assert.Equal(size, cam.orthographicSize, 4);
    }
}
