using System.Numerics;

namespace PastryMatch;

/// <summary>
/// What the player sees when a special piece acts: the big explosion of the whole-board blast, the
/// sparkle on a painted piece, the glow over every piece a colour takes, and for each fortune a
/// sweep along its line, a 3 × 3 blast, or the tile landing with its hit points, each with a slip
/// that names the fortune. Effects are pictures only; they never touch the board.
/// </summary>
public static class SpecialEffects
{
    private static readonly Color Chocolate = Color.Hex(0x4A2418);
    private static readonly Color Cream = Color.Hex(0xFFF6E0);

    // ------------------------------------------------------------------ the big explosion

    /// <summary>
    /// The whole-board blast: waits, invisible, until its "BigExplosion" flag is raised, then a
    /// flash swells over the board while cherries and crumbs fly out. It lasts as long as the
    /// pause before the sweep, so the board empties as the flash fades.
    /// </summary>
    public static readonly Prefab BigExplosion = new("Cherry Bomb Exploding", go =>
    {
        var flash = go.AddComponent<SpriteRenderer>();
        flash.sprite = Art.Glow;
        flash.sortingLayerName = "Effects";
        flash.sortingOrder = 20;
        // A cherry-red shock ring runs out ahead of the flash.
        var ring = new GameObject(go.Runtime, "Shock Ring");
        ring.SetParent(go, false);
        var rr = ring.AddComponent<SpriteRenderer>();
        rr.sprite = Art.Burst(PieceKinds.Red.Tag);
        rr.sortingLayerName = "Effects";
        rr.sortingOrder = 22;
        for (int i = 0; i < BigBits; i++)
        {
            var bit = new GameObject(go.Runtime, "Blast Bit " + i);
            bit.SetParent(go, false);
            var r = bit.AddComponent<SpriteRenderer>();
            r.sprite = i % 3 == 0 ? Art.CherryBomb : Art.Burst(Art.PieceTags[i % Art.PieceTags.Length]);
            r.sortingLayerName = "Effects";
            r.sortingOrder = 21;
        }
        var sound = go.AddComponent<AudioSource>();
        sound.clip = Sounds.BigExplosion;
        sound.volume = 0.9f;
        var explode = new AnimationClip("Explode", FindMatches.BigExplosionSeconds, SampleBigExplosion).Event(0f, nameof(BigExplosionSound.Boom));
        go.AddComponent<BigExplosionSound>();
        go.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController()
            .State(new AnimationClip("Waiting", 0.1f, static (o, _) => Hide(o)), isDefault: true)
            .State(explode)
            .When("Waiting", static a => a.GetBool("BigExplosion"), "Explode");
    });

    private const int BigBits = 15;

    private static void Hide(GameObject o)
    {
        o.transform.localScale = Vector3.Zero;
    }

    private static void SampleBigExplosion(GameObject o, float t)
    {
        float x = Math.Clamp(t / FindMatches.BigExplosionSeconds, 0f, 1f);
        // Swell fast to cover the board, hold, then fade as the sweep comes.
        float swell = Ease(Math.Min(1f, x * 3f));
        o.transform.localScale = Vector3.One * (0.4f + 11f * swell);
        var flash = o.GetComponent<SpriteRenderer>();
        if (flash != null) flash.color = Color.Hex(0xFFD9A0).WithAlpha(x < 0.6f ? 1f : Math.Max(0f, 1f - (x - 0.6f) / 0.4f));
        var kids = o.Children;
        float size = o.transform.localScale.X;
        var ring = kids[0];
        ring.transform.localScale = Vector3.One * (1f + 14f * Ease(Math.Min(1f, x * 1.6f))) / size;
        var rr = ring.GetComponent<SpriteRenderer>();
        if (rr != null) rr.color = Color.White.WithAlpha(Math.Max(0f, 1f - x * 1.5f));
        for (int i = 1; i < kids.Count; i++)
        {
            float ang = i * MathF.Tau / (kids.Count - 1) + 0.3f * (i % 2);
            float dist = (0.5f + 5.5f * Ease(x)) * (i % 2 == 0 ? 1f : 0.7f);
            float spin = x * (i % 2 == 0 ? 540f : -400f);
            var k = kids[i];
            // Children live in the flash's scaled space; keep them at their own size in the world.
            float s = o.transform.localScale.X;
            k.transform.localPosition = new Vector3(MathF.Cos(ang) * dist, MathF.Sin(ang) * dist - 1.5f * x * x, 0) / s;
            k.transform.localScale = Vector3.One * (0.9f - 0.4f * x) / s;
            k.transform.rotationZ = spin;
            var r = k.GetComponent<SpriteRenderer>();
            if (r != null) r.color = Color.White.WithAlpha(1f - x * x);
        }
    }

    // ------------------------------------------------------------------ painting and colours

    /// <summary>A piece just took a bomb's colour: a short sparkle over it.</summary>
    public static void Painted(GameObject piece)
    {
        var p = piece.transform.position;
        Spawn(piece.Runtime, "Paint Sparkle", new Vector3(p.X, p.Y, 0), 0.45f, go =>
        {
            Sprite(go, Art.Sparkle, Color.White, 5);
        }, static (o, x) =>
        {
            o.transform.localScale = Vector3.One * (0.4f + 0.9f * Ease(x));
            o.transform.rotationZ = 90f * x;
            Fade(o, 1f - x);
        });
    }

    /// <summary>Every piece of a colour glows in that colour as a colour bomb or a fortune takes them.</summary>
    public static void ColorFlash(FindMatches finder, string color)
    {
        var b = finder.board;
        if (b == null) return;
        var kind = PieceKinds.OfTag(color);
        var tint = kind is { IsColour: false } && kind != PieceKinds.Collectable ? Color.Hex(0xFFE070) : Art.PieceColor(color);
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
            {
                var p = b.allCircles[i, j];
                if (p == null || p.tag != color) continue;
                int order = i + j;
                Spawn(finder.Runtime, "Colour Flash", new Vector3(i, j, 0), 0.9f, go => Sprite(go, Art.Glow, tint, 2), (o, x) =>
                {
                    // The glow runs over the colour in a wave from the bottom left, twice.
                    float wave = MathF.Max(0f, MathF.Sin((x * 2f - order * 0.04f) * MathF.PI));
                    o.transform.localScale = Vector3.One * (1.1f + 0.5f * wave);
                    Fade(o, wave * (1f - x * 0.5f));
                });
            }
        Sound(finder.Runtime, Sounds.ColorBomb);
    }

    // ------------------------------------------------------------------ fortunes

    /// <summary>A band of light runs along the fortune's row or column from end to end.</summary>
    public static void Sweep(FindMatches finder, int column, int row, bool alongRow)
    {
        var b = finder.board;
        if (b == null) return;
        float length = alongRow ? b.width : b.height;
        var centre = alongRow ? new Vector3((b.width - 1) / 2f, row, 0) : new Vector3(column, (b.height - 1) / 2f, 0);
        Spawn(finder.Runtime, alongRow ? "Row Sweep" : "Column Sweep", centre, 0.7f, go =>
        {
            var band = Sprite(go, Art.Glow, Color.Hex(0xFFE7A0), 3);
            band.size = alongRow ? new Vector2(length + 0.6f, 1.1f) : new Vector2(1.1f, length + 0.6f);
            var head = new GameObject(go.Runtime, "Sweep Head");
            head.SetParent(go, false);
            Sprite(head, Art.Sparkle, Color.White, 4).size = new Vector2(1.3f, 1.3f);
        }, (o, x) =>
        {
            float travel = Ease(Math.Min(1f, x * 1.6f));
            float from = -length / 2f, to = length / 2f;
            var head = o.Children[0];
            float at = from + (to - from) * travel;
            head.transform.rotationZ = 360f * x;
            // The band trails the head from the line's start, then fades as a whole once the head is through.
            float covered = at - from + 0.6f;
            var band = o.GetComponent<SpriteRenderer>()!;
            band.size = alongRow ? new Vector2(covered, 1.1f) : new Vector2(1.1f, covered);
            float mid = (from + at) / 2f;
            o.transform.localPosition = centre + (alongRow ? new Vector3(mid, 0, 0) : new Vector3(0, mid, 0));
            head.transform.localPosition = alongRow ? new Vector3(at - mid, 0, 0) : new Vector3(0, at - mid, 0);
            band.color = Color.Hex(0xFFE7A0).WithAlpha(x < 0.6f ? 1f : 1f - (x - 0.6f) / 0.4f);
        });
        Sound(finder.Runtime, Sounds.Bomb);
    }

    /// <summary>The 3 × 3 block around the fortune cell flashes and throws crumbs.</summary>
    public static void Blast(FindMatches finder, int column, int row)
    {
        Spawn(finder.Runtime, "Block Blast", new Vector3(column, row, 0), 0.6f, go =>
        {
            Sprite(go, Art.Glow, Color.Hex(0xFFD070), 3).size = new Vector2(3.4f, 3.4f);
            for (int i = 0; i < 8; i++)
            {
                var crumb = new GameObject(go.Runtime, "Blast Crumb " + i);
                crumb.SetParent(go, false);
                Sprite(crumb, Art.Sparkle, Color.White, 4).size = new Vector2(0.6f, 0.6f);
            }
        }, static (o, x) =>
        {
            var r = o.GetComponent<SpriteRenderer>()!;
            float s = 0.5f + 0.6f * Ease(Math.Min(1f, x * 2.5f));
            r.size = new Vector2(3.4f, 3.4f) * s;
            r.color = r.color.WithAlpha(1f - x);
            var kids = o.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                float ang = i * MathF.Tau / kids.Count;
                float d = 0.4f + 1.6f * Ease(x);
                kids[i].transform.localPosition = new Vector3(MathF.Cos(ang) * d, MathF.Sin(ang) * d, 0);
                Fade(kids[i], 1f - x);
            }
        });
        Sound(finder.Runtime, Sounds.Bomb);
    }

    /// <summary>
    /// A lock or concrete tile drops onto its cell from above and settles with a bump; the number of
    /// hits it will take floats up from it.
    /// </summary>
    public static void Landing(GameObject tile, int hitPoints)
    {
        var anim = tile.GetComponent<Animator>() ?? tile.AddComponent<Animator>();
        anim.runtimeAnimatorController = LandingController;
        var p = tile.transform.position;
        string hits = hitPoints == 1 ? "1 hit" : hitPoints + " hits";
        Label(tile.Runtime, "Tile Hit Points", new Vector3(p.X, p.Y + 0.15f, 0), hits, 0.42f, Color.Hex(0xFFE070), 1.4f, rise: 0.8f, delay: 0.3f);
        Sound(tile.Runtime, Sounds.Bomb);
    }

    private const float LandSeconds = 0.35f;

    private static readonly AnimatorController LandingController = new AnimatorController()
        .State(new AnimationClip("Land", LandSeconds, static (o, t) =>
        {
            float x = Math.Clamp(t / LandSeconds, 0f, 1f);
            // Falls in large and light, then a small squash as it hits the board.
            float s = x < 0.75f ? 2f - Ease(x / 0.75f) : 1f - 0.08f * MathF.Sin((x - 0.75f) / 0.25f * MathF.PI);
            o.transform.localScale = Vector3.One * s;
            var r = o.GetComponent<SpriteRenderer>();
            if (r != null) r.color = r.color.WithAlpha(Math.Min(1f, 0.3f + x * 1.4f));
        })
        { LooksOnly = true }, isDefault: true)
        .State(new AnimationClip("Rest", 0.1f, static (o, _) => o.transform.localScale = Vector3.One) { LooksOnly = true })
        .Then("Land", "Rest");

    /// <summary>A paper slip above the fortune cell that says what the fortune was.</summary>
    public static void FortuneSlip(FindMatches finder, int column, int row, Fortune fortune, string partnerTag)
    {
        Label(finder.Runtime, "Fortune Slip", new Vector3(column, row + 0.6f, 0), SlipText(fortune, partnerTag), 0.5f, Cream, 1.5f, rise: 1.0f);
    }

    /// <summary>The words on a fortune's slip.</summary>
    public static string SlipText(Fortune fortune, string partnerTag) => fortune switch
    {
        Fortune.Row => "The whole row!",
        Fortune.Column => "The whole column!",
        Fortune.Block => "Boom!",
        Fortune.Colour => Array.IndexOf(Art.PieceTags, partnerTag) >= 0 ? "Every " + Art.PastryName(partnerTag) + "!" : "Every one alike!",
        Fortune.WholeBoard => "Big bang!",
        Fortune.Lock => "Locked in!",
        _ => "Concrete!",
    };

    // ------------------------------------------------------------------ plumbing

    private static void Label(GameRuntime rt, string name, Vector3 at, string text, float size, Color color, float life, float rise, float delay = 0f)
    {
        Spawn(rt, name, at, life, go =>
        {
            var t = go.AddComponent<TextMesh>();
            t.text = text;
            t.characterSize = size;
            t.color = color;
            t.outline = Chocolate;
            t.sortingLayerName = "Effects";
        }, (o, x) =>
        {
            float local = Math.Max(0f, (x * life - delay) / Math.Max(0.01f, life - delay));
            o.transform.localPosition = at + new Vector3(0, rise * Ease(local), 0);
            float pop = local < 0.15f ? 0.6f + 0.4f * Ease(local / 0.15f) : 1f;
            o.transform.localScale = Vector3.One * pop;
            var t = o.GetComponent<TextMesh>()!;
            float a = x * life < delay ? 0f : local < 0.7f ? 1f : 1f - (local - 0.7f) / 0.3f;
            t.color = t.color.WithAlpha(a);
        });
    }

    /// <summary>An effect object with one clip over its life, removed when the clip ends.</summary>
    private static void Spawn(GameRuntime rt, string name, Vector3 at, float life, Action<GameObject> build, Action<GameObject, float> sample)
    {
        var go = new GameObject(rt, name);
        go.transform.position = at;
        build(go);
        var clip = new AnimationClip(name, life, (o, t) => sample(o, Math.Clamp(t / life, 0f, 1f))) { LooksOnly = true };
        go.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController().State(clip, isDefault: true);
        rt.Destroy(go, life);
    }

    private static SpriteRenderer Sprite(GameObject go, Sprite sprite, Color color, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.sortingLayerName = "Effects";
        r.sortingOrder = order;
        return r;
    }

    private static void Fade(GameObject o, float alpha)
    {
        var r = o.GetComponent<SpriteRenderer>();
        if (r != null) r.color = r.color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    private static void Sound(GameRuntime rt, AudioClip clip) => rt.Audio.Play(clip, 0.7f, false);

    private static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x);
    }
}

/// <summary>Lets the big explosion be heard the moment its animation starts.</summary>
public sealed class BigExplosionSound : Behaviour
{
    public void Boom() => GetComponent<AudioSource>()?.Play();
}
