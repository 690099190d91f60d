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

    public const string SceneName = "FlowTest";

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
            var boardObject = new GameObject(rt, "Board") { tag = "Board" };
            Board = boardObject.AddComponent<Board>();
            Board.world = world;
            Board.level = rt.Prefs.GetInt(PrefKeys.CurrentLevel);
            Board.scoreGoals = world.At(Board.level)?.scoreGoals ?? Board.scoreGoals;
            Flow = FlowSceneParts.Build(rt, variant);
        });
        Host.LoadScene(SceneName);
        Host.Frames(1);
    }

    /// <summary>Tap Start, then let the board's start wait end, as the board does it.</summary>
    public void StartPlay()
    {
        Host.Advance(0.7); // the panel has dropped in and takes the tap
        Host.Click(Flow.StartButton);
        if (Rt.Time.timeScale != 1f) throw new InvalidOperationException("the start button did not start the level");
        Board.currentState = GameState.move;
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
        scoreGoals = new[] { 100, 200, 300 },
        endGameRequirements = new EndGameRequirements { gameType = type, counterValue = counter },
        levelGoals = goals.Select(g => new BlankGoal { matchValue = g.Tag, numberNeeded = g.Needed }).ToArray(),
    };

    public static World WorldOf(params Level[] levels) => new() { levels = levels };
}
