namespace PastryMatch;

/// <summary>How one play of the boss level went.</summary>
public sealed class BossPlayResult
{
    public int Seed;
    /// <summary>"win", "lose", or "timeout" when the play ran out of time with the level still on.</summary>
    public string Result = "timeout";
    /// <summary>Game seconds from the start button to the end.</summary>
    public double Seconds;
    public bool ReachedGate;
    /// <summary>Game seconds from the start button to the gate.</summary>
    public double GateSeconds;
    public int HeartsAtGate;
    public int HeartsLeft;
    /// <summary>Hearts lost to falls.</summary>
    public int Falls;
    /// <summary>Hearts lost to the boss's shots and the sour drops.</summary>
    public int Hits;
    /// <summary>Counted hits on the boss.</summary>
    public int BossHits;
    public int Shots;

    public bool Won => Result == "win";
}

/// <summary>
/// One play of the boss level on its own headless engine: the real scene, a bot pressing the real
/// keys a frame at a time on the fake clock, from the start button until the level is won or lost
/// (or a time limit, for a bot that never gets anywhere).
/// </summary>
public sealed class BossPlay
{
    /// <summary>A frame of the play: a window at sixty frames a second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    public required int Seed { get; init; }
    public required string Bot { get; init; }
    /// <summary>Start on the cake before the gate, as a retry after a lost fight does.</summary>
    public bool FromGate { get; init; }
    public double MaxSeconds { get; init; } = 240;

    public BossPlayResult Run()
    {
        using var host = new HeadlessHost(seed: Seed, screenWidth: 1280, screenHeight: 720) { FrameSeconds = FrameSeconds };
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        if (FromGate) BossCheckpoint.Reach(rt);
        host.LoadScene(SceneNames.Boss);
        host.Advance(0.6);
        var start = rt.FindObjectOfType<Special_StartGame>()!;
        host.Click(start.gameObject.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "Button Start"));

        var view = new BossView(rt);
        var pad = new BossPad(rt);
        var bot = BossBots.Create(Bot, Seed);
        var game = rt.FindObjectOfType<GameController>()!;
        var r = new BossPlayResult { Seed = Seed };
        double started = rt.Time.time;
        int hearts = view.Player?.hearts ?? 0;
        while (game.currentState == GameSpecialState.move && rt.Time.time - started < MaxSeconds)
        {
            bot.Act(pad, view);
            var before = view.Alive ? view.Position : default;
            host.Frames(1);
            pad.EndFrame();
            if (!view.Alive) { r.Falls++; break; }
            int now = view.Player!.hearts;
            if (now < hearts)
            {
                // Put back on a cake: the runner jumped away from where it fell.
                bool fell = System.Numerics.Vector2.Distance(before, view.Position) > 2.5f;
                if (fell) r.Falls += hearts - now; else r.Hits += hearts - now;
            }
            hearts = now;
            if (!r.ReachedGate && view.Position.X >= BossLevelLayout.GateX)
            {
                r.ReachedGate = true;
                r.GateSeconds = rt.Time.time - started;
                r.HeartsAtGate = now;
            }
        }
        r.Result = game.currentState switch
        {
            GameSpecialState.win => "win",
            GameSpecialState.lose => "lose",
            _ => "timeout",
        };
        r.Seconds = rt.Time.time - started;
        r.HeartsLeft = view.Player.Exists() ? view.Player!.hearts : 0;
        r.BossHits = Math.Max(0, 3 - (view.Boss?.hitPoints ?? 3));
        // Both shoot controls, the run's and the arena's (only one is in view at a time).
        foreach (var o in rt.AllObjects)
            if (!o.destroyed && o.GetComponent<ShootController>() is { } s) r.Shots += s.fired;
        return r;
    }
}
