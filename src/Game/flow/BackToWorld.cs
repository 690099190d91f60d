namespace PastryMatch;

/// <summary>The end panels' buttons back to the map: the win button unlocks the next level, the lose button costs a life.</summary>
public sealed class BackToWorld : Behaviour
{
    public string sceneToLoad = SceneNames.World;
    public GameData? gameData;
    public Board? board;

    protected override void Start()
    {
        gameData = FindObjectOfType<GameData>();
        board = FindObjectOfType<Board>();
    }

    public void Win_OK()
    {
        if (gameData != null && gameData.Exists() && gameData.saveData != null)
        {
            int won = board != null ? board.level : PlayerPrefs.GetInt(PrefKeys.CurrentLevel);
            var unlocked = gameData.saveData.isActive;
            // The last level of the world has no next level to open; the map opens all the same.
            if (unlocked != null && won + 1 >= 0 && won + 1 < unlocked.Length) unlocked[won + 1] = true;
            else Debug.Info($"Level index {won} is the last of the world: nothing to unlock.");
            FlowRecord.Live(this)?.Save();
        }
        Time.timeScale = 1f;
        SceneManager.LoadScene(sceneToLoad);
    }

    public void Lose_OK()
    {
        if (PlayerPrefs.GetInt(PrefKeys.InfiniteLife) == 0 && gameData != null && gameData.Exists() && gameData.saveData != null
            && !LifeManager.BonusRunning(gameData.saveData))
        {
            LifeManager.SpendLife(gameData.saveData, Runtime.Clock.Now);
            gameData.Save();
        }
        SceneManager.LoadScene(sceneToLoad);
    }
}
