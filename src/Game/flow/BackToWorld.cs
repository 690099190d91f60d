namespace PastryMatch;

/// <summary>
/// The end panels' buttons back to the map. What the end means for the record is stored when the
/// level ends (the win with its unlock, the loss with its life); the win button makes sure of the
/// unlock once more. Without a board (the boss level) it unlocks nothing: which level a boss opens
/// is the boss level's own business, not the level started last.
/// </summary>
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
        if (board != null && gameData != null && gameData.Exists() && gameData.saveData != null)
        {
            FlowRecord.Unlock(gameData.saveData, board.level);
            FlowRecord.Live(this)?.Save();
        }
        Time.timeScale = 1f;
        SceneManager.LoadScene(sceneToLoad);
    }

    /// <summary>The lose panel's way to the map; the life was spent when the level was lost.</summary>
    public void Lose_OK()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(sceneToLoad);
    }
}
