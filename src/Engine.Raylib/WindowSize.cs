namespace PastryMatch.Desktop;

/// <summary>
/// A window size asked for on the command line for one run (screenshots at a given size, trying a
/// layout): it replaces the remembered sizes of both orientations and is never written back.
/// </summary>
public readonly record struct WindowSize(int Width, int Height, bool FullScreen)
{
    /// <summary>No side may be smaller than this: the shortest side every layout is built to fit.</summary>
    public const int MinSide = WindowPlacement.MinShort;

    /// <summary>Reads "WIDTHxHEIGHT" (either "x" or "X") or "full".</summary>
    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        var t = text.Trim();
        if (t.Equals("full", StringComparison.OrdinalIgnoreCase)) { size = new WindowSize(0, 0, true); return true; }
        int x = t.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0 || x == t.Length - 1) return false;
        if (!int.TryParse(t.AsSpan(0, x), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(t.AsSpan(x + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)) return false;
        if (w < MinSide || h < MinSide || w > 16384 || h > 16384) return false;
        size = new WindowSize(w, h, false);
        return true;
    }

    public override string ToString() => FullScreen ? "full" : $"{Width}x{Height}";
}
