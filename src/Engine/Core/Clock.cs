namespace PastryMatch.Engine;

/// <summary>The wall clock, injected so lives and rewards can be tested at any hour.</summary>
public interface IClock
{
    /// <summary>Local time now.</summary>
    DateTime Now { get; }
}

/// <summary>The real clock. Only hosts construct it.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one sanctioned read of the machine clock
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) { Now = start; }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
