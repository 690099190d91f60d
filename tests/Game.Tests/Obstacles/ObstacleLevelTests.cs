/*
 * Checks the obstacles in the world file the game loads by default, and how the sim command prints
 * them. The first test reads the level layouts as data, without running a board, and proves that
 * each jar has an exit to fall to. The second plays one level through SimCommand and reads the
 * JSON it writes.
 */
namespace PastryMatch.Tests;

public class ObstacleLevelTests
{
    private static World Shipped()
    {
        var load = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance);
        // Checked before World is read, so a broken file fails with the loader's own message.
        Assert.True(load.Ok, load.Message);
        return load.World!;
    }

    [Fact]
    public void the_shipped_world_uses_every_tile_kind_and_every_jar_can_reach_an_exit()
    {
        var levels = Shipped().levels.Select(l => l!).ToList();
        var kinds = levels.SelectMany(l => l.boardLayout).Select(t => t.tileKind).ToHashSet();
        // The listed kinds must all occur somewhere in the world; further kinds are allowed.
        Assert.Superset(new HashSet<TileKind> { TileKind.Blank, TileKind.Breakable, TileKind.Lock, TileKind.Concrete, TileKind.Collectable, TileKind.Exit }, kinds);
        foreach (var (l, n) in levels.Select((l, i) => (l, i + 1)))
        {
            bool Has(int x, int y, TileKind k) => l.boardLayout.Any(t => t.x == x && t.y == y && t.tileKind == k);
            foreach (var jar in l.boardLayout.Where(t => t.tileKind == TileKind.Collectable))
            {
                // Falling, a jar stops at the first hole below it; an exit must come before that.
                int y = jar.y - 1;
                // The search starts one cell below the jar. With a jar at row 3, a hole at row 1
                // and an exit at row 0, it stops at row 1 and the jar counts as stuck.
                bool reaches = false;
                for (; y >= 0 && !Has(jar.x, y, TileKind.Blank); y--)
                    if (Has(jar.x, y, TileKind.Exit)) { reaches = true; break; }
                Assert.True(reaches, $"level {n}: the jar at ({jar.x}, {jar.y}) can never leave");
            }
            if (l.boardLayout.Any(t => t.tileKind == TileKind.Collectable))
                Assert.Contains(l.levelGoals, g => g.matchValue == "Collectable");
        }
    }

    [Theory]
    [InlineData(13, "l1", "c3")]
    [InlineData(14, "x", "b2")]
    public void sim_prints_the_tiles_beside_the_board(int level, string tile1, string tile2)
    {
        var o = new StringWriter();
        int code = SimCommand.Run(new[] { "--level", level.ToString(), "--seed", "2", "--bot", "greedy", "--json" }, o, new StringWriter());
        Assert.Equal(0, code);
        // Only the first output line is parsed. Its tiles and board are arrays of rows with cells
        // parted by spaces, flattened here, so the test checks that a code occurs, not where.
        var first = o.ToString().Split('\n')[0];
        using var doc = System.Text.Json.JsonDocument.Parse(first);
        var tiles = doc.RootElement.GetProperty("tiles").EnumerateArray().SelectMany(r => r.GetString()!.Split(' ')).ToList();
        Assert.Contains(tile1, tiles);
        Assert.Contains(tile2, tiles);
        var board = doc.RootElement.GetProperty("board").EnumerateArray().SelectMany(r => r.GetString()!.Split(' ')).ToList();
        Assert.Contains("#", board);
    }
}
