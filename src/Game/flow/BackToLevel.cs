namespace PastryMatch;

/// <summary>
/// The lose panel's retry button: plays the level again while a life is left (or lives are
/// unlimited just now); otherwise it stays on the panel and says when the next life comes. The life
/// for the lost play was spent when the level was lost.
/// </summary>
public sealed class BackToLevel : Behaviour
{
    public GameData? gameData;
    /// <summary>Where the panel says why it did not replay (may be absent).</summary>
    public Text? noLivesText;

    protected override void Start() => gameData = FindObjectOfType<GameData>();

    public void OK()
    {
        if (gameData == null || !gameData.Exists() || gameData.saveData == null) return;
        var record = gameData.saveData;
        if (LifeRules.CanPlay(record, PlayerPrefs, Runtime.Clock))
        {
            // The preferences still name this level, so loading the scene again replays it.
            Time.timeScale = 1f;
            SceneManager.LoadScene(SceneManager.activeScene.name);
            return;
        }
        _telling = true;
        string why = LifeRules.NoLivesText(record, Runtime.Clock);
        Tell(why);
        gameData.Save();
        Debug.Info(why + ": the level is not restarted.");
    }

    private bool _telling;

    // Once said, the line keeps counting down to the next life, on the wall clock.
    protected override bool IsIdle => !_telling || gameData == null || !gameData.Exists() || gameData.saveData == null;

    protected override void Update()
    {
        if (!_telling || gameData == null || !gameData.Exists() || gameData.saveData == null) return;
        var record = gameData.saveData;
        Tell(LifeRules.CanPlay(record, PlayerPrefs, Runtime.Clock) ? "A life is back: tap Retry." : LifeRules.NoLivesText(record, Runtime.Clock));
    }

    private void Tell(string line)
    {
        if (noLivesText != null && noLivesText.text != line) noLivesText.text = line;
    }
}
