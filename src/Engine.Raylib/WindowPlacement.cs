using System.Text.Json;
using PastryMatch.Engine;

namespace PastryMatch.Desktop;

/// <summary>
/// Where the window was and how big, kept in a small file in the data directory so the game opens
/// where the player left it. Portrait and landscape scenes each keep their own size. A missing or
/// damaged file gives the default placement; nothing here can stop the game from starting.
/// </summary>
public sealed class WindowPlacement
{
    public const int DefaultShort = 540, DefaultLong = 960;
    /// <summary>The smallest window in which every panel still fits and text stays readable.</summary>
    public const int MinShort = 360, MinLong = 560;

    public int PortraitWidth { get; set; } = DefaultShort;
    public int PortraitHeight { get; set; } = DefaultLong;
    public int LandscapeWidth { get; set; } = DefaultLong;
    public int LandscapeHeight { get; set; } = DefaultShort;
    /// <summary>Top-left corner on the desktop; null until the window has been placed once.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }

    public (int W, int H) SizeFor(ScreenOrientation o)
        => o == ScreenOrientation.Landscape ? (LandscapeWidth, LandscapeHeight) : (PortraitWidth, PortraitHeight);

    public static (int W, int H) MinSizeFor(ScreenOrientation o)
        => o == ScreenOrientation.Landscape ? (MinLong, MinShort) : (MinShort, MinLong);

    public void Remember(ScreenOrientation o, int width, int height)
    {
        if (o == ScreenOrientation.Landscape) { LandscapeWidth = width; LandscapeHeight = height; }
        else { PortraitWidth = width; PortraitHeight = height; }
    }

    /// <summary>
    /// Keeps sizes between the minimum and the monitor, and the corner on the desktop (all monitors
    /// together), so a file written on a larger screen, or edited by hand, never opens the window out
    /// of sight. A zero monitor size means "unknown" and leaves sizes unbounded above.
    /// </summary>
    public WindowPlacement Fit(int monitorWidth, int monitorHeight, (int Left, int Top, int Right, int Bottom)? desktop = null)
    {
        (PortraitWidth, PortraitHeight) = FitSize(PortraitWidth, PortraitHeight, MinSizeFor(ScreenOrientation.Portrait), monitorWidth, monitorHeight, (DefaultShort, DefaultLong));
        (LandscapeWidth, LandscapeHeight) = FitSize(LandscapeWidth, LandscapeHeight, MinSizeFor(ScreenOrientation.Landscape), monitorWidth, monitorHeight, (DefaultLong, DefaultShort));
        var d = desktop ?? (0, 0, monitorWidth, monitorHeight);
        if (X is int x && Y is int y && d.Right > d.Left && d.Bottom > d.Top)
        {
            // At least a grabbable strip of the title bar must stay on the desktop.
            const int Keep = 80;
            if (x > d.Right - Keep || x + PortraitWidth < d.Left + Keep || y < d.Top || y > d.Bottom - Keep) { X = null; Y = null; }
        }
        return this;
    }

    /// <summary>
    /// The corner that keeps a window of the given size on its monitor after it changes shape: moved
    /// left and up only as far as needed, and never past the monitor's top-left corner. A monitor of
    /// unknown size leaves the corner alone.
    /// </summary>
    public static (int X, int Y) KeepOn(int x, int y, int width, int height, (int Left, int Top, int Width, int Height) monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0) return (x, y);
        return (Math.Max(monitor.Left, Math.Min(x, monitor.Left + monitor.Width - width)),
                Math.Max(monitor.Top, Math.Min(y, monitor.Top + monitor.Height - height)));
    }

    private static (int, int) FitSize(int w, int h, (int W, int H) min, int desktopW, int desktopH, (int W, int H) fallback)
    {
        if (w <= 0 || h <= 0) (w, h) = fallback;
        if (desktopW > 0) w = Math.Min(w, Math.Max(min.W, desktopW));
        if (desktopH > 0) h = Math.Min(h, Math.Max(min.H, desktopH));
        return (Math.Max(w, min.W), Math.Max(h, min.H));
    }

    private sealed record Stored(int PortraitWidth, int PortraitHeight, int LandscapeWidth, int LandscapeHeight, int? X, int? Y);

    public static WindowPlacement Load(string file, Log? log = null)
    {
        var p = new WindowPlacement();
        if (!File.Exists(file)) return p;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(file));
            if (s == null) return p;
            p.PortraitWidth = s.PortraitWidth; p.PortraitHeight = s.PortraitHeight;
            p.LandscapeWidth = s.LandscapeWidth; p.LandscapeHeight = s.LandscapeHeight;
            p.X = s.X; p.Y = s.Y;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Warning($"The window placement in {file} could not be read ({e.Message}); the window opens at its default size.");
        }
        return p;
    }

    public void Save(string file, Log? log = null)
    {
        try
        {
            string tmp = file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Stored(PortraitWidth, PortraitHeight, LandscapeWidth, LandscapeHeight, X, Y)));
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The window placement could not be saved: {e.Message}");
        }
    }
}
