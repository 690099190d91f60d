namespace PastryMatch.Engine;

/// <summary>The wall clock, injected so lives and rewards can be tested at any hour.</summary>
public interface IClock
{
    /// <summary>Local time now.</summary>
    DateTime Now { get; }

    /// <summary>The same instant in UTC. Durations are measured on it: local time jumps at daylight-saving
    /// changes, UTC does not.</summary>
    DateTime UtcNow => Now.ToUniversalTime();

    /// <summary>The zone <see cref="Now"/> is given in; local times read from a file are turned into
    /// instants with it.</summary>
    TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>The real clock. Only hosts construct it.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one sanctioned read of the machine clock
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>
/// A clock that only moves when told to. It keeps the instant in UTC and shows it in its zone (the
/// machine's unless a test gives one), so a test can step across a daylight-saving change.
/// </summary>
public sealed class ManualClock : IClock
{
    private DateTime _utc;

    public ManualClock(DateTime start, TimeZoneInfo? zone = null)
    {
        LocalZone = zone ?? TimeZoneInfo.Local;
        Now = start;
    }

    public TimeZoneInfo LocalZone { get; }

    /// <summary>Local time in the clock's zone. Setting it moves the clock to that local time (a time
    /// given in UTC is taken as that instant).</summary>
    public DateTime Now
    {
        get => WallTime.ToLocal(_utc, LocalZone);
        set => _utc = WallTime.ToUtc(value, LocalZone);
    }

    public DateTime UtcNow
    {
        get => _utc;
        set => _utc = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public void Advance(TimeSpan by) => _utc += by;
}

/// <summary>Turning the local times that files keep into instants, without ever throwing.</summary>
public static class WallTime
{
    /// <summary>
    /// The UTC instant of a time: a UTC time is one already; any other is read as local time in
    /// <paramref name="zone"/>. A local time that the zone skips (the hour lost when clocks go forward)
    /// is taken with the offset from before the change. One that happens twice (the hour repeated
    /// when clocks go back) is the later of the two that is not after <paramref name="notAfterUtc"/>
    /// (a time that has passed), or the first when none is given.
    /// </summary>
    public static DateTime ToUtc(DateTime time, TimeZoneInfo zone, DateTime? notAfterUtc = null)
    {
        if (time.Kind == DateTimeKind.Utc) return time;
        var local = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
        try
        {
            if (zone.IsInvalidTime(local)) return Minus(local, zone.GetUtcOffset(local.AddHours(-3)));
            if (!zone.IsAmbiguousTime(local)) return Minus(local, zone.GetUtcOffset(local));
            DateTime? best = null, first = null;
            foreach (var offset in zone.GetAmbiguousTimeOffsets(local))
            {
                var candidate = Minus(local, offset);
                if (first == null || candidate < first) first = candidate;
                if (notAfterUtc is DateTime limit && candidate <= limit && (best == null || candidate > best)) best = candidate;
            }
            return best ?? first ?? Minus(local, zone.BaseUtcOffset);
        }
        catch (ArgumentException)
        {
            return Minus(local, zone.BaseUtcOffset);
        }
    }

    private static DateTime Minus(DateTime local, TimeSpan offset)
        => new(Math.Clamp(local.Ticks - offset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);

    /// <summary>A UTC instant as local time in <paramref name="zone"/>, marked local.</summary>
    public static DateTime ToLocal(DateTime utc, TimeZoneInfo zone)
    {
        var u = utc.Kind == DateTimeKind.Utc ? utc : DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        try
        {
            return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(u, zone), DateTimeKind.Local);
        }
        catch (ArgumentException)
        {
            return DateTime.SpecifyKind(u, DateTimeKind.Local);
        }
    }
}
