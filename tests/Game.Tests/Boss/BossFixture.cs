using System.Numerics;

namespace PastryMatch.Tests.Boss;

/// <summary>The real "Boss" scene on the headless host, in a landscape window, with handles on its parts.</summary>
public sealed class BossFixture : IDisposable
{
    public BossFixture(int seed = 1, double frameSeconds = 1.0 / 60.0)
    {
        Host = new HeadlessHost(seed: seed, screenWidth: 1280, screenHeight: 720) { FrameSeconds = frameSeconds };
        GameBoot.Configure(Rt);
        Host.LoadScene(SceneNames.Boss);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;

    public GameController Game => Rt.FindObjectOfType<GameController>()!;
    public GameObject? Runner => Rt.FindWithTag("Player");
    public GameObject Boss => Rt.FindWithTag("Boss_Enemy")!;
    public BossController BossController => Boss.GetComponent<BossController>()!;
    public Special_StartGame StartPanel => Rt.FindObjectOfType<Special_StartGame>()!;
    public SpecialEndGameManager End => Rt.FindObjectOfType<SpecialEndGameManager>()!;
    public GameObject? Gate => Rt.Find("Gate");

    public GameObject Object(string name) => Rt.AllObjects.First(o => o.name == name && !o.destroyed);

    public Button ButtonOn(GameObject panel, string name) => panel.GetComponentsInChildren<Button>().First(b => b.gameObject.name == name);

    /// <summary>Press the start panel's button and let a frame pass so time runs again.</summary>
    public void PressStart()
    {
        Host.Click(ButtonOn(StartPanel.gameObject, "Button Start"));
        Host.Frames(1);
    }

    public void HoldRight(bool down) => Host.Key(Key.Right, down);

    public Rigidbody2D RunnerBody => Runner!.GetComponent<Rigidbody2D>()!;
    public Prefab RunnerShot => Object("Shoot Button").GetComponent<ShootController>()!.projectile!;
    public Prefab EnemyShot => Object("Boss Mouth").GetComponent<ShootEnemyManager>()!.projectile!;
    public ShootEnemyManager Shooter => Object("Boss Mouth").GetComponent<ShootEnemyManager>()!;
    public JumpEnemyManager Jumper => Boss.GetComponent<JumpEnemyManager>()!;
    public bool Active(string name) => Object(name).activeInHierarchy;

    /// <summary>Hold the runner still in the air at a point (no gravity), so a test can place it anywhere.</summary>
    public void Hover(Vector2 at)
    {
        var rb = RunnerBody;
        rb.gravityScale = 0f;
        Runner!.transform.position = new Vector3(at, 0);
        rb.velocity = Vector2.Zero;
    }

    /// <summary>A safe spot in the arena, well above the boss's shots.</summary>
    public static Vector2 AboveArena => new(BossLevelLayout.GateX + 2f, 3.5f);

    /// <summary>Start the run, let the runner touch the gate and wait for the fight to begin.</summary>
    public void StartFight()
    {
        Host.Advance(0.6);
        PressStart();
        Hover(new Vector2(BossLevelLayout.GateX, 1f));
        Assert.True(Host.RunUntil(() => Host.Log.Lines.Any(l => l.Message == "Collision"), 0.1), "the runner touched the gate");
        Hover(AboveArena);
        Assert.True(Host.RunUntil(() => BossController.bossStart, 2.0), "the fight began");
    }

    /// <summary>A runner's shot appears on the boss: one hit, if the fight is on.</summary>
    public GameObject HitBoss()
    {
        var shot = Rt.Instantiate(RunnerShot, Boss.transform.position);
        Host.RunUntil(() => shot.destroyed, 0.1);
        return shot;
    }

    public int Count(string name) => Rt.AllObjects.Count(o => o.name == name && !o.destroyed);

    public void Dispose() => Host.Dispose();
}
