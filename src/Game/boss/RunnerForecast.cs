using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Where the bouncing runner will be if it keeps doing what it does now: its arc stepped the way the
/// physics steps it (speed first, then position, fifty steps a second), bouncing on every cake it
/// comes down on and stopped by the walls either side. The candy cannon aims with it, so a runner
/// that never changes its bounce is always in the line of fire; the bots use it to dodge and to land.
/// </summary>
public static class RunnerForecast
{
    public const float Step = 0.02f;
    public static readonly float Fall = BossLevelLayout.Gravity.Y * BossLevelLayout.RunnerGravityScale;

    /// <summary>One step of the arc; true when it bounced on a cake.</summary>
    public static bool Advance(ref Vector2 p, ref Vector2 v, ReadOnlySpan<CakeSpot> cakes, float levelTime, float left, float right)
    {
        const float r = BossLevelLayout.RunnerRadius;
        float bottomBefore = p.Y - r;
        v.Y += Fall * Step;
        p += v * Step;
        if (p.X < left + r) { p.X = left + r; v.X = 0; }
        if (p.X > right - r) { p.X = right - r; v.X = 0; }
        if (v.Y >= 0) return false;
        for (int i = 0; i < cakes.Length; i++)
        {
            var top = BossLevelLayout.TopAt(cakes[i], levelTime);
            if (MathF.Abs(p.X - top.X) > BossLevelLayout.PlatformWidth / 2f + r * 0.6f) continue;
            if (bottomBefore >= top.Y - 0.05f && p.Y - r < top.Y)
            {
                p.Y = top.Y + r;
                v.Y = BossLevelLayout.JumpForce;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Follows the runner and a shot flying level at <paramref name="shotVx"/> from <paramref name="shotX"/>
    /// until the shot is within <paramref name="reach"/> of the runner's centre across; false if that
    /// does not happen within <paramref name="maxTime"/> seconds. Gives the time it takes and where the
    /// runner is then.
    /// </summary>
    public static bool Meet(Vector2 p, Vector2 v, float shotX, float shotVx, float reach, float maxTime,
        ReadOnlySpan<CakeSpot> cakes, float levelTime, float left, float right, out float time, out Vector2 at)
    {
        time = 0;
        for (int i = 0; time < maxTime && i < 500; i++)
        {
            if (MathF.Abs(shotX - p.X) <= reach) { at = p; return true; }
            // Already past the runner: it will not come back.
            if (shotVx < 0 ? shotX < p.X - reach : shotX > p.X + reach) break;
            Advance(ref p, ref v, cakes, levelTime + time, left, right);
            shotX += shotVx * Step;
            time += Step;
        }
        at = p;
        return false;
    }

    /// <summary>Where the runner is <paramref name="seconds"/> from now.</summary>
    public static Vector2 After(Vector2 p, Vector2 v, float seconds, ReadOnlySpan<CakeSpot> cakes, float levelTime, float left, float right)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Step) Advance(ref p, ref v, cakes, levelTime + t, left, right);
        return p;
    }
}
