/*
 * Rasterises vector-like drawings on the CPU. A drawing combines Shape objects into a tree that
 * answers how far a point is from the edge, picks a Paint that answers which colour lies at a
 * point, and passes both to Painter.Fill. Fill asks both at pixel centres inside the shape's
 * bounds, turns distance into coverage and blends over what is already in the buffer, so call
 * order decides what is on top. Clips, placement and the colour filter are painter state and
 * affect only later fills. ToImage finally converts the buffer to bytes.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>An axis-aligned box in design units, used to keep painting to the pixels a shape can touch.</summary>
internal readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
{
    public static readonly Bounds Everything = new(-1e6f, -1e6f, 1e6f, 1e6f);
    public Bounds Grow(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
    public Bounds Union(Bounds o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    /// <summary>
    /// Boxes that do not overlap give X0 above X1 or Y0 above Y1. Fill copes with such an inverted
    /// box because its loops then have nothing to run over.
    /// </summary>
    public Bounds Intersect(Bounds o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
}

/// <summary>
/// A shape as a signed distance (negative inside) in design units. Distances only need to be exact
/// near the edge: that is where they turn into anti-aliased coverage.
/// </summary>
internal abstract class Shape
{
    public abstract float Distance(float x, float y);
    /// <summary>
    /// Must enclose the area where Distance is negative, since Fill does not look beyond it plus a
    /// small margin. A box that is too small cuts the shape off; one that is too large only costs
    /// time.
    /// </summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The last argument is the operation code that Combined switches on: 0 joins, 1 subtracts, 2
    /// intersects.
    /// </summary>
    public Shape Union(Shape o) => new Combined(this, o, 0);
    public Shape Minus(Shape o) => new Combined(this, o, 1);
    public Shape Intersect(Shape o) => new Combined(this, o, 2);
    public Shape SmoothUnion(Shape o, float k) => new Smooth(this, o, k);
    /// <summary>Rounder and bigger (positive) or smaller (negative) by r.</summary>
    public Shape Grow(float r) => new Offset(this, r);
    /// <summary>The band of width w centred on the edge.</summary>
    public Shape Shell(float w) => new ShellShape(this, w / 2);
    public Shape Move(float dx, float dy) => new Transformed(this, dx, dy, 0, 0, 0, 1);
    /// <summary>
    /// Positive degrees turn clockwise on screen, because y grows downwards.
    /// </summary>
    public Shape Rotate(float degrees, float cx, float cy) => new Transformed(this, 0, 0, degrees, cx, cy, 1);
    /// <summary>
    /// The factor must be above zero: Distance divides by it and multiplies the result by it again.
    /// </summary>
    public Shape Scale(float s, float cx, float cy) => new Transformed(this, 0, 0, 0, cx, cy, s);

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);
    public static Shape RoundRect(float cx, float cy, float halfW, float halfH, float radius) => new RoundRectShape(cx, cy, halfW, halfH, radius);
    /// <summary>
    /// r is a radius, so the stroke is 2r thick, and its round ends reach r beyond the two points.
    /// </summary>
    public static Shape Capsule(float x0, float y0, float x1, float y1, float r) => new PolylineShape(new[] { new Vector2(x0, y0), new Vector2(x1, y1) }, r);
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);
    public static Shape Polyline(IReadOnlyList<Vector2> points, float r) => new PolylineShape(points.ToArray(), r);

    /// <summary>
    /// Alternates outer and inner radii over twice as many vertices as there are points. With five
    /// points the vertices are 36 degrees apart, and the default start of -90 degrees points
    /// straight up: for centre (50, 51) and radii 20 and 9 the first two are (50, 31) and about
    /// (55.3, 43.7).
    /// </summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotationDegrees = -90)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PolygonShape(p);
    }

    /// <summary>A circle whose radius swings with angle: scalloped crusts, glaze drips, cloud puffs.</summary>
    public static Shape Wavy(float cx, float cy, float r, float amplitude, int waves, float phaseDegrees = 0)
        => new WavyShape(cx, cy, r, amplitude, waves, phaseDegrees * MathF.PI / 180f);

    private sealed class CircleShape(float cx, float cy, float r) : Shape
    {
        public override float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
        public override Bounds Bounds => new(cx - r, cy - r, cx + r, cy + r);
    }

    private sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
    {
        // The first-order estimate |f| / |grad f|: exact enough within a pixel of the edge.
        public override float Distance(float x, float y)
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            float k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
            // At the centre both terms are zero and the division below would give no number, so
            // the distance to the nearest edge is returned directly.
            if (k1 < 1e-6f) return -MathF.Min(rx, ry);
            // k0 is 1 on the edge, which makes the result 0 there. With radii 12 and 6, a point 13
            // units along the long axis has k0 1.083 and k1 0.0903, giving a distance of 1.
            return k0 * (k0 - 1f) / k1;
        }
        public override Bounds Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
    }

    private sealed class RoundRectShape(float cx, float cy, float hw, float hh, float radius) : Shape
    {
        /// <summary>
        /// A radius larger than the shorter half side is reduced to it, which gives a pill shape
        /// instead of a broken outline.
        /// </summary>
        private readonly float rr = MathF.Min(radius, MathF.Min(hw, hh));
        public override float Distance(float x, float y)
        {
            float qx = MathF.Abs(x - cx) - hw + rr, qy = MathF.Abs(y - cy) - hh + rr;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The first term measures past the rounded corners, the second the depth inside. For
            // half sides 28 and 23 with radius 7, the centre gives 0 - 16 - 7 = -23, and the sharp
            // corner gives 9.9 - 7 = 2.9, which is outside.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - rr;
        }
        public override Bounds Bounds => new(cx - hw, cy - hh, cx + hw, cy + hh);
    }

    private sealed class WavyShape(float cx, float cy, float r, float amp, int waves, float phase) : Shape
    {
        public override float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            // The angle jumps from pi to -pi on the left side; a whole number of waves makes the
            // sine agree there, so no seam appears.
            float a = MathF.Atan2(dy, dx);
            // The wave steepens the edge; dividing by the slope keeps the anti-aliasing one pixel wide.
            float slope = 1f + amp * waves / MathF.Max(r, 1f);
            // For the muffin top, radius 27, amplitude 2.2 and 9 waves give a slope of 1.73, so
            // the radial gap is divided by about 1.32.
            return (MathF.Sqrt(dx * dx + dy * dy) - (r + amp * MathF.Sin(waves * a + phase))) / MathF.Sqrt(slope);
        }
        public override Bounds Bounds => new(cx - r - MathF.Abs(amp), cy - r - MathF.Abs(amp), cx + r + MathF.Abs(amp), cy + r + MathF.Abs(amp));
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] p;
        private readonly Bounds bounds;
        public PolygonShape(Vector2[] points)
        {
            // The array is kept, not copied, and the bounds are computed once, so the caller must
            // not change the points afterwards.
            p = points;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in p) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
            bounds = new Bounds(x0, y0, x1, y1);
        }
        public override Bounds Bounds => bounds;
        public override float Distance(float x, float y)
        {
            var q = new Vector2(x, y);
            // Reads the first vertex unconditionally, so a polygon needs at least one point.
            float d = Vector2.DistanceSquared(q, p[0]);
            bool inside = false;
            // j trails i and starts at the last vertex, so the edge from last to first is included
            // and the outline closes by itself.
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i, i++)
            {
                Vector2 e = p[j] - p[i], w = q - p[i];
                // Projects the point onto the edge and clamps to its ends. The floor on the
                // divisor covers repeated points, such as a path that returns to its start: t
                // becomes 0 and the vertex itself is measured.
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-9f), 0f, 1f);
                d = MathF.Min(d, Vector2.DistanceSquared(w, e * t));
                // Even-odd test: an edge flips the flag when it crosses the point's row on one
                // side of it. Using >= for one end and < for the other counts a vertex lying on
                // the row once, and a zero-length edge never flips.
                bool c1 = q.Y >= p[i].Y, c2 = q.Y < p[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
            }
            return (inside ? -1f : 1f) * MathF.Sqrt(d);
        }
    }

    private sealed class PolylineShape : Shape
    {
        private readonly Vector2[] p;
        private readonly float r;
        private readonly Bounds bounds;
        public PolylineShape(Vector2[] points, float radius)
        {
            p = points; r = radius;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in p) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
            bounds = new Bounds(x0, y0, x1, y1).Grow(r);
        }
        public override Bounds Bounds => bounds;
        public override float Distance(float x, float y)
        {
            var q = new Vector2(x, y);
            // With no points at all this huge value survives, so the whole plane counts as
            // outside.
            float d = float.MaxValue;
            for (int i = 0; i + 1 < p.Length; i++)
            {
                Vector2 e = p[i + 1] - p[i], w = q - p[i];
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-9f), 0f, 1f);
                d = MathF.Min(d, Vector2.DistanceSquared(w, e * t));
            }
            // A single point has no segments and the loop does not run; this line turns it into a
            // dot of radius r.
            if (p.Length == 1) d = Vector2.DistanceSquared(q, p[0]);
            return MathF.Sqrt(d) - r;
        }
    }

    private sealed class Combined(Shape a, Shape b, int op) : Shape
    {
        public override float Distance(float x, float y) => op switch
        {
            0 => MathF.Min(a.Distance(x, y), b.Distance(x, y)),
            1 => MathF.Max(a.Distance(x, y), -b.Distance(x, y)),
            _ => MathF.Max(a.Distance(x, y), b.Distance(x, y)),
        };
        /// <summary>
        /// Subtracting can only shrink the first shape, so its own box is enough.
        /// </summary>
        public override Bounds Bounds => op switch { 0 => a.Bounds.Union(b.Bounds), 1 => a.Bounds, _ => a.Bounds.Intersect(b.Bounds) };
    }

    private sealed class Smooth(Shape a, Shape b, float k) : Shape
    {
        public override float Distance(float x, float y)
        {
            float da = a.Distance(x, y), db = b.Distance(x, y);
            // h is the weight of the first shape: 1 when it is nearer by k or more, 0 when the
            // second is. k must not be zero.
            float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
            // Beyond the blend zone this equals the plain minimum. On a spot where both distances
            // are 0 and k is 4, h is 0.5 and the result is -1, so the joint is filled out by a
            // quarter of k.
            return db + (da - db) * h - k * h * (1 - h);
        }
        public override Bounds Bounds => a.Bounds.Union(b.Bounds);
    }

    private sealed class Offset(Shape s, float r) : Shape
    {
        public override float Distance(float x, float y) => s.Distance(x, y) - r;
        /// <summary>
        /// A negative r shrinks the shape, but the box is left at its old size, which still
        /// encloses it.
        /// </summary>
        public override Bounds Bounds => s.Bounds.Grow(MathF.Max(r, 0));
    }

    private sealed class ShellShape(Shape s, float half) : Shape
    {
        /// <summary>
        /// The absolute value folds inside onto outside, leaving a band around the edge. A circle
        /// of radius 17 with a width of 7.5 becomes a ring from 13.25 to 20.75.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Abs(s.Distance(x, y)) - half;
        public override Bounds Bounds => s.Bounds.Grow(half);
    }

    private sealed class Transformed : Shape
    {
        private readonly Shape s;
        private readonly float dx, dy, cx, cy, cos, sin, scale;
        private readonly Bounds bounds;
        public Transformed(Shape s, float dx, float dy, float degrees, float cx, float cy, float scale)
        {
            this.s = s; this.dx = dx; this.dy = dy; this.cx = cx; this.cy = cy; this.scale = scale;
            float a = degrees * MathF.PI / 180f;
            cos = MathF.Cos(a); sin = MathF.Sin(a);
            var b = s.Bounds;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            // All four corners are mapped, because after a rotation any of them can become the
            // extreme one. The new box encloses the turned box and may be larger than the shape
            // itself.
            foreach (var (px, py) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
            {
                var (fx, fy) = Forward(px, py);
                x0 = MathF.Min(x0, fx); y0 = MathF.Min(y0, fy); x1 = MathF.Max(x1, fx); y1 = MathF.Max(y1, fy);
            }
            bounds = new Bounds(x0, y0, x1, y1);
        }
        /// <summary>
        /// Rotates and scales about (cx, cy), then moves. Distance must undo exactly this, in
        /// reverse order.
        /// </summary>
        private (float, float) Forward(float x, float y)
        {
            float rx = x - cx, ry = y - cy;
            return (cx + (rx * cos - ry * sin) * scale + dx, cy + (rx * sin + ry * cos) * scale + dy);
        }
        public override float Distance(float x, float y)
        {
            float rx = (x - dx - cx) / scale, ry = (y - dy - cy) / scale;
            // The point is taken back into the inner shape's own space and the answer scaled up
            // again, so it stays in outer units. At scale 0.5, a gap of 10 is measured as 20
            // inside and returned as 10.
            return s.Distance(cx + rx * cos + ry * sin, cy - rx * sin + ry * cos) * scale;
        }
        public override Bounds Bounds => bounds;
    }
}

/// <summary>What fills a shape: a flat colour or a gradient, sampled in design units.</summary>
internal abstract class Paint
{
    public abstract Color At(float x, float y);
    /// <summary>
    /// Lets callers pass a plain Color wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Color c) => new Solid(c);

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float at, Color color)[] stops) => new LinearPaint(x0, y0, x1, y1, stops);
    /// <summary>Top-to-bottom in two colours, the commonest shading of a rounded body.</summary>
    public static Paint Vertical(float top, float bottom, Color a, Color b) => new LinearPaint(0, top, 0, bottom, new[] { (0f, a), (1f, b) });
    public static Paint Radial(float cx, float cy, float r, params (float at, Color color)[] stops) => new RadialPaint(cx, cy, r, stops);

    private sealed class Solid(Color c) : Paint { public override Color At(float x, float y) => c; }

    /// <summary>
    /// Stops must be in ascending order and there must be at least one. Positions outside the range
    /// take the nearest end's colour. With stops at 0, 0.55 and 1, t = 0.775 is halfway between the
    /// second and third.
    /// </summary>
    protected static Color Sample((float at, Color color)[] stops, float t)
    {
        if (t <= stops[0].at) return stops[0].color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].at) return Color.Lerp(stops[i - 1].color, stops[i].color, (t - stops[i - 1].at) / MathF.Max(stops[i].at - stops[i - 1].at, 1e-6f));
        return stops[^1].color;
    }

    private sealed class LinearPaint(float x0, float y0, float x1, float y1, (float at, Color color)[] stops) : Paint
    {
        private readonly float len2 = MathF.Max((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0), 1e-6f);
        /// <summary>
        /// Projects the point onto the gradient's axis, giving 0 at the start and 1 at the end.
        /// From top 6 to bottom 42, y 24 gives 18 * 36 / 1296 = 0.5.
        /// </summary>
        public override Color At(float x, float y) => Sample(stops, ((x - x0) * (x1 - x0) + (y - y0) * (y1 - y0)) / len2);
    }

    private sealed class RadialPaint(float cx, float cy, float r, (float at, Color color)[] stops) : Paint
    {
        public override Color At(float x, float y) => Sample(stops, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);
    }
}

/// <summary>
/// Paints anti-aliased shapes into a premultiplied float canvas. Drawing happens in design units
/// (for a board cell 0..100 across) so one drawing can be painted at any pixel size; a clip shape
/// keeps shading and highlights inside a body.
/// </summary>
internal sealed class Painter
{
    /// <summary>
    /// Four floats a pixel, row by row: red, green and blue already multiplied by alpha, then
    /// alpha.
    /// </summary>
    private readonly float[] buf;
    /// <summary>
    /// An entry already includes the clips beneath it, so only the top one needs testing.
    /// </summary>
    private readonly Stack<Shape> clips = new();

    public Painter(int width, int height, float designWidth)
    {
        Width = width;
        Height = height;
        Scale = width / designWidth;
        buf = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>Applied to every colour painted: greys a muffin that is not yet earned, a beaten boss.</summary>
    public Func<Color, Color>? Filter { get; set; }

    private float placeScale = 1f, placeCx, placeCy, placeDx, placeDy;
    private bool placed;

    /// <summary>
    /// Draw what follows scaled by s about (cx, cy) and moved by (dx, dy): the same drawing reused
    /// smaller inside another (a pastry inside its gift ribbon, a padlock on a lock tile).
    /// </summary>
    public void Place(float s, float cx, float cy, float dx = 0, float dy = 0)
    {
        placeScale = s; placeCx = cx; placeCy = cy; placeDx = dx; placeDy = dy;
        // Left false for the identity placement, so ordinary drawing skips the extra wrappers.
        placed = s != 1f || dx != 0f || dy != 0f;
    }

    public void ResetPlace() => Place(1f, 0, 0);

    private Shape Placed(Shape s) => placed ? s.Scale(placeScale, placeCx, placeCy).Move(placeDx, placeDy) : s;

    public void PushClip(Shape s)
    {
        // The clip is stored with the placement in force now; a later Place does not move it.
        s = Placed(s);
        clips.Push(clips.Count > 0 ? clips.Peek().Intersect(s) : s);
    }

    /// <summary>
    /// Must match an earlier PushClip, as popping an empty stack throws.
    /// </summary>
    public void PopClip() => clips.Pop();

    /// <summary>Paint inside the shape; softness (design units) blurs the edge for shadows and glows.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float softness = 0f)
    {
        if (placed)
        {
            shape = Placed(shape);
            // The paint is placed along with the shape; otherwise a shrunken body would show only
            // part of its gradient.
            paint = new PlacedPaint(paint, placeScale, placeCx, placeCy, placeDx, placeDy);
            softness *= placeScale;
        }
        Shape? clip = clips.Count > 0 ? clips.Peek() : null;
        // Two extra pixels leave room for the anti-aliased edge, and the softness for the blur
        // outside the shape.
        var b = shape.Bounds.Grow(softness + 2f / Scale);
        if (clip != null) b = b.Intersect(clip.Bounds.Grow(2f / Scale));
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0 * Scale)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(b.X1 * Scale));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y0 * Scale)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(b.Y1 * Scale));
        // An edge is never narrower than one pixel, which is the ordinary anti-aliased case.
        float soft = MathF.Max(softness * Scale, 1f);
        for (int py = y0; py <= y1; py++)
        {
            // Sampling at the pixel's centre, half a pixel in, keeps the image from shifting by
            // half a pixel.
            float y = (py + 0.5f) / Scale;
            for (int px = x0; px <= x1; px++)
            {
                float x = (px + 0.5f) / Scale;
                float cover = Coverage(shape.Distance(x, y) * Scale, soft);
                if (cover <= 0f) continue;
                if (clip != null)
                {
                    // The clip's own edge stays one pixel wide even for a blurred fill, so a soft
                    // gloss still ends cleanly at the body.
                    cover *= Coverage(clip.Distance(x, y) * Scale, 1f);
                    if (cover <= 0f) continue;
                }
                var c = paint.At(x, y);
                // Runs before alpha is read, so a filter can change opacity as well as colour.
                if (Filter != null) c = Filter(c);
                float a = c.a * cover * opacity;
                if (a <= 0f) continue;
                int i = (py * Width + px) * 4;
                float keep = 1f - a;
                // Source over destination, with the stored colour already multiplied by alpha.
                // Half-opaque white over opaque black gives 0.5 in the colour channels and leaves
                // alpha at 1.
                buf[i] = c.r * a + buf[i] * keep;
                buf[i + 1] = c.g * a + buf[i + 1] * keep;
                buf[i + 2] = c.b * a + buf[i + 2] * keep;
                buf[i + 3] = a + buf[i + 3] * keep;
            }
        }
    }

    private sealed class PlacedPaint(Paint inner, float s, float cx, float cy, float dx, float dy) : Paint
    {
        public override Color At(float x, float y) => inner.At(cx + (x - dx - cx) / s, cy + (y - dy - cy) / s);
    }

    /// <summary>
    /// Turns a signed distance in pixels into 0 to 1, with 0.5 exactly on the edge. A hard edge
    /// reaches 0 half a pixel outside; a soft one fades over soft pixels, half on either side,
    /// eased at both ends.
    /// </summary>
    private static float Coverage(float pixelDistance, float soft)
    {
        if (soft <= 1f) return Math.Clamp(0.5f - pixelDistance, 0f, 1f);
        float t = Math.Clamp(0.5f - pixelDistance / soft, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f) => Fill(shape.Shell(width), paint, opacity);

    /// <summary>A blurred copy of the shape, offset: the soft shadow things cast on the board.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Color color)
        => Fill(shape.Move(dx, dy), color, 1f, blur);

    /// <summary>The usual body of a piece: a darker rim, the filled body, then a sheen in the upper part.</summary>
    public void Body(Shape shape, Paint fill, Color rim, float rimWidth)
    {
        // The rim is a larger copy underneath, so it lies outside the shape and does not narrow
        // the fill. No sheen is added here; callers follow with Gloss.
        Fill(shape.Grow(rimWidth), rim);
        Fill(shape, fill);
    }

    /// <summary>A soft white gloss, kept inside the shape it lights.</summary>
    public void Gloss(Shape inside, Shape spot, float opacity = 0.55f, float softness = 2f)
    {
        PushClip(inside);
        Fill(spot, Color.White, opacity, softness);
        PopClip();
    }

    public PixelImage ToImage()
    {
        var img = new PixelImage(Width, Height);
        var px = img.Pixels;
        for (int i = 0; i < buf.Length; i += 4)
        {
            float a = buf[i + 3];
            // Untouched pixels are skipped, which also avoids dividing by zero below.
            if (a <= 0f) continue;
            float inv = 1f / a;
            // Divides alpha back out, since the image receives straight colour.
            px[i] = ToByte(buf[i] * inv);
            px[i + 1] = ToByte(buf[i + 1] * inv);
            px[i + 2] = ToByte(buf[i + 2] * inv);
            px[i + 3] = ToByte(a);
        }
        return img;
    }

    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest, so 0.5 becomes 128; the clamp catches values
    /// outside 0 to 1.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Colour arithmetic for shading.</summary>
internal static class Tint
{
    /// <summary>
    /// Scales towards black and keeps alpha: by 0.25 turns 0.8 into 0.6. Lighter does the same
    /// towards white.
    /// </summary>
    public static Color Darker(this Color c, float by) => new(c.r * (1 - by), c.g * (1 - by), c.b * (1 - by), c.a);
    public static Color Lighter(this Color c, float by) => new(c.r + (1 - c.r) * by, c.g + (1 - c.g) * by, c.b + (1 - c.b) * by, c.a);
    public static Color Grey(this Color c)
    {
        // The weights add up to 1, so a colour that is already grey keeps its brightness.
        float l = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        return new Color(l, l, l, c.a);
    }
}

/// <summary>A tiny repeatable random source so sprinkles land in the same places on every run.</summary>
internal sealed class ArtRandom(uint seed)
{
    /// <summary>
    /// Zero would stay zero through the shifts in Next, so a seed of zero is replaced.
    /// </summary>
    private uint s = seed == 0 ? 0x9E3779B9u : seed;
    public float Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        // The low 24 bits over 2 to the 24th give a value from 0 up to but not including 1, which
        // a float holds exactly.
        return (s & 0xFFFFFF) / 16777216f;
    }
    public float Range(float a, float b) => a + (b - a) * Next();
}

/// <summary>Builds closed outlines from straight and curved pieces; the curves are sampled into a polygon.</summary>
internal sealed class PathBuilder
{
    private readonly List<Vector2> points = new();
    private Vector2 at;

    /// <summary>
    /// Only appends a point, without starting a separate outline, so one builder makes one shape.
    /// </summary>
    public PathBuilder MoveTo(float x, float y) { at = new Vector2(x, y); points.Add(at); return this; }
    public PathBuilder LineTo(float x, float y) { at = new Vector2(x, y); points.Add(at); return this; }

    public PathBuilder QuadTo(float cx, float cy, float x, float y, int steps = 12)
    {
        var p0 = at; var c = new Vector2(cx, cy); var p1 = new Vector2(x, y);
        // Starts at 1 because the start point is already in the list. Without a preceding MoveTo
        // the curve would begin at (0, 0), and that point would be missing.
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            points.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        at = p1;
        return this;
    }

    public PathBuilder CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y, int steps = 16)
    {
        var p0 = at; var c1 = new Vector2(c1x, c1y); var c2 = new Vector2(c2x, c2y); var p1 = new Vector2(x, y);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            points.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        at = p1;
        return this;
    }

    public Shape Fill() => Shape.Polygon(points.ToArray());
    /// <summary>
    /// Strokes the points as an open line and does not join the last to the first, unlike Fill. The
    /// radius is half the thickness.
    /// </summary>
    public Shape Line(float radius) => Shape.Polyline(points, radius);
}
