/*
 * Starts levels on a headless board and checks which pieces have become bombs once the placement
 * time has passed. The preferences say which boosters were chosen and the GameData record says how
 * many are owned, so a test that expects a booster needs both in place before time runs. The first
 * class builds small boards from text rows and varies the seed, the tiles and the choice. The
 * second plays one level scene twice to follow an owned booster from the record onto the board and
 * out of the saved file.
 */
namespace PastryMatch.Tests.Map;

/// <summary>The chosen boosters turning pieces into bombs one second into the level, and the back key.</summary>
public class BoosterPlacementTests
{
    // No line on it, and one move left (so it is not reshuffled before play).
    private static readonly string[] Plain =
    {
        "R B G N Y",
        "B G N Y R",
        "R R B G N",
        "N Y R B G",
        "Y R B G N",
    };

    /// <summary>
    /// The cherry and cassata arguments are choice flags for the preferences, not owned amounts.
    /// The caller owns the returned fixture and disposes it.
    /// </summary>
    private static BoardFixture Level(string[] rows, int cherry, int cassata, int seed = 1, string[]? tiles = null)
    {
        var f = new BoardFixture(rows, tiles, seed);
        f.Rt.Prefs.SetInt(PrefKeys.CherryBooster, cherry);
        f.Rt.Prefs.SetInt(PrefKeys.CassataBooster, cassata);
        // A new player: one of each booster owned. They are placed a second in, long after this.
        GameData.Create(f.Rt, 1);
        f.Rt.FlushPending();
        return f;
    }

    /// <summary>
    /// Scans column by column and skips empty cells and objects without a Circle, so boards with
    /// holes can be read too. The result is a new list, which lets a test change the pieces while
    /// it loops over them.
    /// </summary>
    private static List<(int X, int Y, Circle C)> Pieces(BoardFixture f)
    {
        var list = new List<(int, int, Circle)>();
        for (int x = 0; x < f.Board.width; x++)
            for (int y = 0; y < f.Board.height; y++)
                if (f.At(x, y) is { } p && p.GetComponent<Circle>() is { } c) list.Add((x, y, c));
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Both_boosters_appear_one_second_in_on_different_plain_cells_away_from_the_last_row_and_column(int seed)
    {
        using var f = Level(Plain, cherry: 1, cassata: 1, seed);
        // A row bomb already on the board must stay what it is.
        f.PieceAt(1, 1).MakeBomb(true);
        // Stops just short of the first second, so a booster placed at load would be caught here.
        // Started then carries the level past that mark.
        f.Host.Advance(0.9);
        Assert.DoesNotContain(Pieces(f), p => p.C.isColorBomb || p.C.isCherryBomb);

        f.Started();
        var pieces = Pieces(f);
        var colour = Assert.Single(pieces, p => p.C.isColorBomb);
        var cherry = Assert.Single(pieces, p => p.C.isCherryBomb);
        Assert.NotEqual((colour.X, colour.Y), (cherry.X, cherry.Y));
        foreach (var b in new[] { colour, cherry })
        {
            // InRange includes both ends: on this board of five columns the upper bound is 5 - 2 =
            // 3, which shuts out column 4, the last.
            Assert.InRange(b.X, 0, f.Board.width - 2);
            Assert.InRange(b.Y, 0, f.Board.height - 2);
            Assert.Same(b.C.gameObject, f.At(b.X, b.Y));
        }
        // Tag and flag are separate state on a piece, so both are checked.
        Assert.Equal("ColorBomb", colour.C.tag);
        Assert.Equal("CherryBomb", cherry.C.tag);
        Assert.True(f.PieceAt(1, 1).isRowBomb);
        Assert.False(f.PieceAt(1, 1).isColorBomb || f.PieceAt(1, 1).isCherryBomb);
        Assert.Equal(GameState.move, f.Board.currentState);
    }

    /// <summary>
    /// The expected counts stand in the other order from the flags: cherry 1 and cassata 0 must
    /// give 0 colour bombs and 1 cherry bomb.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(0, 1, 1, 0)]
    public void Only_the_chosen_boosters_are_placed(int cherry, int cassata, int colourBombs, int cherryBombs)
    {
        using var f = Level(Plain, cherry, cassata);
        f.Started();
        Assert.Equal(colourBombs, Pieces(f).Count(p => p.C.isColorBomb));
        Assert.Equal(cherryBombs, Pieces(f).Count(p => p.C.isCherryBomb));
    }

    /// <summary>
    /// Builds the fixture directly instead of through Level, so neither preference is written. The
    /// missing log line shows that no placement was tried and given up.
    /// </summary>
    [Fact]
    public void Without_the_booster_keys_nothing_is_placed()
    {
        using var f = new BoardFixture(Plain);
        f.Started();
        Assert.DoesNotContain(Pieces(f), p => p.C.isColorBomb || p.C.isCherryBomb);
        Assert.False(f.Host.Log.Contains("Uscita di emergenza"));
    }

    [Fact]
    public void A_board_of_only_special_pieces_gives_up_on_both_boosters_and_starts_normally()
    {
        using var f = Level(Plain, 1, 1);
        // Has to happen before Started, while the boosters are still to come; afterwards no plain
        // piece is left to take one. Each booster gives up on its own, hence two log lines.
        foreach (var p in Pieces(f)) p.C.MakeBomb(false);
        f.Started();
        Assert.Equal(GameState.move, f.Board.currentState);
        Assert.Equal(2, f.Host.Log.Lines.Count(l => l.Message == "Uscita di emergenza"));
        Assert.DoesNotContain(Pieces(f), p => p.C.isColorBomb || p.C.isCherryBomb);
    }

    /// <summary>
    /// A single row or column is also the last one, which boosters avoid, so no cell remains. The
    /// first string has no bar and stays one row of six; the second splits into five rows of one.
    /// </summary>
    [Theory]
    [InlineData("R B G N Y R")]
    [InlineData("R|B|G|N|Y")]
    public void A_board_of_one_row_or_one_column_has_no_cell_for_a_booster_and_starts_normally(string board)
    {
        using var f = Level(board.Split('|'), 1, 1);
        f.Started();
        Assert.Equal(GameState.move, f.Board.currentState);
        Assert.Equal(2, f.Host.Log.Lines.Count(l => l.Message == "Uscita di emergenza"));
    }

    [Fact]
    public void Covered_cells_holes_and_collectables_never_take_a_booster()
    {
        // Off the last row and column, only (2, 0) holds a plain piece that no lock or concrete covers.
        string[] rows =
        {
            "R B G N",
            "@ # # Y",
            "G N Y R",
            "N Y R B",
        };
        // Rows are written top first, so the last string is row 0 and (2, 0) is its third entry:
        // piece R on tile b1, which does not keep a booster away.
        string[] tiles =
        {
            ". . . .",
            ". . . .",
            "c1 l1 l1 .",
            "l1 c1 b1 .",
        };
        // Two boosters compete for one cell. The colour bomb gets it under each seed, and the
        // cherry bomb finds nothing and logs that it gave up.
        for (int seed = 1; seed <= 4; seed++)
        {
            using var f = Level(rows, 1, 1, seed, tiles);
            f.Started();
            var colour = Assert.Single(Pieces(f), p => p.C.isColorBomb);
            Assert.Equal((2, 0), (colour.X, colour.Y));
            Assert.DoesNotContain(Pieces(f), p => p.C.isCherryBomb);
            Assert.True(f.Host.Log.Contains("Uscita di emergenza"));
        }
    }
}

/// <summary>A booster comes onto the board only while one is owned, and is spent as it comes.</summary>
public class BoosterOwnershipTests
{
    /// <summary>
    /// Cast flattens the two-dimensional array for LINQ. A cell may be null or still refer to a
    /// destroyed object, so both are ruled out before the component is read.
    /// </summary>
    private static int ColourBombs(Board b)
        => b.allCircles.Cast<GameObject?>().Count(p => p != null && !p.destroyed && p.GetComponent<Circle>() is { isColorBomb: true });

    [Fact]
    public void retry_places_a_chosen_booster_again_only_while_one_is_owned()
    {
        using var f = new Flow.FlowFixture(Flow.FlowFixture.WorldOf(Flow.FlowFixture.MovesLevel(1, ("Red Circle", 99))));
        f.Data.saveData.quantityCassataBooster = 1;
        f.Data.saveData.life = 3;
        f.Rt.Prefs.SetInt(PrefKeys.CassataBooster, 1);
        f.Rt.Prefs.SetInt(PrefKeys.CherryBooster, 0);
        // The level scene was opened with the choice made: play it again to see the booster arrive.
        f.Host.LoadScene(Flow.FlowFixture.SceneName);
        f.Host.Frames(1);
        var board = f.Rt.FindObjectOfType<Board>()!;
        var flow = f.Rt.FindObjectOfType<LevelFlow>()!.parts!;
        FlowSceneParts.PressStart(f.Rt);
        f.Host.Advance(1.5);
        Assert.Equal(1, ColourBombs(board));
        Assert.Equal(0, GameData.gameData!.saveData.quantityCassataBooster);
        // Reads the player file back from disk, so a booster taken only in memory would fail here.
        var saved = PlayerFileReader.ReadFile(Path.Combine(f.Rt.DataDir.Path, PlayerFile.FileName)).Record!;
        Assert.Equal(0, saved.quantityCassataBooster);

        // One decrease is enough to end this level, which makes the retry button available.
        flow.EndGame.DecreaseCounterValue();
        f.Host.Advance(1);
        f.Host.Click(flow.RetryButton);
        Assert.Equal(Flow.FlowFixture.SceneName, f.Rt.Scenes.activeScene.name);
        // Retry loads the scene again, so the board has to be looked up afresh. The preference
        // still holds 1, which leaves the owned count of 0 as the reason no bomb comes.
        var again = f.Rt.FindObjectOfType<Board>()!;
        FlowSceneParts.PressStart(f.Rt);
        f.Host.Advance(1.5);
        Assert.Equal(0, ColourBombs(again));
        Assert.Equal(0, GameData.gameData!.saveData.quantityCassataBooster);
    }
}
