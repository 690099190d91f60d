using System.Collections;

namespace PastryMatch;

/// <summary>Plays the level's panel animations: the start panel coming in, play starting, the end panels, the shuffle notice.</summary>
public sealed class FadePanelController : Behaviour
{
    public Animator? panelAnim;
    public Animator? gameInfoAnim;
    public Animator? shuffleAnim;
    public Animator? loseAnim;
    public Animator? startAnim;
    public Animator? winAnim;

    protected override void Start() => startAnim?.SetBool("Start", true);

    /// <summary>The start panel's button, where the start panel animates out instead of freezing time.</summary>
    public void OK()
    {
        if (panelAnim == null || gameInfoAnim == null) return;
        ReplayRecorder.Of(Runtime)?.Note(ReplayEventKind.start);
        panelAnim.SetBool("Out", true);
        gameInfoAnim.SetBool("Out", true);
        FindObjectOfType<LevelExit>()?.Begin();
        Input.focus.GiveToRegion();
        StartCoroutine(GameStartCo());
    }

    private IEnumerator GameStartCo()
    {
        yield return new WaitForSeconds(1f);
        var board = FindObjectOfType<Board>();
        // Only a level that has not started yet is handed to the player; an ended one stays ended.
        if (board != null && board.currentState is not (GameState.win or GameState.lose)) board.currentState = GameState.move;
    }

    public void GameOver()
    {
        panelAnim?.SetBool("GameOver", true);
        loseAnim?.SetBool("Start", true);
    }

    public void WinGame()
    {
        panelAnim?.SetBool("GameOver", true);
        winAnim?.SetBool("Start", true);
    }

    public void Shuffle() => shuffleAnim?.SetBool("Out", true);
}
