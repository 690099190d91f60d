using System.Collections;

namespace PastryMatch;

/// <summary>
/// Takes a scene to one of its later moments for a screenshot: play begun, the win (its finish and
/// panel) or the lose panel, the map's level popup and a level unlocking on it, the settings panel,
/// the level's pause, the question before leaving a level, a piece chosen by a tap. It plays the part of the
/// player (the buttons a player would tap), never reaching into the rules.
/// </summary>
public sealed class ShowStage : Behaviour
{
    public static readonly string[] Stages = { "play", "win", "lose", "popup", "settings", "pause", "leave", "tap", "unlock", "run", "fight" };

    public string stage = "";

    /// <summary>Adds the stage driver for this run; it acts once, on the first scene.</summary>
    public static void Attach(GameRuntime rt, string? stage)
    {
        if (string.IsNullOrEmpty(stage)) return;
        var go = new GameObject(rt, "Show Stage") { DontDestroyOnLoad = true };
        go.AddComponent<ShowStage>().stage = stage;
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        // Let the scene open (and its fade clear) the way a player would see it.
        yield return new WaitForSecondsRealtime(0.4f);
        switch (stage)
        {
            case "settings":
                FindObjectOfType<SettingsPanel>()?.Open();
                break;
            case "popup":
                Tap(Runtime.FindObjectsOfType<LevelButton>().FirstOrDefault(b => b.level == 1)?.gameObject);
                break;
            case "unlock":
                // Level 1 just won: the map opens again and plays level 2's unlocking.
                var record = FindObjectOfType<GameData>()?.saveData;
                if (record?.isActive is { Length: > 1 } open)
                {
                    open[1] = true;
                    PlayerPrefs.SetInt(PrefKeys.MapShownLevel, 1);
                    SceneManager.LoadScene(SceneNames.World);
                }
                break;
            case "run" or "fight":
                // The boss level in play, the careful bot at the keys; "fight" starts at the gate.
                if (stage == "fight" && BossCheckpoint.Find(Runtime) == null)
                {
                    BossCheckpoint.Reach(Runtime);
                    Runtime.Scenes.LoadScene(SceneNames.Boss);
                    yield return null;
                    yield return new WaitForSecondsRealtime(0.4f);
                }
                PressBossStart(FindObjectOfType<Special_StartGame>());
                gameObject.AddComponent<BossBotDriver>().bot = BossBots.Create("fighter", 1);
                break;
            case "leave" when FindObjectOfType<Special_StartGame>() is { } bossStart:
                // The boss level: its Start as the player taps it, a moment of the run, then Escape.
                PressBossStart(bossStart);
                yield return new WaitForSecondsRealtime(1.0f);
                GameData.Ensure(Runtime);
                yield return null;
                FindObjectOfType<LevelExit>()?.Back();
                break;
            case "play" or "win" or "lose" or "pause" or "leave" or "tap":
                // The start panel's own button, as the player taps it (the level is under way from then on).
                if (FindObjectOfType<LevelFlow>()?.parts?.StartButton is { } start) start.Click();
                else FlowSceneParts.PressStart(Runtime);
                // Boosters are placed and the board opens for play a second into the level.
                yield return new WaitForSecondsRealtime(1.2f);
                if (stage == "pause") FindObjectOfType<SettingsPanel>()?.Open();
                if (stage == "win") Win();
                if (stage == "lose") FindObjectOfType<EndGameManager>()?.LoseGame();
                // Escape in a level in play: the question before a life is lost.
                // (The player record a player coming from the map has; a level opened straight from
                // the command line has none yet, and without one there is nothing to ask about.)
                if (stage == "leave")
                {
                    GameData.Ensure(Runtime);
                    yield return null;
                    FindObjectOfType<LevelExit>()?.Back();
                }
                if (stage == "tap") TapMiddlePiece();
                break;
        }
    }

    /// <summary>The boss level's Start, as the player taps it (the run's pause and ways out begin with it).</summary>
    private static void PressBossStart(Special_StartGame? start)
    {
        if (start == null) return;
        var button = start.gameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == "Button Start");
        if (button != null) button.Click();
        else start.StartGame();
    }

    private void Win()
    {
        var board = FindObjectOfType<Board>();
        var score = FindObjectOfType<ScoreManager>();
        // Two muffins' worth of points, so the panel shows a rating being earned.
        if (board?.scoreGoals is { Length: > 1 } goals) score?.IncreaseScore(goals[1]);
        FindObjectOfType<EndGameManager>()?.WinGame();
    }

    /// <summary>The first tap of tap, tap: the piece in the middle of the board is chosen.</summary>
    private void TapMiddlePiece()
    {
        var board = FindObjectOfType<Board>();
        var piece = board?.allCircles[board.width / 2, board.height / 2]?.GetComponent<Circle>();
        if (board != null && piece != null) board.gameObject.GetComponent<TapPick>()?.Tap(piece);
    }

    private static void Tap(GameObject? root)
    {
        if (root == null) return;
        foreach (var b in Descendants(root).Select(o => o.GetComponent<Button>()).Where(b => b != null))
        {
            b!.Click();
            return;
        }
    }

    private static IEnumerable<GameObject> Descendants(GameObject o)
    {
        yield return o;
        foreach (var c in o.Children) foreach (var d in Descendants(c)) yield return d;
    }
}
