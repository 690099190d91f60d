namespace PastryMatch.Tests.Flow;

/// <summary>A level scene with the level flow in it, on the headless host, and a player record.</summary>
internal sealed class FlowFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    public Board Board { get; private set; } = null!;
    public FlowParts Flow { get; private set; } = null!;
    public GameData Data { get; }
    public World World { get; }

    public const string SceneName = SceneNames.Main;

    /// <summary>A quick cascade, so a settled board is never far away.</summary>
    public const float Delay = 0.3f;

    public FlowFixture(World world, int levelIndex = 0, int levelCount = 0, StartPanelVariant variant = StartPanelVariant.TimeFreeze)
    {
        Host = new HeadlessHost();
        World = world;
        Rt.MakeCurrent();
        Data = GameData.Create(Rt, Math.Max(levelCount, world.levels.Length));
        Rt.FlushPending();
        Rt.Prefs.SetInt(PrefKeys.Level, levelIndex + 1);
        Rt.Prefs.SetInt(PrefKeys.CurrentLevel, levelIndex);
        Rt.Scenes.Register("Title", _ => { });
        Rt.Scenes.Register(SceneNames.World, _ => { });
        Rt.Scenes.Register(SceneName, rt =>
        {
            if (variant == StartPanelVariant.TimeFreeze)
            {
                Board = MainScene.Build(rt, world, Delay);
                Flow = rt.FindObjectOfType<LevelFlow>()!.parts!;
                return;
            }
            // The other start panel: the same board, with the panel-animation flow instead.
            Board = MainScene.Build(rt, world, Delay);
            foreach (var name in new[] { "Flow Canvas", "Level Flow", "Time Scale Controller", "Fade Panel Controller" })
                rt.DestroyNow(rt.Find(name)!);
            Flow = FlowSceneParts.Build(rt, variant);
        });
        Host.LoadScene(SceneName);
        Host.Frames(1);
    }

    /// <summary>Tap Start, then let the board's own start wait end and hand the board to the player.</summary>
    public void StartPlay()
    {
        Host.Advance(0.7); // the panel has dropped in and takes the tap
        Host.Click(Flow.StartButton);
        if (Rt.Time.timeScale != 1f) throw new InvalidOperationException("the start button did not start the level");
        if (!Host.RunUntil(() => Board.currentState == GameState.move && Board.IsSettled, 10))
            throw new InvalidOperationException("the board never came to rest after Start");
    }

    /// <summary>Runs until the win panel stands fully shown (after the winning cascade and the finish).</summary>
    public void WaitForWinPanel()
    {
        var anim = Flow.WinPanel.GetComponent<Animator>();
        if (!Host.RunUntil(() => Flow.WinPanel.activeSelf && (anim == null || anim.CurrentState == "Shown"), 40))
            throw new InvalidOperationException("the win panel never showed");
    }

    public int Saves => Host.Log.Lines.Count(l => l.Message.Contains("Saved data is"));

    public int LogCount(string text) => Host.Log.Lines.Count(l => l.Message.Contains(text));

    public string Counter => Flow.EndGame.counter!.text;

    public void Dispose() => Host.Dispose();

    // ------------------------------------------------------------------ level data

    public static Level MovesLevel(int moves, params (string Tag, int Needed)[] goals) => MakeLevel(GameType.Moves, moves, goals);

    public static Level TimeLevel(int seconds, params (string Tag, int Needed)[] goals) => MakeLevel(GameType.Time, seconds, goals);

    private static Level MakeLevel(GameType type, int counter, (string Tag, int Needed)[] goals) => new()
    {
        width = 5,
        height = 5,
        circles = global::PastryMatch.Art.PieceTags.Take(4).Select(t => BoardTemplates.Piece(t)!).ToArray(),
        scoreGoals = new[] { 100, 200, 300 },
        endGameRequirements = new EndGameRequirements { gameType = type, counterValue = counter },
        levelGoals = goals.Select(g => new BlankGoal { matchValue = g.Tag, numberNeeded = g.Needed }).ToArray(),
    };

    public static World WorldOf(params Level[] levels) => new() { levels = levels };
}
