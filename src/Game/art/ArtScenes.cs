/*
 * Draws sprites for what surrounds the board, from rating muffins and rewards to the boss fight
 * and map decorations, entirely from code. A public member hands Cell or Make a name, sometimes a
 * pixel size and design width, and a routine that receives a Painter. The routine lays shapes down
 * back to front, typically shadow, rim, body, details and then gloss, because a later fill covers
 * an earlier one. Coordinates are design units with y growing downwards, so proportions do not
 * depend on the pixel size. Muffins and level buttons are kept in static fields, while the other
 * sprite properties call Cell or Make on each read.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Pictures outside the board: the muffin rating, the map, rewards, the tutorial's chef and hand,
/// the boss level, icons and scene backdrops. All use 128 pixels a world unit like the board art.
/// </summary>
public static partial class Art
{
    /// <summary>A rating muffin: golden and baked when earned, a grey cover when not.</summary>
    public static Sprite Muffin(bool lit) => lit ? LitMuffin : GreyMuffin;

    // Asked for every frame by the win panel: made once.
    private static readonly Sprite LitMuffin = Cell("muffin/lit", DrawMuffin);
    /// <summary>
    /// Shares DrawMuffin with the lit version, so a change to the muffin's shape shows up in both
    /// ratings.
    /// </summary>
    private static readonly Sprite GreyMuffin = Cell("muffin/grey", p =>
    {
        // The filter has to be set before drawing, since Fill applies it while painting and cannot
        // recolour pixels already laid down. It turns a colour grey, pulls it 35% of the way to a
        // pale mauve and cuts alpha to 95%. Where two opaque layers overlap the result is still
        // about 99.75% opaque.
        p.Filter = c => Color.Lerp(c.Grey(), Color.Hex(0xB8B0B8), 0.35f).WithAlpha(c.a * 0.95f);
        DrawMuffin(p);
    });

    /// <summary>
    /// Unlike the muffin, this is a computed property: a read calls Cell again instead of returning
    /// a stored field.
    /// </summary>
    public static Sprite Flame => Cell("flame", DrawFlame);
    public static Sprite Padlock => Cell("padlock", DrawPadlock);
    /// <summary>A level's button on the map; the level number is written over it.</summary>
    public static Sprite LevelNode(bool unlocked) => unlocked ? OpenNode : LockedNode;

    /// <summary>
    /// The two buttons carry different names because they come from one routine and differ only in
    /// the flag passed to it.
    /// </summary>
    private static readonly Sprite OpenNode = Cell("map/node", p => DrawLevelNode(p, true));
    private static readonly Sprite LockedNode = Cell("map/node-locked", p => DrawLevelNode(p, false));
    public static Sprite Heart => Cell("heart", DrawHeart);
    public static Sprite Coin => Cell("coin", DrawCoin);
    public static Sprite Gift => Cell("gift", DrawGift);
    /// <summary>The cassata booster of the level start popup.</summary>
    public static Sprite Cassata => Cell("cassata", DrawCassata);
    /// <summary>
    /// The glint is centred in a 100 by 100 unit square with size 46, which leaves 4 units of
    /// margin if that size is its reach from the centre.
    /// </summary>
    public static Sprite Sparkle => Make("sparkle", 64, 64, 100, CellPixels, p => Glint(p, 50, 50, 46));

    /// <summary>The tutorial's baker, facing right; mirror it to speak from the right.</summary>
    public static Sprite Chef => Make("chef", 256, 320, 100, CellPixels, DrawChef);
    /// <summary>The pointing hand, finger up, wrist at the lower right.</summary>
    public static Sprite Hand => Cell("hand", DrawHand);
    /// <summary>
    /// At 256 pixels for 100 units the boss gets 2.56 pixels a unit, so thin lines such as the 1.4
    /// unit eye rim still cover more than three pixels.
    /// </summary>
    public static Sprite Boss => Make("boss", 256, 256, 100, CellPixels, p => DrawBoss(p, dead: false));
    public static Sprite BossDead => Make("boss/dead", 256, 256, 100, CellPixels, p => DrawBoss(p, dead: true));
    public static Sprite Runner => Cell("runner", DrawRunner);
    /// <summary>
    /// The space is 200 units wide on 256 pixels, or 1.28 pixels a unit, so 64 pixels give a height
    /// of 50 units. DrawPlatform keeps its slab between y 6 and 42 to leave room for the shadow
    /// below.
    /// </summary>
    public static Sprite Platform => Make("platform", 256, 64, 200, CellPixels, DrawPlatform);
    /// <summary>
    /// The same 1.28 pixels a unit as the platform, with a height of 100 units; the cloud's lowest
    /// point is at y 90.
    /// </summary>
    public static Sprite Cloud => Make("cloud", 256, 128, 200, CellPixels, DrawCloud);
    /// <summary>
    /// Only 0.64 pixels a unit here, so the 2.4 unit rim around a chunk comes out about 1.5 pixels
    /// wide. Much finer detail would blur away.
    /// </summary>
    public static Sprite Crumble => Make("crumble", 64, 64, 100, CellPixels, DrawCrumble);
    public static Sprite Projectile => Make("projectile", 64, 64, 100, CellPixels, DrawSugarStar);
    public static Sprite EnemyProjectile => Make("projectile/enemy", 64, 64, 100, CellPixels, DrawSourBerry);
    /// <summary>The gingerbread gate where the boss fight begins.</summary>
    public static Sprite Gate => Make("gate", 192, 256, 75, CellPixels, DrawGate);

    /// <summary>
    /// 128 pixels for 100 units makes 192 pixels 150 units high, so the lollipop and the candy cane
    /// may use y up to 150 while x stays within 100.
    /// </summary>
    public static Sprite Lollipop => Make("map/lollipop", 128, 192, 100, CellPixels, DrawLollipop);
    public static Sprite CandyCane => Make("map/candycane", 128, 192, 100, CellPixels, DrawCandyCane);
    public static Sprite CakeHouse => Make("map/cakehouse", 192, 192, 100, CellPixels, DrawCakeHouse);

    // ---- rating and rewards ----

    private static void DrawMuffin(Painter p)
    {
        // The paper cup narrows downwards, from 50 units across at y 58 to 36 at y 90. Growing the
        // polygon by 2.5 also rounds its corners.
        var cup = Shape.Polygon(new(25, 58), new(75, 58), new(68, 90), new(32, 90)).Grow(2.5f);
        var top = Shape.Wavy(50, 47, 27, 2.2f, 9).SmoothUnion(Shape.Ellipse(50, 58, 33, 8.5f), 4);
        var all = cup.Union(top);
        CastShadow(p, all);
        // The rim is one fill behind the joined cup and top, so no dark line separates the two
        // where they meet.
        p.Fill(all.Grow(2.4f), Color.Hex(0x5A2A12));
        p.Fill(cup, Paint.Vertical(56, 92, Color.Hex(0xFF9EBC), Color.Hex(0xD8406E)));
        p.PushClip(cup);
        for (int i = 0; i < 7; i++)
        {
            // Stripe spacing shrinks from 8 units at the top to 5.8 at the bottom so the pleats
            // converge with the cup. The last one starts at x 74 and ends at 77.6, past the cup's
            // upper corner, which is why the cup is pushed as a clip first.
            float xt = 26 + i * 8f, xb = 33 + i * 5.8f;
            p.Fill(Shape.Polygon(new(xt, 56), new(xt + 3.6f, 56), new(xb + 2.6f, 92), new(xb, 92)), Color.White, 0.35f);
        }
        p.PopClip();
        p.Fill(top, Paint.Radial(44, 36, 44, (0, Color.Hex(0xF8CE8A)), (0.55f, Color.Hex(0xD48A44)), (1, Color.Hex(0x9A5624))));
        // The fixed seed puts the chips in the same places each time. A chip draws x, y and then
        // its angle from the sequence, so an extra or reordered call moves the chips that follow.
        var rng = new ArtRandom(9);
        p.PushClip(top);
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(28, 72), y = rng.Range(32, 60);
            // Three points with radii 3.4 and 2 give a blunt triangle of six vertices, and the
            // small grow rounds it into a chip.
            p.Fill(Shape.Star(x, y, 3.4f, 2, 3, rng.Range(0, 360)).Grow(0.6f), Color.Hex(0x4A2212));
        }
        p.PopClip();
        p.Gloss(top, Shape.Ellipse(38, 32, 11, 5).Rotate(-25, 38, 32), 0.45f, 3);
        var cherry = Shape.Circle(52, 21, 7.5f);
        // The stem goes down before the cherry: its lower end at (53, 15) is about 6.1 units from
        // the cherry's centre, inside the radius of 7.5, so the cherry hides the joint.
        p.Fill(new PathBuilder().MoveTo(53, 15).QuadTo(55, 7, 62, 5).Line(1.4f), Color.Hex(0x3E6B1E));
        p.Body(cherry, Paint.Radial(50, 18, 10, (0, Color.Hex(0xFF6A74)), (1, Color.Hex(0xB0102A))), Color.Hex(0x520010), 1.5f);
        p.Fill(Shape.Ellipse(49.5f, 18.5f, 2.4f, 1.6f), Color.White, 0.85f);
    }

    private static void DrawFlame(Painter p)
    {
        // Scaling about (50, 94) pins the flame's base, so smaller drops share it and only the tip
        // sinks. At scale 0.62 the tip moves from y 6 to 94 - 88 * 0.62, about 39.4, which is why
        // the inner gradient starts at 40.
        Shape Drop(float s, float dy) => new PathBuilder().MoveTo(50, 6)
            .CubicTo(62, 26, 84, 44, 80, 66).CubicTo(76, 86, 62, 94, 50, 94)
            .CubicTo(38, 94, 24, 86, 20, 66).CubicTo(16, 44, 38, 26, 50, 6).Fill().Scale(s, 50, 94).Move(0, dy);
        // The glow's alpha reaches zero exactly at the circle's radius of 44, so the circle leaves
        // no visible edge. It is painted first to stay behind the flame.
        p.Fill(Shape.Circle(50, 64, 44), Paint.Radial(50, 64, 44, (0, Color.Hex(0xFFB040, 0.6f)), (1, Color.Hex(0xFF8020, 0))));
        var outer = Drop(1, 0);
        p.Fill(outer, Paint.Vertical(6, 94, Color.Hex(0xFFD040), Color.Hex(0xF0401A)));
        p.Fill(Drop(0.62f, 0), Paint.Vertical(40, 94, Color.Hex(0xFFF6A0), Color.Hex(0xFFB020)));
        p.Fill(Drop(0.3f, 0), Color.Hex(0xFFFFF0), 0.9f);
    }

    private static void DrawPadlock(Painter p)
    {
        // A ring of radius 17 and width 7.5 has its centre line at x 33 and 67 at its widest,
        // where the two legs of half width 3.75 continue it. The box cuts the ring off below y 48,
        // and the legs run on to y 56, behind the body that starts at y 43.
        var shackle = Shape.Circle(50, 40, 17).Shell(7.5f).Intersect(Shape.RoundRect(50, 30, 30, 18, 0))
            .Union(Shape.RoundRect(33, 48, 3.75f, 8, 1)).Union(Shape.RoundRect(67, 48, 3.75f, 8, 1));
        var body = Shape.RoundRect(50, 66, 28, 23, 7);
        CastShadow(p, body.Union(shackle), 0.35f);
        p.Body(shackle, Paint.Vertical(20, 56, Color.Hex(0xF0F2F8), Color.Hex(0x8A92A0)), Color.Hex(0x303440), 2);
        p.Body(body, Paint.Vertical(43, 89, Color.Hex(0xFFE27A), Color.Hex(0xD08A14)), Color.Hex(0x7A4A08), 2.4f);
        p.Fill(Shape.RoundRect(50, 66, 22, 17, 5).Shell(1.5f), Color.Hex(0xA86A10), 0.5f);
        // The keyhole joins a circle to a foot that widens from 6 to 10 units, and starts at y 64
        // inside the circle so that no gap shows.
        var hole = Shape.Circle(50, 62, 5.2f).Union(Shape.Polygon(new(47, 64), new(53, 64), new(55, 77), new(45, 77)));
        p.Fill(hole, Color.Hex(0x3A2206));
        p.Gloss(body, Shape.Ellipse(38, 52, 10, 4), 0.55f);
    }

    private static void DrawLevelNode(Painter p, bool unlocked)
    {
        var disc = Shape.Circle(50, 48, 41);
        p.Shadow(disc, 0, 5, 4, Color.Hex(0x3A1A0A, 0.4f));
        // One flag chooses the light colour, the dark colour and the rim together, so both states
        // keep the same geometry.
        var (a, b, rim) = unlocked ? (Color.Hex(0xFFB4CC), Color.Hex(0xE0406E), Color.Hex(0x7A1436)) : (Color.Hex(0xE4DEE6), Color.Hex(0x9A92A0), Color.Hex(0x4A4450));
        // The lower disc, five units down and darkened by a quarter, shows as a crescent under the
        // top disc and gives the button its thickness. Its rim and fill must come before those of
        // the top disc, which cover the rest of it.
        p.Fill(Shape.Circle(50, 53, 41).Grow(2.6f), rim);
        p.Fill(Shape.Circle(50, 53, 41), b.Darker(0.25f));
        p.Fill(disc.Grow(2.6f).Intersect(Shape.Circle(50, 48, 50)), rim);
        p.Fill(disc, Paint.Radial(42, 36, 56, (0, a), (1, b)));
        for (int i = 0; i < 16; i++)
        {
            // Sixteen dots are 22.5 degrees apart on a circle of radius 34: i = 0 lands at (84,
            // 48) and i = 4 at (50, 82), straight below the centre since y grows downwards.
            float t = i / 16f * MathF.Tau;
            p.Fill(Shape.Circle(50 + 34 * MathF.Cos(t), 48 + 34 * MathF.Sin(t), 2), Color.White, unlocked ? 0.85f : 0.5f);
        }
        p.Gloss(disc, Shape.Ellipse(40, 26, 18, 7).Rotate(-15, 40, 26), 0.45f, 3);
    }

    private static void DrawHeart(Painter p)
    {
        // The two lobes are joined with a hard union, which keeps the notch between them sharp.
        // Only the triangle below is blended, over 6 units, so the sides run into the point
        // without a corner.
        var heart = Shape.Circle(36, 40, 20).Union(Shape.Circle(64, 40, 20)).SmoothUnion(Shape.Polygon(new(19, 50), new(81, 50), new(50, 86)), 6);
        CastShadow(p, heart);
        p.Body(heart, Paint.Radial(40, 34, 56, (0, Color.Hex(0xFF8A9E)), (0.6f, Color.Hex(0xF0304E)), (1, Color.Hex(0xB00E30))), Color.Hex(0x6A0A1E), 2.6f);
        p.Gloss(heart, Shape.Ellipse(32, 32, 9, 6).Rotate(-35, 32, 32), 0.7f);
        Glint(p, 68, 30, 4, 0.8f);
    }

    private static void DrawCoin(Painter p)
    {
        var coin = Shape.Circle(50, 50, 40);
        CastShadow(p, coin);
        p.Body(coin, Paint.Vertical(10, 90, Color.Hex(0xFFE98A), Color.Hex(0xD8901A)), Color.Hex(0x7A4A08), 2.4f);
        p.Fill(Shape.Circle(50, 50, 31).Shell(2.5f), Color.Hex(0xB87410), 0.6f);
        // The star's default rotation puts its first point straight up. A darker copy moved by (1,
        // 1.5) is painted first and peeks out at the lower right, which makes the star look
        // raised.
        var star = Shape.Star(50, 51, 20, 9, 5).Grow(1.5f);
        p.Fill(star.Move(1, 1.5f), Color.Hex(0xA86A10), 0.7f);
        p.Fill(star, Paint.Vertical(30, 72, Color.Hex(0xFFF6C0), Color.Hex(0xF2B630)));
        p.Gloss(coin, Shape.Ellipse(36, 28, 14, 6).Rotate(-30, 36, 28), 0.55f, 3);
    }

    private static void DrawGift(Painter p)
    {
        var box = Shape.RoundRect(50, 66, 32, 24, 4);
        var lid = Shape.RoundRect(50, 42, 37, 9, 4);
        CastShadow(p, box.Union(lid));
        p.Body(box, Paint.Vertical(42, 90, Color.Hex(0x7AE0D0), Color.Hex(0x2A9A90)), Color.Hex(0x145A54), 2.4f);
        p.Body(lid, Paint.Vertical(33, 51, Color.Hex(0x9AF0E0), Color.Hex(0x3AB0A4)), Color.Hex(0x145A54), 2.4f);
        var ribbon = Color.Hex(0xFF6A9A);
        // The ribbon reaches down to y 94 while the box ends at y 90, so the clip trims it to the
        // box and lid.
        p.PushClip(box.Union(lid));
        p.Fill(Shape.RoundRect(50, 64, 7, 30, 0), Paint.Vertical(33, 90, ribbon.Lighter(0.3f), ribbon.Darker(0.15f)));
        p.PopClip();
        // The loops are ellipses 12 by 8, tilted by 25 degrees in opposite directions. The knot is
        // painted after them and covers their inner ends.
        var loops = Shape.Ellipse(38, 26, 12, 8).Rotate(25, 38, 26).Union(Shape.Ellipse(62, 26, 12, 8).Rotate(-25, 62, 26));
        p.Fill(loops.Grow(2), Color.Hex(0x8A1A42));
        p.Fill(loops, Paint.Vertical(16, 36, ribbon.Lighter(0.4f), ribbon));
        p.Fill(Shape.Circle(50, 31, 6).Grow(1.6f), Color.Hex(0x8A1A42));
        p.Fill(Shape.Circle(50, 31, 6), ribbon.Lighter(0.2f));
        p.Gloss(box, Shape.Ellipse(30, 56, 6, 10), 0.3f, 3);
        Glint(p, 82, 22, 5);
    }

    private static void DrawCassata(Painter p)
    {
        // The ellipse would reach down to y 94, so the box cuts it at y 80 and the low rounded
        // slab forms a flat foot ending at the same height.
        var dome = Shape.Ellipse(50, 64, 40, 30).Intersect(Shape.RoundRect(50, 50, 50, 30, 0)).Union(Shape.RoundRect(50, 74, 40, 6, 5));
        CastShadow(p, dome);
        p.Body(dome, Paint.Vertical(34, 80, Color.Hex(0xC8F0B8), Color.Hex(0x6AB86A)), Color.Hex(0x2E6A30), 2.4f);
        p.PushClip(dome);
        p.Fill(Shape.RoundRect(50, 76, 42, 4.5f, 0), Color.Hex(0xFFFDF4));
        // Beads of radius 3.6 sit 9 units apart from x 14 to 86, rising to y 68.9 above the band's
        // top at 71.5, so the band gets a scalloped upper edge. The clip cuts off what sticks out
        // of the dome.
        for (int i = 0; i < 9; i++) p.Fill(Shape.Circle(14 + i * 9, 72.5f, 3.6f), Color.Hex(0xFFFDF4));
        p.PopClip();
        // The wavy disc would span roughly y 23.5 to 70.5; the box keeps only y 30 to 62, which
        // flattens the icing above and below.
        var icing = Shape.Wavy(50, 47, 21, 2.5f, 8).Intersect(Shape.RoundRect(50, 46, 40, 16, 0));
        p.Fill(icing.Grow(1.2f), Color.Hex(0xC8B8A0));
        p.Fill(icing, Paint.Vertical(28, 60, Color.White, Color.Hex(0xF2EAD8)));
        // A row holds a fruit's centre and its colour. The final u marks an unsigned literal and
        // is not part of the colour, so 0xE8364Au means E8364A. From that one colour come the
        // highlight, the fill and the darker rim.
        foreach (var (x, y, c) in new[] { (50f, 30f, 0xE8364Au), (38f, 40f, 0xFF9A2Au), (62f, 40f, 0x5AB84Au), (50f, 46f, 0xF7C52Eu) })
        {
            var fruit = Shape.Circle(x, y, 5);
            p.Body(fruit, Paint.Radial(x - 1.5f, y - 1.5f, 6, (0, Color.Hex(c).Lighter(0.4f)), (1, Color.Hex(c))), Color.Hex(c).Darker(0.5f), 1.2f);
            p.Fill(Shape.Circle(x - 1.6f, y - 1.8f, 1.3f), Color.White, 0.85f);
        }
        p.Gloss(dome, Shape.Ellipse(26, 56, 6, 9).Rotate(30, 26, 56), 0.35f, 3);
    }

    // ---- tutorial ----

    private static void DrawChef(Painter p)
    {
        // The figure is drawn on 100 by 125 units, from back to front: jacket, scarf, ears, head,
        // hat and face. Moving a block changes what covers what; the scarf, for instance, has to
        // follow the jacket and precede the head, whose chin reaches y 84.
        var skin = Color.Hex(0xFFD7B5);
        var line = Color.Hex(0x5A3426);
        // jacket
        var jacket = Shape.RoundRect(50, 112, 38, 28, 20).Intersect(Shape.RoundRect(50, 100, 60, 25, 0));
        p.Shadow(jacket, 0, 2, 4, Color.Hex(0x3A1A0A, 0.25f));
        p.Body(jacket, Paint.Vertical(84, 125, Color.White, Color.Hex(0xDCDCE8)), line, 2);
        p.Fill(Shape.Capsule(50, 92, 50, 125, 0.9f), Color.Hex(0xB8B8C8));
        foreach (var y in new[] { 100f, 111f })
            foreach (var x in new[] { 42f, 58f })
                p.Body(Shape.Circle(x, y, 2.4f), Paint.Vertical(y - 2, y + 2, Color.Hex(0xFF8A9A), Color.Hex(0xC8304A)), line, 0.9f);
        // neckerchief
        var scarf = Shape.Polygon(new(36, 84), new(64, 84), new(50, 98)).Grow(1.5f);
        p.Body(scarf, Paint.Vertical(82, 98, Color.Hex(0xFF6A7A), Color.Hex(0xD02A44)), line, 1.6f);
        // head
        var head = Shape.Ellipse(50, 62, 23, 22);
        // The ears are whole circles painted before the head. The head spans x 27 to 73 and hides
        // their inner halves, so only the parts outside it remain visible.
        foreach (var x in new[] { 27.5f, 72.5f }) p.Body(Shape.Circle(x, 63, 5), skin.Darker(0.05f), line, 1.6f);
        p.Body(head, Paint.Radial(48, 56, 30, (0, skin.Lighter(0.3f)), (1, Color.Hex(0xF0B48C))), line, 2);
        // hat
        var puffs = Shape.Circle(34, 26, 12).Union(Shape.Circle(50, 19, 14.5f)).Union(Shape.Circle(66, 26, 12)).Union(Shape.Circle(50, 30, 13));
        // The band covers y 34.5 to 47.5, hiding both the lower edge of the puffs at y 43 and the
        // top of the head at y 40, so it must be painted after them.
        var band = Shape.RoundRect(50, 41, 21, 6.5f, 3);
        p.Body(puffs, Paint.Radial(44, 16, 30, (0, Color.White), (1, Color.Hex(0xE0E0EC))), line, 2);
        p.Fill(Shape.Capsule(42, 30, 44, 37, 0.8f).Union(Shape.Capsule(58, 30, 56, 37, 0.8f)), Color.Hex(0xC8C8D8));
        p.Body(band, Paint.Vertical(35, 47, Color.White, Color.Hex(0xDADAE6)), line, 2);
        // face, looking to the right
        foreach (var x in new[] { 43f, 61f })
        {
            // The eyes sit at x 43 and 61, so their middle is 52 while the head is centred on 50.
            // That shift, with the nose at 54, turns the face to the right.
            p.Fill(Shape.Ellipse(x, 59, 3, 3.8f), Color.Hex(0x2A1A1A));
            p.Fill(Shape.Circle(x + 1, 57.6f, 1.1f), Color.White);
            p.Fill(Shape.Capsule(x - 3.5f, 52.5f, x + 3, 51.5f, 1), line);
        }
        // Softness 2 and partial opacity let the blush fade into the skin instead of ending in a
        // hard circle.
        foreach (var x in new[] { 37f, 66f }) p.Fill(Shape.Circle(x, 68, 4.5f), Color.Hex(0xFF7A8A), 0.45f, 2);
        p.Fill(Shape.Ellipse(54, 66, 4.2f, 3.6f), Color.Hex(0xF2A07A));
        p.Fill(Shape.Circle(53, 64.8f, 1.2f), Color.White, 0.6f);
        var tache = Shape.Ellipse(46, 71, 7, 3.3f).Rotate(-12, 46, 71).Union(Shape.Ellipse(61, 71, 7, 3.3f).Rotate(12, 61, 71));
        p.Body(tache, Paint.Vertical(67, 75, Color.Hex(0x8A5432), Color.Hex(0x5A3018)), line, 1);
        p.Fill(new PathBuilder().MoveTo(48, 77).QuadTo(53.5f, 81, 59, 77).Line(1.1f), line);
    }

    private static void DrawHand(Painter p)
    {
        var glove = Color.Hex(0x3A3450);
        var finger = Shape.Capsule(44, 12, 44, 52, 8);
        var fist = Shape.RoundRect(55, 66, 20, 17, 11);
        var thumb = Shape.Capsule(34, 62, 44, 70, 6.5f);
        var cuff = Shape.RoundRect(64, 88, 17, 8, 4).Rotate(-12, 64, 88);
        // The whole hand is outlined once from this union, so finger and fist merge without a line
        // between them. The thumb and the cuff are outlined again further down, because they lie
        // over the fist and need an edge against it.
        var all = finger.Union(fist).Union(thumb).Union(cuff);
        p.Shadow(all, 2, 4, 4, Color.Hex(0x1A0A20, 0.35f));
        p.Fill(all.Grow(2.4f), glove);
        // A paint is sampled by position and not by the shape it fills. Sharing this one gradient
        // gives finger, fist and thumb the same shade at the same height, which hides the seam
        // where the finger enters the fist.
        var white = Paint.Vertical(5, 96, Color.White, Color.Hex(0xDCDCEA));
        p.Fill(finger, white);
        p.Fill(fist, white);
        p.Fill(Shape.Capsule(50, 58, 70, 58, 0.9f).Union(Shape.Capsule(52, 67, 72, 67, 0.9f)).Union(Shape.Capsule(53, 76, 71, 76, 0.9f)), Color.Hex(0x9A98B0));
        p.Fill(thumb.Grow(1.4f), glove);
        p.Fill(thumb, white);
        p.Fill(cuff.Grow(0.4f), glove);
        p.Fill(cuff, Paint.Vertical(80, 96, Color.Hex(0xFF9ABE), Color.Hex(0xD8507E)));
        p.Gloss(finger, Shape.Capsule(41, 14, 41, 40, 2.2f), 0.8f, 1);
    }

    // ---- boss level ----

    private static void DrawBoss(Painter p, bool dead)
    {
        // Filter and placement must both be set before the first fill, because they affect only
        // what is painted afterwards. The filter moves colours 55% of the way to their own grey.
        if (dead) p.Filter = c => Color.Lerp(c, c.Grey(), 0.55f);
        var line = Color.Hex(0x2A0A20);
        // The beaten cake shrinks to 92% about (50, 96), close to its base, so it sinks in place
        // instead of floating off the ground.
        if (dead) { p.Place(0.92f, 50, 96, 0, 0); }
        // The living cake spans y 34 to 94. The dead one is 48 units high and centred on 64,
        // spanning 40 to 88, and the move by 6 puts its base back at 94 while the top drops to 46.
        var cake = Shape.RoundRect(50, 64, 38, dead ? 24 : 30, 12);
        if (dead) cake = cake.Move(0, 6);
        var whole = cake.Union(Shape.RoundRect(50, 36, 38, 8, 8));
        p.Shadow(whole, 0, 4, 5, Color.Hex(0x1A0A10, 0.4f));
        // candle horns
        foreach (var side in new[] { -1f, 1f })
        {
            float x = 50 + side * 22;
            // Positive angles turn clockwise on screen because y grows downwards, so multiplying
            // by side leans the left candle left and the right one right. The lower ends are
            // hidden later by the cake, whose rim and frosting are painted over them.
            var candle = Shape.RoundRect(x, 22, 4, 11, 2).Rotate(side * 18, x, 32);
            p.Body(candle, Paint.Linear(x - 4, 0, x + 4, 0, (0, Color.Hex(0xFFE0F0)), (1, Color.Hex(0xC890C0))), line, 1.5f);
            if (!dead)
            {
                float fx = x + side * 3.6f, fy = 9;
                p.Fill(Shape.Circle(fx, fy, 7), Paint.Radial(fx, fy, 7, (0, Color.Hex(0xFFE060, 0.8f)), (1, Color.Hex(0xFF8020, 0))));
                p.Fill(Shape.Ellipse(fx, fy, 2.6f, 4.6f), Paint.Vertical(4, 14, Color.Hex(0xFFFBD0), Color.Hex(0xFF8A20)));
            }
        }
        p.Fill(whole.Grow(2.6f), line);
        p.Fill(cake, Paint.Vertical(34, 94, Color.Hex(0x8A4A2A), Color.Hex(0x4A2012)));
        p.PushClip(cake);
        // The filling stripes are 80 units wide against a cake of 76, and the clip trims them to
        // its rounded sides. Their heights differ between the states because the dead cake is
        // lower.
        foreach (var y in dead ? new[] { 66f, 80f } : new[] { 60f, 78f })
            p.Fill(Shape.RoundRect(50, y, 40, 3, 0), Paint.Vertical(y - 3, y + 3, Color.Hex(0xFFB0D0), Color.Hex(0xE0608E)));
        p.PopClip();
        // purple frosting with drips
        var frost = Shape.RoundRect(50, 38, 39, 9, 8);
        // A drip starts at y 40, inside the frosting, and ends at 40 + len plus its radius of 3.6:
        // the longest, with len 16, reaches y 59.6. A pass wraps the shape built so far, so the
        // blend over 3 units rounds the corner where that drip leaves the frosting.
        foreach (var (x, len) in new[] { (20f, 10f), (33f, 16f), (48f, 8f), (62f, 14f), (78f, 9f) })
            frost = frost.SmoothUnion(Shape.Capsule(x, 40, x, 40 + len, 3.6f), 3);
        p.Fill(frost.Grow(1.5f), line);
        p.Fill(frost, Paint.Vertical(28, 56, Color.Hex(0xD08AF0), Color.Hex(0x7A2EAA)));
        p.Gloss(frost, Shape.Ellipse(34, 33, 12, 3), 0.5f);
        // face
        float ey = dead ? 62 : 58;
        foreach (var side in new[] { -1f, 1f })
        {
            float x = 50 + side * 13;
            if (dead)
            {
                // Two crossed strokes replace the eye; the continue then skips the eyeball, pupil
                // and brow of the living face.
                p.Fill(Shape.Capsule(x - 5, ey - 5, x + 5, ey + 5, 1.8f).Union(Shape.Capsule(x - 5, ey + 5, x + 5, ey - 5, 1.8f)), Color.Hex(0xFFF0F0));
                continue;
            }
            var eye = Shape.Circle(x, ey, 7.5f).Minus(Shape.Polygon(new(x - 12, ey - 12), new(x + 12, ey - 12), new(x + side * -9, ey - 2.5f), new(x + side * 9, ey - 7)));
            p.Body(eye, Color.Hex(0xFFF6E0), line, 1.4f);
            // Subtracting side * 1.5 moves the pupil towards the middle on both sides: at x 37 it
            // goes to 38.5, and at x 63 to 61.5.
            p.Fill(Shape.Circle(x - side * 1.5f, ey + 1.5f, 3.4f), Color.Hex(0xE01030));
            p.Fill(Shape.Circle(x - side * 1.5f, ey + 1.5f, 1.6f), Color.Hex(0x200008));
            p.Fill(Shape.Capsule(x - side * 8, ey - 11, x + side * 7, ey - 5, 2.2f), line);
        }
        if (dead)
        {
            var tongue = Shape.Ellipse(56, 82, 5, 6);
            p.Fill(Shape.Capsule(40, 78, 60, 78, 2.2f), line);
            // The box starts at y 78, the height of the mouth line, so the tongue gets a flat top
            // there and appears to hang out of the mouth.
            p.Body(tongue.Intersect(Shape.RoundRect(56, 86, 8, 8, 0)), Color.Hex(0xFF7A9A), line, 1.2f);
            foreach (var (x, y) in new[] { (30f, 20f), (50f, 14f), (70f, 20f) })
                DrawStar(p, x, y + 8, 5, Color.Hex(0xFFE060));
        }
        else
        {
            // The mouth runs left to right along a lower curve and back along an upper one.
            // Halfway they are at y 82 and 76, which leaves a crescent 6 units thick.
            var mouth = new PathBuilder().MoveTo(32, 72).QuadTo(50, 92, 68, 72).QuadTo(50, 80, 32, 72).Fill();
            p.Body(mouth, Color.Hex(0x5A0A1A), line, 1.4f);
            p.PushClip(mouth);
            for (int i = 0; i < 5; i++)
            {
                float x = 36 + i * 7;
                // The teeth start at y 73, above the mouth's upper lip at the centre, and the clip
                // cuts them along the curve so they seem to grow from it.
                p.Fill(Shape.Polygon(new(x - 3, 73), new(x + 3, 73), new(x, 79)), Color.White);
            }
            p.PopClip();
        }
        // Returns the painter to unscaled drawing after the dead pose; for the living boss no
        // placement was set, so this changes nothing.
        p.ResetPlace();
    }

    private static void DrawRunner(Painter p)
    {
        // Head, trunk and four limbs are blended one after another into a single shape, so the
        // biscuit gets one shadow and one continuous rim. The blend widths of 3 and 4 round the
        // joints like cut dough.
        var body = Shape.Circle(50, 24, 15)
            .SmoothUnion(Shape.RoundRect(50, 54, 14, 17, 9), 4)
            .SmoothUnion(Shape.Capsule(40, 46, 22, 36, 6.5f), 3)
            .SmoothUnion(Shape.Capsule(60, 46, 78, 54, 6.5f), 3)
            .SmoothUnion(Shape.Capsule(45, 68, 33, 88, 7), 3)
            .SmoothUnion(Shape.Capsule(56, 68, 70, 86, 7), 3);
        CastShadow(p, body);
        p.Body(body, Paint.Radial(46, 30, 70, (0, Color.Hex(0xE8A25A)), (1, Color.Hex(0xA0582A))), Color.Hex(0x4A2210), 2.4f);
        var icing = Color.Hex(0xFFFBF4);
        foreach (var (x0, y0, x1, y1) in new[] { (20f, 31f, 25f, 40f), (76f, 49f, 81f, 58f), (28f, 84f, 37f, 90f), (66f, 89f, 75f, 83f) })
        {
            // The middle point is pushed by (2, -2) off the straight line to bend the stroke. From
            // (20, 31) to (25, 40) the middle moves from (22.5, 35.5) to (24.5, 33.5).
            var zig = new Vector2[] { new(x0, y0), new((x0 + x1) / 2 + 2, (y0 + y1) / 2 - 2), new(x1, y1) };
            p.Fill(Shape.Polyline(zig, 1.3f), icing);
        }
        foreach (var (y, c) in new[] { (48f, 0xE8364Au), (59f, 0x74C043u) })
            p.Body(Shape.Circle(50, y, 3.4f), Paint.Radial(49, y - 1, 4, (0, Color.Hex(c).Lighter(0.4f)), (1, Color.Hex(c))), Color.Hex(0x4A2210), 1);
        p.Fill(Shape.Circle(46, 21, 2.4f).Union(Shape.Circle(57, 21, 2.4f)), Color.Hex(0x2A140A));
        p.Fill(Shape.Circle(47, 20.2f, 0.8f).Union(Shape.Circle(58, 20.2f, 0.8f)), Color.White);
        p.Fill(new PathBuilder().MoveTo(45, 28).QuadTo(52, 33, 59, 28).Line(1.3f), icing);
        p.Fill(Shape.Circle(42, 27, 2.8f).Union(Shape.Circle(62, 27, 2.8f)), Color.Hex(0xFF7A7A), 0.5f, 1.5f);
    }

    private static void DrawPlatform(Painter p)
    {
        var slab = Shape.RoundRect(100, 24, 96, 18, 8);
        p.Shadow(slab, 0, 4, 4, Color.Hex(0x1A0A04, 0.35f));
        p.Body(slab, Paint.Vertical(6, 42, Color.Hex(0xF6CF86), Color.Hex(0xC88A3A)), Color.Hex(0x6A3A12), 2.4f);
        p.PushClip(slab);
        p.Fill(Shape.RoundRect(100, 25, 100, 3.6f, 0), Paint.Vertical(21, 29, Color.Hex(0xFFC0D8), Color.Hex(0xE8709A)));
        for (int i = 0; i < 24; i++)
        {
            // The 24 grooves are 8 units apart from x 8 to 192. They stop at y 21 and resume at
            // 29, leaving the pink filling, which covers 21.4 to 28.6, uncrossed.
            float x = 8 + i * 8;
            p.Fill(Shape.Capsule(x, 6, x, 21, 0.9f), Color.Hex(0xB07428), 0.55f);
            p.Fill(Shape.Capsule(x, 29, x, 42, 0.9f), Color.Hex(0xA86A20), 0.55f);
        }
        p.Fill(Shape.RoundRect(100, 13.5f, 100, 0.9f, 0), Color.Hex(0xB07428), 0.55f);
        p.PopClip();
        p.Gloss(slab, Shape.RoundRect(100, 9, 88, 2, 2), 0.45f, 1.5f);
    }

    private static void DrawCloud(Painter p)
    {
        // The puffs are joined with hard unions so the creases between them stay, and only the
        // flat base is blended in, over 8 units.
        var cloud = Shape.Circle(62, 58, 26).Union(Shape.Circle(98, 44, 32)).Union(Shape.Circle(136, 54, 28))
            .Union(Shape.Circle(164, 68, 20)).Union(Shape.Circle(38, 72, 17)).SmoothUnion(Shape.RoundRect(100, 76, 76, 14, 14), 8);
        p.Shadow(cloud, 0, 5, 6, Color.Hex(0x8A70A8, 0.25f));
        p.Fill(cloud.Grow(2), Color.Hex(0xC8B0DC, 0.8f));
        p.Fill(cloud, Paint.Vertical(10, 92, Color.White, Color.Hex(0xFCE2F0)));
        p.Gloss(cloud, Shape.Ellipse(90, 28, 24, 7), 0.7f, 4);
    }

    private static void DrawCrumble(Painter p)
    {
        // The three chunks share one random sequence, so changing the number of draws in one
        // reshapes those after it.
        var rng = new ArtRandom(17);
        foreach (var (x, y, r) in new[] { (40f, 44f, 22f), (70f, 66f, 15f), (30f, 76f, 11f) })
        {
            var pts = new Vector2[7];
            for (int i = 0; i < 7; i++)
            {
                // The seven corners are about 0.9 radians apart and shift by at most 0.3 either
                // way, so neighbours keep at least 0.3 between them. They therefore stay in
                // angular order and the outline cannot cross itself.
                float a = i / 7f * MathF.Tau + rng.Range(-0.3f, 0.3f), rr = r * rng.Range(0.75f, 1.05f);
                pts[i] = new Vector2(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a));
            }
            var chunk = Shape.Polygon(pts).Grow(2);
            CastShadow(p, chunk);
            p.Body(chunk, Paint.Vertical(y - r, y + r, Color.Hex(0xF2C27A), Color.Hex(0xB8763A)), Color.Hex(0x5A3012), 2.4f);
            p.PushClip(chunk);
            p.Fill(Shape.Circle(x + r * 0.2f, y + r * 0.1f, r * 0.22f), Color.Hex(0x4A2212));
            p.PopClip();
        }
    }

    private static void DrawSugarStar(Painter p)
    {
        // The glow fades to zero alpha at radius 50, which touches the edges of the 100 unit
        // square without leaving a visible border.
        p.Fill(Shape.Circle(50, 50, 50), Paint.Radial(50, 50, 50, (0, Color.Hex(0xFFF6B0, 0.8f)), (1, Color.Hex(0xFFE060, 0))));
        DrawStar(p, 50, 50, 38, Color.Hex(0xFFD030));
    }

    private static void DrawSourBerry(Painter p)
    {
        // Nine points with radii 42 and 30 give a spiky ball, and growing it by 2 blunts the tips.
        var berry = Shape.Star(50, 50, 42, 30, 9).Grow(2);
        p.Fill(Shape.Circle(50, 50, 50), Paint.Radial(50, 50, 50, (0, Color.Hex(0xD080FF, 0.6f)), (1, Color.Hex(0x8020C0, 0))));
        p.Body(berry, Paint.Radial(40, 38, 60, (0, Color.Hex(0xE0A0FF)), (0.5f, Color.Hex(0x9A3AD0)), (1, Color.Hex(0x4A0A7A))), Color.Hex(0x2A0440), 3);
        p.Fill(Shape.Capsule(36, 44, 46, 48, 2.6f).Union(Shape.Capsule(64, 44, 54, 48, 2.6f)), Color.Hex(0x2A0440));
        // The control point lies above the two ends, so the curve rises to y 59 in the middle and
        // reads as a frown.
        p.Fill(new PathBuilder().MoveTo(40, 62).QuadTo(50, 56, 60, 62).Line(2.4f), Color.Hex(0x2A0440));
        p.Gloss(berry, Shape.Ellipse(36, 30, 12, 6).Rotate(-30, 36, 30), 0.6f, 3);
    }

    private static void DrawGate(Painter p)
    {
        // This space is 75 units wide and 100 high, hence the centre at x 37.5. The arch is a
        // block with a circle on top and ends at y 98.
        var arch = Shape.RoundRect(37.5f, 60, 34, 38, 0).Union(Shape.Circle(37.5f, 34, 34)).Intersect(Shape.RoundRect(37.5f, 50, 36, 50, 0));
        var opening = Shape.RoundRect(37.5f, 72, 18, 28, 0).Union(Shape.Circle(37.5f, 46, 18));
        // The opening runs down to y 100, past the arch's end at 98, so the doorway cuts right
        // through and leaves no sill.
        var wall = arch.Minus(opening);
        p.Shadow(wall, 0, 3, 4, Color.Hex(0x1A0A04, 0.4f));
        p.Body(wall, Paint.Vertical(0, 100, Color.Hex(0xE8A25A), Color.Hex(0x9A5224)), Color.Hex(0x4A2210), 2.4f);
        // Painted after the wall so that it also darkens the rim, which grows into the doorway by
        // 2.4 units.
        p.Fill(opening, Paint.Vertical(28, 100, Color.Hex(0x3A1A40), Color.Hex(0x1A0A20)), 0.85f);
        // A ring of radius 24 around the opening's centre, 6 units outside the opening; the box
        // keeps it above y 56, making an icing arch over the door.
        p.Fill(Shape.Circle(37.5f, 46, 24).Shell(2.4f).Intersect(Shape.RoundRect(37.5f, 36, 40, 20, 0)), Color.White, 0.95f);
        for (int i = 0; i < 6; i++)
        {
            float y = 60 + i * 6.5f;
            // The left zigzags run from x 7 to 16 and the right ones from 59 to 68, inside the two
            // wall legs at 3.5 to 19.5 and 55.5 to 71.5. The six rows go from y 60 to 92.5.
            p.Fill(Shape.Polyline(new Vector2[] { new(7, y), new(10, y - 2.5f), new(13, y), new(16, y - 2.5f) }, 1), Color.White, 0.9f);
            p.Fill(Shape.Polyline(new Vector2[] { new(59, y), new(62, y - 2.5f), new(65, y), new(68, y - 2.5f) }, 1), Color.White, 0.9f);
        }
        foreach (var (x, y, c) in new[] { (37.5f, 8f, 0xE8364Au), (16f, 22f, 0x74C043u), (59f, 22f, 0x4C8DE8u) })
            p.Body(Shape.Circle(x, y, 4.5f), Paint.Radial(x - 1, y - 1, 5, (0, Color.Hex(c).Lighter(0.4f)), (1, Color.Hex(c))), Color.Hex(0x4A2210), 1.2f);
    }

    // ---- map decorations ----

    private static void DrawLollipop(Painter p)
    {
        // The stick begins at y 72 and is painted before the candy, which reaches down to y 84 and
        // hides its upper end.
        var stick = Shape.RoundRect(50, 110, 4, 38, 3);
        p.Shadow(stick, 0, 2, 2, Color.Hex(0x1A0A04, 0.3f));
        p.Body(stick, Paint.Linear(46, 0, 54, 0, (0, Color.White), (1, Color.Hex(0xD0C8C0))), Color.Hex(0x6A5A50), 1.5f);
        var candy = Shape.Circle(50, 48, 36);
        CastShadow(p, candy);
        p.Body(candy, Color.Hex(0xFFF0F6), Color.Hex(0x8A1A42), 2.4f);
        var spiral = new List<Vector2>();
        for (int i = 0; i <= 160; i++)
        {
            // The angle makes 3.2 turns while the radius grows from 2 to 33, so the windings are
            // about 9.7 units apart. A stroke of radius 4.2 is 8.4 wide and leaves a thin pale gap
            // between them.
            float t = i / 160f, a = t * 3.2f * MathF.Tau, r = 2 + 31 * t;
            spiral.Add(new Vector2(50 + r * MathF.Cos(a), 48 + r * MathF.Sin(a)));
        }
        // At its outer end the stroke would reach 33 + 4.2 = 37.2 units from the centre, beyond
        // the candy's radius of 36, so it is clipped to the disc.
        p.PushClip(candy);
        p.Fill(Shape.Polyline(spiral, 4.2f), Color.Hex(0xFF5A8E));
        p.PopClip();
        p.Gloss(candy, Shape.Ellipse(36, 30, 14, 7).Rotate(-30, 36, 30), 0.55f, 3);
    }

    private static void DrawCandyCane(Painter p)
    {
        // The hook is two curves that meet at (38, 20) running in nearly the same direction, so
        // there is no kink. The path stays open, and Line(8) makes a cane 16 units thick with
        // round ends.
        var path = new PathBuilder().MoveTo(56, 140).LineTo(56, 44).QuadTo(56, 18, 38, 20).QuadTo(24, 22, 24, 40);
        var cane = path.Line(8);
        p.Shadow(cane, 2, 3, 3, Color.Hex(0x1A0A04, 0.3f));
        p.Fill(cane.Grow(2.2f), Color.Hex(0x7A1020));
        p.Fill(cane, Color.White);
        p.PushClip(cane);
        // Stripes are 6 units thick, 11 apart, and drop 40 units from right to left. The range
        // overshoots the hook at the top and, with i = 13, crosses the stem's centre at y 140.6 to
        // 146.6, just above the foot's end at 148.
        for (int i = -6; i < 14; i++)
        {
            float y = i * 11;
            p.Fill(Shape.Polygon(new(0, y + 20), new(100, y - 20), new(100, y - 14), new(0, y + 26)), Color.Hex(0xE8283E));
        }
        p.Fill(Shape.Capsule(52, 140, 52, 44, 2), Color.White, 0.5f, 1);
        p.PopClip();
    }

    private static void DrawCakeHouse(Painter p)
    {
        var walls = Shape.RoundRect(50, 70, 34, 26, 4);
        var roof = Shape.Polygon(new(8, 52), new(50, 14), new(92, 52)).Grow(3);
        CastShadow(p, walls.Union(roof));
        p.Body(walls, Paint.Vertical(44, 96, Color.Hex(0xFFE2C0), Color.Hex(0xE8B480)), Color.Hex(0x6A3A12), 2.4f);
        p.Body(roof, Paint.Vertical(12, 56, Color.Hex(0xFF9AC0), Color.Hex(0xD8407A)), Color.Hex(0x7A1436), 2.4f);
        var drips = Shape.RoundRect(50, 52, 44, 3, 3);
        // The remainder varies the drip lengths without random numbers: x 14 and 28 add 0, 44 adds
        // 2, 60 and 88 add 4, and 76 adds 6.
        foreach (var x in new[] { 14f, 28f, 44f, 60f, 76f, 88f }) drips = drips.SmoothUnion(Shape.Capsule(x, 52, x, 56 + (x % 7), 3), 2);
        p.Fill(drips.Grow(1.2f), Color.Hex(0xC0B0A0));
        p.Fill(drips, Color.White);
        var door = Shape.RoundRect(50, 84, 9, 13, 8);
        p.Body(door, Paint.Vertical(70, 97, Color.Hex(0x9A5A30), Color.Hex(0x5A2E14)), Color.Hex(0x3A1A08), 1.6f);
        foreach (var x in new[] { 28f, 72f })
        {
            var win = Shape.RoundRect(x, 72, 7, 7, 2.5f);
            p.Body(win, Paint.Vertical(65, 79, Color.Hex(0xFFF6B0), Color.Hex(0xFFC850)), Color.Hex(0x6A3A12), 1.6f);
            // The glazing bars follow the window's body because its fill would otherwise cover
            // them.
            p.Fill(Shape.Capsule(x, 65, x, 79, 0.7f).Union(Shape.Capsule(x - 7, 72, x + 7, 72, 0.7f)), Color.Hex(0x6A3A12));
        }
        var cherry = Shape.Circle(50, 12, 6);
        p.Body(cherry, Paint.Radial(48, 10, 8, (0, Color.Hex(0xFF6A74)), (1, Color.Hex(0xB0102A))), Color.Hex(0x520010), 1.5f);
    }
}
