using System.Diagnostics;
using PastryMatch.Desktop;

namespace PastryMatch.Tests;

/// <summary>How one run of the game is started: the window size asked for, and one copy per data folder.</summary>
public class RunOptionsTests
{
    [Theory]
    [InlineData("1000x600", 1000, 600, false)]
    [InlineData("360X560", 360, 560, false)]
    [InlineData("full", 0, 0, true)]
    [InlineData("FULL", 0, 0, true)]
    public void a_window_size_is_read_as_width_by_height_or_full(string text, int w, int h, bool full)
    {
        Assert.True(WindowSize.TryParse(text, out var size));
        Assert.Equal(new WindowSize(w, h, full), size);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1000")]
    [InlineData("1000x")]
    [InlineData("x600")]
    [InlineData("-1000x600")]
    [InlineData("300x600")]
    [InlineData("1000x200")]
    [InlineData("99999x600")]
    [InlineData("1e3x600")]
    public void a_window_size_that_is_not_one_is_refused_with_the_usage_and_exit_2(string text)
    {
        Assert.False(WindowSize.TryParse(text, out _));
        var err = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--window", text }, TextWriter.Null, err));
        Assert.Contains("--window wants WIDTHxHEIGHT", err.ToString());
    }

    [Fact]
    public async Task a_second_copy_on_one_data_folder_says_so_and_exits_1_and_a_killed_copy_leaves_no_lock_behind()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pastry-lock-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var folder = new DataDirectory(data);
        Process? first = null;
        try
        {
            // The first copy: a real game in its own process, playing at the title.
            first = WindowSmokeTests.StartGame(dir, "--data-dir", data, "--window", "400x640");
            var firstOut = first.StandardOutput.ReadToEndAsync();
            var firstErr = first.StandardError.ReadToEndAsync();
            // Wait for its title rather than probing the lock: a probe holds the lock for an instant, and a
            // copy that starts in that instant rightly takes the folder for taken and leaves.
            var started = first;
            string log = Path.Combine(data, "log.txt");
            WaitFor(() => started.HasExited || (File.Exists(log) && ReadShared(log).Contains("Scene Title opened", StringComparison.Ordinal)), 60);
            bool locked = !first.HasExited && !CanLock(folder);
            if (!locked)
                Assert.Fail("the first copy never took the data folder's lock"
                    + (first.HasExited ? $" (it exited with {first.ExitCode}):\n{await firstOut}{await firstErr}" : ""));

            // The second copy stops before it opens a window (the screenshot options end it quickly if it did not).
            var err = new StringWriter();
            int code = Program.Run(new[] { "--data-dir", data, "--screenshot", Path.Combine(dir, "second.png"), "--after", "0.1" }, TextWriter.Null, err);
            Assert.Equal(1, code);
            Assert.Contains("already running with the data folder " + folder.Path, err.ToString());
            Assert.False(File.Exists(Path.Combine(dir, "second.png")));

            // A crash: the first copy dies without closing anything; its lock file stays on disk.
            first.Kill(entireProcessTree: true);
            first.WaitForExit(10_000);
            Assert.True(File.Exists(folder.File(DataFolderLock.FileName)));
            Assert.True(WaitFor(() => CanLock(folder), 10), "the killed copy's lock kept the folder closed");
        }
        finally
        {
            if (first is { HasExited: false }) first.Kill(entireProcessTree: true);
            first?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    private static bool CanLock(DataDirectory folder)
    {
        using var l = DataFolderLock.TryAcquire(folder);
        return l != null;
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
