/*
 * Draws the button icons and scene backdrops in code, as layers of filled shapes. Icon asks Cell
 * for a sprite under a key built from the icon name and passes the painting step, which paints
 * shadow, rim and face from one outline made by IconGlyph. Backdrop turns a scene name into a
 * canvas size and a drawing method; a name outside its cases, or null, gets the title picture.
 * Layers go down back to front, so call order decides what covers what. The map and boss pictures
 * scatter details from one seeded generator each, so an extra draw shifts everything placed after
 * it.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>Button icons and the full-screen backdrops of the scenes.</summary>
public static partial class Art
{
    /// <summary>
    /// Each entry must match a case label in IconGlyph exactly; a misspelt one would not throw but
    /// would show the default dot.
    /// </summary>
    public static readonly string[] IconNames =
        { "settings", "pause", "back", "play", "close", "music", "sound", "mute", "retry", "home", "check", "fullscreen", "fast", "hint", "lock", "gamepad" };

    public static Sprite SettingsIcon => Icon("settings");
    public static Sprite PauseIcon => Icon("pause");
    public static Sprite BackIcon => Icon("back");
    public static Sprite PlayIcon => Icon("play");
    public static Sprite CloseIcon => Icon("close");

    /// <summary>
    /// A white glyph with a chocolate outline and a soft shadow, readable on any button; tint it with
    /// the image colour. Unknown names give a plain dot rather than failing the scene.
    /// </summary>
    public static Sprite Icon(string name) => Cell("icon/" + name, p =>
    {
        // The same outline feeds three layers. The brown copy is 4 units larger and painted before
        // the white one, so only its rim stays visible; holes in the glyph shrink by the same 4,
        // and the gear's hole of radius 10 shows as 6.
        var glyph = IconGlyph(name);
        p.Shadow(glyph, 0, 3, 3, Color.Hex(0x2A1008, 0.35f));
        p.Fill(glyph.Grow(4), Color.Hex(0x5A3422));
        p.Fill(glyph, Paint.Vertical(10, 90, Color.White, Color.Hex(0xF2E4D8)));
    });

    /// <summary>
    /// Builds the bare outline in a square of about 100 units with y growing downwards. Cuts made
    /// with Minus come after the unions they must go through.
    /// </summary>
    private static Shape IconGlyph(string name)
    {
        switch (name)
        {
            case "settings":
            {
                Shape gear = Shape.Circle(50, 50, 26);
                // Eight teeth, 45 degrees apart. The first spans y 10 to 28 and the disc starts at
                // y 24, so each tooth overlaps the disc by about 4 units and no gap opens between
                // them.
                for (int i = 0; i < 8; i++)
                    gear = gear.Union(Shape.RoundRect(50, 50 - 31, 7, 9, 2.5f).Rotate(i * 45, 50, 50));
                return gear.Minus(Shape.Circle(50, 50, 10));
            }
            case "pause": return Shape.RoundRect(37, 50, 8.5f, 28, 4).Union(Shape.RoundRect(63, 50, 8.5f, 28, 4));
            case "back":
                return Shape.Polygon(new(16, 50), new(44, 24), new(44, 40), new(82, 40), new(82, 60), new(44, 60), new(44, 76)).Grow(2.5f);
            case "play": return Shape.Polygon(new(34, 22), new(78, 50), new(34, 78)).Grow(4);
            case "close": return Shape.Capsule(28, 28, 72, 72, 8).Union(Shape.Capsule(72, 28, 28, 72, 8));
            case "music":
                // The slanted beam runs from x 41 to 80, which are the outer edges of the two
                // stems (44.5 - 3.5 and 76.5 + 3.5). Move a stem and the beam has to follow.
                return Shape.Ellipse(36, 72, 11, 8.5f).Rotate(-20, 36, 72).Union(Shape.Ellipse(68, 64, 11, 8.5f).Rotate(-20, 68, 64))
                    .Union(Shape.RoundRect(44.5f, 46, 3.5f, 25, 1.5f)).Union(Shape.RoundRect(76.5f, 38, 3.5f, 25, 1.5f))
                    .Union(Shape.Polygon(new(41, 16), new(80, 8), new(80, 22), new(41, 30)));
            case "sound": return Speaker().Union(Waves());
            case "mute": return Speaker().Union(Shape.Capsule(64, 38, 84, 62, 4.5f)).Union(Shape.Capsule(84, 38, 64, 62, 4.5f));
            case "retry":
            {
                // The polygon is a wedge from the ring's centre that cuts the gap at the upper
                // right. The arrowhead is centred on y 28, the top of the ring (52 - 24), and
                // points into that gap.
                var ring = Shape.Circle(50, 52, 24).Shell(11).Minus(Shape.Polygon(new(50, 52), new(50, 0), new(100, 0), new(100, 30)));
                return ring.Union(Shape.Polygon(new(46, 13), new(64, 28), new(46, 43)).Grow(2));
            }
            case "home":
                return Shape.Polygon(new(50, 14), new(88, 48), new(12, 48)).Grow(3).Union(Shape.RoundRect(50, 64, 24, 22, 3))
                    .Minus(Shape.RoundRect(50, 76, 7, 11, 3));
            case "check": return Shape.Polyline(new Vector2[] { new(22, 52), new(42, 72), new(80, 30) }, 8);
            case "fullscreen":
            {
                // A tiny circle far outside the square gives the loop a shape to union onto; it
                // remains part of the result.
                Shape s = Shape.Circle(-100, -100, 1);
                // The signs mirror one bracket into four corners: (1, 1) gives the points (80,
                // 60), (80, 80), (60, 80), the lower right one.
                foreach (var (x, y) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
                    s = s.Union(Shape.Polyline(new Vector2[] { new(50 + 30 * x, 50 + 10 * y), new(50 + 30 * x, 50 + 30 * y), new(50 + 10 * x, 50 + 30 * y) }, 5));
                return s;
            }
            case "fast":
                return Shape.Polygon(new(16, 26), new(50, 50), new(16, 74)).Grow(3).Union(Shape.Polygon(new(48, 26), new(82, 50), new(48, 74)).Grow(3));
            case "hint":
                return Shape.Circle(50, 40, 22).SmoothUnion(Shape.RoundRect(50, 66, 11, 8, 2), 6)
                    .Union(Shape.RoundRect(50, 80, 10, 3.5f, 3)).Union(Shape.RoundRect(50, 88, 6, 3, 3));
            case "lock":
                // The rectangle keeps only the part of the ring above y 46. The body starts at y
                // 43, so it covers the cut ends of the shackle.
                return Shape.Circle(50, 38, 17).Shell(9).Intersect(Shape.RoundRect(50, 28, 30, 18, 0))
                    .Union(Shape.RoundRect(50, 64, 27, 21, 6)).Minus(Shape.Circle(50, 61, 5));
            case "gamepad":
                return Shape.RoundRect(50, 46, 36, 17, 16).Union(Shape.Circle(25, 60, 13)).Union(Shape.Circle(75, 60, 13))
                    .Minus(Shape.RoundRect(29, 48, 10, 3.2f, 1).Union(Shape.RoundRect(29, 48, 3.2f, 10, 1)))
                    .Minus(Shape.Circle(68, 43, 4.5f)).Minus(Shape.Circle(77, 52, 4.5f));
            default: return Shape.Circle(50, 50, 16);
        }

        static Shape Speaker() => Shape.Polygon(new(14, 38), new(30, 38), new(52, 18), new(52, 82), new(30, 62), new(14, 62)).Grow(2.5f);
        // Two concentric rings are trimmed by a triangle opening to the right, which leaves only
        // the arcs in front of the speaker.
        static Shape Waves() => Shape.Circle(50, 50, 18).Shell(6).Union(Shape.Circle(50, 50, 32).Shell(6))
            .Intersect(Shape.Polygon(new(52, 50), new(100, 10), new(100, 90)));
    }

    // ---- backdrops ----

    public static readonly string[] BackdropNames = { "title", "map", "level", "boss" };

    /// <summary>
    /// A full-screen picture behind a scene (360×640 portrait, 640×360 for the landscape boss level);
    /// soft enough to be stretched to any window.
    /// </summary>
    public static Sprite Backdrop(string scene) => scene switch
    {
        "boss" => Make("backdrop/boss", 640, 360, 640, 100, DrawBossBackdrop),
        "map" => Make("backdrop/map", 360, 640, 360, 100, DrawMapBackdrop),
        "level" => Make("backdrop/level", 360, 640, 360, 100, p => DrawWallpaper(p, Color.Hex(0xFCE4D6), Color.Hex(0xF6D2C0), Color.Hex(0xE8A8A0))),
        _ => Make("backdrop/title", 360, 640, 360, 100, p => DrawWallpaper(p, Color.Hex(0xFFE0EA), Color.Hex(0xFBCFDD), Color.Hex(0xF08AAE))),
    };

    // Bakery wallpaper: soft stripes, polka dots and a warm glow in the middle.
    private static void DrawWallpaper(Painter p, Color a, Color b, Color dot)
    {
        // RoundRect takes a centre and half sizes, so this covers the whole 360 by 640 canvas. The
        // numbers below assume that size.
        var all = Shape.RoundRect(180, 320, 180, 320, 0);
        p.Fill(all, Paint.Vertical(0, 640, a.Lighter(0.2f), a));
        for (int i = 0; i < 12; i++)
            p.Fill(Shape.RoundRect(15 + i * 30, 320, 8, 330, 0), b, 0.7f);
        // Odd rows move right by 25, half the 50 unit column spacing, which staggers the dots.
        for (int y = 0; y < 14; y++)
            for (int x = 0; x < 8; x++)
                p.Fill(Shape.Circle(x * 50 + (y % 2) * 25, 20 + y * 48, 4.5f), dot, 0.35f);
        // Painted over the stripes and dots on purpose of order: the white fades the pattern most
        // at the centre and not at all at radius 300.
        p.Fill(Shape.Circle(180, 300, 300), Paint.Radial(180, 300, 300, (0, Color.White.WithAlpha(0.5f)), (1, Color.White.WithAlpha(0))));
        p.Fill(all, Paint.Vertical(420, 640, Color.Hex(0x5A3422, 0), Color.Hex(0x5A3422, 0.25f)));
        // scalloped awning along the top
        var awning = Shape.RoundRect(180, 14, 190, 16, 0);
        // Ten scallops of radius 18, spaced 36 apart, just touch and fill the width exactly, from
        // x 0 to 360.
        for (int i = 0; i < 10; i++) awning = awning.Union(Shape.Circle(18 + i * 36, 30, 18));
        p.Shadow(awning, 0, 5, 6, Color.Hex(0x5A3422, 0.3f));
        p.Fill(awning.Grow(2), Color.Hex(0x8A2A4A));
        p.Fill(awning, Color.Hex(0xFFFAF4));
        // The stripes are plain rectangles reaching y 60, while the scallops end at y 48, so the
        // clip gives them their round ends. Every push needs its pop, or later painting stays
        // trimmed.
        p.PushClip(awning);
        for (int i = 0; i < 10; i += 2) p.Fill(Shape.RoundRect(18 + i * 36, 20, 18, 40, 0), Color.Hex(0xF0648E));
        p.PopClip();
    }

    // The map: rolling hills of pistachio and mint frosting under a sunset sky, with sprinkles.
    private static void DrawMapBackdrop(Painter p)
    {
        var all = Shape.RoundRect(180, 320, 180, 320, 0);
        p.Fill(all, Paint.Vertical(0, 640, Color.Hex(0xBDE8FF), Color.Hex(0xFFE6F0)));
        var hills = new (float y, uint c)[] { (150, 0xC8EFC0), (300, 0xA8E0A8), (450, 0x8CD4A0), (590, 0x74C890) };
        var rng = new ArtRandom(31);
        // Hills run from the farthest to the nearest; each covers the lower part of the one
        // before, along with any sprinkles there.
        foreach (var (y, c) in hills)
        {
            // A huge wavy disc whose centre lies 900 below y with radius 900, so its crest sits
            // near y. Intersecting with the canvas drops the rest.
            var hill = Shape.Wavy(180, y + 900, 900, 18, 9, y).Intersect(all);
            // The white copy sits 6 units higher and is painted first, so only a thin frosting
            // edge shows above the crest.
            p.Fill(hill.Move(0, -6), Color.White, 0.6f);
            p.Fill(hill, Paint.Vertical(y - 30, y + 200, Color.Hex(c), Color.Hex(c).Darker(0.12f)));
            for (int i = 0; i < 14; i++)
            {
                float x = rng.Range(0, 360), yy = y + rng.Range(20, 140), t = rng.Range(0, MathF.PI);
                p.Fill(Shape.Capsule(x, yy, x + 5 * MathF.Cos(t), yy + 5 * MathF.Sin(t), 1.6f), Color.Hex(i % 3 == 0 ? 0xFF8AB0u : i % 3 == 1 ? 0xFFFFFFu : 0xFFD84Au), 0.8f);
            }
        }
        foreach (var (x, y, s) in new[] { (70f, 60f, 0.5f), (280f, 110f, 0.4f) })
        {
            // Scales the cloud about (100, 50) and moves that point to (x, y): the first cloud
            // shifts by (-30, 10) and lands at (70, 60).
            p.Place(s, 100, 50, x - 100, y - 50);
            DrawCloud(p);
        }
        p.ResetPlace();
    }

    // The boss arena: a dusky sky over a skyline of giant cakes.
    private static void DrawBossBackdrop(Painter p)
    {
        var all = Shape.RoundRect(320, 180, 320, 180, 0);
        p.Fill(all, Paint.Vertical(0, 360, Color.Hex(0x5A4A9A), Color.Hex(0xF2A0B8)));
        p.Fill(Shape.Circle(480, 110, 46), Paint.Radial(480, 110, 46, (0, Color.Hex(0xFFF2C0)), (0.7f, Color.Hex(0xFFD890)), (1, Color.Hex(0xFFB890, 0))));
        var rng = new ArtRandom(77);
        for (int i = 0; i < 30; i++)
            p.Fill(Shape.Star(rng.Range(0, 640), rng.Range(0, 150), 2.2f, 0.8f, 4), Color.White, rng.Range(0.4f, 0.9f));
        // The lighter back row goes first. The front row is 40 lower and 40 further right, half
        // the tower spacing, so it stands between the towers behind.
        for (int layer = 0; layer < 2; layer++)
        {
            float baseY = 260 + layer * 40;
            var col = layer == 0 ? Color.Hex(0x8A5AA0) : Color.Hex(0x6A3A7A);
            for (int i = 0; i < 9; i++)
            {
                float x = i * 80 + layer * 40 + rng.Range(-10, 10), w = rng.Range(26, 38), h = rng.Range(40, 90);
                // The tower spans from baseY - h down to baseY + 60. With baseY 260 and h 60 that
                // is y 200 to 320.
                var tower = Shape.RoundRect(x, baseY - h / 2 + 30, w, h / 2 + 30, 10);
                p.Fill(tower, col);
                // Only a 16 unit high strip of the wavy disc survives the intersection, which
                // leaves an icing band with uneven ends.
                p.Fill(Shape.Wavy(x, baseY - h + 34, w + 2, 2, 6).Intersect(Shape.RoundRect(x, baseY - h + 34, w + 4, 8, 4)), col.Lighter(0.3f));
            }
        }
        // Starts at y 330 and hides the feet of the front towers, which end at y 360.
        p.Fill(Shape.RoundRect(320, 350, 330, 20, 0), Color.Hex(0x4A2A5A));
    }
}
