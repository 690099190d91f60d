/*
 * Runs SaveCommand in process, with string writers in place of the console, on files in a
 * temporary folder. The tests cover show, which turns a player file into JSON, and write, which
 * turns JSON back into a player file. They pin the exit codes as well: 0 for success, 1 for input
 * that cannot be used and 2 for wrong arguments.
 */
namespace PastryMatch.Tests.Progress;

/// <summary>The support tool: player file to JSON and back, and one clear line for bad input.</summary>
public class SaveCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own folder and Dispose
    /// removes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pastry-save-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Output and errors are captured apart, so a test can demand that one of them stays empty.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = SaveCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Show_prints_indented_json_with_the_record_field_names_and_local_iso_dates()
    {
        // Five ticks are 500 nanoseconds, which show must print as .0000005; fewer than seven
        // decimals would lose them.
        var record = PlayerFileReaderTests.Sample(life: new DateTime(2026, 6, 1, 9, 5, 3, DateTimeKind.Local).AddTicks(5));
        File.WriteAllBytes(PathOf("player.dat"), PlayerFileWriter.ToBytes(record));

        var (code, stdout, stderr) = Run("show", PathOf("player.dat"));

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The blank last line of the literal requires a newline after the closing brace. Line
        // endings are made alike on both sides so the result does not depend on the platform.
        Assert.Equal(
            """
            {
              "isActive": [
                true,
                true,
                false
              ],
              "highScores": [
                1200,
                350,
                0
              ],
              "stars": [
                3,
                1,
                0
              ],
              "life": 2,
              "lifeDateTime": "2026-06-01T09:05:03.0000005",
              "lifeTimeBooster": {
                "lifeDateTimeBonus": null,
                "lifeDateTimerBonus": 12.5
              },
              "quantityCherryBombBooster": 4,
              "quantityCassataBooster": 0,
              "quantityFortuneBombBooster": 7
            }

            """.ReplaceLineEndings(), stdout.ReplaceLineEndings());
    }

    [Fact]
    public void Write_from_the_shown_json_gives_back_the_same_file()
    {
        var record = PlayerFileReaderTests.Sample(
            life: new DateTime(2026, 6, 1, 9, 5, 3, DateTimeKind.Local),
            bonus: new DateTime(2026, 6, 2, 0, 0, 0, DateTimeKind.Local));
        var original = PlayerFileWriter.ToBytes(record);
        File.WriteAllBytes(PathOf("in.dat"), original);
        // The JSON goes from show to write untouched, so the byte comparison at the end proves
        // that the text form drops nothing from this record.
        File.WriteAllText(PathOf("record.json"), Run("show", PathOf("in.dat")).Out);

        var (code, _, stderr) = Run("write", PathOf("record.json"), PathOf("out.dat"));

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Equal(original, File.ReadAllBytes(PathOf("out.dat")));
    }

    /// <summary>
    /// The damaged file is cut inside the library name, which starts after 22 bytes of records and
    /// its length prefix. The foreign one fails by its content and the empty one has nothing to
    /// read.
    /// </summary>
    public static TheoryData<string, byte[]> BadPlayerFiles => new()
    {
        { "damaged", PlayerFileWriter.ToBytes(SaveData.Initial(3))[..40] },
        { "foreign", System.Text.Encoding.UTF8.GetBytes("PK\u0003\u0004 not a record") },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(BadPlayerFiles))]
    public void Show_of_a_bad_file_gives_one_line_and_exit_code_1(string name, byte[] content)
    {
        File.WriteAllBytes(PathOf(name), content);
        var (code, stdout, stderr) = Run("show", PathOf(name));
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // The closing newline is trimmed first, otherwise Split would count an empty second piece.
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains("not a readable player file", stderr);
        // Stack trace lines begin with this text, so an exception dump fails the test.
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>
    /// In order: text that is not JSON, an array instead of an object, a string for a number, an
    /// unknown member name, a date that cannot be parsed and a wrong element type. The unknown name
    /// must be refused, not skipped, or a typing mistake would quietly lose a value.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"life\": \"five\"}")]
    [InlineData("{\"lives\": 5}")]
    [InlineData("{\"lifeDateTime\": \"yesterday\"}")]
    [InlineData("{\"highScores\": [1, true]}")]
    public void Write_of_bad_json_gives_one_line_exit_code_1_and_no_file(string json)
    {
        File.WriteAllText(PathOf("bad.json"), json);
        var (code, _, stderr) = Run("write", PathOf("bad.json"), PathOf("out.dat"));
        Assert.Equal(1, code);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        // The input has to be refused before the output file is created, so that no partial file
        // is left behind.
        Assert.False(File.Exists(PathOf("out.dat")));
    }

    [Fact]
    public void Write_refuses_a_record_that_show_would_refuse_as_too_large()
    {
        // Nine bytes a level: half a million levels is past the 4 MiB a player file may have.
        int levels = PlayerFileReader.MaxFileBytes / 9 + 1000;
        var json = "{\"isActive\": [" + string.Join(",", Enumerable.Repeat("false", levels)) + "], \"highScores\": ["
            + string.Join(",", Enumerable.Repeat("0", levels)) + "], \"stars\": [" + string.Join(",", Enumerable.Repeat("0", levels)) + "]}";
        File.WriteAllText(PathOf("huge.json"), json);
        var (code, _, stderr) = Run("write", PathOf("huge.json"), PathOf("out.dat"));
        Assert.Equal(1, code);
        Assert.Contains("more than the 4194304", stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.False(File.Exists(PathOf("out.dat")));
    }

    [Fact]
    public void A_missing_file_and_wrong_arguments_are_reported_not_thrown()
    {
        var missing = Run("show", PathOf("nothing.dat"));
        Assert.Equal(1, missing.Code);
        Assert.Contains("no such file", missing.Err);
        // A missing path is a usage error with code 2, unlike the path above that leads to no
        // file, which gives 1.
        var usage = Run("show");
        Assert.Equal(2, usage.Code);
        Assert.StartsWith("usage:", usage.Err);
    }
}
