namespace PastryMatch;

/// <summary>The boss level's own pictures beyond the shared art: the round shoot button.</summary>
public static class BossArt
{
    /// <summary>A round strawberry button with a sugar star, one world unit across.</summary>
    public static Sprite ShootButton => SpriteLibrary.GetOrAdd("boss/shoot-button", 128, 128, () =>
    {
        var p = new Painter(128, 128, 100);
        var disc = Shape.Circle(50, 50, 44);
        p.Shadow(disc, 0, 3, 4, Color.Hex(0x5A3422, 0.35f));
        p.Body(disc, Paint.Vertical(6, 94, Color.Hex(0xFF8AAA), Color.Hex(0xC8345A)), Color.Hex(0x5A1A2A), 3f);
        var star = Shape.Star(50, 52, 27, 12, 5);
        p.Fill(star.Grow(2.5f), Color.Hex(0x8A4A10));
        p.Fill(star, Paint.Vertical(25, 79, Color.Hex(0xFFF6C0), Color.Hex(0xFFC040)));
        p.Gloss(disc, Shape.Ellipse(34, 26, 14, 8), 0.45f, 3);
        return p.ToImage();
    }, 128f);
}
