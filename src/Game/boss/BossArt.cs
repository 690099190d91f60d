using System.Numerics;

namespace PastryMatch;

/// <summary>The boss level's own pictures beyond the shared art: the controls, the sour drop, the candy cannon and its pole.</summary>
public static class BossArt
{
    /// <summary>A round strawberry button with a sugar star, one world unit across.</summary>
    public static Sprite ShootButton => SpriteLibrary.GetOrAdd("boss/shoot-button", 128, 128, () =>
    {
        var (p, disc) = Button(Color.Hex(0xFF8AAA), Color.Hex(0xC8345A), Color.Hex(0x5A1A2A));
        var star = Shape.Star(50, 52, 27, 12, 5);
        p.Fill(star.Grow(2.5f), Color.Hex(0x8A4A10));
        p.Fill(star, Paint.Vertical(25, 79, Color.Hex(0xFFF6C0), Color.Hex(0xFFC040)));
        p.Gloss(disc, Shape.Ellipse(34, 26, 14, 8), 0.45f, 3);
        return p.ToImage();
    }, 128f);

    /// <summary>A round mint button with an arrow up: the jump in the air.</summary>
    public static Sprite JumpButton => SpriteLibrary.GetOrAdd("boss/jump-button", 128, 128, () =>
    {
        var (p, disc) = Button(Color.Hex(0xA8F0D0), Color.Hex(0x3A9A78), Color.Hex(0x1A4A3A));
        var arrow = Shape.Polygon(new Vector2(50, 20), new Vector2(76, 50), new Vector2(61, 50), new Vector2(61, 78), new Vector2(39, 78), new Vector2(39, 50), new Vector2(24, 50));
        p.Fill(arrow.Grow(2.5f), Color.Hex(0x1A4A3A));
        p.Fill(arrow, Paint.Vertical(20, 78, Color.Hex(0xFFFFFF), Color.Hex(0xD8F8EA)));
        p.Gloss(disc, Shape.Ellipse(34, 26, 14, 8), 0.45f, 3);
        return p.ToImage();
    }, 128f);

    /// <summary>A sour lemon drop with sugar spikes: touching one costs a heart.</summary>
    public static Sprite SourDrop => SpriteLibrary.GetOrAdd("boss/sour-drop", 128, 128, () =>
    {
        var p = new Painter(128, 128, 100);
        var spikes = Shape.Star(50, 50, 46, 30, 12);
        p.Fill(Shape.Circle(50, 50, 50), Paint.Radial(50, 50, 50, (0, Color.Hex(0xFFF080, 0.5f)), (1, Color.Hex(0xFFD000, 0))));
        p.Body(spikes, Paint.Radial(40, 36, 60, (0, Color.Hex(0xFFFFB0)), (0.5f, Color.Hex(0xF0D020)), (1, Color.Hex(0xA08000))), Color.Hex(0x5A4000), 3f);
        var drop = Shape.Circle(50, 50, 26);
        p.Body(drop, Paint.Radial(42, 40, 34, (0, Color.Hex(0xFFFFD0)), (1, Color.Hex(0xE8C000))), Color.Hex(0x5A4000), 2.4f);
        // A sour face: squinting eyes and a wavy frown.
        p.Fill(Shape.Capsule(38, 44, 46, 47, 2.4f).Union(Shape.Capsule(62, 44, 54, 47, 2.4f)), Color.Hex(0x4A3000));
        p.Fill(new PathBuilder().MoveTo(39, 61).QuadTo(44, 56, 50, 60).QuadTo(56, 64, 61, 58).Line(2.2f), Color.Hex(0x4A3000));
        p.Gloss(drop, Shape.Ellipse(40, 36, 10, 5).Rotate(-30, 40, 36), 0.6f, 2);
        return p.ToImage();
    }, 128f);

    /// <summary>The boss's candy cannon, a pink barrel with a licorice ring, pointing left.</summary>
    public static Sprite Cannon => SpriteLibrary.GetOrAdd("boss/cannon", 192, 128, () =>
    {
        var p = new Painter(192, 128, 150);
        var line = Color.Hex(0x2A0A20);
        var barrel = Shape.RoundRect(70, 50, 52, 20, 14).Rotate(0, 70, 50);
        var muzzle = Shape.RoundRect(20, 50, 10, 26, 6);
        var body = Shape.Circle(118, 52, 30);
        var all = barrel.Union(muzzle).Union(body);
        p.Shadow(all, 0, 4, 5, Color.Hex(0x1A0A10, 0.4f));
        p.Body(body, Paint.Radial(108, 40, 44, (0, Color.Hex(0xF8B0E0)), (1, Color.Hex(0x9A3A80))), line, 2.5f);
        p.Body(barrel, Paint.Vertical(30, 70, Color.Hex(0xFFC8E8), Color.Hex(0xC04A90)), line, 2.5f);
        p.Body(muzzle, Paint.Vertical(24, 76, Color.Hex(0x5A3050), Color.Hex(0x200818)), line, 2.5f);
        for (int i = 0; i < 3; i++) p.Fill(Shape.RoundRect(44 + i * 22, 50, 3, 20, 2), Color.White, 0.5f);
        p.Gloss(body, Shape.Ellipse(108, 36, 12, 6), 0.5f, 2);
        return p.ToImage();
    }, 128f);

    /// <summary>A twisted licorice pole the cannon slides on.</summary>
    public static Sprite LicoricePole => SpriteLibrary.GetOrAdd("boss/licorice", 32, 256, () =>
    {
        var p = new Painter(32, 256, 25);
        var pole = Shape.RoundRect(12.5f, 100, 7, 98, 6);
        p.Body(pole, Paint.Linear(5, 0, 20, 0, (0, Color.Hex(0x6A1030)), (0.5f, Color.Hex(0xC83060)), (1, Color.Hex(0x6A1030))), Color.Hex(0x2A0410), 1.2f);
        p.PushClip(pole);
        for (int i = 0; i < 26; i++)
        {
            float y = i * 8f;
            p.Fill(Shape.Capsule(4, y, 21, y + 5, 1.1f), Color.Hex(0x3A0618), 0.6f);
        }
        p.PopClip();
        return p.ToImage();
    }, 128f);

    /// <summary>The round body of an on-screen control, lit from above, ready for its sign.</summary>
    private static (Painter, Shape) Button(Color light, Color dark, Color rim)
    {
        var p = new Painter(128, 128, 100);
        var disc = Shape.Circle(50, 50, 44);
        p.Shadow(disc, 0, 3, 4, Color.Hex(0x5A3422, 0.35f));
        p.Body(disc, Paint.Vertical(6, 94, light, dark), rim, 3f);
        return (p, disc);
    }

    /// <summary>Every boss-level picture, for the painting tests and the contact sheet.</summary>
    public static IReadOnlyList<Sprite> All() => new[] { ShootButton, JumpButton, SourDrop, Cannon, LicoricePole };
}
