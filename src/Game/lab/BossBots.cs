using System.Numerics;

namespace PastryMatch;

/// <summary>
/// What a boss-level bot sees and does: it reads the scene as a player reads the screen, and plays
/// only through the controls a player has (the arrow keys, Up and Down, Space), on the host's clock.
/// </summary>
public sealed class BossPad
{
    private readonly GameRuntime _rt;
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _tapped = new();

    public BossPad(GameRuntime rt) => _rt = rt;

    /// <summary>Hold or let go of a key (nothing is sent when it is already so).</summary>
    public void Hold(Key key, bool down)
    {
        if (down ? _held.Add(key) : _held.Remove(key)) _rt.Input.PushKey(key, down);
    }

    /// <summary>Steer: −1 left, 0 let go, 1 right.</summary>
    public void Steer(int direction)
    {
        Hold(Key.Left, direction < 0);
        Hold(Key.Right, direction > 0);
    }

    /// <summary>Press a key for one frame.</summary>
    public void Tap(Key key)
    {
        if (_tapped.Contains(key)) return;
        _rt.Input.PushKey(key, true);
        _tapped.Add(key);
    }

    /// <summary>Called by the play after each frame: taps from the frame before are let go.</summary>
    public void EndFrame()
    {
        foreach (var k in _tapped) if (!_held.Contains(k)) _rt.Input.PushKey(k, false);
        _tapped.Clear();
    }
}

/// <summary>A boss-level bot: called once a frame, before the frame runs.</summary>
public interface IBossBot
{
    void Act(BossPad pad, BossView view);
}

/// <summary>The parts of the scene a bot looks at, found once.</summary>
public sealed class BossView
{
    public BossView(GameRuntime rt)
    {
        Rt = rt;
        Runner = rt.FindWithTag("Player");
        Player = Runner?.GetComponent<PlayerController>();
        Boss = rt.FindObjectOfType<BossController>();
        var cakes = BossLevelLayout.Cakes;
        CakeObjects = new GameObject?[cakes.Count];
        for (int i = 0; i < cakes.Count; i++) CakeObjects[i] = rt.Find($"Platform {i + 1}");
    }

    public GameRuntime Rt { get; }
    public GameObject? Runner { get; }
    public PlayerController? Player { get; }
    public BossController? Boss { get; }
    /// <summary>The shoot control in view (the run's or the arena's).</summary>
    public ShootController? Shooter => Rt.FindObjectOfType<ShootController>();
    private PathMover? _clock;

    /// <summary>Seconds of the level's beat, read off any moving thing still in the scene (they all keep the same one).</summary>
    public float LevelTime
    {
        get
        {
            if (!_clock.Exists()) _clock = Rt.FindObjectOfType<PathMover>();
            return _clock?.elapsed ?? 0f;
        }
    }
    public GameObject?[] CakeObjects { get; }

    public bool Alive => Runner.Exists();
    public Vector2 Position => Runner!.transform.position.XY();
    public Vector2 Velocity => Runner!.GetComponent<Rigidbody2D>()!.velocity;
    public bool InFight => Boss != null && Boss.bossStart;

    /// <summary>Whether cake i can be landed on now (not cleared away, not crumbled).</summary>
    public bool Standing(int i)
    {
        var o = CakeObjects[i];
        if (!o.Exists()) return false;
        var crumbly = o!.GetComponent<CrumblyCake>();
        return crumbly == null || crumbly.Solid;
    }
}

/// <summary>Lets a bot play in the window (for screenshots of the level in play): it acts every frame.</summary>
public sealed class BossBotDriver : Behaviour
{
    public IBossBot? bot;
    private BossPad? _pad;
    private BossView? _view;

    protected override void Update()
    {
        if (bot == null) return;
        _pad ??= new BossPad(Runtime);
        _view ??= new BossView(Runtime);
        _pad.EndFrame();
        bot.Act(_pad, _view);
    }
}

/// <summary>The bots of the boss level, by name.</summary>
public static class BossBots
{
    public static readonly string[] Names = { "idle", "runner", "fighter" };

    public static IBossBot Create(string name, int seed) => name switch
    {
        "idle" => new IdleBossBot(),
        "runner" => new RunnerBossBot(seed),
        "fighter" => new FighterBossBot(),
        _ => throw new ArgumentException($"no boss bot '{name}'"),
    };
}

/// <summary>Presses nothing after the start button.</summary>
public sealed class IdleBossBot : IBossBot
{
    public void Act(BossPad pad, BossView view) { }
}

/// <summary>Holds right the whole way and, from the gate on, hammers Space (five or six times a second, unevenly): a player who never times anything.</summary>
public sealed class RunnerBossBot : IBossBot
{
    private readonly Random _random;
    private int _wait;

    public RunnerBossBot(int seed) => _random = new Random(seed);

    public void Act(BossPad pad, BossView view)
    {
        pad.Steer(1);
        if (!view.Alive || view.Position.X < BossLevelLayout.GateX - 2f) return;
        if (--_wait > 0) return;
        pad.Tap(Key.Space);
        _wait = _random.Next(8, 14);
    }
}

/// <summary>
/// A careful player with simple rules. On the run it picks the next cake at every bounce, waits a
/// bounce when a sour drop or a moving cake is in the way, and steers to land on the cake's middle,
/// jumping at the top of the bounce when the cake is too far. In the fight it keeps its distance on
/// the first cake, jumps or drops when a shot would meet it, and shoots when its star would meet the boss.
/// </summary>
public sealed class FighterBossBot : IBossBot
{
    private const float Touch = BossLevelLayout.RunnerRadius + 0.25f;
    private int _target = -1;
    private int _on = -1;
    public int Target => _target;
    public int On => _on;
    private float _lastVy;
    private Vector2 _lastPos;

    /// <summary>The arena cake the fighter keeps to (0 nearest the gate).</summary>
    public int fightCake;
    /// <summary>Off: a player who stands and shoots but never dodges.</summary>
    public bool dodges = true;
    /// <summary>Off: a player who never shoots.</summary>
    public bool shoots = true;

    public void Act(BossPad pad, BossView view)
    {
        if (!view.Alive || view.Player == null) { pad.Steer(0); return; }
        var p = view.Position;
        var v = view.Velocity;
        // A cake sends the runner up at its full jump force; the jump in the air is weaker.
        bool bounced = (v.Y > BossLevelLayout.JumpForce - 0.7f && _lastVy < 5f) || Vector2.Distance(p, _lastPos) > 3f;
        _lastVy = v.Y;
        _lastPos = p;
        if (bounced || _target < 0) Choose(view, p);

        Run(pad, view, p, v);
        if (view.InFight) Fight(pad, view, p, v);
    }

    // ---------------------------------------------------------------- the run

    private void Choose(BossView view, Vector2 p)
    {
        var cakes = BossLevelLayout.Cakes;
        _on = Nearest(view, p);
        if (_on >= BossLevelLayout.RunCakes - 1)
        {
            // In the arena: a cake at a time towards the one it keeps to.
            int home = BossLevelLayout.RunCakes + fightCake;
            _target = _on < home ? _on + 1 : _on > home ? _on - 1 : home;
            return;
        }
        int next = _on + 1;
        bool mustGo = cakes[_on].Kind == CakeKind.Crumbly;
        _target = mustGo || ClearToGo(view, p, next) ? next : _on;
    }

    /// <summary>The cake under (or nearest below) the runner.</summary>
    private static int Nearest(BossView view, Vector2 p)
    {
        var cakes = BossLevelLayout.Cakes;
        int best = -1, any = 0;
        float bestD = float.MaxValue, anyD = float.MaxValue;
        for (int i = 0; i < cakes.Count; i++)
        {
            var top = BossLevelLayout.TopAt(cakes[i], view.LevelTime);
            float d = MathF.Abs(top.X - p.X);
            if (d < anyD) { anyD = d; any = i; }
            if (top.Y <= p.Y && d < bestD) { bestD = d; best = i; }
        }
        return best >= 0 ? best : any;
    }

    /// <summary>Whether the jump to cake i from here is free of sour drops and the cake will be there.</summary>
    private static bool ClearToGo(BossView view, Vector2 p, int i)
    {
        if (!view.Standing(i)) return false;
        var cake = BossLevelLayout.Cakes[i];
        float t0 = view.LevelTime;
        float land = LandingTime(p.Y, BossLevelLayout.JumpForce, BossLevelLayout.TopAt(cake, t0 + 1f).Y);
        var target = BossLevelLayout.TopAt(cake, t0 + land);
        // A sliding cake too far away even with the jump in the air: wait for it to come closer
        // (the jump in the air adds about two and a half units to a bounce at full speed).
        float reach = BossLevelLayout.RunnerSpeed * land * 0.9f + 2.5f;
        if (cake.Kind == CakeKind.Sliding && MathF.Abs(target.X - p.X) > reach + BossLevelLayout.PlatformWidth * 0.3f) return false;
        // The straight line of the jump, sampled: no drop within touching distance on the way.
        var drops = BossLevelLayout.Drops;
        for (float t = 0; t <= land; t += 0.05f)
        {
            float k = land <= 0 ? 1 : t / land;
            float x = p.X + (target.X - p.X) * k;
            float y = p.Y + BossLevelLayout.JumpForce * t + 0.5f * RunnerForecast.Fall * t * t;
            for (int d = 0; d < drops.Count; d++)
            {
                var at = BossLevelLayout.DropAt(drops[d], t0 + t);
                if (Vector2.Distance(at, new Vector2(x, y)) < BossLevelLayout.DropRadius + BossLevelLayout.RunnerRadius + 0.25f) return false;
            }
        }
        return true;
    }

    /// <summary>Seconds until a runner at height y rising at vy comes down onto a top at height top.</summary>
    private static float LandingTime(float y, float vy, float top)
    {
        float g = -RunnerForecast.Fall;
        float h = y - (top + BossLevelLayout.RunnerRadius);
        float disc = vy * vy + 2 * g * h;
        if (disc < 0) return 0.05f;
        return MathF.Max(0.02f, (vy + MathF.Sqrt(disc)) / g);
    }

    private void Run(BossPad pad, BossView view, Vector2 p, Vector2 v)
    {
        var cake = BossLevelLayout.Cakes[_target];
        float t0 = view.LevelTime;
        float land = LandingTime(p.Y, v.Y, BossLevelLayout.TopAt(cake, t0).Y);
        var top = BossLevelLayout.TopAt(cake, t0 + land);
        land = LandingTime(p.Y, v.Y, top.Y);
        top = BossLevelLayout.TopAt(cake, t0 + land);
        float want = top.X;
        float reach = BossLevelLayout.RunnerSpeed * land;
        if (MathF.Abs(want - p.X) > reach + 0.6f && v.Y < 1.5f && view.Player!.hopReady && _target != _on) pad.Tap(Key.Up);
        Steer(pad, p.X, v.X, want, land);
    }

    /// <summary>Of holding left, right or nothing until landing, take the one that lands nearest the point wanted.</summary>
    private static void Steer(BossPad pad, float x, float vx, float want, float land)
    {
        float best = float.MaxValue;
        int choice = 0;
        for (int dir = -1; dir <= 1; dir++)
        {
            float end = Coast(x, vx, dir * BossLevelLayout.RunnerSpeed, land);
            float err = MathF.Abs(end - want);
            if (err < best - 1e-3f) { best = err; choice = dir; }
        }
        pad.Steer(choice);
    }

    /// <summary>Where the runner's x ends after <paramref name="seconds"/> heading for speed <paramref name="goal"/>.</summary>
    private static float Coast(float x, float vx, float goal, float seconds)
    {
        const float dt = 0.02f;
        for (float t = 0; t < seconds; t += dt)
        {
            bool up = goal != 0 && (vx == 0 || MathF.Sign(goal) == MathF.Sign(vx)) && MathF.Abs(goal) > MathF.Abs(vx);
            float rate = (up ? BossLevelLayout.RunnerAcceleration : BossLevelLayout.RunnerBraking) * dt;
            vx = MathF.Abs(goal - vx) <= rate ? goal : vx + MathF.Sign(goal - vx) * rate;
            x += vx * dt;
        }
        return x;
    }

    // ---------------------------------------------------------------- the fight

    private void Fight(BossPad pad, BossView view, Vector2 p, Vector2 v)
    {
        if (dodges) Dodge(pad, view, p, v);
        if (shoots) Shoot(pad, view, p);
    }

    private static void Dodge(BossPad pad, BossView view, Vector2 p, Vector2 v)
    {
        float now = Clearance(view, p, v, out float soonest);
        if (now > 0.9f || soonest > 0.6f) return;
        float hop = view.Player!.hopReady ? Clearance(view, p, new Vector2(v.X, MathF.Max(v.Y, BossLevelLayout.HopSpeed)), out _) : -1;
        float dive = Clearance(view, p, new Vector2(v.X, MathF.Min(v.Y, -BossLevelLayout.DiveSpeed)), out _);
        if (hop >= dive && hop > now + 0.2f) pad.Tap(Key.Up);
        else if (dive > now + 0.2f) pad.Tap(Key.Down);
    }

    /// <summary>How far the nearest enemy shot will pass from the runner's middle (up and down), and how soon the first one arrives.</summary>
    private static float Clearance(BossView view, Vector2 p, Vector2 v, out float soonest)
    {
        float worst = float.MaxValue;
        soonest = float.MaxValue;
        foreach (var shot in view.Rt.FindGameObjectsWithTag("Projectile_Enemy"))
        {
            var s = shot.transform.position;
            if (s.X < p.X - Touch) continue;
            if (!RunnerForecast.Meet(p, v, s.X, -BossLevelLayout.BossShotSpeed, Touch, 1.5f, BossLevelLayout.ArenaCakes, 0,
                    BossLevelLayout.ArenaLeft + 0.2f, BossLevelLayout.FenceX - 0.2f, out float t, out var at)) continue;
            soonest = MathF.Min(soonest, t);
            worst = MathF.Min(worst, MathF.Abs(at.Y - s.Y));
        }
        return worst;
    }

    private static void Shoot(BossPad pad, BossView view, Vector2 p)
    {
        if (view.Shooter == null || !view.Shooter.Ready || view.Boss == null || !view.Boss.bossStart) return;
        var boss = view.Boss.transform.position;
        var body = view.Boss.GetComponent<Rigidbody2D>()!.velocity;
        float flight = (boss.X - BossLevelLayout.BossWidth / 2f - p.X) / BossLevelLayout.RunnerShotSpeed;
        // No use while it shrugs stars off.
        if (flight < 0 || view.Rt.Time.time + flight < view.Boss.toughUntil) return;
        // Where the boss's middle will be: in the air it follows its arc down to its ground.
        float g = BossLevelLayout.Gravity.Y * BossLevelLayout.BossGravityScale;
        float y = boss.Y + body.Y * flight + 0.5f * g * flight * flight;
        float rest = BossLevelLayout.BossGroundTop + BossLevelLayout.BossHeight / 2f;
        if (y < rest || MathF.Abs(body.Y) < 0.05f) y = MathF.Abs(body.Y) < 0.05f ? boss.Y : rest;
        float half = BossLevelLayout.BossHeight / 2f + 0.25f - 0.3f;
        if (MathF.Abs(p.Y - y) <= half) pad.Tap(Key.Space);
    }
}
