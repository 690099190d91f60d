using System.Numerics;

namespace PastryMatch;

/// <summary>Board cells, obstacle tiles, exits and the effects drawn on the board.</summary>
public static partial class Art
{
    // Checkerboard cells of biscuit and cream, slightly inset so the board reads as a tray of tiles.
    private static void DrawCell(Painter p, bool alternate)
    {
        var tile = Shape.RoundRect(50, 50, 48.6f, 48.6f, 9);
        var (top, bottom) = alternate ? (Color.Hex(0xFBE6C8), Color.Hex(0xF0D2A8)) : (Color.Hex(0xFFF5E4), Color.Hex(0xF7E4C6));
        p.Fill(tile, Paint.Vertical(0, 100, top.WithAlpha(0.94f), bottom.WithAlpha(0.94f)));
        p.PushClip(tile);
        p.Fill(tile.Shell(3), Color.Hex(0xC89A6A), 0.35f, 2.5f);
        p.Fill(Shape.RoundRect(50, 4, 44, 2, 2), Color.White, 0.45f, 1.5f);
        p.PopClip();
    }

    // Breakable: a crust of pink sugar icing over the cell, thick at the rim and dripping, glazed in
    // the middle. The rim stands out round any pastry on it, so the icing reads at a glance.
    private static void DrawBreakable(Painter p)
    {
        var tile = Shape.RoundRect(50, 50, 47, 47, 10);
        p.Fill(tile, Color.Hex(0xFFC8DE, 0.62f));
        var rim = tile.Minus(Shape.RoundRect(50, 50, 34, 34, 12));
        foreach (var (x, len) in new[] { (22f, 9f), (36f, 5f), (60f, 11f), (78f, 6f) })
            rim = rim.SmoothUnion(Shape.Capsule(x, 12, x, 12 + len, 3.2f), 3);
        rim = rim.SmoothUnion(Shape.Capsule(12, 70, 12 + 7, 70, 3f), 3).SmoothUnion(Shape.Capsule(88, 34, 88 - 8, 34, 3f), 3);
        p.Fill(rim.Grow(2.2f), Color.Hex(0xB83A6A));
        p.Fill(rim, Paint.Vertical(0, 100, Color.Hex(0xFFFFFF), Color.Hex(0xFFB8D4)));
        p.PushClip(rim);
        p.Fill(rim.Move(0, 2.5f).Minus(rim), Color.Hex(0xE898B8), 0.5f);
        p.PopClip();
        var rng = new ArtRandom(21);
        p.PushClip(rim);
        for (int i = 0; i < 12; i++)
        {
            float x = rng.Range(6, 94), y = rng.Range(6, 94), t = rng.Range(0, MathF.PI);
            p.Fill(Shape.Capsule(x, y, x + 2.6f * MathF.Cos(t), y + 2.6f * MathF.Sin(t), 1.1f), Color.Hex(i % 2 == 0 ? 0xFF7FA8u : 0x8ED8FFu));
        }
        p.PopClip();
        p.Fill(Shape.Ellipse(24, 9, 12, 2), Color.White, 0.8f, 1);
        Glint(p, 84, 84, 4.5f);
    }

    // Lock: a licorice frame with a crossed chain of candy links and a little padlock.
    private static void DrawLock(Painter p)
    {
        var frame = Shape.RoundRect(50, 50, 46, 46, 11).Shell(6);
        p.Shadow(frame, 0, 2, 2.5f, Color.Hex(0x1A0A10, 0.4f));
        p.Fill(frame.Grow(1.2f), Color.Hex(0x1A0810));
        p.Fill(frame, Paint.Vertical(0, 100, Color.Hex(0x7A3A5A), Color.Hex(0x3A1428)));
        p.Fill(Shape.RoundRect(50, 50, 46, 46, 11).Shell(1.6f).Move(-0.8f, -0.8f).Intersect(frame), Color.White, 0.3f);
        foreach (var (x0, y0, x1, y1) in new[] { (10f, 10f, 90f, 90f), (90f, 10f, 10f, 90f) })
        {
            for (int i = 0; i <= 8; i++)
            {
                float t = i / 8f, x = x0 + (x1 - x0) * t, y = y0 + (y1 - y0) * t;
                float ang = (x1 > x0 ? 45 : -45) + (i % 2 == 0 ? 0 : 90);
                var link = Shape.Ellipse(x, y, 6, 3.6f).Rotate(ang, x, y).Shell(2.2f);
                p.Fill(link.Grow(0.8f), Color.Hex(0x2A2030), 0.9f);
                p.Fill(link, Paint.Vertical(y - 5, y + 5, Color.Hex(0xF2F4FA), Color.Hex(0x9098A8)));
            }
        }
        p.Place(0.42f, 50, 50, 0, 0);
        DrawPadlock(p);
        p.ResetPlace();
    }

    // Concrete: a block of dark chocolate in four squares, cracking and crumbling as it takes hits.
    private static void DrawConcrete(Painter p, int hp)
    {
        var block = Shape.RoundRect(50, 50, 47.5f, 47.5f, 8);
        if (hp <= 2) block = block.Minus(Shape.Circle(96, 6, hp == 2 ? 12 : 18));
        if (hp <= 1) block = block.Minus(Shape.Polygon(new(0, 70), new(16, 88), new(8, 104), new(-10, 100)));
        p.Shadow(block, 0, 2.5f, 3, Color.Hex(0x1A0A04, 0.45f));
        p.Fill(block.Grow(1.2f), Color.Hex(0x22100A));
        p.Fill(block, Color.Hex(0x4E2A16));
        p.PushClip(block);
        foreach (var (cx, cy) in new[] { (27.5f, 27.5f), (72.5f, 27.5f), (27.5f, 72.5f), (72.5f, 72.5f) })
        {
            var sq = Shape.RoundRect(cx, cy, 18.5f, 18.5f, 5);
            p.Fill(sq.Move(-1.4f, -1.4f), Color.Hex(0x9A6440));
            p.Fill(sq.Move(1.4f, 1.4f), Color.Hex(0x2E160A));
            p.Fill(sq, Paint.Linear(cx - 18, cy - 18, cx + 18, cy + 18, (0, Color.Hex(0x83502E)), (1, Color.Hex(0x5E341C))));
            p.Fill(Shape.Ellipse(cx - 6, cy - 9, 9, 3).Rotate(-20, cx - 6, cy - 9), Color.White, 0.16f, 2);
        }
        void Crack(params Vector2[] pts)
        {
            var light = pts.Select(v => v + new Vector2(0.9f, 1.1f)).ToArray();
            p.Fill(Shape.Polyline(light, 1.1f), Color.Hex(0xB07A50), 0.6f);
            p.Fill(Shape.Polyline(pts, 1.3f), Color.Hex(0x140804));
        }
        if (hp <= 3) Crack(new(30, 4), new(36, 22), new(30, 34), new(42, 48), new(38, 60));
        if (hp <= 2) { Crack(new(96, 46), new(78, 52), new(70, 66), new(56, 70)); Crack(new(42, 48), new(58, 44), new(64, 30)); }
        if (hp <= 1) { Crack(new(38, 60), new(28, 74), new(30, 96)); Crack(new(56, 70), new(62, 84), new(78, 96)); Crack(new(4, 40), new(18, 44), new(30, 34)); }
        p.PopClip();
        if (hp <= 2)
        {
            var rng = new ArtRandom((uint)(40 + hp));
            for (int i = 0; i < (hp == 2 ? 3 : 6); i++)
            {
                float x = rng.Range(60, 96), y = rng.Range(70, 96);
                var chip = Shape.Star(x, y, rng.Range(2.5f, 4.5f), 1.8f, 3, rng.Range(0, 360)).Grow(0.6f);
                p.Fill(chip.Grow(0.8f), Color.Hex(0x22100A));
                p.Fill(chip, Color.Hex(0x74442A));
            }
        }
    }

    // Exit: a mint plate with arrows pointing off the bottom of the board.
    private static void DrawExit(Painter p)
    {
        var tile = Shape.RoundRect(50, 50, 46, 46, 11);
        p.Fill(tile, Paint.Vertical(0, 100, Color.Hex(0x9BE8C8, 0.18f), Color.Hex(0x5EC8A0, 0.55f)));
        p.Fill(tile.Shell(3), Color.Hex(0x4AB088, 0.85f));
        for (int i = 0; i < 2; i++)
        {
            float y = 58 + i * 14;
            var chevron = Shape.Polyline(new Vector2[] { new(34, y), new(50, y + 12), new(66, y) }, 3.6f);
            p.Fill(chevron.Grow(1.5f), Color.Hex(0x2A7A5A), 0.5f + 0.4f * i);
            p.Fill(chevron, Color.White, 0.55f + 0.4f * i);
        }
    }

    // A splash of the piece's colour: droplets thrown outward and sugar glints.
    private static void DrawBurst(Painter p, Color c)
    {
        p.Fill(Shape.Circle(50, 50, 30), Paint.Radial(50, 50, 30, (0, Color.White.WithAlpha(0.9f)), (0.35f, c.Lighter(0.4f).WithAlpha(0.6f)), (1, c.WithAlpha(0))));
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.Tau + 0.2f;
            float r = i % 2 == 0 ? 33 : 27, len = i % 2 == 0 ? 9 : 6;
            float x = 50 + r * MathF.Cos(a), y = 50 + r * MathF.Sin(a);
            var drop = Shape.Ellipse(x, y, len, len * 0.45f).Rotate(a * 180 / MathF.PI, x, y);
            p.Fill(drop.Grow(1.2f), c.Darker(0.35f), 0.9f);
            p.Fill(drop, Paint.Radial(x - 2, y - 2, len * 1.4f, (0, c.Lighter(0.6f)), (1, c)));
        }
        for (int i = 0; i < 5; i++)
        {
            float a = (i / 5f + 0.1f) * MathF.Tau;
            Glint(p, 50 + 42 * MathF.Cos(a), 50 + 42 * MathF.Sin(a), 4.5f);
        }
        Glint(p, 50, 50, 10);
    }

    private static void DrawGlow(Painter p)
        => p.Fill(Shape.Circle(50, 50, 50), Paint.Radial(50, 50, 50, (0, Color.Hex(0xFFFFF0, 0.95f)), (0.35f, Color.Hex(0xFFF2A0, 0.6f)), (1, Color.Hex(0xFFE070, 0))));

    private static void DrawHintRing(Painter p)
        => p.Fill(Shape.Circle(50, 50, 50), Paint.Radial(50, 50, 50, (0, Color.Hex(0xFFB300, 0)), (0.56f, Color.Hex(0xFFB300, 0)), (0.7f, Color.Hex(0xFFA000, 1)), (0.8f, Color.Hex(0xFFF3B0, 1)), (0.9f, Color.Hex(0xFFA000, 0.95f)), (1, Color.Hex(0xFF8C00, 0))));

    /// <summary>
    /// The keyboard's cursor on the board: bright corners at the very edge of the cell, where no
    /// pastry reaches, so it points without covering. Chosen, the corners close into a thick gold
    /// ring round the cell: a direction now swaps.
    /// </summary>
    public static Sprite BoardCursor(bool picked) => Cell(picked ? "cursor/picked" : "cursor", p => DrawBoardCursor(p, picked));

    private static void DrawBoardCursor(Painter p, bool picked)
    {
        var ring = picked ? Shape.RoundRect(50, 50, 45, 45, 15).Shell(8.5f) : Shape.RoundRect(50, 50, 45.5f, 45.5f, 15).Shell(6.5f);
        var look = picked ? ring : ring.Minus(Shape.RoundRect(50, 50, 50, 24, 0).Union(Shape.RoundRect(50, 50, 24, 50, 0)));
        var ink = Color.Hex(0x4A220E);
        p.Fill(look.Grow(1.8f), ink, 0.9f);
        p.Fill(look, picked ? Paint.Vertical(4, 96, Color.Hex(0xFFE27A), Color.Hex(0xFFA726)) : Paint.Vertical(4, 96, Color.White, Color.Hex(0xFFF1D6)));
    }
}
