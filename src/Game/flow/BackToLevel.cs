namespace PastryMatch;

/// <summary>The lose panel's retry button: plays the level again for a life, or stays put when none is left.</summary>
public sealed class BackToLevel : Behaviour
{
    public GameData? gameData;

    protected override void Start() => gameData = FindObjectOfType<GameData>();

    public void OK()
    {
        if (PlayerPrefs.GetInt(PrefKeys.InfiniteLife) != 0)
        {
            Reload();
            return;
        }
        if (gameData == null || !gameData.Exists() || gameData.saveData == null) return;
        var record = gameData.saveData;
        if (LifeManager.BonusRunning(record))
        {
            Reload();
            return;
        }
        LifeManager.SpendLife(record, Runtime.Clock.Now);
        if (record.life > 0)
        {
            gameData.Save();
            Reload();
            return;
        }
        record.life = 0;
        gameData.Save();
        Debug.Info("No lives left: the level is not restarted.");
    }

    // The preferences still name this level, so loading the scene again replays it.
    private void Reload() => SceneManager.LoadScene(SceneManager.activeScene.name);
}
