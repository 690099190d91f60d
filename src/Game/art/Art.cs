namespace PastryMatch;

/// <summary>
/// Every picture of the game, painted in code the first time it is asked for. Pieces are looked up
/// by their colour tag ("Red Circle", "Blue Circle", "Green Circle", "Brown Circle", "Plain Yellow").
/// </summary>
public static class Art
{
    /// <summary>Pixels per world unit of board art (one cell is one unit).</summary>
    public const float CellPixels = 128f;

    public static readonly string[] PieceTags = { "Red Circle", "Blue Circle", "Green Circle", "Brown Circle", "Plain Yellow" };

    public static Color PieceColor(string tag) => tag switch
    {
        "Red Circle" => Color.Hex(0xE0414B),
        "Blue Circle" => Color.Hex(0x4C8DE8),
        "Green Circle" => Color.Hex(0x6CC24A),
        "Brown Circle" => Color.Hex(0x8A5A3C),
        "Plain Yellow" => Color.Hex(0xF5C842),
        _ => Color.Hex(0xCCCCCC),
    };

    public static Sprite Piece(string tag) => Cell("piece/" + tag, Color.Hex(0x000000, 0), PieceColor(tag), 0.42f);
    public static Sprite RowBomb(string tag) => Cell("row/" + tag, Color.White, PieceColor(tag), 0.42f);
    public static Sprite ColumnBomb(string tag) => Cell("column/" + tag, Color.White, PieceColor(tag), 0.42f);
    public static Sprite AdjacentBomb(string tag) => Cell("adjacent/" + tag, Color.Black, PieceColor(tag), 0.42f);
    public static Sprite ColorBomb => Cell("colorbomb", Color.White, Color.Hex(0x5A3A8C), 0.44f);
    public static Sprite CherryBomb => Cell("cherrybomb", Color.Black, Color.Hex(0xB0102A), 0.44f);
    public static Sprite FortuneCookie => Cell("fortune", Color.Hex(0xFFFFFF, 0), Color.Hex(0xE8B060), 0.40f);
    public static Sprite Collectable => Cell("collectable", Color.Hex(0xFFFFFF, 0), Color.Hex(0xF0E0FF), 0.36f);
    public static Sprite BackgroundCell(bool alternate) => Square(alternate ? "cell/b" : "cell/a", alternate ? Color.Hex(0xF3D9B8, 0.85f) : Color.Hex(0xEBCBA4, 0.85f));
    public static Sprite Breakable => Square("tile/breakable", Color.Hex(0xFFF4E0, 0.9f));
    public static Sprite Lock => Square("tile/lock", Color.Hex(0x9AA4B0, 0.6f));
    public static Sprite Concrete(int hitPoints) => Square("tile/concrete" + Math.Clamp(hitPoints, 1, 4), Color.Hex(0x8C8C8C, 0.5f + 0.1f * Math.Clamp(hitPoints, 1, 4)));
    public static Sprite Exit => Square("tile/exit", Color.Hex(0x70C070, 0.6f));
    public static Sprite Burst(string tag) => Cell("burst/" + tag, Color.Hex(0xFFFFFF, 0), PieceColor(tag).WithAlpha(0.7f), 0.3f);
    public static Sprite Glow => Cell("glow", Color.Hex(0xFFFFFF, 0), Color.Hex(0xFFF6A0, 0.6f), 0.5f);

    /// <summary>The tick on a claimed reward day: a green disc with a white check.</summary>
    public static Sprite Tick => SpriteLibrary.GetOrAdd("ui/tick", () =>
    {
        const int n = 96;
        var img = new PixelImage(n, n);
        var disc = Color.Hex(0x3FAF6A);
        (float X, float Y)[] check = { (26, 50), (42, 66), (72, 32) };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = MathF.Sqrt((px - 48) * (px - 48) + (py - 48) * (py - 48));
                float cover = Math.Clamp(44 - d + 0.5f, 0f, 1f);
                if (cover > 0) img.Blend(x, y, disc.WithAlpha(cover));
                float line = Math.Min(SegmentDistance(px, py, check[0], check[1]), SegmentDistance(px, py, check[1], check[2]));
                float mark = Math.Clamp(5.5f - line + 0.5f, 0f, 1f);
                if (mark > 0) img.Blend(x, y, Color.White.WithAlpha(mark));
            }
        return img;
    });

    private static float SegmentDistance(float px, float py, (float X, float Y) a, (float X, float Y) b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float t = Math.Clamp(((px - a.X) * dx + (py - a.Y) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float qx = a.X + t * dx - px, qy = a.Y + t * dy - py;
        return MathF.Sqrt(qx * qx + qy * qy);
    }

    private static Sprite Cell(string name, Color mark, Color body, float radius) => SpriteLibrary.GetOrAdd(name, () =>
    {
        int n = (int)CellPixels;
        var img = new PixelImage(n, n);
        float c = n / 2f, r = radius * n;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover > 0) img.Blend(x, y, body.WithAlpha(body.a * cover));
                float m = Math.Clamp(r * 0.35f - d + 0.5f, 0f, 1f);
                if (m > 0 && mark.a > 0) img.Blend(x, y, mark.WithAlpha(mark.a * m));
            }
        return img;
    }, CellPixels);

    private static Sprite Square(string name, Color fill) => SpriteLibrary.GetOrAdd(name, () =>
    {
        int n = (int)CellPixels;
        var img = new PixelImage(n, n);
        for (int y = 2; y < n - 2; y++)
            for (int x = 2; x < n - 2; x++) img.Set(x, y, fill);
        return img;
    }, CellPixels);
}
