using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Where everything of the boss level stands. The run is a chain of cake platforms spaced so that a
/// runner holding right lands on each one in turn: the gap to the next platform is how far the
/// runner travels while it flies from this platform's top to that one's. About a minute of running
/// leads to the gate; behind it the arena: a few more platforms for the runner, a fence, and the
/// boss on its own ground (not a bouncing platform, so it stands still between its jumps).
/// </summary>
public static class BossLevelLayout
{
    /// <summary>World gravity; the runner falls at twice this, the boss faster still.</summary>
    public static readonly Vector2 Gravity = new(0, -9.81f);
    public const float RunnerGravityScale = 2f;
    public const float BossGravityScale = 7f;
    public const float RunnerRadius = 0.4f;
    public const float RunnerSpeed = 5f;
    public const float JumpForce = 10f;
    public const float PlatformWidth = 2.6f;
    public const float PlatformThickness = 0.5f;
    public const int RunPlatforms = 58;
    public const int ArenaPlatforms = 3;

    /// <summary>The view's centre height and half height (the cameras are fixed vertically).</summary>
    public const float ViewY = 0.5f;
    public const float ViewHalfHeight = 5.5f;
    public const float GameOverY = -8f;
    public const float BossGroundTop = -3f;
    public const float BossHeight = 2.4f;

    /// <summary>Centres of the platforms' top edges, run first, then the arena's.</summary>
    public static readonly IReadOnlyList<Vector2> PlatformTops;
    public static readonly float GateX;
    /// <summary>Left edge of the arena (just behind the gate) and the fence that keeps the runner on its side.</summary>
    public static readonly float ArenaLeft;
    public static readonly float FenceX;
    public static readonly Vector2 BossStart;
    public static readonly Vector2 RunnerStart;
    public static readonly float LevelEnd;

    static BossLevelLayout()
    {
        var tops = new List<Vector2>();
        float x = 0, y = -1.5f;
        tops.Add(new Vector2(x, y));
        for (int i = 1; i < RunPlatforms + ArenaPlatforms; i++)
        {
            float next = HeightAt(i);
            x += Gap(next - y);
            y = next;
            tops.Add(new Vector2(x, y));
        }
        PlatformTops = tops;
        var lastRun = tops[RunPlatforms - 1];
        var firstArena = tops[RunPlatforms];
        GateX = (lastRun.X + firstArena.X) / 2f;
        ArenaLeft = GateX - 0.6f;
        FenceX = tops[^1].X + PlatformWidth / 2f + 0.2f;
        BossStart = new Vector2(FenceX + 4.5f, BossGroundTop + BossHeight / 2f);
        RunnerStart = new Vector2(0, tops[0].Y + 1.6f);
        LevelEnd = FenceX + 9f;
    }

    /// <summary>A gentle, fixed wave of heights: varied to look at, never more than a hop apart.</summary>
    private static float HeightAt(int i)
    {
        if (i >= RunPlatforms) return -2.5f + (i - RunPlatforms) * 0.5f; // low, in line with the boss's body
        float wave = 1.3f * MathF.Sin(i * 0.55f) + 0.7f * MathF.Sin(i * 1.7f + 1f);
        return MathF.Round((-1.5f + wave) * 2f) / 2f;
    }

    /// <summary>
    /// How far a runner at full speed travels between leaving one platform at <see cref="JumpForce"/>
    /// and coming down on a platform <paramref name="rise"/> higher, stepped like the physics does it.
    /// </summary>
    public static float Gap(float rise)
    {
        float g = Gravity.Y * RunnerGravityScale, dt = 0.02f, v = JumpForce, h = 0;
        int steps = 0;
        while (steps < 1000)
        {
            v += g * dt;
            h += v * dt;
            steps++;
            if (v < 0 && h <= rise) break;
        }
        return RunnerSpeed * dt * steps;
    }
}
