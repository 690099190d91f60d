using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The object templates of the puzzle board, as the level scene's editor would hold them: one piece
/// template per colour tag, the collectable, the background cell, the three tiles and the bursts.
/// Templates are plain factories, so one set serves every runtime.
/// </summary>
public static class BoardTemplates
{
    public const string LockTag = "Lock Tile";

    private static readonly Dictionary<string, Prefab> Pieces = Art.PieceTags.ToDictionary(t => t, MakePiece);
    private static readonly Dictionary<string, Prefab> Bursts = PieceKinds.Colours.ToDictionary(k => k.Tag, k => MakeBurst(k.Tag, k.BurstSeconds));

    /// <summary>The piece template of a colour tag, or null for a tag the game does not know.</summary>
    public static Prefab? Piece(string tag) => Pieces.TryGetValue(tag, out var p) ? p : null;

    public static Prefab Burst(string tag) => Bursts[tag];

    public static readonly Prefab Collectable = new("Collectable", go =>
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Art.Collectable;
        r.sortingLayerName = "Pieces";
        go.AddComponent<CircleCollider2D>().radius = 0.45f;
        var c = go.AddComponent<Circle>();
        c.originalSprite = Art.Collectable;
        c.isCollectable = true;
    }, "Collectable");

    public static readonly Prefab BackgroundTile = new("Background Tile", go =>
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Art.BackgroundCell(false);
        r.sortingLayerName = "Background";
        go.AddComponent<BackgroundTile>();
    });

    public static readonly Prefab BreakableTile = Tile("Breakable Tile", "Breakable Tile", Art.Breakable, "Tiles", 0, 2, false);
    public static readonly Prefab LockTile = Tile("Lock Tile", LockTag, Art.Lock, "Pieces", 10, 1, false);
    public static readonly Prefab ConcreteTile = Tile("Concrete Tile", "Concrete", Art.Concrete(3), "Pieces", 10, 3, true);

    private static Prefab Tile(string name, string tag, Sprite sprite, string layer, int order, int hitPoints, bool concrete) => new(name, go =>
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        var t = go.AddComponent<ObstacleTile>();
        t.hitPoints = hitPoints;
        t.isConcrete = concrete;
        if (concrete)
        {
            t.oneHP = Art.Concrete(1);
            t.twoHP = Art.Concrete(2);
            t.threeHP = Art.Concrete(3);
            t.fourHP = Art.Concrete(4);
        }
    }, tag);

    // A press swells the pastry a little and a release lets it settle back, so a touch always
    // answers even while the board is busy.
    private static readonly AnimatorController PressController = new AnimatorController()
        .State(new AnimationClip("Idle", 0.1f, static (go, _) => go.transform.localScale = Vector3.One) { LooksOnly = true }, isDefault: true)
        // Found in a line: swells at once and keeps breathing until the clearing pass takes it.
        .State(new AnimationClip("Matched", 3f, static (go, t) => go.transform.localScale = Vector3.One * Swell(t)) { LooksOnly = true })
        .When(null, static a => a.GetBool("Matched") && a.CurrentState != "Matched", "Matched")
        .When("Matched", static a => !a.GetBool("Matched"), "Idle")
        .State(new AnimationClip("Press", 0.08f, static (go, t) => go.transform.localScale = Vector3.One * (1f + 0.14f * Ease(t / 0.08f))) { LooksOnly = true })
        .State(new AnimationClip("Release", 0.16f, static (go, t) => go.transform.localScale = Vector3.One * (1.14f - 0.14f * Settle(t / 0.16f))) { LooksOnly = true })
        .When(null, static a => a.GetInteger("Pressed") == 1, "Press")
        .When("Press", static a => a.GetInteger("Pressed") == 2, "Release")
        .Then("Release", "Idle")
        // Come to rest after a fall or a refill: a soft squash, so the board visibly settles.
        .State(new AnimationClip("Land", 0.3f, static (go, t) => go.transform.localScale = Land(t / 0.3f)) { LooksOnly = true })
        .When("Idle", static a => a.GetBool("Land"), "Land")
        .Then("Land", "Idle");

    private static Vector3 Land(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        float squash = MathF.Sin(x * MathF.PI * 2f) * (1f - x) * 0.12f;
        return new Vector3(1f + squash, 1f - squash, 1f);
    }

    private static float Ease(float x) { x = Math.Clamp(x, 0f, 1f); return 1f - (1f - x) * (1f - x); }

    // A small overshoot below rest before settling, like a soft dough.
    private static float Settle(float x) { x = Math.Clamp(x, 0f, 1f); return x + 0.25f * MathF.Sin(x * MathF.PI); }

    private static Prefab MakePiece(string tag) => new(tag, go =>
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Art.Piece(tag);
        r.sortingLayerName = "Pieces";
        go.AddComponent<CircleCollider2D>().radius = 0.5f;
        go.AddComponent<Animator>().runtimeAnimatorController = PressController;
        var c = go.AddComponent<Circle>();
        c.originalSprite = Art.Piece(tag);
        c.rowArrow = Art.RowBomb(tag);
        c.columnArrow = Art.ColumnBomb(tag);
        c.adjacentBomb = Art.AdjacentBomb(tag);
        c.colorBombSprite = Art.ColorBomb;
        c.cherryBomb = Art.CherryBomb;
        c.fortuneCookie = Art.FortuneCookie;
    }, tag);

    /// <summary>Up to 1.16 in a tenth of a second, then a gentle throb round 1.12.</summary>
    private static float Swell(float t) => t < 0.1f ? 1f + 0.16f * Ease(t / 0.1f) : 1.12f + 0.04f * MathF.Cos((t - 0.1f) * 12f);

    private const int Sparks = 7;

    /// <summary>A burst: a flash that swells and fades, and crumbs that fly out and fall.</summary>
    // Reused: a cascade makes dozens of bursts a move, each seven objects with their renderers.
    private static readonly string[] CrumbNames = [.. Enumerable.Range(0, Sparks).Select(i => "Crumb " + i)];

    private static Prefab MakeBurst(string tag, float life)
    {
        // One controller for every burst of the colour: a controller of its own was a sixth of a copy.
        var clip = new AnimationClip("Burst", life, (o, t) => SampleBurst(o, t / life, life)) { LooksOnly = true };
        var controller = new AnimatorController().State(clip, isDefault: true);
        return new("Burst " + tag, go => BuildBurst(go, tag, controller), reuse: true);
    }

    private static void BuildBurst(GameObject go, string tag, AnimatorController controller)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Art.Burst(tag);
        r.sortingLayerName = "Effects";
        for (int i = 0; i < Sparks; i++)
        {
            var s = new GameObject(go.Runtime, CrumbNames[i]);
            s.SetParent(go, false);
            s.transform.localScale = Vector3.One * 0.3f;
            var sr = s.AddComponent<SpriteRenderer>();
            sr.sprite = Art.Piece(tag);
            sr.sortingLayerName = "Effects";
            sr.sortingOrder = 1;
        }
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        go.AddComponent<PointsFloat>();
    }

    private static void SampleBurst(GameObject o, float x, float life)
    {
        x = Math.Clamp(x, 0f, 1f);
        float grow = Ease(Math.Min(1f, x * 2.5f));
        o.transform.localScale = Vector3.One * (0.6f + 0.9f * grow);
        var flash = o.GetComponent<SpriteRenderer>();
        if (flash != null) flash.color = Color.White.WithAlpha(Math.Max(0f, 1f - x * 1.6f));
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            float ang = i * MathF.Tau / kids.Count + 0.4f;
            float dist = 0.25f + 0.7f * Ease(x);
            // Crumbs fall as they fly: longer bursts (the blue one) drift further down.
            float drop = 0.6f * x * x * life;
            kids[i].transform.localPosition = new Vector3(MathF.Cos(ang) * dist, MathF.Sin(ang) * dist - drop, 0) / o.transform.localScale.X;
            var sr = kids[i].GetComponent<SpriteRenderer>();
            if (sr != null) sr.color = Color.White.WithAlpha(1f - x);
        }
    }
}

/// <summary>The names level files use, resolved to this game's templates and pictures.</summary>
public sealed class GameLevelTemplates : ILevelTemplates
{
    public static readonly GameLevelTemplates Instance = new();

    public Prefab? Piece(string tag) => BoardTemplates.Piece(tag);

    public Prefab? Character(string name) => TutorialSceneParts.CharacterNamed(name);

    public Sprite? GoalSprite(string name) => Art.GoalIcon(name);
}
