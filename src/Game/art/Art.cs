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

    // ---- the level header's muffin rating (used by the level flow)
    public static Sprite Muffin => MuffinPicture("muffin", Color.Hex(0xE88AA8), Color.Hex(0xC2703E), Color.Hex(0xD0213A));
    public static Sprite GreyMuffin => MuffinPicture("muffin/grey", Color.Hex(0xB8B4B0), Color.Hex(0x8E8A86), Color.Hex(0x9C9894));
    public static Sprite Flame => Teardrop("flame", Color.Hex(0xFFB02E), Color.Hex(0xFFF08A));
    public static Sprite Sparkle => Star("sparkle", Color.Hex(0xFFF6C0));

    private static Sprite MuffinPicture(string name, Color frosting, Color cup, Color cherry) => SpriteLibrary.GetOrAdd(name, () =>
    {
        int n = (int)CellPixels;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                // Fluted paper cup: a trapezoid on the lower half with darker ridges.
                float half = 0.30f - (v - 0.55f) * 0.18f;
                if (v > 0.55f && v < 0.92f && MathF.Abs(u) < half)
                    img.Blend(x, y, ((int)((u + 0.5f) * 14) % 2 == 0) ? cup : Color.Lerp(cup, Color.Black, 0.18f));
                // Frosting dome over the cup's rim, with a soft highlight.
                float du = u / 0.40f, dv = (v - 0.52f) / 0.30f;
                if (du * du + dv * dv < 1f && v < 0.64f)
                    img.Blend(x, y, Color.Lerp(frosting, Color.White, MathF.Max(0, 0.45f - (du + 0.4f) * (du + 0.4f) - (dv + 0.5f) * (dv + 0.5f))));
                float cu = u / 0.09f, cv = (v - 0.20f) / 0.09f;
                if (cu * cu + cv * cv < 1f) img.Blend(x, y, cherry);
            }
        return img;
    }, CellPixels);

    private static Sprite Teardrop(string name, Color outer, Color inner) => SpriteLibrary.GetOrAdd(name, () =>
    {
        int n = (int)CellPixels;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                float w = v < 0.65f ? 0.32f * MathF.Sqrt(MathF.Max(0, v - 0.08f) / 0.57f) : 0.32f * MathF.Sqrt(MathF.Max(0, 1 - ((v - 0.65f) / 0.3f) * ((v - 0.65f) / 0.3f)));
                float d = MathF.Abs(u) / MathF.Max(w, 1e-3f);
                if (d < 1f) img.Blend(x, y, Color.Lerp(inner, outer, d).WithAlpha(Math.Clamp((1 - d) * 6, 0, 1)));
            }
        return img;
    }, CellPixels);

    private static Sprite Star(string name, Color c) => SpriteLibrary.GetOrAdd(name, () =>
    {
        int n = 64;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = MathF.Abs((x + 0.5f) / n - 0.5f), v = MathF.Abs((y + 0.5f) / n - 0.5f);
                float a = Math.Clamp(1f - (MathF.Sqrt(u * v) * 9f + (u + v) * 1.6f), 0f, 1f);
                if (a > 0) img.Blend(x, y, c.WithAlpha(a));
            }
        return img;
    }, 64);
}
