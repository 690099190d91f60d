using System.Numerics;

namespace PastryMatch.Tests.Boss;

/// <summary>
/// The real "Boss" scene on the headless host, in a landscape window, with gravity on, played through
/// its controls: the arrow keys, Up and Down, Space and the on-screen buttons. Nothing here puts the
/// runner anywhere: a test that needs it at the gate starts there as a retry does, from the checkpoint.
/// </summary>
public sealed class BossFixture : IDisposable
{
    public BossFixture(int seed = 1, double frameSeconds = 1.0 / 60.0, bool fromGate = false, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(seed: seed, screenWidth: width, screenHeight: height) { FrameSeconds = frameSeconds };
        GameBoot.Configure(Rt);
        if (fromGate) BossCheckpoint.Reach(Rt);
        Host.LoadScene(SceneNames.Boss);
        Pad = new BossPad(Rt);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    public BossPad Pad { get; }

    public GameController Game => Rt.FindObjectOfType<GameController>()!;
    public GameObject? Runner => Rt.FindWithTag("Player");
    public PlayerController Player => Runner!.GetComponent<PlayerController>()!;
    public GameObject Boss => Rt.FindWithTag("Boss_Enemy")!;
    public BossController BossController => Boss.GetComponent<BossController>()!;
    public Special_StartGame StartPanel => Rt.FindObjectOfType<Special_StartGame>()!;
    public SpecialEndGameManager End => Rt.FindObjectOfType<SpecialEndGameManager>()!;
    public GameObject? Gate => Rt.Find("Gate");
    public BossHud Hud => Rt.FindObjectOfType<BossHud>()!;

    public GameObject Object(string name) => Rt.AllObjects.First(o => o.name == name && !o.destroyed);

    public Button ButtonOn(GameObject panel, string name) => panel.GetComponentsInChildren<Button>().First(b => b.gameObject.name == name);

    /// <summary>Let the start panel stop time, press its button and let a frame pass so time runs again.</summary>
    public void PressStart()
    {
        Host.Advance(0.6);
        Host.Click(ButtonOn(StartPanel.gameObject, "Button Start"));
        Host.Frames(1);
    }

    public void HoldRight(bool down) => Host.Key(Key.Right, down);

    public Rigidbody2D RunnerBody => Runner!.GetComponent<Rigidbody2D>()!;
    public Vector2 RunnerAt => Runner!.transform.position.XY();
    public Prefab RunnerShot => Object("Shoot Button").GetComponent<ShootController>()!.projectile!;
    public Prefab EnemyShot => Object("Boss Mouth").GetComponent<ShootEnemyManager>()!.projectile!;
    public ShootEnemyManager Shooter => Object("Boss Mouth").GetComponent<ShootEnemyManager>()!;
    public JumpEnemyManager Jumper => Boss.GetComponent<JumpEnemyManager>()!;
    public bool Active(string name) => Object(name).activeInHierarchy;

    /// <summary>Play frames with a bot at the keys until the condition holds or the time is up; true if it held.</summary>
    public bool Play(IBossBot bot, Func<bool> until, double maxSeconds)
    {
        var view = new BossView(Rt);
        double end = Host.Elapsed + maxSeconds;
        while (!until())
        {
            if (Host.Elapsed >= end - 1e-9) return false;
            bot.Act(Pad, view);
            Host.Frames(1);
            Pad.EndFrame();
        }
        return true;
    }

    /// <summary>From the gate: press start and hold right into the arena until the fight has begun; then let go.</summary>
    public void StartFight()
    {
        PressStart();
        HoldRight(true);
        Assert.True(Host.RunUntil(() => Host.Log.Lines.Any(l => l.Message == "Collision"), 3.0), "the runner reached the gate");
        HoldRight(false);
        Assert.True(Host.RunUntil(() => BossController.bossStart, 2.0), "the fight began");
    }

    /// <summary>A runner's star appears on the boss and is spent there: one hit, if the fight is on and the boss is not shrugging stars off.</summary>
    public GameObject HitBoss()
    {
        var shot = Rt.Instantiate(RunnerShot, Boss.transform.position);
        Host.RunUntil(() => !shot.activeSelf, 0.1);
        return shot;
    }

    /// <summary>Wait out the boss's recovery after a hit.</summary>
    public void WaitOutRecovery() => Host.RunUntil(() => Rt.Time.time >= BossController.toughUntil, 5.0);

    /// <summary>Objects of that name in play (a spent shot or puff is hidden for reuse, not destroyed).</summary>
    public int Count(string name) => Rt.AllObjects.Count(o => o.name == name && !o.destroyed && o.activeInHierarchy);

    public void Dispose() => Host.Dispose();
}

/// <summary>Plays the fighter's moves but without ever dodging or shooting: a player who only keeps to one cake.</summary>
public sealed class StandStillBot : IBossBot
{
    private readonly FighterBossBot _inner;

    public StandStillBot(int cake) => _inner = new FighterBossBot { fightCake = cake, dodges = false, shoots = false };

    public void Act(BossPad pad, BossView view) => _inner.Act(pad, view);
}
