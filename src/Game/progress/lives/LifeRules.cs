using System.Globalization;

namespace PastryMatch;

/// <summary>
/// The rules of lives, worked out on instants. The record keeps its times as local times (that is
/// what the file has always held); every duration is measured between UTC instants, so a
/// daylight-saving change neither grants nor withholds a life, and a start the clock has not reached
/// yet (the clock was set back, or the file came from a machine ahead of us) counts as now. Nothing
/// here throws, whatever the record holds.
/// </summary>
public static class LifeRules
{
    public const int MaxLives = 5;
    public static readonly TimeSpan PerLife = TimeSpan.FromMinutes(30);

    /// <summary>The longest bonus period honoured; a record claiming more was not made by the game.</summary>
    public const float MaxBonusMinutes = 7 * 24 * 60;

    /// <summary>
    /// Brings the record up to date with the clock: a count below 0 becomes 0, times ahead of the clock
    /// come back to now, a bonus period that has run out is cleared, and every whole period since the
    /// regeneration start grants a life (the start moves forward by the periods granted and is emptied
    /// once the count is full). Returns whether anything changed.
    /// </summary>
    public static bool Refresh(SaveData record, IClock clock)
    {
        bool changed = false;
        var now = clock.UtcNow;
        if (record.life < 0) { record.life = 0; changed = true; }

        var bonus = record.lifeTimeBooster;
        if (bonus?.lifeDateTimeBonus is DateTime bonusStart)
        {
            var start = Instant(bonusStart, clock);
            if (start > now) { bonus.lifeDateTimeBonus = Local(now, clock); start = now; changed = true; }
            if (!(BonusEnd(start, bonus.lifeDateTimerBonus) > now))
            {
                bonus.lifeDateTimeBonus = null;
                bonus.lifeDateTimerBonus = 0f;
                changed = true;
            }
        }

        if (record.lifeDateTime is DateTime regen)
        {
            if (record.life >= MaxLives)
            {
                // Nothing to regenerate: a full (or fuller) count has no countdown.
                record.lifeDateTime = null;
                return true;
            }
            var start = Instant(regen, clock);
            if (start > now) { start = now; record.lifeDateTime = Local(now, clock); changed = true; }
            long periods = (now - start).Ticks / PerLife.Ticks;
            if (periods > 0)
            {
                changed = true;
                if (periods >= MaxLives - record.life)
                {
                    record.life = MaxLives;
                    record.lifeDateTime = null;
                }
                else
                {
                    record.life += (int)periods;
                    record.lifeDateTime = Local(start + PerLife * periods, clock);
                }
            }
        }
        return changed;
    }

    /// <summary>Time until the next life comes back, or null when nothing regenerates. Call after <see cref="Refresh"/>.</summary>
    public static TimeSpan? NextLifeIn(SaveData record, IClock clock)
    {
        if (record.lifeDateTime is not DateTime regen || record.life >= MaxLives) return null;
        var left = Later(Instant(regen, clock), PerLife) - clock.UtcNow;
        if (left < TimeSpan.Zero) return TimeSpan.Zero;
        return left > PerLife ? PerLife : left;
    }

    /// <summary>Time left of the record's bonus period, or null when none runs. Call after <see cref="Refresh"/>.</summary>
    public static TimeSpan? BonusLeft(SaveData record, IClock clock)
    {
        var bonus = record.lifeTimeBooster;
        if (bonus?.lifeDateTimeBonus is not DateTime start) return null;
        var s = Instant(start, clock);
        var now = clock.UtcNow;
        if (s > now) s = now;
        var left = BonusEnd(s, bonus.lifeDateTimerBonus) - now;
        return left > TimeSpan.Zero ? left : null;
    }

    /// <summary>The record carries a bonus period that is still running: no life is spent.</summary>
    public static bool BonusRunning(SaveData record, IClock clock) => BonusLeft(record, clock) != null;

    /// <summary>
    /// No life is spent now: the record's bonus period runs, or the timed reward's unlimited-lives
    /// countdown does. Keeps the preference that mirrors the countdown up to date on the way.
    /// </summary>
    public static bool Unlimited(SaveData record, Prefs prefs, IClock clock)
        => BonusRunning(record, clock) | RewardCountdownRunning(prefs, clock);

    /// <summary>The timed reward's countdown runs (the time after a claim during which lives are unlimited).
    /// The stored flag is brought in line with the stored end of the countdown.</summary>
    public static bool RewardCountdownRunning(Prefs prefs, IClock clock)
    {
        bool running = TimedRewards.Remaining(prefs, clock) > 0;
        int flag = running ? 1 : 0;
        if (prefs.GetInt(PrefKeys.InfiniteLife) != flag)
        {
            prefs.SetInt(PrefKeys.InfiniteLife, flag);
            prefs.Save();
        }
        return running;
    }

    /// <summary>A level or the boss may be started: a life is left, or lives are unlimited just now.</summary>
    public static bool CanPlay(SaveData record, Prefs prefs, IClock clock)
    {
        Refresh(record, clock);
        return record.life >= 1 || Unlimited(record, prefs, clock);
    }

    /// <summary>What the player is told when a start is refused: why, and when the next life comes.</summary>
    public static string NoLivesText(SaveData record, IClock clock)
    {
        Refresh(record, clock);
        var next = NextLifeIn(record, clock);
        return next is TimeSpan t ? "No lives left. Next life in " + Countdown(t) : "No lives left.";
    }

    /// <summary>
    /// Spends one life for a lost or abandoned level, unless lives are unlimited just now. The count
    /// never goes below 0; the regeneration clock starts now unless it runs already. The caller saves.
    /// Returns whether a life was spent.
    /// </summary>
    public static bool Spend(SaveData record, Prefs prefs, IClock clock)
    {
        Refresh(record, clock);
        if (Unlimited(record, prefs, clock)) return false;
        if (record.life <= 0) { record.life = 0; return false; }
        record.life -= 1;
        if (record.life < MaxLives) record.lifeDateTime ??= Local(clock.UtcNow, clock);
        return true;
    }

    /// <summary>"mm:ss" of whole seconds, as the lives display shows it.</summary>
    public static string Countdown(TimeSpan t)
    {
        long s = (long)Math.Floor(Math.Max(0, t.TotalSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    // ------------------------------------------------------------------ instants

    /// <summary>The UTC instant of a time kept in the record. The record's times have passed, so a local
    /// time the clocks showed twice is the later of the two that is not after now.</summary>
    public static DateTime Instant(DateTime stored, IClock clock) => WallTime.ToUtc(stored, clock.LocalZone, clock.UtcNow);

    /// <summary>An instant as the record keeps it: local time.</summary>
    public static DateTime Local(DateTime utc, IClock clock) => WallTime.ToLocal(utc, clock.LocalZone);

    private static DateTime BonusEnd(DateTime start, float minutes)
    {
        if (!float.IsFinite(minutes) || minutes <= 0) return start;
        return Later(start, TimeSpan.FromMinutes(Math.Min(minutes, MaxBonusMinutes)));
    }

    /// <summary>An instant plus a span, stopping at the last date there is instead of throwing.</summary>
    internal static DateTime Later(DateTime utc, TimeSpan by)
        => new(utc.Ticks + Math.Min(by.Ticks, DateTime.MaxValue.Ticks - utc.Ticks), DateTimeKind.Utc);
}
