namespace PastryMatch;

/// <summary>
/// The ways out of a level: Escape, the pause's Leave and the start panel's close. A level that has
/// not begun (the start panel is still up) or has ended costs nothing to leave: an ended level has
/// stored its end already. Leaving a level in progress costs a life, so it asks first ("Leave the
/// level? You lose a life") unless lives are unlimited just now, when it leaves at once for free.
/// The boss level leaves the same way: it has no board, so leaving its run spends the life alone.
/// </summary>
public sealed class LevelExit : Behaviour
{
    public const string Question = "Leave the level?";
    public const string CostLine = "You lose a life.";

    /// <summary>The question's popup, hidden until asked.</summary>
    public GameObject? question;
    /// <summary>Set by the start panel's button: from then on the level is in progress.</summary>
    public bool begun;

    private readonly TimeHold _hold = new();

    public bool Asking => question != null && question.activeSelf;

    /// <summary>Play has begun: leaving from now until the end costs a life.</summary>
    public void Begin() => begun = true;

    /// <summary>The level is being played: begun and not yet won or lost.</summary>
    public bool InProgress
    {
        get
        {
            if (!begun) return false;
            if (FindObjectOfType<EndGameManager>() is { } end) return !end.HasEnded;
            return FindObjectOfType<SpecialEndGameManager>() is not { HasEnded: true };
        }
    }

    /// <summary>Escape and the pause's Leave: closes the question if it is up, else leaves or asks.</summary>
    public void Back()
    {
        if (Asking) { Stay(); return; }
        if (!InProgress) { LeaveFree(); return; }
        var record = FlowRecord.Live(this)?.saveData;
        if (record == null || LifeRules.Unlimited(record, PlayerPrefs, Runtime.Clock)) { LeaveInProgress(); return; }
        question?.SetActive(true);
        _hold.Freeze(this);
        if (question == null) LeaveInProgress(); // no way to ask: Escape still leaves, as it always did
    }

    /// <summary>The question's Stay (and Escape while it is up): back to the level as it was.</summary>
    public void Stay()
    {
        question?.SetActive(false);
        _hold.Release(this);
    }

    /// <summary>The question's Leave. The level may have ended behind the question; then it costs nothing.</summary>
    public void Leave()
    {
        question?.SetActive(false);
        _hold.Release(this);
        if (InProgress) LeaveInProgress();
        else LeaveFree();
    }

    /// <summary>Leaves without touching the record: nothing is at stake, or the end is stored.</summary>
    public void LeaveFree()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneNames.World);
    }

    private void LeaveInProgress()
    {
        Time.timeScale = 1f;
        if (FindObjectOfType<Board>() is { } board) board.StoreProgressOnLeave();
        else if (FlowRecord.Live(this) is { saveData: { } record } live)
        {
            LifeRules.Spend(record, PlayerPrefs, Runtime.Clock);
            live.Save();
        }
        SceneManager.LoadScene(SceneNames.World);
    }

    protected override void OnDestroy() => _hold.Release(this);
}
