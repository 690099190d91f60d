using System.Numerics;

namespace PastryMatch.Tests.Replays;

/// <summary>
/// A level played the way the window plays it, headless: frames of one length, the real level
/// scene with the replay shelf of a game, and every input through the pointer and the panels' buttons.
/// </summary>
internal sealed class RecordedPlay : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Folder;
    public readonly World World;

    public RecordedPlay(int level, double frameSeconds = 1.0 / 60.0, int seed = 5, World? world = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "pastry-replays-" + Guid.NewGuid().ToString("N"));
        World = world ?? LoadWorld();
        Host = new HeadlessHost(seed, dataDir: Path.Combine(Folder, "data")) { FrameSeconds = frameSeconds };
        var rt = Host.Runtime;
        var w = World;
        rt.Scenes.Register(SceneNames.Main, r => MainScene.Build(r, w));
        rt.Scenes.Register(SceneNames.World, r => SceneKit.Camera(r, 6f));
        ReplayShelf.Create(rt, Path.Combine(Folder, "data", ReplayShelf.FolderName));
        rt.Prefs.SetInt(PrefKeys.Level, level);
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, level - 1);
        Host.LoadScene(SceneNames.Main);
        Host.Frames(1);
    }

    public static World LoadWorld() => WorldSource.Default().Fresh();

    public GameRuntime Rt => Host.Runtime;
    public Board Board => Rt.FindObjectOfType<Board>()!;
    public string File => ReplayRecorder.Of(Rt)?.FilePath ?? ReplayShelf.Of(Rt)!.lastFinished!;
    public bool Over => Board.currentState is GameState.win or GameState.lose;

    public Button Button(string name) => Rt.Find(name)!.GetComponent<Button>()!;

    public void Start(double waitOnPanel)
    {
        Host.Advance(waitOnPanel);
        Host.Click(Button("Start Button"));
    }

    public bool Rest(double maxSeconds = 60) => Host.RunUntil(() => Board.IsSettled, maxSeconds);

    /// <summary>The k-th line-making swipe of the board as it stands, made with the pointer.</summary>
    public void Swipe(int k = 0)
    {
        var swaps = SwapSearch.LineMakingSwaps(Board);
        Assert.NotEmpty(swaps);
        var s = swaps[k % swaps.Count];
        var from = new Vector2(s.Column, s.Row);
        Host.Swipe(from, from + s.Direction * 0.8f);
    }

    /// <summary>A touch that is not a swipe: it only takes the hint away.</summary>
    public void Tap(int column, int row)
    {
        Host.Press(new Vector2(column, row));
        Host.Frames(1);
        Host.Release(new Vector2(column, row));
        Host.Frames(1);
    }

    public void Pause() => Host.Click(Button("Pause Button"));

    public void Resume() => Host.Click(Button("Settings Close Button"));

    public Replay Recording() => ReplayFile.Read(File);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
