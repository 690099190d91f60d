using System.Numerics;

namespace PastryMatch;

/// <summary>The kinds of cake on the run.</summary>
public enum CakeKind
{
    /// <summary>Stays put; a fall puts the runner back on the last one of these it bounced on.</summary>
    Still,
    /// <summary>Slides left and right.</summary>
    Sliding,
    /// <summary>Rides up and down.</summary>
    Lift,
    /// <summary>Takes one bounce, then crumbles away and grows back a few seconds later.</summary>
    Crumbly,
}

/// <summary>One cake of the level: its kind, the centre of its top edge, and how it moves (range either side, seconds a round trip, where in the round it starts).</summary>
public readonly record struct CakeSpot(CakeKind Kind, Vector2 Top, float Range = 0, float Period = 0, float Phase = 0);

/// <summary>A sour drop: a hazard that bobs up and down in a gap, in the same terms as a moving cake.</summary>
public readonly record struct DropSpot(Vector2 Centre, float Range, float Period, float Phase);

/// <summary>
/// Where everything of the boss level stands and how the runner moves. The run is a fixed chain of
/// cakes that asks for timing rather than a held key: short steps where holding right sails past
/// the next cake, a gap wide enough to need a jump at the top of the bounce, sour drops bobbing in
/// the gaps, sliding cakes over a pit, crumbly cakes that take one bounce, lifts. About half a
/// minute of running leads to the gate; behind it the arena: three cakes for the runner, a fence,
/// and the boss on its own ground beside the candy cannon it aims at the runner.
/// </summary>
public static class BossLevelLayout
{
    /// <summary>World gravity; the runner falls at twice this, the boss faster still.</summary>
    public static readonly Vector2 Gravity = new(0, -9.81f);
    public const float RunnerGravityScale = 2f;
    public const float BossGravityScale = 7f;
    public const float RunnerRadius = 0.4f;

    // The runner's feel: full speed in an eighth of a second, a stop in a twentieth, so a tap nudges
    // it and letting go lands it where the player meant.
    public const float RunnerSpeed = 5f;
    public const float RunnerAcceleration = 40f;
    public const float RunnerBraking = 90f;
    /// <summary>The jump in the air (once a bounce): at least this rising speed.</summary>
    public const float HopSpeed = 8.5f;
    /// <summary>The drop: at least this falling speed.</summary>
    public const float DiveSpeed = 11f;

    public const int Hearts = 3;
    /// <summary>After a hit that leaves a heart, shots and drops pass through the runner this long.</summary>
    public const float HurtGrace = 1.2f;
    /// <summary>After a fall the runner is put back on a cake and spared this long.</summary>
    public const float FallGrace = 1.5f;

    public const float JumpForce = 10f;
    public const float PlatformWidth = 2.6f;
    public const float PlatformThickness = 0.5f;
    public const float DropRadius = 0.35f;

    /// <summary>The view's centre height and half height during the run (the cameras are fixed vertically).</summary>
    public const float ViewY = 0.5f;
    public const float ViewHalfHeight = 5.5f;
    public const float GameOverY = -8f;
    public const float BossGroundTop = -3f;
    public const float BossHeight = 2.4f;
    public const float BossWidth = 2.0f;

    public const float RunnerShotSpeed = 10f;
    public const float BossShotSpeed = 9f;
    /// <summary>How fast the candy cannon slides up and down its pole after the runner.</summary>
    public const float CannonSlide = 7f;
    public const float CannonLow = BossGroundTop + 1f;
    public const float CannonHigh = 5f;

    /// <summary>The run, in order, then the arena's three cakes.</summary>
    public static IReadOnlyList<CakeSpot> Cakes => AllCakes;
    private static readonly CakeSpot[] AllCakes;
    public static readonly IReadOnlyList<DropSpot> Drops;
    /// <summary>How many of <see cref="Cakes"/> belong to the run (the rest are the arena's).</summary>
    public static readonly int RunCakes;
    /// <summary>The last cake before the gate: where a retry after a lost fight starts.</summary>
    public static CakeSpot CheckpointCake => Cakes[RunCakes - 1];

    public static readonly float GateX;
    /// <summary>Left edge of the arena, where the gate shuts behind the runner, and the fence that keeps the runner on its side.</summary>
    public static readonly float ArenaLeft;
    public static readonly float FenceX;
    public static readonly Vector2 BossStart;
    public static readonly float CannonX;
    public static readonly Vector2 RunnerStart;
    public static readonly float LevelEnd;

    static BossLevelLayout()
    {
        var c = new List<CakeSpot>();
        var d = new List<DropSpot>();
        void Still(float x, float y) => c.Add(new CakeSpot(CakeKind.Still, new Vector2(x, y)));

        // Warm-up: holding right carries the runner along.
        Still(0, -1.5f);
        Still(5, -1f);
        Still(10, -1.5f);
        Still(14.5f, -0.5f);
        // Short steps: a held key sails past them, letting go lands on them.
        Still(17.5f, -1f);
        Still(20.5f, -1.5f);
        Still(23.5f, -1f);
        // A gap too wide for a plain bounce: jump at the top of it.
        Still(31f, -1f);
        // Sour drops bob in the next two gaps: go over them as they sink.
        Still(36f, -1.5f);
        d.Add(new DropSpot(new Vector2(33.5f, 1f), 1.5f, 2.4f, 0f));
        Still(41f, -1f);
        d.Add(new DropSpot(new Vector2(38.5f, 1f), 1.5f, 2.4f, 0.5f));
        Still(46f, -1f);
        // Sliding cakes over a pit.
        c.Add(new CakeSpot(CakeKind.Sliding, new Vector2(51.5f, -0.5f), 1.6f, 3f, 0f));
        c.Add(new CakeSpot(CakeKind.Sliding, new Vector2(57.5f, -1f), 1.6f, 3f, 0.5f));
        Still(63f, -1.5f);
        // Crumbly cakes: one bounce each, no waiting.
        c.Add(new CakeSpot(CakeKind.Crumbly, new Vector2(67.5f, -1f)));
        c.Add(new CakeSpot(CakeKind.Crumbly, new Vector2(71.5f, -0.5f)));
        c.Add(new CakeSpot(CakeKind.Crumbly, new Vector2(75.5f, -1f)));
        Still(80f, -1.5f);
        // Lifts, then one more drop before the last cake.
        c.Add(new CakeSpot(CakeKind.Lift, new Vector2(85f, -1.5f), 1f, 2.6f, 0f));
        c.Add(new CakeSpot(CakeKind.Lift, new Vector2(90f, -0.5f), 1f, 2.6f, 0.5f));
        Still(95f, -1f);
        d.Add(new DropSpot(new Vector2(97.5f, 1f), 1.5f, 2.2f, 0.25f));
        Still(100f, -1.5f);
        RunCakes = c.Count;

        GateX = 100f + PlatformWidth / 2f + 2f;
        ArenaLeft = GateX - 1.6f;
        Still(GateX + 1.8f, -2f);
        Still(GateX + 6f, -0.5f);
        Still(GateX + 10.2f, -2f);
        AllCakes = c.ToArray();
        Drops = d;

        FenceX = GateX + 12.2f;
        BossStart = new Vector2(FenceX + 4.8f, BossGroundTop + BossHeight / 2f);
        CannonX = BossStart.X - 1.8f;
        RunnerStart = new Vector2(0, AllCakes[0].Top.Y + 1.6f);
        LevelEnd = FenceX + 9.2f;
    }

    /// <summary>Where a moving thing is, <paramref name="t"/> seconds into the level, along its axis.</summary>
    public static float Sway(float range, float period, float phase, float t)
        => period <= 0 ? 0 : range * MathF.Sin(2f * MathF.PI * (t / period + phase));

    /// <summary>Where a cake's top is at a moment of the level.</summary>
    public static Vector2 TopAt(in CakeSpot cake, float t) => cake.Kind switch
    {
        CakeKind.Sliding => cake.Top + new Vector2(Sway(cake.Range, cake.Period, cake.Phase, t), 0),
        CakeKind.Lift => cake.Top + new Vector2(0, Sway(cake.Range, cake.Period, cake.Phase, t)),
        _ => cake.Top,
    };

    /// <summary>Where a sour drop is at a moment of the level.</summary>
    public static Vector2 DropAt(in DropSpot drop, float t) => drop.Centre + new Vector2(0, Sway(drop.Range, drop.Period, drop.Phase, t));

    /// <summary>The arena's cakes (they never move), for the cannon's aim.</summary>
    public static ReadOnlySpan<CakeSpot> ArenaCakes => AllCakes.AsSpan(RunCakes);
}
