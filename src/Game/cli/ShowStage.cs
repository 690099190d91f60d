using System.Collections;

namespace PastryMatch;

/// <summary>
/// Takes a scene to one of its later moments for a screenshot: play begun, the win or the lose
/// panel, the map's level popup, the settings panel or the level's pause. It plays the part of the
/// player (the buttons a player would tap), never reaching into the rules.
/// </summary>
public sealed class ShowStage : Behaviour
{
    public static readonly string[] Stages = { "play", "win", "lose", "popup", "settings", "pause", "run", "fight" };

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
            case "run" or "fight":
                // The boss level in play, the careful bot at the keys; "fight" starts at the gate.
                if (stage == "fight" && BossCheckpoint.Find(Runtime) == null)
                {
                    BossCheckpoint.Reach(Runtime);
                    Runtime.Scenes.LoadScene(SceneNames.Boss);
                    yield return null;
                    yield return new WaitForSecondsRealtime(0.4f);
                }
                FindObjectOfType<Special_StartGame>()?.StartGame();
                gameObject.AddComponent<BossBotDriver>().bot = BossBots.Create("fighter", 1);
                break;
            case "play" or "win" or "lose" or "pause":
                FlowSceneParts.PressStart(Runtime);
                // Boosters are placed and the board opens for play a second into the level.
                yield return new WaitForSecondsRealtime(1.2f);
                if (stage == "pause") FindObjectOfType<SettingsPanel>()?.Open();
                if (stage == "win") Win();
                if (stage == "lose") FindObjectOfType<EndGameManager>()?.LoseGame();
                break;
        }
    }

    private void Win()
    {
        var board = FindObjectOfType<Board>();
        var score = FindObjectOfType<ScoreManager>();
        // Two muffins' worth of points, so the panel shows a rating being earned.
        if (board?.scoreGoals is { Length: > 1 } goals) score?.IncreaseScore(goals[1]);
        FindObjectOfType<EndGameManager>()?.WinGame();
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
