/*
 * Starts the built game as a separate process, asks it for a screenshot and decodes that PNG by
 * hand to judge whether something was drawn. StartGame chooses the display and launches, RunGame
 * adds waiting and output capture on top, and Inspect reads the picture's size and variety of
 * bytes. Bad options are checked inside the test process instead, since they are refused with an
 * exit code. Other tests also use StartGame when they need a live game.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace PastryMatch.Tests;

/// <summary>
/// Opens the real window (under Xvfb when there is no display), lets each scene draw, and checks
/// that the screenshot is a real picture and not an empty frame.
/// </summary>
public class WindowSmokeTests
{
    [Theory]
    [InlineData("Title")]
    [InlineData("World")]
    [InlineData("Main")]
    [InlineData("Boss")]
    public void each_scene_opens_a_window_and_draws_a_picture(string scene)
    {
        // A new folder for each case, holding the game's data as well, keeps runs from sharing
        // saves or screenshots.
        string dir = Path.Combine(Path.GetTempPath(), "pastry-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, scene + ".png");
            var (code, output) = RunGame(dir, "--data-dir", Path.Combine(dir, "data"), "--scene", scene, "--screenshot", shot, "--after", "1.5");
            Assert.True(code == 0, $"the game exited {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
            var (width, height, distinct) = Inspect(File.ReadAllBytes(shot));
            Assert.True(width >= 300 && height >= 300, $"window too small: {width}x{height}");
            // A frame of one flat colour decodes to only a few byte values, so more than 40 is
            // taken as a sign of a real picture.
            Assert.True(distinct > 40, $"the picture looks blank ({distinct} distinct byte values)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void unknown_options_print_the_usage_and_exit_2()
    {
        var err = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--no-such-thing" }, TextWriter.Null, err));
        Assert.Contains("Usage", err.ToString());
        Assert.Equal(2, Program.Run(new[] { "--level", "zero" }, TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, Program.Run(new[] { "--scene", "Nowhere" }, TextWriter.Null, TextWriter.Null));
    }

    internal static (int Code, string Output) RunGame(string workDir, params string[] args)
    {
        using var p = StartGame(workDir, args);
        // Both pipes are read while the game runs. If nobody emptied them, a full pipe would block
        // the game and the wait below would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, including a game started through a
        // wrapper, and -1 marks the timeout.
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The game in a process of its own, on this display or a virtual one.</summary>
    internal static Process StartGame(string workDir, params string[] args)
    {
        string game = typeof(Program).Assembly.Location;
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        // No display: run under a virtual one. CI installs xvfb; a missing xvfb-run fails here, loudly.
        if (haveDisplay) psi.FileName = "dotnet";
        else VirtualDisplay.Wrap(psi, "dotnet");
        // Added after the display is chosen, so the game's path and options come behind the dotnet
        // command in both cases.
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The caller owns the process: it must read the redirected streams and dispose of it.
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    }

    /// <summary>Width, height and how many different byte values the decoded picture holds.</summary>
    internal static (int Width, int Height, int Distinct) Inspect(byte[] png)
    {
        Assert.True(png.Length > 8 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "not a PNG");
        // Chunks begin after the 8-byte signature.
        int pos = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // Lengths are big-endian: bytes 0, 0, 0, 13 give 13, the size of the header chunk.
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                width = (png[pos + 8] << 24) | (png[pos + 9] << 16) | (png[pos + 10] << 8) | png[pos + 11];
                height = (png[pos + 12] << 24) | (png[pos + 13] << 16) | (png[pos + 14] << 8) | png[pos + 15];
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            // Length, type and checksum take 4 bytes each around the data, so a 13-byte header at
            // 8 leads to the next chunk at 33.
            pos += 12 + len;
        }
        // The image data chunks form one compressed stream, so they are joined first and the
        // stream rewound before it is unpacked.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var seen = new bool[256];
        // These are still filtered scanlines with a filter byte in front of each, so the count is
        // of byte values and not of colours.
        foreach (var b in raw.ToArray()) seen[b] = true;
        return (width, height, seen.Count(s => s));
    }
}
