/*
 * Measures the painted sprites by their pixels instead of comparing them with stored pictures, so
 * the art may be redrawn as long as the properties hold. Mask turns a sprite into opaque and clear
 * pixels; Coverage and Profile build on it to measure area and outline. Other tests read single
 * pixels to check arrows, greyness or asymmetry, or compare names and object identity to check
 * caching and fallbacks. Several limits are tuned to 128-pixel board art, whose size has a test of
 * its own.
 */
namespace PastryMatch.Tests.Art;

using Art = PastryMatch.Art;

public class ArtTests
{
    /// <summary>
    /// Reads the fourth byte of each RGBA pixel, row by row, so index i is column i % width and row
    /// i / width. At the default threshold an alpha of 128 counts as opaque and 127 does not, since
    /// the limit is 127.5.
    /// </summary>
    private static bool[] Mask(Sprite s, float threshold = 0.5f)
    {
        var px = s.Image.Pixels;
        var m = new bool[s.Image.Width * s.Image.Height];
        for (int i = 0; i < m.Length; i++) m[i] = px[i * 4 + 3] >= threshold * 255;
        return m;
    }

    /// <summary>
    /// The opaque share of the whole picture, from 0 to 1, with the empty margin included in the
    /// divisor.
    /// </summary>
    private static float Coverage(Sprite s) => Mask(s).Count(b => b) / (float)(s.Image.Width * s.Image.Height);

    [Fact]
    public void Every_sprite_paints_something_has_a_unique_name_and_is_cached()
    {
        var all = Art.PaintAll();
        Assert.Equal(all.Count, all.Select(s => s.name).Distinct().Count());
        foreach (var s in all)
        {
            Assert.True(Coverage(s) > 0.01f, $"{s.name} is (nearly) empty");
            // Same object, not merely equal pixels: looking a sprite up by name must return the
            // one PaintAll listed.
            Assert.Same(s, SpriteLibrary.Get(s.name));
        }
        Assert.Same(Art.Piece("Red Circle"), Art.Piece("Red Circle"));
    }

    [Fact]
    public void Board_art_is_one_cell_at_the_board_resolution()
    {
        foreach (var t in Art.PieceTags)
            foreach (var s in new[] { Art.Piece(t), Art.RowBomb(t), Art.ColumnBomb(t), Art.AdjacentBomb(t), Art.Burst(t) })
            {
                Assert.Equal(128, s.Image.Width);
                Assert.Equal(128, s.Image.Height);
                // 128 pixels across one world unit; a change to either number alone would make
                // pieces overlap or leave gaps on the board.
                Assert.Equal(1f, s.worldWidth, 3);
            }
        Assert.Equal(1f, Art.BackgroundCell(true).worldWidth, 3);
        Assert.Equal(1f, Art.Concrete(4).worldHeight, 3);
    }

    /// <summary>
    /// The outline as seen from its centre: at 72 angles the distance to the outermost opaque pixel
    /// and to the first one (a hole shows there), divided by the mean outer distance, so size does
    /// not count, only shape.
    /// </summary>
    private static float[] Profile(Sprite s)
    {
        var m = Mask(s);
        int w = s.Image.Width, h = s.Image.Height;
        double cx = 0, cy = 0; int n = 0;
        // Averages the opaque pixels' positions to get the centre, so where the shape sits in its
        // picture does not matter. At least one pixel must be opaque, as n is the divisor below.
        for (int i = 0; i < m.Length; i++) if (m[i]) { cx += i % w; cy += i / w; n++; }
        cx /= n; cy /= n;
        const int angles = 72;
        // The first 72 entries hold the outer distances, the next 72 the inner ones at the same
        // angles.
        var r = new float[angles * 2];
        bool At(double d, double a)
        {
            int x = (int)(cx + d * Math.Cos(a)), y = (int)(cy + d * Math.Sin(a));
            // Points outside the picture count as clear, which lets the walk below start beyond
            // the edge.
            return x >= 0 && y >= 0 && x < w && y < h && m[y * w + x];
        }
        for (int k = 0; k < angles; k++)
        {
            double a = k * Math.PI * 2 / angles;
            // Walks inward from a full width away, in half-pixel steps, and stops at the first
            // opaque pixel. From the middle of a 128-pixel square the corners are only about 91
            // away, so nothing is missed.
            for (double d = w; d >= 0; d -= 0.5) if (At(d, a)) { r[k] = (float)d; break; }
            // Walks outward from the centre; a solid shape gives 0 at once, a ring gives the
            // radius of its hole.
            for (double d = 0; d < w; d += 0.5) if (At(d, a)) { r[angles + k] = (float)d; break; }
        }
        // The mean is taken over the outer half only, yet scales both halves. A ring with outer
        // radius 40 and a hole of radius 10 gives values near 1 and 0.25, the same as one of 80
        // and 20.
        float mean = r.Take(angles).Average();
        return r.Select(v => v / mean).ToArray();
    }

    // Colour must never be the only cue: the five pastries' outlines differ clearly from each other.
    [Fact]
    public void The_five_pastries_have_different_outlines()
    {
        var profiles = Art.PieceTags.Select(t => Profile(Art.Piece(t))).ToArray();
        for (int a = 0; a < profiles.Length; a++)
            for (int b = a + 1; b < profiles.Length; b++)
            {
                // Root mean square over all 144 values, so a difference has to be broad or large.
                // Being 0.1 apart on half of them gives about 0.071 and passes; on a quarter it
                // gives 0.05 and fails.
                float rms = MathF.Sqrt(profiles[a].Zip(profiles[b], (x, y) => (x - y) * (x - y)).Average());
                Assert.True(rms > 0.06f, $"{Art.PieceTags[a]} and {Art.PieceTags[b]} differ by only {rms:F3}: too alike in shape");
            }
    }

    // The arrows of a row bomb stick out left and right, a column bomb's up and down.
    [Theory]
    [InlineData("Red Circle")]
    [InlineData("Blue Circle")]
    [InlineData("Green Circle")]
    [InlineData("Brown Circle")]
    [InlineData("Plain Yellow")]
    public void Row_and_column_bombs_point_their_own_way(string tag)
    {
        // Looks 3 pixels in from each edge, as column 124 mirrors column 3 in a 128-pixel picture,
        // and only at the middle positions 58 to 69. Both opposite edges must be reached for a
        // true.
        static (bool sides, bool ends) Reach(Sprite s)
        {
            var img = s.Image;
            bool Opaque(int x, int y) => img.Get(x, y).a > 0.8f;
            bool sides = Enumerable.Range(58, 12).Any(y => Opaque(3, y)) && Enumerable.Range(58, 12).Any(y => Opaque(124, y));
            bool ends = Enumerable.Range(58, 12).Any(x => Opaque(x, 3)) && Enumerable.Range(58, 12).Any(x => Opaque(x, 124));
            return (sides, ends);
        }
        Assert.Equal((true, false), Reach(Art.RowBomb(tag)));
        Assert.Equal((false, true), Reach(Art.ColumnBomb(tag)));
        // The plain piece reaches no edge, which shows that the hits above come from the arrows
        // and not from the pastry.
        Assert.Equal((false, false), Reach(Art.Piece(tag)));
    }

    [Fact]
    public void Special_looks_differ_from_the_plain_piece_and_from_each_other()
    {
        foreach (var t in Art.PieceTags)
        {
            var looks = new[] { Art.Piece(t), Art.RowBomb(t), Art.ColumnBomb(t), Art.AdjacentBomb(t) };
            for (int a = 0; a < looks.Length; a++)
                for (int b = a + 1; b < looks.Length; b++)
                    Assert.False(looks[a].Image.Pixels.AsSpan().SequenceEqual(looks[b].Image.Pixels), $"{looks[a].name} = {looks[b].name}");
        }
    }

    // Concrete loses chunks as it is hit, and out-of-range hit points draw the nearest picture.
    [Fact]
    public void Concrete_crumbles_from_four_to_one_hit_point()
    {
        // c[0] is the picture for one hit point and c[3] the one for four, so the array runs from
        // most damaged to whole.
        var c = Enumerable.Range(1, 4).Select(hp => Art.Concrete(hp)).ToArray();
        Assert.Equal(4, c.Select(s => s.name).Distinct().Count());
        // From four to three the area may stay equal, so the first hit may show as a crack; the
        // later two steps must lose area.
        Assert.True(Coverage(c[3]) >= Coverage(c[2]));
        Assert.True(Coverage(c[2]) > Coverage(c[1]));
        Assert.True(Coverage(c[1]) > Coverage(c[0]));
        Assert.Same(c[0], Art.Concrete(0));
        Assert.Same(c[0], Art.Concrete(-3));
        Assert.Same(c[3], Art.Concrete(9));
    }

    [Fact]
    public void A_grey_muffin_is_grey_and_a_lit_one_is_golden()
    {
        // Averages the gap between the strongest and weakest channel: a colour of (0.9, 0.7, 0.2)
        // gives 0.7, any pure grey gives 0.
        static float Saturation(Sprite s)
        {
            float sum = 0; int n = 0;
            for (int y = 0; y < s.Image.Height; y++)
                for (int x = 0; x < s.Image.Width; x++)
                {
                    var c = s.Image.Get(x, y);
                    // Skips clear and half-clear edge pixels, which would otherwise pull the
                    // average about.
                    if (c.a < 0.9f) continue;
                    sum += MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
                    n++;
                }
            return sum / n;
        }
        Assert.True(Saturation(Art.Muffin(false)) < 0.08f);
        Assert.True(Saturation(Art.Muffin(true)) > 0.3f);
        // Equal to two decimals: lighting a muffin may recolour it but not noticeably change how
        // much it covers.
        Assert.Equal(Coverage(Art.Muffin(true)), Coverage(Art.Muffin(false)), 2);
    }

    /// <summary>
    /// The last row uses a value with no icon of its own and pins the fallback; "Concrete" shows
    /// the undamaged four-hit tile.
    /// </summary>
    [Theory]
    [InlineData("Red Circle", "piece/Red Circle")]
    [InlineData("Plain Yellow", "piece/Plain Yellow")]
    [InlineData("ColorBomb", "colorbomb")]
    [InlineData("FortuneCookie", "fortune")]
    [InlineData("Collectable", "collectable")]
    [InlineData("Concrete", "tile/concrete4")]
    [InlineData("Breakable Tile", "goal/breakable")]
    [InlineData("something new", "goal/other")]
    public void Goal_icons_show_what_the_goal_counts(string matchValue, string sprite)
        => Assert.Equal(sprite, Art.GoalIcon(matchValue).name);

    [Fact]
    public void An_unknown_tag_or_icon_still_gets_a_picture()
    {
        Assert.True(Coverage(Art.Piece("Purple Circle")) > 0.2f);
        Assert.True(Coverage(Art.Icon("no such icon")) > 0.02f);
    }

    [Fact]
    public void The_chef_can_be_mirrored_because_the_picture_is_not_symmetric()
    {
        var img = Art.Chef.Image;
        int diff = 0;
        // Only the left half is walked, each pixel being paired with its mirror image, so that no
        // pair counts twice. In a picture 256 wide, column 0 meets 255 and column 127 meets 128.
        // Only the red channel is compared.
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width / 2; x++)
                if (MathF.Abs(img.Get(x, y).r - img.Get(img.Width - 1 - x, y).r) > 0.2f) diff++;
        Assert.True(diff > 50, "the chef looks the same both ways, so the side he speaks from would not show");
    }
}
