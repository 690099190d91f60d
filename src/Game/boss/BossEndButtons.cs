namespace PastryMatch;

/// <summary>
/// The end panels' buttons of the boss level, in one place: the win button and the try-again
/// panel's map and retry buttons.
/// </summary>
public static class BossEndButtons
{
    /// <summary>The win panel's button: back to the map.</summary>
    public static void AddWin(GameObject panel, Button button)
    {
        button.onClick.AddListener(() =>
        {
            panel.Runtime.Time.timeScale = 1f;
            panel.Runtime.Scenes.LoadScene(SceneNames.World);
        });
    }

    /// <summary>The try-again panel's map button.</summary>
    public static void AddLoseToMap(GameObject panel, Button button)
    {
        button.onClick.AddListener(() => panel.Runtime.Scenes.LoadScene(SceneNames.World));
    }

    /// <summary>The try-again panel's retry button: the boss level once more.</summary>
    public static void AddRetry(GameObject panel, Button button)
    {
        button.onClick.AddListener(() => panel.Runtime.Scenes.LoadScene(panel.Runtime.Scenes.activeScene.name));
    }
}
