namespace PastryMatch;

/// <summary>
/// The end panels' buttons of the boss level are the level flow's own: the win button back to the
/// map (it unlocks the record entry after "Current Level", the boss scene having no board), and the
/// try-again panel's map and retry buttons, which take a life as in every level.
/// </summary>
public static class BossEndButtons
{
    public static void AddWin(GameObject panel, Button button)
    {
        var back = panel.AddComponent<BackToWorld>();
        back.sceneToLoad = SceneNames.World;
        button.onClick.AddListener(back.Win_OK);
    }

    public static void AddLoseToMap(GameObject panel, Button button)
    {
        var back = panel.GetComponent<BackToWorld>() ?? panel.AddComponent<BackToWorld>();
        back.sceneToLoad = SceneNames.World;
        button.onClick.AddListener(back.Lose_OK);
    }

    public static void AddRetry(GameObject panel, Button button)
    {
        var again = panel.GetComponent<BackToLevel>() ?? panel.AddComponent<BackToLevel>();
        button.onClick.AddListener(again.OK);
    }
}
