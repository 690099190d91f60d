/*
 * Paints the board pieces on a Painter in a square of about 100 units, back to front: shadow, dark
 * rim, body, details, gloss. DrawPastry turns a colour tag into one of the pastry painters, and
 * each of those returns its outline. DrawStriped and DrawWrapped paint the pastry first and then
 * use that outline as a clip, so their bands stay on the pastry whatever its form. The colour
 * bomb, cherry bomb, fortune cookie and jam jar stand alone and return nothing. Clips and
 * placements must be undone before painting that should escape them.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>The five pastries, their bomb looks and the colourless pieces.</summary>
public static partial class Art
{
    /// <summary>Paints the pastry for a colour tag and returns its outline (for stripes and ribbons).</summary>
    private static Shape DrawPastry(Painter p, string tag) => PieceKinds.OfTag(tag)?.Look switch
    {
        PastryLook.CherryTart => DrawCherryTart(p),
        PastryLook.Macaron => DrawMacaron(p),
        PastryLook.Eclair => DrawEclair(p),
        PastryLook.Donut => DrawDonut(p),
        PastryLook.Cupcake => DrawCupcake(p),
        _ => DrawPlainDrop(p, PieceColor(tag)),
    };

    /// <summary>
    /// Used when a tag has no known kind or its look has no case of its own. Every tone is derived
    /// from the one colour passed in, so it needs no palette.
    /// </summary>
    private static Shape DrawPlainDrop(Painter p, Color c)
    {
        var s = Shape.Circle(50, 50, 38);
        CastShadow(p, s);
        p.Body(s, Paint.Radial(40, 38, 50, (0, c.Lighter(0.4f)), (1, c.Darker(0.2f))), c.Darker(0.5f), 2.5f);
        p.Gloss(s, Shape.Ellipse(40, 34, 16, 8));
        return s;
    }

    // Red: a round tart with a scalloped crust, glossy cherry filling and two cherries on top.
    private static Shape DrawCherryTart(Painter p)
    {
        // The 14 passed here matches the 14 dimples painted below; change both together.
        var crust = Shape.Wavy(50, 52, 38.5f, 3.2f, 14);
        CastShadow(p, crust);
        p.Body(crust, Paint.Radial(46, 42, 46, (0, Color.Hex(0xFAD08A)), (0.7f, Color.Hex(0xE39C4A)), (1, Color.Hex(0xB96A2A))), Color.Hex(0x7A3C16), 2.4f);
        for (int i = 0; i < 14; i++)
        {
            // The half step puts each dimple midway between multiples of 1/14 turn; the first lies
            // at about 12.9 degrees.
            float a = (i + 0.5f) / 14f * MathF.Tau;
            p.Fill(Shape.Circle(50 + 35.5f * MathF.Cos(a), 52 + 35.5f * MathF.Sin(a), 1.1f), Color.Hex(0x9A5220), 0.55f);
        }
        // the crust's inner lip, then the filling sunk a little below it
        p.Fill(Shape.Circle(50, 52, 31.5f), Color.Hex(0xA85A22));
        var filling = Shape.Circle(50, 53, 29.5f);
        p.Fill(filling, Paint.Radial(42, 42, 38, (0, Color.Hex(0xFF6E78)), (0.55f, Color.Hex(0xE3283F)), (1, Color.Hex(0x980C24))));
        p.PushClip(filling);
        // This ring is centred 3 units above the filling. The clip therefore drops its top and
        // keeps a dark curve inside the lower rim, which makes the filling look sunk.
        p.Fill(Shape.Circle(50, 50, 29.5f).Shell(3f), Color.Hex(0x6A0414), 0.35f, 2f);
        p.PopClip();
        p.Gloss(filling, Shape.Ellipse(38, 44, 11, 5.5f).Rotate(-35, 38, 44), 0.6f);
        // cherries and their stems
        var stem = new Color(0.24f, 0.42f, 0.12f);
        // Both stems meet at (56, 22) and start inside the circles of the cherries. The cherries
        // are painted later and cover the lower ends.
        p.Fill(new PathBuilder().MoveTo(43, 46).QuadTo(44, 30, 56, 22).Line(1.7f), stem);
        p.Fill(new PathBuilder().MoveTo(59, 50).QuadTo(60, 34, 56, 22).Line(1.7f), stem);
        var leaf = Shape.Ellipse(63, 21, 7.5f, 3.6f).Rotate(-25, 63, 21);
        p.Body(leaf, Paint.Vertical(17, 25, Color.Hex(0x9BD55A), Color.Hex(0x4E9A2A)), Color.Hex(0x2E5A14), 1.2f);
        foreach (var (cx, cy) in new[] { (42f, 51f), (59f, 55f) })
        {
            var cherry = Shape.Circle(cx, cy, 9.5f);
            p.Shadow(cherry, 0.8f, 2.2f, 2.5f, Color.Hex(0x4A0010, 0.45f));
            p.Body(cherry, Paint.Radial(cx - 3, cy - 4, 14, (0, Color.Hex(0xFF5A6A)), (0.6f, Color.Hex(0xC8102E)), (1, Color.Hex(0x7A0018))), Color.Hex(0x520010), 1.6f);
            p.Fill(Shape.Ellipse(cx - 3.5f, cy - 3.5f, 3.2f, 2.2f).Rotate(-35, cx - 3.5f, cy - 3.5f), Color.White, 0.85f);
        }
        return crust;
    }

    // Blue: a wide macaron, two domed shells with ruffled feet around a cream filling.
    private static Shape DrawMacaron(Painter p)
    {
        // All parts are shaped before anything is painted, because the shadow and the rim need
        // their union.
        var top = Shape.RoundRect(50, 32.5f, 40, 14.5f, 14.5f);
        var bottom = Shape.RoundRect(50, 71.5f, 39, 10.5f, 10.5f);
        var cream = Shape.RoundRect(50, 55, 35.5f, 7, 6.5f);
        var topFeet = Shape.RoundRect(50, 47.5f, 37.5f, 2, 2);
        var bottomFeet = Shape.RoundRect(50, 62.5f, 36.5f, 2, 2);
        // Sixteen small bumps per shell, spaced wider than their 3.8 diameter so they stay
        // separate. The upper row sticks out below its band and the lower row above its band, both
        // towards the cream.
        for (int i = 0; i < 16; i++)
        {
            topFeet = topFeet.Union(Shape.Circle(15 + i * 4.65f, 49.3f, 1.9f));
            bottomFeet = bottomFeet.Union(Shape.Circle(16 + i * 4.5f, 60.7f, 1.9f));
        }
        var all = top.Union(bottom).Union(cream).Union(topFeet).Union(bottomFeet);
        CastShadow(p, all);
        // One rim around the union, laid under everything, keeps dark outlines from appearing
        // between the layers. The cream follows, then each shell after its own feet, so the shells
        // cover the inner edge of the ruffles.
        p.Fill(all.Grow(2.4f), Color.Hex(0x1E3A78));
        p.Fill(cream, Paint.Vertical(50, 60, Color.Hex(0xFFFCF4), Color.Hex(0xE8CFA4)));
        p.Fill(bottomFeet, Paint.Vertical(56, 62, Color.Hex(0x5A88DA), Color.Hex(0x2A50A0)));
        p.Fill(bottom, Paint.Vertical(58, 81, Color.Hex(0x9CC4FA), Color.Hex(0x3464C0)));
        p.Fill(topFeet, Paint.Vertical(47, 53, Color.Hex(0x5A88DA), Color.Hex(0x2A50A0)));
        p.Fill(top, Paint.Vertical(18, 49, Color.Hex(0xB8D8FF), Color.Hex(0x4A80DC)));
        // The strip from y 41 to 49 limits this shading to the lower edge of the top shell, which
        // ends at y 47.
        p.Fill(top.Shell(2.4f).Intersect(Shape.RoundRect(50, 45, 40, 4, 0)), Color.Hex(0x2E5AB0), 0.45f, 1.5f);
        p.Gloss(top, Shape.Ellipse(38, 24, 18, 4.5f), 0.6f);
        p.Gloss(bottom, Shape.Ellipse(34, 72, 10, 2.4f), 0.3f);
        Glint(p, 68, 24, 4.5f, 0.8f);
        return all;
    }

    // Green: a slanted pistachio éclair, choux base under a green glaze with crumbs and a drizzle.
    private static Shape DrawEclair(Painter p)
    {
        const float tilt = -38f;
        // The éclair is laid out level and turned about the centre at the last moment, so lengths
        // stay easy to read. Gradient coordinates do not pass through here and remain in canvas
        // axes.
        Shape R(Shape s) => s.Rotate(tilt, 50, 50);
        var body = R(Shape.RoundRect(50, 52, 42, 18.5f, 18.5f));
        CastShadow(p, body);
        p.Body(body, Paint.Vertical(32, 80, Color.Hex(0xF2C47C), Color.Hex(0xA8662A)), Color.Hex(0x6A3A14), 2.4f);
        var glaze = R(Shape.RoundRect(50, 46.5f, 40, 14, 14));
        // Four drips blended into the glaze. The remainder x % 3 varies their ends: x 26, 39, 55
        // and 69 give y 62.5, 60.5, 61.5 and 60.5.
        foreach (var x in new[] { 26f, 39f, 55f, 69f })
            glaze = glaze.SmoothUnion(R(Shape.Capsule(x, 56, x, 60.5f + (x % 3), 3.4f)), 2.5f);
        p.Fill(glaze.Grow(1.2f), Color.Hex(0x3E7A22));
        p.Fill(glaze, Paint.Linear(32, 30, 60, 62, (0, Color.Hex(0xC4EC8C)), (0.5f, Color.Hex(0x82C84E)), (1, Color.Hex(0x4C9A2C))));
        p.PushClip(glaze);
        var rng = new ArtRandom(11);
        for (int i = 0; i < 16; i++)
        {
            float x = rng.Range(16, 84), y = rng.Range(37, 55);
            // R turns shapes, not points, so the crumb's position is rotated here by the same
            // tilt, converted to radians. Without this the crumbs would scatter over a level area
            // instead of along the slanted glaze.
            var v = Vector2.Transform(new Vector2(x - 50, y - 50), Matrix3x2.CreateRotation(tilt * MathF.PI / 180f)) + new Vector2(50, 50);
            var c = i % 3 == 0 ? Color.Hex(0xE8F7C8) : Color.Hex(0x5A9E34);
            p.Fill(Shape.Star(v.X, v.Y, 2.1f, 1.2f, 3, rng.Range(0, 360)), c, 0.9f);
        }
        var zig = new List<Vector2>();
        // Nine points from x 17 to 82.6, alternating between y 40 and 51, give the zigzag, which R
        // then tilts with the rest.
        for (int i = 0; i <= 8; i++) zig.Add(new Vector2(17 + i * 8.2f, i % 2 == 0 ? 40 : 51));
        p.Fill(R(Shape.Polyline(zig, 1.2f)), Color.Hex(0xFFFBEA), 0.9f);
        p.PopClip();
        p.Gloss(glaze, R(Shape.Ellipse(42, 38, 24, 3.8f)), 0.55f);
        // The glaze starts 1 unit above the body before the turn (32.5 against 33.5), so the body
        // alone would be too small an outline.
        return body.Union(glaze);
    }

    // Brown: a ring donut in chocolate glaze with sprinkles.
    private static Shape DrawDonut(Painter p)
    {
        // The hole is cut from the shape itself rather than painted on, so it also stays open in
        // the returned outline, and bomb stripes or ribbons clipped to it skip the middle.
        var dough = Shape.Circle(50, 51, 39.5f).Minus(Shape.Circle(50, 51, 11.5f));
        CastShadow(p, dough);
        p.Body(dough, Paint.Radial(50, 44, 46, (0, Color.Hex(0xF6CF96)), (0.8f, Color.Hex(0xDA9A58)), (1, Color.Hex(0xB0703A))), Color.Hex(0x5A3016), 2.4f);
        // The glaze's hole has radius 15.5 against 11.5 in the dough, which leaves a ring of bare
        // dough around the opening.
        var glaze = Shape.Wavy(50, 49.5f, 33.5f, 2.8f, 9, 20).Minus(Shape.Circle(50, 50, 15.5f));
        p.Fill(glaze.Grow(1.2f), Color.Hex(0x2E160A), 0.8f);
        p.Fill(glaze, Paint.Radial(42, 38, 48, (0, Color.Hex(0xA8704A)), (0.5f, Color.Hex(0x74401F)), (1, Color.Hex(0x4A2410))));
        p.Fill(Shape.Circle(50, 51, 11.5f).Shell(3.5f), Color.Hex(0x6A3A1A), 0.5f, 1.5f);
        var colors = new[] { 0xFF7FA8u, 0xFFFFFFu, 0xFFD84Au, 0x6EC8FFu, 0x8EE07Au, 0xFF9E4Au };
        var rng = new ArtRandom(5);
        // The clip is 1.5 units smaller than the glaze so that sprinkles stop short of its edge.
        p.PushClip(glaze.Grow(-1.5f));
        for (int i = 0; i < 22; i++)
        {
            // Angle and radius place the sprinkle and t turns it. Half a turn is enough, since a
            // capsule built evenly around its centre looks the same when reversed.
            float a = rng.Range(0, MathF.Tau), r = rng.Range(20, 31), t = rng.Range(0, MathF.PI);
            float x = 50 + r * MathF.Cos(a), y = 50 + r * MathF.Sin(a);
            float dx = 2.6f * MathF.Cos(t), dy = 2.6f * MathF.Sin(t);
            p.Fill(Shape.Capsule(x - dx, y - dy, x + dx, y + dy, 1.35f), Color.Hex(colors[i % colors.Length]));
        }
        p.PopClip();
        p.Gloss(glaze, Shape.Ellipse(34, 33, 11, 4.5f).Rotate(-40, 34, 33), 0.5f);
        p.Gloss(glaze, Shape.Ellipse(62, 64, 6, 2.4f).Rotate(-40, 62, 64), 0.25f);
        return dough;
    }

    // Yellow: a lemon cupcake, swirled frosting in a pleated paper cup with a lemon slice.
    private static Shape DrawCupcake(Painter p)
    {
        var cup = Shape.Polygon(new(27, 58), new(73, 58), new(67, 88), new(33, 88)).Grow(2.5f);
        // Four rounds that narrow upwards, with half widths 31, 25.5, 17.5 and 7.5. The smooth
        // union rounds the joints so they read as one swirl.
        var frosting = Shape.Ellipse(50, 57, 31, 9.5f)
            .SmoothUnion(Shape.Ellipse(50, 45.5f, 25.5f, 10), 4)
            .SmoothUnion(Shape.Ellipse(50, 34, 17.5f, 9), 4)
            .SmoothUnion(Shape.Circle(50, 23, 7.5f), 4);
        var all = cup.Union(frosting);
        CastShadow(p, all);
        p.Fill(all.Grow(2.4f), Color.Hex(0x8A5A08));
        p.Fill(cup, Paint.Vertical(58, 90, Color.Hex(0xFFF4D0), Color.Hex(0xE6BE74)));
        p.PushClip(cup);
        for (int i = 0; i < 7; i++)
        {
            // The pleats are 7.5 apart at the top and 5.5 at the bottom, so they lean inwards with
            // the cup: the first runs from x 28 to 34, the last from 73 to 67. They overshoot the
            // cup above and below and the clip trims them.
            float xt = 28 + i * 7.5f, xb = 34 + i * 5.5f;
            p.Fill(Shape.Polygon(new(xt, 56), new(xt + 3.6f, 56), new(xb + 2.6f, 92), new(xb, 92)), Color.Hex(0xD9A648), 0.55f);
        }
        p.Fill(Shape.RoundRect(50, 60, 30, 3, 2), Color.Hex(0x8A5A08), 0.35f, 2f);
        p.PopClip();
        p.Fill(frosting, Paint.Vertical(14, 66, Color.Hex(0xFFF6A8), Color.Hex(0xF2B61E)));
        p.PushClip(frosting);
        var groove = Color.Hex(0xC08A0A);
        // Three grooves, shorter towards the top, mark the tiers that the smooth union has blended
        // away.
        p.Fill(new PathBuilder().MoveTo(24, 51).QuadTo(50, 62, 76, 51).Line(1.3f), groove, 0.55f);
        p.Fill(new PathBuilder().MoveTo(30, 40).QuadTo(50, 49, 70, 40).Line(1.2f), groove, 0.55f);
        p.Fill(new PathBuilder().MoveTo(37, 29).QuadTo(50, 36, 63, 29).Line(1.1f), groove, 0.5f);
        p.PopClip();
        p.Gloss(frosting, Shape.Ellipse(40, 40, 9, 3.2f).Rotate(-15, 40, 40), 0.6f);
        p.Gloss(frosting, Shape.Ellipse(36, 52, 9, 2.6f), 0.45f);
        // lemon slice stuck in the top
        var slice = Shape.Circle(63, 25, 9);
        // The slice is not part of the outline returned below, so it needs a rim of its own, and
        // stripes clipped to that outline do not cover the part of it that sticks out.
        p.Fill(slice.Grow(1.4f), Color.Hex(0x9A7A00));
        p.Fill(slice, Color.Hex(0xFFE23A));
        p.Fill(Shape.Circle(63, 25, 7), Color.Hex(0xFFF6B8));
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau;
            // Each rib reaches 6.4 plus its 0.55 radius, just inside the pale disc of radius 7.
            p.Fill(Shape.Capsule(63, 25, 63 + 6.4f * MathF.Cos(a), 25 + 6.4f * MathF.Sin(a), 0.55f), Color.Hex(0xF2CC2A));
        }
        Glint(p, 40, 25, 3.5f, 0.85f);
        return all;
    }

    /// <summary>Row and column bombs: candy stripes across the pastry and arrows out of both ends.</summary>
    private static void DrawStriped(Painter p, string tag, bool horizontal)
    {
        var c = PieceColor(tag);
        // The halo must come before the pastry, which then covers its middle and leaves the glow
        // around the edge.
        p.Fill(Shape.Circle(50, 50, 44), Paint.Radial(50, 50, 48, (0, c.Lighter(0.6f).WithAlpha(0.55f)), (1, c.WithAlpha(0))));
        var s = DrawPastry(p, tag);
        p.PushClip(s);
        for (int i = -1; i <= 1; i++)
        {
            // The three bands are centred on 37.5, 50 and 62.5. They extend 60 units either way,
            // further than the pastry, and rely on the clip for their ends.
            float o = 50 + i * 12.5f;
            var band = horizontal ? Shape.RoundRect(50, o, 60, 3.4f, 3.4f) : Shape.RoundRect(o, 50, 3.4f, 60, 3.4f);
            p.Fill(band.Move(0.8f, 1.4f), Color.Hex(0x2A0A00), 0.25f, 1.2f);
            p.Fill(band, Color.White, 0.88f);
        }
        p.PopClip();
        // Runs for -1 and 1 only. A horizontal arrow has its tip at x 1 or 99 and its base at 11
        // or 89. The clip is popped first because the arrows reach past the pastry.
        for (int side = -1; side <= 1; side += 2)
        {
            Shape arrow = horizontal
                ? Shape.Polygon(new(50 + side * 49, 50), new(50 + side * 39, 41), new(50 + side * 39, 59))
                : Shape.Polygon(new(50, 50 + side * 49), new(59, 50 + side * 39), new(41, 50 + side * 39));
            arrow = arrow.Grow(0.8f);
            p.Fill(arrow.Grow(2f), c.Darker(0.55f));
            // The gradient is centred on the piece, not on the arrow: white up to radius 35, then
            // tinted towards the tips.
            p.Fill(arrow, Paint.Radial(50, 50, 50, (0.7f, Color.White), (1, c.Lighter(0.5f))));
        }
    }

    /// <summary>The adjacent bomb: the pastry wrapped in a satin ribbon with a bow, glowing.</summary>
    private static void DrawWrapped(Painter p, string tag)
    {
        var c = PieceColor(tag);
        p.Fill(Shape.Circle(50, 52, 47), Paint.Radial(50, 52, 48, (0.4f, c.Lighter(0.55f).WithAlpha(0.8f)), (1, c.WithAlpha(0))));
        // Shrinks the pastry to 84 percent about the centre and lowers it by 4, which makes room
        // for the bow. A point at y 10 ends up at 20.4.
        p.Place(0.84f, 50, 50, 0, 4);
        var s = DrawPastry(p, tag);
        var ribbonRim = Color.Hex(0xB8860B);
        // The returned outline is in the pastry's own coordinates, so clip and ribbon must be
        // drawn while the placement is still active; after the reset they would no longer fit the
        // smaller pastry.
        p.PushClip(s.Grow(1.5f));
        // Each band lays down its shade and rim before its face, so the vertical band, painted
        // second, visibly crosses over the horizontal one.
        foreach (var band in new[] { Shape.RoundRect(50, 50, 60, 5.5f, 1), Shape.RoundRect(50, 50, 5.5f, 60, 1) })
        {
            p.Fill(band.Move(0, 1.5f), Color.Hex(0x2A0A00), 0.3f, 1.5f);
            p.Fill(band.Grow(1.2f), ribbonRim);
            p.Fill(band, Paint.Linear(0, 44, 0, 56, (0, Color.White), (0.5f, Color.Hex(0xFFF2C0)), (1, Color.Hex(0xFFD86A))));
        }
        p.PopClip();
        p.ResetPlace();
        // the bow
        var loops = Shape.Ellipse(39, 14, 10, 6.5f).Rotate(20, 39, 14).Union(Shape.Ellipse(61, 14, 10, 6.5f).Rotate(-20, 61, 14));
        var tails = Shape.Polygon(new(48, 18), new(40, 30), new(45, 31), new(50, 22)).Union(Shape.Polygon(new(52, 18), new(60, 30), new(55, 31), new(50, 22)));
        var knot = Shape.Circle(50, 17, 4.6f);
        // The union serves the shadow and the rim, so the bow gets one continuous edge. Loops and
        // tails are then filled together, and the knot goes on last to hide where they meet.
        var bow = loops.Union(tails).Union(knot);
        p.Shadow(bow, 0, 2, 2, Color.Hex(0x2A0A00, 0.35f));
        p.Fill(bow.Grow(1.4f), ribbonRim);
        p.Fill(loops.Union(tails), Paint.Vertical(7, 31, Color.White, Color.Hex(0xFFD86A)));
        p.Fill(Shape.Ellipse(39, 14, 4, 2.2f).Rotate(20, 39, 14).Union(Shape.Ellipse(61, 14, 4, 2.2f).Rotate(-20, 61, 14)), Color.Hex(0xE0A830), 0.7f);
        p.Fill(knot, Paint.Radial(48.5f, 15.5f, 6, (0, Color.White), (1, Color.Hex(0xF2C24A))));
        Glint(p, 80, 28, 5);
        Glint(p, 20, 76, 3.5f, 0.8f);
    }

    // The colour bomb: a dark chocolate truffle rolled in sprinkles of every colour.
    private static void DrawColorBomb(Painter p)
    {
        var halo = Shape.Circle(50, 52, 46);
        p.Fill(halo, Paint.Radial(50, 52, 47, (0.6f, Color.Hex(0xFFF0C0, 0.7f)), (1, Color.Hex(0xFFF0C0, 0))));
        var ball = Shape.Circle(50, 52, 36);
        CastShadow(p, ball, 0.4f);
        p.Body(ball, Paint.Radial(40, 40, 50, (0, Color.Hex(0x8A5838)), (0.5f, Color.Hex(0x4E2A16)), (1, Color.Hex(0x24100A))), Color.Hex(0x180804), 2.4f);
        var rng = new ArtRandom(3);
        var colors = new[] { 0xE8364Au, 0x4C8DE8u, 0x74C043u, 0xF7C52Eu, 0xFFFFFFu, 0xFF7FC8u, 0xB070F0u };
        // One unit smaller than the ball, so the sprinkles never paint over its dark rim.
        p.PushClip(ball.Grow(-1));
        for (int i = 0; i < 46; i++)
        {
            // The square root spreads sprinkles evenly by area. A draw of 0.25 gives r 17, half
            // the radius, because a quarter of the disc lies within it; without the root they
            // would crowd the centre.
            float a = rng.Range(0, MathF.Tau), r = 34 * MathF.Sqrt(rng.Next()), t = rng.Range(0, MathF.PI);
            float x = 50 + r * MathF.Cos(a), y = 52 + r * MathF.Sin(a);
            // Sprinkles shorten from 3.2 at the centre to 1.6 at r 34, as if seen at a slant,
            // which makes the flat disc look round.
            float len = 3.2f * (1 - 0.5f * r / 34f);
            float dx = len * MathF.Cos(t), dy = len * MathF.Sin(t);
            var col = Color.Hex(colors[i % colors.Length]);
            // A dark copy, offset down and to the right, goes under each sprinkle in turn, so it
            // also falls on sprinkles painted earlier.
            p.Fill(Shape.Capsule(x - dx + 0.4f, y - dy + 0.8f, x + dx + 0.4f, y + dy + 0.8f, 1.5f), Color.Black, 0.3f);
            p.Fill(Shape.Capsule(x - dx, y - dy, x + dx, y + dy, 1.5f), col);
        }
        p.PopClip();
        p.Gloss(ball, Shape.Ellipse(38, 33, 14, 7).Rotate(-30, 38, 33), 0.5f, 3);
        Glint(p, 72, 28, 6);
    }

    // The cherry bomb: a plump cherry with a lit fuse for a stem.
    private static void DrawCherryBomb(Painter p)
    {
        // The smooth union merges two lobes into one plump body and the small circle notches the
        // top. Growing comes last, so it applies to the notch as well.
        var body = Shape.Circle(40, 60, 24).SmoothUnion(Shape.Circle(58, 60, 24), 6).Minus(Shape.Circle(49, 32, 5)).Grow(1);
        CastShadow(p, body, 0.4f);
        p.Body(body, Paint.Radial(38, 48, 50, (0, Color.Hex(0xFF6A74)), (0.45f, Color.Hex(0xD4142E)), (1, Color.Hex(0x6A0014))), Color.Hex(0x3A000A), 2.6f);
        p.PushClip(body);
        // Paints the crease between the lobes, which the merged outline no longer shows. Its upper
        // end is covered by the cap, painted later.
        p.Fill(new PathBuilder().MoveTo(49, 38).QuadTo(46, 56, 50, 80).Line(1.6f), Color.Hex(0x7A0018), 0.5f, 1.5f);
        p.PopClip();
        p.Gloss(body, Shape.Ellipse(33, 50, 9, 13).Rotate(25, 33, 50), 0.55f, 3);
        p.Fill(Shape.Circle(66, 52, 3), Color.White, 0.7f);
        var cap = Shape.RoundRect(49, 36, 7, 4.5f, 2);
        p.Body(cap, Paint.Vertical(31, 41, Color.Hex(0x9AA0A8), Color.Hex(0x4A5058)), Color.Hex(0x22262A), 1.5f);
        // Starts under the cap's centre at (49, 32) and ends at (66, 14), close to the spark at
        // (70, 12). Move the end and the glow and both stars must move too.
        var fuse = new PathBuilder().MoveTo(49, 32).QuadTo(50, 16, 66, 14).Line(2.4f);
        p.Fill(fuse.Grow(1.2f), Color.Hex(0x2A1A08));
        p.Fill(fuse, Paint.Vertical(12, 32, Color.Hex(0xB89860), Color.Hex(0x6A8A3A)));
        var leaf = Shape.Ellipse(40, 20, 8, 3.6f).Rotate(25, 40, 20);
        p.Body(leaf, Paint.Vertical(16, 24, Color.Hex(0x9BD55A), Color.Hex(0x4E9A2A)), Color.Hex(0x2E5A14), 1.2f);
        p.Fill(Shape.Circle(70, 12, 11), Paint.Radial(70, 12, 11, (0, Color.Hex(0xFFF6A0, 0.9f)), (1, Color.Hex(0xFF9A20, 0))));
        // The two eight-pointed stars are turned 10 and 30 degrees. That 20 degree difference is
        // nearly half the 45 between points, so the pale rays fall between the orange ones.
        p.Fill(Shape.Star(70, 12, 9.5f, 3.6f, 8, 10), Color.Hex(0xFFB020));
        p.Fill(Shape.Star(70, 12, 5.5f, 2.2f, 8, 30), Color.Hex(0xFFFBD0));
    }

    // The fortune cookie: a folded golden cookie with its paper slip.
    private static void DrawFortuneCookie(Painter p)
    {
        // The path runs from the left tip over both lobes to the right tip and back through the
        // notch at (50, 61). It is symmetrical about x 50, so each point at x has a partner at 100
        // - x that must change with it.
        var body = new PathBuilder().MoveTo(12, 60)
            .CubicTo(12, 32, 38, 20, 50, 34)
            .CubicTo(62, 20, 88, 32, 88, 60)
            .CubicTo(80, 74, 64, 76, 55, 66)
            .LineTo(50, 61).LineTo(45, 66)
            .CubicTo(36, 76, 20, 74, 12, 60).Fill();
        CastShadow(p, body, 0.35f);
        p.Body(body, Paint.Vertical(22, 76, Color.Hex(0xFDE2A0), Color.Hex(0xC98A38)), Color.Hex(0x7A4812), 2.4f);
        p.PushClip(body);
        p.Fill(Shape.Ellipse(31, 50, 15, 12), Color.Hex(0xFFF2C8), 0.35f, 5);
        p.Fill(Shape.Ellipse(69, 50, 15, 12), Color.Hex(0xFFF2C8), 0.35f, 5);
        // The fold line joins the dent at the top to the notch at the bottom; the two curves after
        // it shade the lower edges.
        p.Fill(new PathBuilder().MoveTo(50, 35).QuadTo(46, 48, 50, 61).Line(1.8f), Color.Hex(0x9A5A1A), 0.6f, 1.2f);
        p.Fill(new PathBuilder().MoveTo(18, 62).QuadTo(34, 70, 46, 64).Line(1.4f), Color.Hex(0x9A5A1A), 0.35f, 1.2f);
        p.Fill(new PathBuilder().MoveTo(82, 62).QuadTo(66, 70, 54, 64).Line(1.4f), Color.Hex(0x9A5A1A), 0.35f, 1.2f);
        p.PopClip();
        p.Gloss(body, Shape.Ellipse(30, 38, 9, 3.5f).Rotate(-30, 30, 38), 0.6f);
        p.Gloss(body, Shape.Ellipse(70, 38, 9, 3.5f).Rotate(30, 70, 38), 0.45f);
        var slip = Shape.RoundRect(58, 70, 15, 4.2f, 1).Rotate(14, 58, 70);
        p.Shadow(slip, 0, 1.5f, 1.5f, Color.Hex(0x3A1A0A, 0.35f));
        p.Fill(slip.Grow(1f), Color.Hex(0xB8A890));
        p.Fill(slip, Color.Hex(0xFFFDF6));
        p.PushClip(slip);
        // The print follows the slip's 14 degree tilt through its end points, not through a
        // rotation: the longer line drops 2.2 over 9, about 13.7 degrees. A new tilt for the slip
        // means new points here.
        p.Fill(Shape.Capsule(49, 68, 56, 69.5f, 0.8f).Union(Shape.Capsule(58, 70.5f, 67, 72.7f, 0.8f)), Color.Hex(0xE8364A), 0.9f);
        p.PopClip();
    }

    // The collectable: a jar of cherry jam with a gingham lid, to be brought down to the exits.
    private static void DrawJamJar(Painter p)
    {
        p.Fill(Shape.Circle(50, 55, 44), Paint.Radial(50, 55, 45, (0.5f, Color.Hex(0xFFF2B0, 0.55f)), (1, Color.Hex(0xFFF2B0, 0))));
        var jar = Shape.RoundRect(50, 62, 26, 27, 11);
        CastShadow(p, jar, 0.35f);
        p.Fill(jar.Grow(2.2f), Color.Hex(0x5A2030));
        p.Fill(jar, Color.Hex(0xF4F0FF, 0.9f));
        // The jam is inset 3.5 at the sides and 2.5 at the bottom, which leaves a visible wall of
        // glass around it.
        var jam = Shape.RoundRect(50, 65.5f, 22.5f, 21, 9);
        p.Fill(jam, Paint.Vertical(45, 88, Color.Hex(0xF24C6E), Color.Hex(0x8A0E30)));
        var label = Shape.RoundRect(50, 66, 13.5f, 10, 3);
        p.Fill(label.Grow(1), Color.Hex(0xC89A5A));
        p.Fill(label, Color.Hex(0xFFF6E0));
        var heart = Shape.Circle(46.5f, 64, 3.6f).Union(Shape.Circle(53.5f, 64, 3.6f)).Union(Shape.Polygon(new(43.2f, 65.6f), new(56.8f, 65.6f), new(50, 72)));
        p.Fill(heart, Color.Hex(0xE8364A));
        p.Gloss(jar, Shape.RoundRect(32.5f, 60, 3, 16, 3), 0.75f, 1);
        p.Gloss(jar, Shape.RoundRect(67, 66, 1.6f, 9, 1.6f), 0.5f, 1);
        var cloth = Shape.RoundRect(50, 34, 30, 9, 5);
        p.Fill(cloth.Grow(2), Color.Hex(0x6A1020));
        p.PushClip(cloth);
        p.Fill(cloth, Color.White);
        // The squares are 6.4 wide, equal to their spacing, so painting those with an even i + j
        // gives a checkerboard. The grid is a little larger than the cloth and the clip trims it.
        for (int i = 0; i < 11; i++)
            for (int j = 0; j < 4; j++)
                if ((i + j) % 2 == 0) p.Fill(Shape.RoundRect(18 + i * 6.4f, 24 + j * 6.4f, 3.2f, 3.2f, 0.5f), Color.Hex(0xE8364A), 0.9f);
        // Shades the cloth after the checks, so white and red squares darken together towards the
        // bottom.
        p.Fill(cloth, Paint.Vertical(24, 44, Color.White.WithAlpha(0.25f), Color.Black.WithAlpha(0.2f)));
        p.PopClip();
        // Covers the cloth's lower edge at y 43 and extends to 43.9, which is why the clip is
        // popped first.
        var band = Shape.RoundRect(50, 41.5f, 27, 2.4f, 2);
        p.Fill(band.Grow(0.8f), Color.Hex(0x8A5A10));
        p.Fill(band, Color.Hex(0xFFD24A));
        Glint(p, 74, 44, 5);
    }
}
