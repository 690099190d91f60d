/*
 * Checks how level JSON becomes a world, or a refusal that names the file, level and field. One
 * good two-level text is the base: the tests load it as it stands, or break one piece of it and
 * compare the message. The later tests take the same rules through the shipped world file, the
 * validate command with its exit code and output, and the level scene, which must show the refusal
 * where the board would be.
 */
namespace PastryMatch.Tests;

public class LevelLoaderTests
{
    /// <summary>
    /// Nothing is read from disk: "test.json" is only the label that the messages begin with.
    /// </summary>
    private static WorldLoad Load(string json) => LevelLoader.LoadText(json, "test.json", GameLevelTemplates.Instance);

    /// <summary>
    /// The broken cases find their text in here literally, so a change of spacing or order can stop
    /// them from matching. Tile kinds are written both by name and by number; 5 must load as
    /// Collectable. The first level has no layout or goals, which shows that both may be left out.
    /// </summary>
    private const string Good = """
        { "levels": [
          { "width": 7, "height": 9, "circles": ["Red Circle", "Blue Circle", "Green Circle"],
            "scoreGoals": [10, 20, 30], "endGameRequirements": { "gameType": "Moves", "counterValue": 5 } },
          { "width": 9, "height": 7, "circles": ["Red Circle", "Blue Circle", "Green Circle", "Plain Yellow"],
            "boardLayout": [ { "x": 8, "y": 6, "tileKind": "Blank" }, { "x": 0, "y": 1, "tileKind": 5 }, { "x": 0, "y": 0, "tileKind": "Exit" } ],
            "scoreGoals": [10, 20, 30], "endGameRequirements": { "gameType": "Time", "counterValue": 60 },
            "levelGoals": [ { "numberNeeded": 1, "matchValue": "Collectable" } ] }
        ] }
        """;

    [Fact]
    public void a_good_file_yields_the_records_with_templates_named_by_colour_tag()
    {
        var load = Load(Good);
        Assert.True(load.Ok, load.Message);
        // Indexes count from 0 while the messages count levels from 1, so At(1) is the one called
        // "level 2".
        var second = load.World!.At(1)!;
        Assert.Equal((9, 7), (second.width, second.height));
        Assert.Equal(new[] { "Red Circle", "Blue Circle", "Green Circle", "Plain Yellow" }, second.circles.Select(c => c.Tag));
        Assert.Equal(new[] { new TileType(8, 6, TileKind.Blank), new TileType(0, 1, TileKind.Collectable), new TileType(0, 0, TileKind.Exit) }, second.boardLayout);
        Assert.Equal(GameType.Time, second.endGameRequirements.gameType);
        Assert.Equal("Collectable", second.levelGoals[0].matchValue);
        // Asking past the last level gives null instead of throwing.
        Assert.Null(load.World.At(2));
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and the start of the message expected. In
    /// the second, a grid 9 wide has columns 0 to 8, so x = 9 is the first one outside. In the
    /// third the list still has three entries, but only two different kinds.
    /// </summary>
    [Theory]
    [InlineData("\"Blue Circle\"", "\"Purple Circle\"", "test.json: level 1: field 'circles[1]': unknown piece tag \"Purple Circle\"")]
    [InlineData("\"x\": 8, \"y\": 6", "\"x\": 9, \"y\": 6", "test.json: level 2: field 'boardLayout[0]': cell (9, 6) lies outside the 9 × 7 grid")]
    [InlineData("[\"Red Circle\", \"Blue Circle\", \"Green Circle\"]", "[\"Red Circle\", \"Blue Circle\", \"Red Circle\"]", "test.json: level 1: field 'circles': needs at least three different piece kinds, has 2")]
    [InlineData("\"width\": 7, ", "", "test.json: level 1: field 'width': missing")]
    [InlineData("\"counterValue\": 60", "\"counter\": 60", "test.json: level 2: field 'endGameRequirements.counterValue': missing")]
    [InlineData("\"tileKind\": \"Blank\"", "\"tileKind\": \"Hole\"", "test.json: level 2: field 'boardLayout[0].tileKind': unknown value \"Hole\"")]
    [InlineData("\"height\": 9", "\"height\": \"nine\"", "test.json: level 1: field 'height': must be a whole number")]
    public void a_broken_level_is_refused_with_a_message_naming_file_level_and_field(string find, string replace, string expected)
    {
        // Only the first match changes: "Blue Circle" stands in both levels, and the message must
        // name level 1.
        var json = ReplaceFirst(Good, find, replace);
        // Fails here if the text to find is no longer in the good file, instead of further on with
        // a puzzling load result.
        Assert.NotEqual(Good, json);
        var load = Load(json);
        Assert.False(load.Ok);
        Assert.Null(load.World);
        // Only the start is compared, so the message may go on after it.
        Assert.StartsWith(expected, load.Message);
    }

    [Fact]
    public void bad_json_is_refused_with_the_file_and_line()
    {
        // Dropping the comma after the second level's width breaks the syntax itself. No level can
        // then be checked, so a single error is expected, with a line number and no field.
        var load = Load(Good.Replace("\"width\": 9,", "\"width\": 9"));
        Assert.False(load.Ok);
        Assert.Matches(@"^test\.json: not valid JSON at line \d+: ", load.Message);
        Assert.Single(load.Errors);
    }

    /// <summary>
    /// Returns the text unchanged when nothing matches, which the caller checks for.
    /// </summary>
    private static string ReplaceFirst(string s, string find, string replace)
    {
        int i = s.IndexOf(find, StringComparison.Ordinal);
        return i < 0 ? s : s[..i] + replace + s[(i + find.Length)..];
    }

    [Fact]
    public void the_shipped_world_loads_and_has_the_sizes_the_first_world_needs()
    {
        var load = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance);
        Assert.True(load.Ok, load.Message);
        var levels = load.World!.levels.Select(l => l!).ToArray();
        Assert.True(levels.Length >= 6);
        Assert.Contains(levels, l => l.width == 7 && l.height == 9);
        Assert.Contains(levels, l => l.width == 9 && l.height == 7);
        Assert.Contains(levels, l => l.boardLayout.Any(t => t.tileKind == TileKind.Blank));
        // Width and height are compared as a pair, so 7 by 9 and 9 by 7 count as two sizes.
        Assert.True(levels.Select(l => (l.width, l.height)).Distinct().Count() >= 4);
    }

    [Fact]
    public void levels_validate_reports_every_refused_file_and_exits_non_zero()
    {
        var dir = Directory.CreateTempSubdirectory("levels-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "good.json"), Good);
            var o = new StringWriter(); var e = new StringWriter();
            // With only the good file in the folder the command must return 0 and report on the
            // ordinary output.
            Assert.Equal(0, LevelsCommand.Run(new[] { "validate", dir.FullName }, o, e));
            Assert.Contains("good.json: 2 levels ok", o.ToString());

            // Replace changes both levels here, unlike ReplaceFirst, so the command must report
            // the second fault as well and not stop at the first. The good file stays beside it:
            // one refused file is enough for exit code 1.
            File.WriteAllText(Path.Combine(dir.FullName, "bad.json"), Good.Replace("\"Green Circle\"", "\"Grey Circle\""));
            // Fresh writers, so that text from the first run cannot satisfy the checks on the
            // second.
            o = new StringWriter(); e = new StringWriter();
            Assert.Equal(1, LevelsCommand.Run(new[] { "validate", dir.FullName }, o, e));
            Assert.Contains("bad.json: level 1: field 'circles[2]': unknown piece tag \"Grey Circle\"", e.ToString());
            Assert.Contains("bad.json: level 2: field 'circles[2]'", e.ToString());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void the_level_scene_shows_the_refusal_instead_of_a_board()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Only the width is given, and the missing height is the fault looked for below.
            File.WriteAllText(file, "{ \"levels\": [ { \"width\": 5 } ] }");
            using var host = new HeadlessHost();
            // Registered before loading, so that the main scene is built from the broken file.
            host.Runtime.Scenes.Register(SceneNames.Main, r => MainScene.BuildFromFile(r, file));
            host.LoadScene(SceneNames.Main);
            host.Advance(2);
            Assert.Null(host.Runtime.FindObjectOfType<Board>());
            var text = host.Runtime.Find("Level Error Text")!.GetComponent<Text>()!;
            Assert.Contains("level 1: field 'height': missing", text.text);
            // The refusal must reach the log as an error too, not only the screen.
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("field 'height'"));
        }
        finally { File.Delete(file); }
    }
}
