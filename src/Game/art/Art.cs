namespace PastryMatch;

/// <summary>
/// Every picture of the game, painted in code the first time it is drawn. Pieces are looked up
/// by their colour tag (see <see cref="PieceKinds"/>).
/// Each pastry has its own outline (scalloped tart, wide macaron, slanted éclair, ringed donut,
/// cupcake) so colour is never the only cue.
/// </summary>
public static partial class Art
{
    /// <summary>Pixels per world unit of board art (one cell is one unit).</summary>
    public const float CellPixels = 128f;

    /// <summary>The colour tags, in table order.</summary>
    public static string[] PieceTags => PieceKinds.ColourTags;

    /// <summary>The colour a piece reads as: bursts, goal texts and particles use it.</summary>
    public static Color PieceColor(string tag) => PieceKinds.OfTag(tag)?.Colour ?? Color.Hex(0xCCCCCC);

    /// <summary>The pastry each colour tag is baked as, for names and labels.</summary>
    public static string PastryName(string tag) => PieceKinds.OfTag(tag) is { IsColour: true } k ? k.Name : "pastry";

    public static Sprite Piece(string tag) => Pieces.For(tag);
    public static Sprite RowBomb(string tag) => RowBombs.For(tag);
    public static Sprite ColumnBomb(string tag) => ColumnBombs.For(tag);
    public static Sprite AdjacentBomb(string tag) => AdjacentBombs.For(tag);
    public static Sprite ColorBomb => Cell("colorbomb", DrawColorBomb);
    public static Sprite CherryBomb => Cell("cherrybomb", DrawCherryBomb);
    public static Sprite FortuneCookie => Cell("fortune", DrawFortuneCookie);
    public static Sprite Collectable => Cell("collectable", DrawJamJar);
    public static Sprite BackgroundCell(bool alternate) => alternate ? CellB : CellA;
    public static Sprite Breakable => Cell("tile/breakable", DrawBreakable);
    public static Sprite Lock => Cell("tile/lock", DrawLock);
    public static Sprite Concrete(int hitPoints) => Concretes[Math.Clamp(hitPoints, 1, 4) - 1];
    public static Sprite Exit => Cell("tile/exit", DrawExit);
    public static Sprite Burst(string tag) => Bursts.For(tag);
    public static Sprite Glow => Cell("glow", DrawGlow);
    /// <summary>A golden halo with a clear middle, drawn over a piece without hiding it (the idle hint).</summary>
    public static Sprite HintRing => Cell("hintring", DrawHintRing);

    /// <summary>The picture a level goal shows for what it counts (a goal's match value).</summary>
    public static Sprite GoalIcon(string matchValue) => matchValue switch
    {
        _ when PieceKinds.OfTag(matchValue) is { } kind => kind switch
        {
            { IsColour: true } => Piece(kind.Tag),
            _ when kind == PieceKinds.ColorBomb => ColorBomb,
            _ when kind == PieceKinds.FortuneCookie => FortuneCookie,
            _ when kind == PieceKinds.CherryBomb => CherryBomb,
            _ => Collectable,
        },
        "Breakable Tile" => Cell("goal/breakable", p => { DrawCell(p, false); DrawBreakable(p); }),
        "Concrete" => Concrete(4),
        "Lock" or "Lock Tile" => Cell("goal/lock", p => { DrawCell(p, false); DrawLock(p); }),
        _ => Cell("goal/other", p => DrawStar(p, 50, 50, 40, Color.Hex(0xFFD54A))),
    };

    /// <summary>Paints every picture the game has (the contact sheet, the start-up bench, the tests).</summary>
    public static IReadOnlyList<Sprite> PaintAll()
    {
        var all = new List<Sprite>();
        foreach (var t in PieceTags) all.AddRange(new[] { Piece(t), RowBomb(t), ColumnBomb(t), AdjacentBomb(t), Burst(t) });
        all.AddRange(new[] { ColorBomb, CherryBomb, FortuneCookie, Collectable, Glow, HintRing, BoardCursor(false), BoardCursor(true) });
        all.AddRange(new[] { BackgroundCell(false), BackgroundCell(true), Breakable, Lock, Concrete(4), Concrete(3), Concrete(2), Concrete(1), Exit });
        all.AddRange(new[] { GoalIcon("Breakable Tile"), GoalIcon("Lock"), GoalIcon("?") });
        all.AddRange(new[] { Muffin(true), Muffin(false), Flame, Padlock, LevelNode(true), LevelNode(false), Heart, Coin, Gift, Cassata, Sparkle });
        all.AddRange(new[] { Chef, Hand, Boss, BossDead, Runner, Platform, Cloud, Crumble, Projectile, EnemyProjectile, Gate });
        all.AddRange(new[] { Lollipop, CandyCane, CakeHouse });
        all.AddRange(BossArt.All());
        foreach (var n in IconNames) all.Add(Icon(n));
        foreach (var b in BackdropNames) all.Add(Backdrop(b));
        return all;
    }

    /// <summary>Paints a pastry afresh, bypassing the cache: the bench measures one painting with it.</summary>
    internal static PixelImage PaintPieceUncached(string tag)
    {
        var p = new Painter(128, 128, 100);
        DrawPastry(p, tag);
        return p.ToImage();
    }

    // ---- painting plumbing ----

    // Looked up for every piece and burst a board makes: made once, so a lookup builds no name and
    // no painter (pictures are painted only when a window first draws them).
    private static readonly ByTag Pieces = new(tag => Cell("piece/" + tag, p => DrawPastry(p, tag)));
    private static readonly ByTag RowBombs = new(tag => Cell("row/" + tag, p => DrawStriped(p, tag, horizontal: true)));
    private static readonly ByTag ColumnBombs = new(tag => Cell("column/" + tag, p => DrawStriped(p, tag, horizontal: false)));
    private static readonly ByTag AdjacentBombs = new(tag => Cell("adjacent/" + tag, p => DrawWrapped(p, tag)));
    private static readonly ByTag Bursts = new(tag => Cell("burst/" + tag, p => DrawBurst(p, PieceColor(tag))));
    private static readonly Sprite CellA = Cell("cell/a", p => DrawCell(p, false));
    private static readonly Sprite CellB = Cell("cell/b", p => DrawCell(p, true));
    private static readonly Sprite[] Concretes = [.. Enumerable.Range(1, 4).Select(hp => Cell("tile/concrete" + hp, p => DrawConcrete(p, hp)))];

    /// <summary>One picture per piece colour, made on first use; an unknown tag goes to the library by name.</summary>
    private sealed class ByTag(Func<string, Sprite> make)
    {
        private readonly Sprite?[] _made = new Sprite?[PieceTags.Length];

        public Sprite For(string tag)
        {
            int i = Array.IndexOf(PieceTags, tag);
            if (i < 0) return make(tag);
            // Two threads may both make it; the library hands both the same sprite.
            return _made[i] ??= make(tag);
        }
    }

    /// <summary>A board-sized picture (one cell, 128 px), drawn in a 0..100 design square.</summary>
    private static Sprite Cell(string name, Action<Painter> draw) => Make(name, 128, 128, 100, CellPixels, draw);

    private static Sprite Make(string name, int width, int height, float designWidth, float pixelsPerUnit, Action<Painter> draw)
        => SpriteLibrary.Get(name) ?? Add(name, width, height, designWidth, pixelsPerUnit, draw);

    // Apart from Make so that a lookup of a known picture does not make the painting closure.
    private static Sprite Add(string name, int width, int height, float designWidth, float pixelsPerUnit, Action<Painter> draw)
        => SpriteLibrary.GetOrAdd(name, width, height, () =>
        {
            var p = new Painter(width, height, designWidth);
            draw(p);
            return p.ToImage();
        }, pixelsPerUnit);

    private static readonly Color Ink = Color.Hex(0x4A2418);

    /// <summary>Where a pastry sits on the board: a soft shadow just below its outline.</summary>
    private static void CastShadow(Painter p, Shape s, float opacity = 0.32f)
        => p.Shadow(s, 0, 3.5f, 4.5f, Color.Hex(0x3A1A0A, opacity));

    private static void DrawStar(Painter p, float cx, float cy, float r, Color c)
    {
        var star = Shape.Star(cx, cy, r, r * 0.48f, 5).Grow(r * 0.06f);
        CastShadow(p, star);
        p.Body(star, Paint.Vertical(cy - r, cy + r, c.Lighter(0.35f), c.Darker(0.12f)), c.Darker(0.45f), 2.2f);
        p.Gloss(star, Shape.Ellipse(cx - r * 0.2f, cy - r * 0.4f, r * 0.45f, r * 0.22f), 0.55f);
    }

    /// <summary>A four-pointed sugar glint.</summary>
    private static void Glint(Painter p, float x, float y, float r, float opacity = 0.95f)
    {
        p.Fill(Shape.Circle(x, y, r * 0.9f), Color.White, opacity * 0.35f, r * 0.9f);
        p.Fill(Shape.Star(x, y, r, r * 0.22f, 4), Color.White, opacity);
    }
}
