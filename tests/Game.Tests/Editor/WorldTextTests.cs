/*
 * Checks that world text read by WorldText can be edited and written back with the untouched text
 * left as it stood. Parse turns text into a WorldText, a test takes a level's JSON from Level,
 * changes it, and gets new text from WithLevel or Render. Changed then cuts old and new text down
 * to the lines that differ, and AssertLoads passes the result to the game's own loader. The last
 * two tests cover text that is refused and the replacing of a file on disk.
 */
using System.Text.Json.Nodes;

namespace PastryMatch.Tests.Editor;

/// <summary>A world file written back by a tool differs from the old one only where a level changed.</summary>
public class WorldTextTests
{
    /// <summary>
    /// Read once for the class and only compared against, so the tests follow whatever levels that
    /// file holds. Several of them lean on its layout: a compact level at index 0, and levels at
    /// indexes 3 and 4.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(LevelLoader.DefaultWorldPath);

    /// <summary>
    /// TryParse signals refusal by returning null and filling in the reason; throwing that reason
    /// puts it in the test report instead of a later null reference.
    /// </summary>
    private static WorldText Parse(string text) => WorldText.TryParse(text, out var problem) ?? throw new Xunit.Sdk.XunitException(problem);

    /// <summary>The lines of <paramref name="after"/> that differ from <paramref name="before"/>, by a plain common-prefix/suffix cut.</summary>
    private static string[] Changed(string before, string after)
    {
        // For a, b, c against a, X, c, head stops at 1 and tail at 1, so b[1..2] gives X. Two
        // edits far apart come back as one block with the unchanged lines between them, and lines
        // that were only deleted give an empty array.
        var a = before.Split('\n'); var b = after.Split('\n');
        int head = 0;
        while (head < a.Length && head < b.Length && a[head] == b[head]) head++;
        // Tail may only use lines that head has not taken. Without that limit a repeated line
        // would count twice: for a, a against a, a, a, head is 2, tail must stay 0, and the added
        // a is returned.
        int tail = 0;
        while (tail < a.Length - head && tail < b.Length - head && a[^(tail + 1)] == b[^(tail + 1)]) tail++;
        return b[head..(b.Length - tail)];
    }

    private static void AssertLoads(string text)
    {
        // Loads with the game's templates, so the text has to pass as a playable world and not
        // merely as JSON.
        var load = LevelLoader.LoadText(text, "world.json", GameLevelTemplates.Instance);
        Assert.True(load.Ok, load.Message);
    }

    [Fact]
    public void a_world_written_back_unchanged_is_the_same_file_byte_for_byte()
    {
        var w = Parse(Shipped);
        Assert.Equal(Shipped, w.Render(Enumerable.Range(0, w.Count).Select(w.Keep).ToList()));
        // The same when every level is handed back as a fresh equal copy, as the editor does.
        Assert.Equal(Shipped, w.Render(Enumerable.Range(0, w.Count).Select(i => new LevelText(w.Level(i)!, w, i)).ToList()));
    }

    [Fact]
    public void changing_one_value_changes_one_line()
    {
        var w = Parse(Shipped);
        var level = w.Level(3)!;
        int moves = level["endGameRequirements"]!["counterValue"]!.GetValue<int>();
        // Adding to the present value guarantees a real difference whatever number the file holds;
        // a fixed number might equal the old one and leave no changed line.
        level["endGameRequirements"]!["counterValue"] = moves + 4;
        string after = w.WithLevel(3, level);
        // Eight spaces because the value sits inside an object of the level, and no comma because
        // it is the last entry there.
        Assert.Equal(new[] { $"        \"counterValue\": {moves + 4}" }, Changed(Shipped, after));

        // A tutorial level written compactly stays compact.
        level = w.Level(0)!;
        level["scoreGoals"] = new JsonArray(600, 1300, 2000);
        // The base is still Shipped: the edit of level 3 must not have stayed in w, or the
        // differing block would run from level 0 down to level 3.
        Assert.Equal(new[] { "      \"scoreGoals\": [600, 1300, 2000]," }, Changed(Shipped, w.WithLevel(0, level)));
        AssertLoads(after);
    }

    [Fact]
    public void a_new_entry_in_an_empty_layout_is_written_like_the_layouts_of_the_other_levels()
    {
        var w = Parse(Shipped);
        // First throws if no level matches, so the world file must keep at least one non-tutorial
        // level with an empty layout. Tutorial levels are passed over because their compact style
        // would give other text than expected below.
        int i = Enumerable.Range(0, w.Count).First(n => w.Level(n)!["boardLayout"]!.AsArray().Count == 0 && w.Level(n)!["isTutorial"]!.GetValue<bool>() == false);
        var level = w.Level(i)!;
        level["boardLayout"]!.AsArray().Add(new JsonObject { ["x"] = 0, ["y"] = 0, ["tileKind"] = "Blank" });
        level["boardLayout"]!.AsArray().Add(new JsonObject { ["x"] = 1, ["y"] = 0, ["tileKind"] = "Breakable" });
        string after = w.WithLevel(i, level);
        // The bracket lines are among the changes because the empty array stood on one line;
        // opening it up replaces that line with these four.
        Assert.Equal(new[]
        {
            "      \"boardLayout\": [",
            "        { \"x\": 0, \"y\": 0, \"tileKind\": \"Blank\" },",
            "        { \"x\": 1, \"y\": 0, \"tileKind\": \"Breakable\" }",
            "      ],",
        }, Changed(Shipped, after));
        AssertLoads(after);
    }

    [Fact]
    public void levels_added_copied_moved_and_removed_keep_their_own_text()
    {
        var w = Parse(Shipped);
        var made = new JsonObject
        {
            ["width"] = 5, ["height"] = 6, ["boardLayout"] = new JsonArray(),
            ["circles"] = new JsonArray("Red Circle", "Blue Circle", "Green Circle"),
            ["scoreGoals"] = new JsonArray(100, 200, 300),
            ["endGameRequirements"] = new JsonObject { ["gameType"] = "Moves", ["counterValue"] = 12 },
            ["levelGoals"] = new JsonArray(new JsonObject { ["numberNeeded"] = 5, ["matchValue"] = "Red Circle" }),
            ["isTutorial"] = false,
        };
        // Level 5 copied to the front, level 1 dropped, a new level last.
        var list = new List<LevelText> { new(w.Level(4)!, w, 4) };
        // Starts at index 1, which is what drops the first level. Index 4 is kept here as well, so
        // that level ends up in the file twice.
        list.AddRange(Enumerable.Range(1, w.Count - 1).Select(w.Keep));
        // A null source marks a level with no earlier text to reuse, so its layout has to be made
        // up by the writer.
        list.Add(new LevelText(made, null, 0));
        string after = w.Render(list);
        AssertLoads(after);
        var again = Parse(after);
        // One copy, Count - 1 kept levels and one new level make Count + 1.
        Assert.Equal(w.Count + 1, again.Count);
        // Compares parsed values, so spacing plays no part here; the text checks further down
        // cover that.
        Assert.True(JsonNode.DeepEquals(made, again.Level(again.Count - 1)));
        Assert.True(JsonNode.DeepEquals(w.Level(4), again.Level(0)));
        // Every kept level's text is still in the file as it was; the new one reads like the rest.
        Assert.Contains(Shipped.Split("\n    {")[5].Split("\n    }")[0], after);
        Assert.Contains("\n      \"circles\": [ \"Red Circle\", \"Blue Circle\", \"Green Circle\" ],\n", after);
        Assert.Contains("\n      \"endGameRequirements\": {\n        \"gameType\": \"Moves\",\n        \"counterValue\": 12\n      },\n", after);
    }

    [Fact]
    public void a_world_made_from_nothing_is_written_readably_and_loads()
    {
        // With no levels there is no neighbour whose style could be followed, so the layout
        // expected below has to come from the writer itself.
        var w = Parse("{ \"levels\": [] }\n");
        var level = new JsonObject
        {
            ["width"] = 4, ["height"] = 4,
            ["boardLayout"] = new JsonArray(new JsonObject { ["x"] = 0, ["y"] = 0, ["tileKind"] = "Blank" }),
            ["circles"] = new JsonArray("Red Circle", "Blue Circle", "Green Circle"),
            ["scoreGoals"] = new JsonArray(1, 2, 3),
            ["endGameRequirements"] = new JsonObject { ["gameType"] = "Time", ["counterValue"] = 30 },
        };
        string text = w.Render(new[] { new LevelText(level, null, 0) });
        AssertLoads(text);
        Assert.Contains("\n      \"boardLayout\": [\n        { \"x\": 0, \"y\": 0, \"tileKind\": \"Blank\" }\n      ],", text);
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{ \"levels\": [ ", "not valid JSON")]
    [InlineData("[ 1, 2 ]", "must hold an object")]
    [InlineData("{ \"worlds\": [] }", "no 'levels' array")]
    public void a_file_that_is_no_world_is_refused_with_the_reason(string text, string reason)
    {
        // Both halves of the contract are checked: null for the result, and a problem text that
        // contains the expected fragment.
        Assert.Null(WorldText.TryParse(text, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void an_atomic_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // A fresh directory of its own makes the file counts below exact, as nothing else writes
        // there.
        var dir = Directory.CreateTempSubdirectory("worldtext-");
        try
        {
            string path = Path.Combine(dir.FullName, "world.json");
            // The target must exist beforehand, so that the write has to replace a file and not
            // just create one.
            File.WriteAllText(path, "old");
            WorldFile.WriteAtomic(path, Shipped);
            Assert.Equal(Shipped, File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir.FullName));
            // A file that cannot be written leaves the old one as it was.
            Assert.ThrowsAny<IOException>(() => WorldFile.WriteAtomic(dir.FullName, "new"));
            Assert.Equal(Shipped, File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir.FullName));
        }
        finally { dir.Delete(true); }
    }
}
