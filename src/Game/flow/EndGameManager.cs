namespace PastryMatch;

/// <summary>
/// The level's limit: moves or seconds left, counted down, and the two ends of a level. Each end is
/// stored the moment it happens, so leaving by any way (a button, Escape, closing the window) keeps
/// it: a win stores the best score, the rating and the unlock of the next level (and stores them again
/// if points still come in behind the win panel); a loss stores the best score and spends the life it
/// costs. Then it shows the matching panel with its goal summary.
/// </summary>
public sealed class EndGameManager : Behaviour
{
    public GameObject? movesLabel;
    public GameObject? timeLabel;
    public GameObject? youWinPanel;
    public GameObject? tryAgainPanel;
    public Text? counter;
    public EndGameRequirements requirements = new();
    public int currentCounterValue;
    public Board? board;
    public GoalManager? goalManager;
    public float timerSeconds;

    // How the level ended, kept here rather than read back from the board: the board's own
    // routines may still be running when the level ends, and the end must not be undone by them.
    private GameState? _ended;
    private bool _lossAwaitingRest;

    /// <summary>The level has been won or lost; nothing changes that any more.</summary>
    public bool HasEnded => _ended != null;

    public bool IsWon => _ended == GameState.win;
    public bool IsLost => _ended == GameState.lose;

    /// <summary>The limit ran out while the board was still resolving a move; the loss waits for the board to settle.</summary>
    public bool LossAwaitingRest => _lossAwaitingRest;

    /// <summary>Fractions of a frame's rounding must not push a tick into the next frame.</summary>
    private const float TickSlack = 1e-4f;

    protected override void Start()
    {
        board = FindObjectOfType<Board>();
        goalManager = FindObjectOfType<GoalManager>();
        SetGameType();
        SetupGame();
        if (requirements.gameType == GameType.Time && !_holdsSpeed)
        {
            _holdsSpeed = true;
            GameSettings.HoldNormalSpeed(Runtime, true);
        }
    }

    private bool _holdsSpeed;

    protected override void OnDestroy()
    {
        // Left while the winning cascade was still adding points: what the panel showed is saved.
        if (_winUnsaved) FlowRecord.Live(this)?.Save();
        _winUnsaved = false;
        if (!_holdsSpeed) return;
        _holdsSpeed = false;
        GameSettings.HoldNormalSpeed(Runtime, false);
    }

    private void SetGameType()
    {
        if (board == null || board.world == null) return;
        var record = board.world.At(board.level);
        if (record?.endGameRequirements != null) requirements = record.endGameRequirements;
    }

    private void SetupGame()
    {
        currentCounterValue = requirements.counterValue;
        bool timed = requirements.gameType == GameType.Time;
        if (timed) timerSeconds = 1f;
        movesLabel?.SetActive(!timed);
        timeLabel?.SetActive(timed);
        ShowCounter();
    }

    internal void ShowCounter()
    {
        if (counter != null) counter.text = currentCounterValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (requirements.gameType != GameType.Time) return;
        // A time level holds the game at normal speed (fast animations would make it easier); should
        // anything run it faster all the same, the limit still counts real seconds.
        timerSeconds -= Time.deltaTime / Time.baseTimeScale;
        if (timerSeconds <= TickSlack)
        {
            DecreaseCounterValue();
            timerSeconds = 1f;
        }
    }

    /// <summary>Idle while a time limit's second does not run out this frame and the end has nothing to store or put back.</summary>
    protected override bool IsIdle
    {
        get
        {
            if (requirements.gameType == GameType.Time && timerSeconds - Time.deltaTime / Time.baseTimeScale <= TickSlack) return false;
            if (IsWon && _score != null && (_score.score != _storedScore || _score.Rating != _storedRating)) return false;
            if (board == null) return true;
            if (_lossAwaitingRest && (HasEnded || BoardAtRest)) return false;
            return !(_ended is GameState end && board.currentState != end);
        }
    }

    /// <summary>A frame the host skips still runs a time limit's clock, exactly as Update does.</summary>
    protected override void OnSkippedFrame()
    {
        if (requirements.gameType == GameType.Time) timerSeconds -= Time.deltaTime / Time.baseTimeScale;
    }

    protected override void LateUpdate()
    {
        // The cascade that won the level may still add points (and muffins) behind the win panel: the
        // file keeps what the panel shows.
        // The record in memory follows every point (a closed window saves it); the file is written
        // once the board has come to rest, not once per piece.
        if (IsWon && _score != null && (_score.score != _storedScore || _score.Rating != _storedRating)) StoreWin(save: false);
        if (_winUnsaved && (board == null || board.IsSettled)) SaveWin();
        if (board == null) return;
        if (_lossAwaitingRest && (HasEnded || BoardAtRest))
        {
            _lossAwaitingRest = false;
            if (!HasEnded) LoseGame();
        }
        // Win and lose are final. A cascade that was still running when the level ended hands
        // the board back with "move" when it settles; put the end back before the next touch.
        if (_ended is GameState end && board.currentState != end) board.currentState = end;
    }

    /// <summary>The board takes touches again: no move, cascade or shuffle is being resolved.</summary>
    private bool BoardAtRest => board != null && board.currentState == GameState.move && board.IsSettled;

    /// <summary>Uses up one move, or one second of a timed level.</summary>
    public void DecreaseCounterValue()
    {
        if (board != null && board.currentState == GameState.pause) return;
        if (currentCounterValue >= 1)
        {
            currentCounterValue--;
            ShowCounter();
        }
        if (currentCounterValue != 0) return;
        // The last move is counted while its own cascade is still to come; that cascade may
        // finish the goals. Only a board that has settled with the goals unmet is a loss.
        if (board != null && !HasEnded && !BoardAtRest) { _lossAwaitingRest = true; return; }
        LoseGame();
    }

    public void LoseGame()
    {
        if (IsWon || (board != null && board.currentState == GameState.win)) return;
        bool first = !IsLost;
        if (first) StoreLoss();
        tryAgainPanel?.SetActive(true);
        _ended = GameState.lose;
        _lossAwaitingRest = false;
        if (board != null) board.currentState = GameState.lose;
        Debug.Info("You Lose!");
        currentCounterValue = 0;
        ShowCounter();
        if (first) goalManager?.SetEndGameGoal();
        if (first) Runtime.Audio.Play(Sounds.Lose, 0.8f, false);
        FindObjectOfType<FadePanelController>()?.GameOver();
    }

    public void WinGame()
    {
        // A declared loss is final; the goals finishing afterwards do not turn it into a win.
        if (IsLost) return;
        bool first = !IsWon;
        // Told again while the finish runs: the panel comes when the finish ends.
        if (!first && GetComponent<WinCelebration>() is { Running: true }) return;
        _score ??= FindObjectOfType<ScoreManager>();
        _ended = GameState.win;
        // Stored at once (a game closed during the finish keeps its win); the points the finish
        // brings are stored again as they come (LateUpdate), so the file ends as the panel shows.
        if (first) StoreWin();
        _lossAwaitingRest = false;
        if (board != null) board.currentState = GameState.win;
        if (first) goalManager?.SetWinGameGoal();
        // The board finishes, the moves left go off as a bonus, and only then the panel.
        var finish = first ? GetComponent<WinCelebration>() : null;
        if (finish != null && finish.isActiveAndEnabled) finish.Play(this, ShowWin);
        else ShowWin();
    }

    private void ShowWin()
    {
        bool shownBefore = youWinPanel != null && youWinPanel.activeSelf;
        youWinPanel?.SetActive(true);
        currentCounterValue = 0;
        ShowCounter();
        if (!shownBefore) Runtime.Audio.Play(Sounds.Win, 0.8f, false);
        FindObjectOfType<FadePanelController>()?.WinGame();
    }

    private ScoreManager? _score;
    private int _storedScore = int.MinValue, _storedRating = int.MinValue;

    /// <summary>The record holds more of the win than the file does.</summary>
    private bool _winUnsaved;

    private void SaveWin()
    {
        _winUnsaved = false;
        FlowRecord.Live(this)?.Save();
    }

    /// <summary>
    /// The win, stored: best score, rating and the next level's unlock, in the record and (when
    /// <paramref name="save"/>) the file. Run when the level is won and again whenever the score
    /// still grows behind the win panel.
    /// </summary>
    private void StoreWin(bool save = true)
    {
        _score ??= FindObjectOfType<ScoreManager>();
        _score?.Settle();
        _storedScore = _score?.score ?? 0;
        _storedRating = _score?.Rating ?? 0;
        var live = FlowRecord.Live(this);
        if (live == null) return;
        if (save) Debug.Info("Save Score is :  " + PlayerPrefs.GetInt(PrefKeys.LevelScore) + "  Save Star is : " + PlayerPrefs.GetInt(PrefKeys.LevelStar));
        if (WriteBest(live.saveData, withRating: true))
            FlowRecord.Unlock(live.saveData, board != null ? board.level : PlayerPrefs.GetInt(PrefKeys.CurrentLevel));
        if (save) SaveWin();
        else _winUnsaved = true;
    }

    /// <summary>The loss, stored: the best score (never a rating: the level was not won) and the life it costs, saved.</summary>
    private void StoreLoss()
    {
        _score ??= FindObjectOfType<ScoreManager>();
        _score?.Settle();
        var live = FlowRecord.Live(this);
        if (live == null) return;
        WriteBest(live.saveData, withRating: false);
        if (LifeRules.Spend(live.saveData, PlayerPrefs, Runtime.Clock)) Debug.Info("A life is spent on the lost level.");
        live.Save();
    }

    private bool WriteBest(SaveData record, bool withRating)
    {
        int index = PlayerPrefs.GetInt(PrefKeys.Level) - 1;
        if (!FlowRecord.Fits(record.highScores, index) || (withRating && !FlowRecord.Fits(record.stars, index)))
        {
            Debug.Error($"The player record has no entry for level {index + 1}; the score of this play is not stored.");
            return false;
        }
        // The preferences hold the best ever reached for this level, so neither end can lower it;
        // the max keeps that true even if they were tampered with.
        record.highScores[index] = Math.Max(record.highScores[index], PlayerPrefs.GetInt(PrefKeys.LevelScore));
        if (withRating) record.stars[index] = Math.Clamp(Math.Max(record.stars[index], PlayerPrefs.GetInt(PrefKeys.LevelStar)), 0, 3);
        return true;
    }
}
