namespace PastryMatch;

/// <summary>
/// Ends the boss level: the game cameras go dark, the UI camera comes on, and the win or try-again
/// panel plays in. The boss level keeps no score, but its end is stored the moment it happens, as a
/// level's is: a win marks the boss beaten and opens the level after the boss's gate on the map, a
/// loss spends the life it costs.
/// </summary>
public sealed class SpecialEndGameManager : Behaviour
{
    public GameObject? youWinPanel;
    public GameObject? tryAgainPanel;
    public Animator? animFadePanel;
    public GameObject? mainCamera;
    public GameObject? followCamera;
    public GameObject? UICamera;
    public GameObject? bossCamera;
    /// <summary>The run's pause: gone with the run.</summary>
    public GameObject? pauseButton;

    private bool _stored;

    /// <summary>The fight is won or lost and its end stored: leaving now costs nothing more.</summary>
    public bool HasEnded { get; private set; }

    public void LoseGame()
    {
        HasEnded = true;
        if (!_stored && FlowRecord.Live(this) is { } live)
        {
            _stored = true;
            LifeRules.Spend(live.saveData, PlayerPrefs, Runtime.Clock);
            live.Save();
        }
        Show(tryAgainPanel);
    }

    public void WinGame()
    {
        HasEnded = true;
        if (!_stored)
        {
            _stored = true;
            PlayerPrefs.SetInt(PrefKeys.BossBeaten, 1);
            PlayerPrefs.Save();
            if (FlowRecord.Live(this) is { } live)
            {
                // The gate stands after level BossAfterLevel (counted from 1): the next level is the one it opens.
                FlowRecord.Unlock(live.saveData, WorldScene.BossAfterLevel - 1);
                live.Save();
            }
        }
        Show(youWinPanel);
    }

    private void Show(GameObject? panel)
    {
        mainCamera?.SetActive(false);
        followCamera?.SetActive(false);
        bossCamera?.SetActive(false);
        UICamera?.SetActive(true);
        pauseButton?.SetActive(false);
        if (panel.Exists())
        {
            panel.SetActive(true);
            panel.GetComponent<Animator>()?.SetBool("Start", true);
        }
        animFadePanel?.SetBool("GameOver", true);
    }
}
