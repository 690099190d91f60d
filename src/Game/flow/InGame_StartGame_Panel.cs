using System.Collections;

namespace PastryMatch;

/// <summary>
/// The start panel that holds time still: half a second after the level opens the game's time
/// stops (the board, the countdown and the physics with it) until the player taps Start.
/// </summary>
public sealed class InGame_StartGame_Panel : Behaviour
{
    public Animator? animFadePanel;
    public Board? board;
    public TimeScaleController? timeScaleController;

    protected override void Start()
    {
        StartCoroutine(PauseCo());
        board = FindObjectOfType<Board>();
        timeScaleController = FindObjectOfType<TimeScaleController>();
    }

    private IEnumerator PauseCo()
    {
        yield return new WaitForSeconds(0.5f);
        // A player quicker than half a second has already started: do not freeze the level again.
        if (timeScaleController != null && timeScaleController.isTimeOk) yield break;
        Time.timeScale = 0f;
    }

    public void StartGame()
    {
        ReplayRecorder.Of(Runtime)?.Note(ReplayEventKind.start);
        var own = GetComponent<Animator>();
        if (own != null)
        {
            own.SetBool("Out", true);
            if (board != null && board.isTutorial) StartCoroutine(board.StartDialogue());
        }
        animFadePanel?.SetBool("StartGame_Bool", true);
        FindObjectOfType<LevelExit>()?.Begin();
        // The keys go to the board at once, not after the panel has gone.
        Input.focus.GiveToRegion();
        if (timeScaleController != null) timeScaleController.isTimeOk = true;
        else Time.timeScale = 1f; // no controller to release it: never leave the level frozen
    }
}
