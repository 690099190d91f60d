namespace PastryMatch;

/// <summary>
/// Ends the boss level: the game cameras go dark, the UI camera comes on, and the win or try-again
/// panel plays in. Nothing is written to the player record: the boss level keeps no score.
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

    public void LoseGame() => Show(tryAgainPanel);

    public void WinGame() => Show(youWinPanel);

    private void Show(GameObject? panel)
    {
        mainCamera?.SetActive(false);
        followCamera?.SetActive(false);
        bossCamera?.SetActive(false);
        UICamera?.SetActive(true);
        if (panel.Exists())
        {
            panel.SetActive(true);
            panel.GetComponent<Animator>()?.SetBool("Start", true);
        }
        animFadePanel?.SetBool("GameOver", true);
    }
}
