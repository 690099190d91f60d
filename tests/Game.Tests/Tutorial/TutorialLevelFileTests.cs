/*
 * Checks that the level loader reads a tutorial script written as rows of letters, and refuses one
 * that cannot be played through. The tests on a single level take a copy of the first shipped
 * level, change it if needed, wrap it in a world of its own and load it as text. The last test
 * loads the default world whole and checks where its tutorials stand.
 */
using System.Text.Json.Nodes;

namespace PastryMatch.Tests.Tutorial;

public class TutorialLevelFileTests
{
    private static JsonObject FirstShipped()
    {
        // The world file may hold comments, which the JSON parser rejects unless told to skip
        // them.
        var root = JsonNode.Parse(File.ReadAllText(LevelLoader.DefaultWorldPath), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // A JSON node can have only one parent, so the level must be cloned before Load can put it
        // into a new array. The clone also leaves the parsed tree unchanged.
        return (JsonObject)root["levels"]![0]!.DeepClone();
    }

    /// <summary>
    /// The level becomes the only one in its world, which is why the errors call it level 1
    /// whatever its place in the shipped file.
    /// </summary>
    private static WorldLoad Load(JsonObject level)
        => LevelLoader.LoadText(new JsonObject { ["levels"] = new JsonArray(level) }.ToJsonString(), "t.json", GameLevelTemplates.Instance);

    [Fact]
    public void rows_of_letters_read_as_the_opening_board_the_refills_and_the_lessons()
    {
        var load = Load(FirstShipped());
        Assert.True(load.Ok, load.Message);
        var lv = load.World!.levels[0]!;
        var cell = lv.boardTutorial.Single(c => c.x == 3 && c.y == 2);
        Assert.Equal("Red Circle", cell.circleTutorialGO!.Tag);   // row "GYBRYB", fourth from the top
        // Six rows of six letters and no hole give 36 opening pieces.
        Assert.Equal(36, lv.boardTutorial.Length);
        Assert.Equal(new[] { "Plain Yellow", "Green Circle", "Blue Circle" }, lv.boardRefill[0].refillCircles.Select(p => p.Tag));
        var first = lv.tutorialToDo!.movesNoShadowArray[0].movesNoShadow;
        // Sorted before comparing, so the test fixes which cells are lit or in focus but not the
        // order in which the loader lists them.
        Assert.Equal(new[] { (1, 1, false), (2, 1, false), (3, 1, true), (3, 2, true) }, first.Select(m => (m.x, m.y, m.isFocus)).OrderBy(t => t));
        Assert.Equal(TutorialSceneParts.Chef, lv.dialogueTutorial!.tutorialDialogue[0].character);
    }

    /// <summary>
    /// Each case holds a name, a change that breaks the level and a part of the expected error.
    /// File rows count from the top and cells from the bottom: the fourth letter of
    /// boardTutorial[2] is column 3, row 5 - 2 = 3, hence cell (3, 3).
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { "a cell without its opening piece", l => l["boardTutorial"]![2] = "YBG#BG", "field 'boardTutorial': cell (3, 3) is not a hole but has no opening piece" },
        { "a row of the wrong length", l => l["boardTutorial"]![0] = "GYBGY", "field 'boardTutorial[0]': row \"GYBGY\" needs 6 letters, has 5" },
        { "a letter no piece has", l => l["boardTutorial"]![0] = "GYBGYX", "unknown letter 'X'" },
        { "a refill short of pieces", l => l["boardRefill"]![0]!["refillCircles"] = "YG", "field 'boardRefill[0].refillCircles': has 2 pieces but lesson 1 leaves 3 cells to fill" },
        { "a guided swap that makes no line", l => l["tutorialToDo"]!["movesNoShadowArray"]![0]!["movesNoShadow"]![4] = "**....", "lesson 1: no two neighbouring focus pieces (*) make a line when swapped" },
        { "a refill that lines up by itself", l => l["boardRefill"]![0]!["refillCircles"] = "GGB", "the refilled board holds a line of three" },
        { "a lesson after the last scripted refill but one", l => ((JsonArray)l["tutorialToDo"]!["movesNoShadowArray"]!).Add(l["tutorialToDo"]!["movesNoShadowArray"]![1]!.DeepClone()), "has 3 lessons for 1 scripted refills" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void a_tutorial_script_that_cannot_be_played_through_is_refused_with_the_field_named(string why, Action<JsonObject> breakIt, string message)
    {
        _ = why;
        var level = FirstShipped();
        breakIt(level);
        var load = Load(level);
        Assert.False(load.Ok);
        // One and the same error must name both the level and the fault. Other errors may stand
        // beside it.
        Assert.Contains(load.Errors, e => e.Contains("level 1") && e.Contains(message));
    }

    [Fact]
    public void the_world_opens_with_three_tutorials_a_line_a_striped_treat_and_icing()
    {
        var load = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance);
        Assert.True(load.Ok, load.Message);
        var levels = load.World!.levels.Select(l => l!).ToArray();
        Assert.All(levels[..3], l => Assert.True(l.isTutorial));
        Assert.All(levels[3..], l => Assert.False(l.isTutorial));
        // Each scripted refill leads on to another lesson, and the refill after the last lesson is
        // not scripted, so there is one lesson more than refills.
        Assert.All(levels[..3], l => Assert.Equal(l.boardRefill.Length + 1, l.tutorialToDo!.movesNoShadowArray.Length));
        Assert.Contains(levels[2].boardLayout, t => t.tileKind == TileKind.Breakable);
    }
}
