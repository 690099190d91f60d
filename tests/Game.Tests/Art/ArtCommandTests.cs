/*
 * Calls ArtCommand.Run in process with string writers in place of the console, then checks the
 * return code, the text and the files written. The tests that write a file use a fresh GUID in its
 * temporary path, so parallel runs do not collide, and delete it in a finally block even when an
 * assertion fails.
 */
namespace PastryMatch.Tests.Art;

public class ArtCommandTests
{
    /// <summary>
    /// Collects both streams as text, so a test can tell a message on the error writer from one on
    /// the output writer.
    /// </summary>
    private static (int rc, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = ArtCommand.Run(args, o, e);
        return (rc, o.ToString(), e.ToString());
    }

    [Fact]
    public void The_sheet_holds_every_sprite_and_is_written_as_a_png()
    {
        string path = Path.Combine(Path.GetTempPath(), "pm-sheet-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (rc, output, _) = Run("sheet", path, "--slot", "32");
            Assert.Equal(0, rc);
            Assert.Contains($"{PastryMatch.Art.PaintAll().Count} sprites", output);
            Assert.Contains("piece/Red Circle", output);
            // Compares only the first four bytes, the PNG signature's start; the pixels are not
            // decoded here.
            var head = File.ReadAllBytes(path)[..4];
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Code 2 goes with a request that is malformed or names something unknown, code 1 with a valid
    /// request whose file cannot be written.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "usage")]
    [InlineData(new[] { "paint" }, 2, "usage")]
    [InlineData(new[] { "sheet", "x.png", "--slot", "big" }, 2, "--slot")]
    [InlineData(new[] { "sheet", "x.png", "--only", "nothing/" }, 2, "no sprite matches")]
    [InlineData(new[] { "sprite", "piece/Mauve", "x.png" }, 2, "no sprite named")]
    [InlineData(new[] { "sprite", "glow", "/nonexistent-dir/x.png" }, 1, "could not write")]
    [InlineData(new[] { "wav", "kazoo", "x.wav" }, 2, "no sound named")]
    public void Bad_requests_get_a_clear_message_and_an_error_code(string[] args, int code, string message)
    {
        var (rc, _, errors) = Run(args);
        Assert.Equal(code, rc);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_sound_is_written_as_a_wav_of_the_right_length()
    {
        string path = Path.Combine(Path.GetTempPath(), "pm-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            Assert.Equal(0, Run("wav", "pop", path).rc);
            var b = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // A 44-byte header is followed by two bytes per sample, so 1000 samples would make
            // 2044 bytes.
            Assert.Equal(44 + Sounds.Pop.Samples.Length * 2, b.Length);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_single_sprite_is_written_at_its_own_size()
    {
        string path = Path.Combine(Path.GetTempPath(), "pm-sprite-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (rc, output, _) = Run("sprite", "chef", path);
            Assert.Equal(0, rc);
            Assert.Contains("256x320", output);
            Assert.True(new FileInfo(path).Length > 1000);
        }
        finally { File.Delete(path); }
    }
}
