/*
 * Writes small one-level worlds as JSON text, has LevelLoader.LoadText read them, and checks
 * whether they are refused with the expected message or let through. Load builds the text from
 * fragments that Cell, Every and Goals supply. Two tables feed the refusal theories: Unplayable
 * holds faults of the board itself, Unwinnable holds goals or move limits that cannot be met.
 * Facts and inline cases cover the accepted side, so a rule that grows too strict fails here as
 * well. The tutorial test is the exception: it borrows a level from the default world file and
 * alters it.
 */
namespace PastryMatch.Tests;

/// <summary>Levels that could never be played are refused when they are read, with the cell that makes them so.</summary>
public class LevelPlayabilityTests
{
    /// <summary>
    /// The layout lands inside an array, so it may be empty. The goals text follows the
    /// endGameRequirements object directly, so it must be empty or begin with its own comma. The
    /// file name given here starts the expected messages, and the four pieces listed are the
    /// colours in play that goal tests rely on.
    /// </summary>
    private static WorldLoad Load(int width, int height, string layout, string goals = "", int counter = 5)
        => LevelLoader.LoadText($$"""
            { "levels": [ { "width": {{width}}, "height": {{height}},
              "circles": ["Red Circle", "Blue Circle", "Green Circle", "Plain Yellow"],
              "boardLayout": [ {{layout}} ],
              "scoreGoals": [10, 20, 30], "endGameRequirements": { "gameType": "Moves", "counterValue": {{counter}} }{{goals}} } ] }
            """, "test.json", GameLevelTemplates.Instance);

    /// <summary>
    /// The leading comma joins this property to the one before it in Load; without it the JSON
    /// would not parse.
    /// </summary>
    private static string Goals(params (int Needed, string Tag)[] goals)
        => ", \"levelGoals\": [ " + string.Join(", ", goals.Select(g => $$"""{ "numberNeeded": {{g.Needed}}, "matchValue": "{{g.Tag}}" }""")) + " ]";

    private static string Cell(int x, int y, string kind) => $$"""{ "x": {{x}}, "y": {{y}}, "tileKind": "{{kind}}" }""";

    /// <summary>
    /// Walks column by column: x is the outer loop, so cell (x, y) gets index x * height + y. On a
    /// 4 × 4 board (1, 2) is boardLayout[6].
    /// </summary>
    private static string Every(int width, int height, Func<int, int, string> kind)
        => string.Join(", ", from x in Enumerable.Range(0, width) from y in Enumerable.Range(0, height) select Cell(x, y, kind(x, y)));

    /// <summary>
    /// The number in boardLayout[n] is the entry's place in the layout text, not a cell number. In
    /// the second case the lock is listed before the hole and the lock's entry, 0, is still the one
    /// blamed, so the check cannot depend on order. The 4 × 4 case alternates locks and concrete,
    /// leaving no piece free to move. The last case keeps tiles just where x and y are both even,
    /// so no two open cells touch.
    /// </summary>
    public static TheoryData<string, int, int, string, string> Unplayable => new()
    {
        // name, width, height, layout, the message's start
        { "a jar in a hole", 5, 5, Cell(2, 3, "Blank") + ", " + Cell(2, 3, "Collectable"),
            "test.json: level 1: field 'boardLayout[1]': cell (2, 3) is a hole and cannot hold a collectable" },
        { "a lock over a hole", 5, 5, Cell(1, 1, "Lock") + ", " + Cell(1, 1, "Blank"),
            "test.json: level 1: field 'boardLayout[0]': cell (1, 1) is a hole and cannot hold a lock tile" },
        { "two jars in one cell", 5, 5, Cell(4, 4, "Collectable") + ", " + Cell(4, 4, "Collectable"),
            "test.json: level 1: field 'boardLayout[1]': cell (4, 4) already holds a collectable" },
        { "a jar on an exit", 5, 5, Cell(0, 0, "Exit") + ", " + Cell(0, 0, "Collectable"),
            "test.json: level 1: field 'boardLayout[1]': cell (0, 0) is an exit: a collectable placed there could never be brought down to it" },
        { "three cells in a row", 3, 1, "", "test.json: level 1: field 'width': a 3 × 1 board has no room for a swap that lines up three" },
        { "two by two", 2, 2, "", "test.json: level 1: field 'width': a 2 × 2 board has no room for a swap that lines up three" },
        { "every cell locked or under concrete", 4, 4, Every(4, 4, (x, y) => (x + y) % 2 == 0 ? "Lock" : "Concrete"),
            "test.json: level 1: field 'boardLayout': no swap can ever line up three: every open cell is locked, under concrete or a hole" },
        { "holes cut every line short", 5, 5, Every(5, 5, (x, y) => x % 2 == 1 || y % 2 == 1 ? "Blank" : "Normal"),
            "test.json: level 1: field 'boardLayout': no swap can ever line up three: every open cell is locked, under concrete or a hole" },
    };

    /// <summary>
    /// The name column serves the failure text alone. Contains tolerates further errors about the
    /// same level, unlike the goals theory below, which insists on a single fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void a_level_that_can_never_be_played_is_refused_naming_the_cell(string name, int width, int height, string layout, string message)
    {
        var load = Load(width, height, layout);
        Assert.False(load.Ok, name + " was let through");
        Assert.Contains(message, load.Errors);
    }

    /// <summary>
    /// On a 4 × 1 board A A B A becomes A A A B by swapping the last two, while a 3 × 1 board holds
    /// the same three pieces after any swap. With a second row or column the missing piece can come
    /// in from the side. The 5 × 5 case has the jar at (0, 1), one above the exit at (0, 0), and so
    /// guards the exit rule against refusing neighbours.
    /// </summary>
    [Theory]
    // The smallest boards a move fits on: four in a line, or three beside a second row.
    [InlineData(4, 1, "")]
    [InlineData(3, 2, "")]
    [InlineData(2, 3, "")]
    // A jar beside an exit, a breakable tile on an exit, and a board with one free corner of cells.
    [InlineData(5, 5, "{ \"x\": 0, \"y\": 0, \"tileKind\": \"Exit\" }, { \"x\": 0, \"y\": 1, \"tileKind\": \"Collectable\" }, { \"x\": 1, \"y\": 0, \"tileKind\": \"Exit\" }, { \"x\": 1, \"y\": 0, \"tileKind\": \"Breakable\" }")]
    public void a_level_a_move_can_be_made_on_is_let_through(int width, int height, string layout)
    {
        var load = Load(width, height, layout);
        // The load's own message is the failure text, so a wrongly refused level shows its reason.
        Assert.True(load.Ok, load.Message);
    }

    [Fact]
    public void a_tutorial_piece_in_a_hole_is_refused_naming_the_cell()
    {
        var tutorial = File.ReadAllText(LevelLoader.DefaultWorldPath);
        var root = System.Text.Json.Nodes.JsonNode.Parse(tutorial)!;
        // First throws when no level in the world file is marked as a tutorial, so this test needs
        // that file to keep one.
        var level = root["levels"]!.AsArray().First(l => l!["isTutorial"]?.GetValue<bool>() == true)!;
        // Cells count from zero, so (w - 1, h - 1) is the far corner. The test relies on the
        // tutorial placing a piece there.
        int w = level["width"]!.GetValue<int>(), h = level["height"]!.GetValue<int>();
        // Replaces the whole layout, leaving this hole as its one entry.
        level["boardLayout"] = System.Text.Json.Nodes.JsonNode.Parse($"[ {Cell(w - 1, h - 1, "Blank")} ]");
        // The level is written out alone, so it is reported as level 1 wherever it stood in the
        // world file.
        var load = LevelLoader.LoadText("{\"levels\":[" + level.ToJsonString() + "]}", "test.json", GameLevelTemplates.Instance);
        Assert.Contains($"test.json: level 1: field 'boardTutorial': cell ({w - 1}, {h - 1}) is a hole and cannot hold a piece", load.Errors);
    }

    /// <summary>
    /// Each case is built to hold one fault, because the theory below demands exactly one. The case
    /// asking for two jars lays an exit so that the count alone is wrong; the case without an exit
    /// asks for just the one jar it lays. In the Gold Star case the first goal is valid, which
    /// shows that the index in levelGoals[1] follows the faulty goal.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Unwinnable => new()
    {
        // name, layout, goals, moves, the message
        { "a goal of a colour not in play", "", Goals((10, "Brown Circle")), 5,
            "test.json: level 1: field 'levelGoals[0].matchValue': no Brown Circle pieces are in play (see 'circles')" },
        { "a goal nothing on the board carries", "", Goals((3, "Red Circle"), (4, "Gold Star")), 5,
            "test.json: level 1: field 'levelGoals[1].matchValue': unknown goal \"Gold Star\"; use a piece colour, Collectable, Breakable Tile, Lock Tile, Concrete, FortuneCookie, ColorBomb or CherryBomb" },
        { "more jars asked than laid", Cell(1, 4, "Collectable") + ", " + Cell(1, 0, "Exit"), Goals((2, "Collectable")), 5,
            "test.json: level 1: field 'levelGoals[0].numberNeeded': asks for 2 collectables but the board holds 1" },
        { "jars without an exit", Cell(1, 4, "Collectable"), Goals((1, "Collectable")), 5,
            "test.json: level 1: field 'levelGoals[0].matchValue': collectables can only be collected at an exit, and the board has none" },
        { "more tiles asked than laid", Cell(1, 1, "Breakable") + ", " + Cell(2, 2, "Lock"), Goals((2, "Breakable Tile")), 5,
            "test.json: level 1: field 'levelGoals[0].numberNeeded': asks for 2 breakable tiles but the board holds 1" },
        { "a lock goal without locks", "", Goals((1, "Lock Tile")), 5,
            "test.json: level 1: field 'levelGoals[0].numberNeeded': asks for 1 lock tile but the board holds 0" },
        { "no moves at all", "", "", 0,
            "test.json: level 1: field 'endGameRequirements.counterValue': must be at least 1, not 0" },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void a_level_whose_goals_or_limit_can_never_be_met_is_refused_naming_the_field(string name, string layout, string goals, int moves, string message)
    {
        var load = Load(5, 5, layout, goals, moves);
        Assert.False(load.Ok, name + " was let through");
        Assert.Contains(message, load.Errors);
        // The editor puts the fault on the field it names, so the field comes apart from the text.
        var f = Assert.Single(load.Faults);
        // Cuts the field out of the expected message: 7 is the length of "field '", and the slice
        // stops at the first quote followed by a colon and a space. For the case without moves
        // that gives endGameRequirements.counterValue. Levels are counted from 1.
        Assert.Equal((1, message[(message.IndexOf("field '") + 7)..message.IndexOf("': ")]), (f.Level, f.Field));
    }

    [Fact]
    public void goals_the_board_can_meet_are_let_through()
    {
        // Cell (3, 3) carries a lock and a breakable tile together, and both must count: the goal
        // of two breakable tiles is met by (2, 2) and (3, 3). The jar, tile and lock goals ask for
        // exactly what is laid, the edge of the allowed range. Red Circle and FortuneCookie are
        // not in the layout and must still be accepted.
        var layout = string.Join(", ", Cell(1, 4, "Collectable"), Cell(1, 0, "Exit"), Cell(2, 2, "Breakable"), Cell(3, 3, "Lock"), Cell(3, 3, "Breakable"));
        var load = Load(5, 5, layout, Goals((1, "Collectable"), (2, "Breakable Tile"), (1, "Lock Tile"), (8, "Red Circle"), (1, "FortuneCookie")));
        Assert.True(load.Ok, load.Message);
    }
}
