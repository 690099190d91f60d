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

    /// <summary>Put the runner just before the gate, resting in the air, so a test starts the fight quickly.</summary>
    public void CarryRunnerTo(Vector2 at)
    {
        var r = Runner!;
        r.transform.position = new Vector3(at, 0);
        r.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
    }

    public void Dispose() => Host.Dispose();
}
