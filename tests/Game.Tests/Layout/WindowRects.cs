namespace PastryMatch.Tests.Layout;

/// <summary>Where a piece of the UI stands in window pixels, and whether it is whole in the window.</summary>
internal static class WindowRects
{
    /// <summary>A rectangle in window pixels.</summary>
    public static RectF OnScreen(UIRect r)
    {
        float k = r.canvas!.scaleFactor;
        var x = r.Rect;
        return new RectF(x.X * k, x.Y * k, x.Width * k, x.Height * k);
    }

    public static void AssertInside(HeadlessHost host, RectF r, string what)
    {
        var s = host.Runtime.Screen;
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= s.width + 0.5f && r.Bottom <= s.height + 0.5f,
            $"{what} at ({r.X:0},{r.Y:0})-({r.Right:0},{r.Bottom:0}) is not inside the {s.width}x{s.height} window");
    }
}
