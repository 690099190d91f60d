namespace PastryMatch.Tests.Rewards;

/// <summary>A map-like scene that carries only the rewards, on a headless host with a settable wall clock.</summary>
internal sealed class RewardScene : IDisposable
{
    public const string Name = "Rewards Test";

    public RewardScene(DateTime? wallClock = null, string? dataDir = null, Action<GameRuntime>? beforeBuild = null)
    {
        Host = new HeadlessHost(dataDir: dataDir, wallClock: wallClock ?? new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));
        Host.Runtime.Scenes.Register(Name, rt =>
        {
            beforeBuild?.Invoke(rt);
            var canvas = SceneKit.Canvas(rt, "Canvas");
            Panels = RewardPanels.Build(canvas);
        });
    }

    public HeadlessHost Host { get; }
    public RewardPanels Panels { get; private set; } = null!;
    public Prefs Prefs => Host.Runtime.Prefs;
    public ManualClock Clock => Host.Clock;

    /// <summary>Opens the scene and runs a frame so every component has started.</summary>
    public RewardScene Open()
    {
        Host.LoadScene(Name);
        Host.Frames(1);
        return this;
    }

    /// <summary>Moves the wall clock and lets the panels see it.</summary>
    public void Wait(TimeSpan span)
    {
        Clock.Advance(span);
        Host.Frames(1);
    }

    public void Dispose() => Host.Dispose();
}
