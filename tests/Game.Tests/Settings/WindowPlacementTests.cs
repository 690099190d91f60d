using PastryMatch.Desktop;

namespace PastryMatch.Tests.Settings;

/// <summary>The window's remembered size and place: kept per orientation, always fitted to the screen.</summary>
public class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pastry-window-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "window.json");

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void sizes_of_both_orientations_and_the_corner_survive_a_restart()
    {
        var p = new WindowPlacement { X = 120, Y = 80 };
        p.Remember(ScreenOrientation.Portrait, 600, 1000);
        p.Remember(ScreenOrientation.Landscape, 1100, 620);
        p.Save(File_);
        var back = WindowPlacement.Load(File_).Fit(1920, 1080);
        Assert.Equal((600, 1000), back.SizeFor(ScreenOrientation.Portrait));
        Assert.Equal((1100, 620), back.SizeFor(ScreenOrientation.Landscape));
        Assert.Equal((120, 80), (back.X, back.Y));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"PortraitWidth\":\"wide\"}")]
    public void a_damaged_file_opens_the_default_window_with_a_warning(string text)
    {
        File.WriteAllText(File_, text);
        var log = new Log { ToConsole = false };
        var p = WindowPlacement.Load(File_, log).Fit(1920, 1080);
        Assert.Equal((WindowPlacement.DefaultShort, WindowPlacement.DefaultLong), p.SizeFor(ScreenOrientation.Portrait));
        Assert.Null(p.X);
        Assert.Contains(log.Lines, l => l.Message.Contains("window placement"));
    }

    [Theory]
    // too small for the panels: raised to the minimum
    [InlineData(100, 100, 1920, 1080, 360, 560)]
    // written on a bigger monitor: cut down to this one
    [InlineData(2000, 3000, 1280, 800, 1280, 800)]
    // nonsense sizes: the default
    [InlineData(-5, 0, 1920, 1080, 540, 960)]
    // monitor unknown: kept as it was
    [InlineData(700, 1200, 0, 0, 700, 1200)]
    public void sizes_are_fitted_between_the_minimum_and_the_monitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        var p = new WindowPlacement();
        p.Remember(ScreenOrientation.Portrait, w, h);
        p.Fit(mw, mh);
        Assert.Equal((ew, eh), p.SizeFor(ScreenOrientation.Portrait));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(5000, 100, false)]   // right of every monitor
    [InlineData(100, -400, false)]   // title bar above the desktop
    [InlineData(-2000, 100, false)]  // left of every monitor
    [InlineData(2200, 100, true)]    // on the second monitor
    public void a_corner_off_the_desktop_is_forgotten(int x, int y, bool kept)
    {
        var p = new WindowPlacement { X = x, Y = y };
        p.Fit(1920, 1080, (0, 0, 3840, 1080));
        Assert.Equal(kept, p.X != null);
    }

    // A portrait window opened in the middle of a 1280 × 1024 monitor turns landscape (the editor, a
    // wide scene): widened in place it would hang off the right edge, so it moves back in.
    [Theory]
    [InlineData(370, 32, 960, 540, 320, 32)]      // sticks out on the right: moved left just enough
    [InlineData(100, 600, 960, 540, 100, 484)]    // sticks out at the bottom: moved up
    [InlineData(100, 32, 960, 540, 100, 32)]      // fits: stays where the player put it
    [InlineData(370, 32, 1600, 540, 0, 32)]       // wider than the monitor: its left edge on the monitor's
    [InlineData(2500, 32, 960, 540, 2240, 32)]    // on the second monitor (1280 to 3200): kept on that one
    public void a_window_that_changes_shape_stays_on_its_monitor(int x, int y, int w, int h, int ex, int ey)
    {
        var monitor = x >= 1280 ? (1280, 0, 1920, 1080) : (0, 0, 1280, 1024);
        Assert.Equal((ex, ey), WindowPlacement.KeepOn(x, y, w, h, monitor));
    }

    // A key the engine reads but the window never sends is a shortcut that works in the tests and
    // nowhere else (Control+V into a field, Control+Z in the editor).
    [Fact]
    public void every_key_the_engine_reads_comes_from_the_keyboard_in_the_window()
        => Assert.Equal(Array.Empty<Key>(), Enum.GetValues<Key>().Where(k => k != Key.None && !WindowHost.KeyboardKeys.Contains(k)).ToArray());
}
