namespace PastryMatch;

/// <summary>
/// Adds up the points of a play, fills the score bar, lights the three muffins as the score passes
/// the level's thresholds, and keeps the level's best score and rating in the preferences and the
/// player record while the level is played. Both stay in memory during play; the game's save points
/// write them.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public Board? board;
    public Text? scoreText;
    public int score;
    public Image? scoreBar;
    public Image? secondMuffin;
    public Image? thirdMuffin;
    public Image? firstGreyMuffin;
    public Image? secondGreyMuffin;
    public Image? thirdGreyMuffin;
    public Color disabledColor = new(0.35f, 0.3f, 0.3f, 0.6f);
    public int muffinAchived;
    public Animator? anim_1;
    public Animator? anim_2;
    public Animator? anim_3;

    protected override void Start()
    {
        board = FindObjectOfType<Board>();
        if (secondMuffin != null) secondMuffin.color = disabledColor;
        if (thirdMuffin != null) thirdMuffin.color = disabledColor;
        anim_1 = firstGreyMuffin?.gameObject.GetComponent<Animator>();
        anim_2 = secondGreyMuffin?.gameObject.GetComponent<Animator>();
        anim_3 = thirdGreyMuffin?.gameObject.GetComponent<Animator>();
        UpdateBar();

        // The two preferences describe the level being played, whatever was played before.
        PlayerPrefs.DeleteKey(PrefKeys.LevelScore);
        PlayerPrefs.DeleteKey(PrefKeys.LevelStar);
        var record = FlowRecord.Live(this)?.saveData;
        int index = LevelIndex;
        PlayerPrefs.SetInt(PrefKeys.LevelScore, record != null && FlowRecord.Fits(record.highScores, index) ? record.highScores[index] : 0);
        PlayerPrefs.SetInt(PrefKeys.LevelStar, record != null && FlowRecord.Fits(record.stars, index) ? record.stars[index] : 0);
    }

    private int LevelIndex => PlayerPrefs.GetInt(PrefKeys.Level) - 1;

    public void IncreaseScore(int amountToIncrease) => score += amountToIncrease;

    private int _shownScore;
    private Text? _shownOn;

    /// <summary>The score has not changed since the last step showed it, no muffin and no best score is due.</summary>
    protected override bool IsIdle =>
        score == _barScore && (scoreText == null || (score == _shownScore && scoreText == _shownOn)) && !MuffinDue && !BestDue;

    private int _barScore = int.MinValue;

    protected override void FixedUpdate()
    {
        // Written only when it changes: formatting the number every step made a string each frame.
        if (scoreText != null && (score != _shownScore || scoreText != _shownOn))
        {
            scoreText.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            (_shownScore, _shownOn) = (score, scoreText);
        }
        UpdateBar();

        RaiseBest();
    }

    /// <summary>
    /// The rating this play's score has reached: each muffin needs the one before it and its own
    /// threshold, so it is what the muffins show once they have all lit (they light one per step).
    /// </summary>
    public int Rating
    {
        get
        {
            var goals = board?.scoreGoals;
            if (goals == null || scoreBar == null) return muffinAchived;
            int k = 0;
            while (k < 3 && k < goals.Length && score >= goals[k]) k++;
            return Math.Max(k, muffinAchived);
        }
    }

    /// <summary>
    /// Brings the level's best score and rating preferences (and the record's best score) up to this
    /// play's score at once, without waiting for the next physics step: the end of the level stores
    /// them, and the points of the piece that finished the goals come after the goals report the win.
    /// </summary>
    public void Settle()
    {
        RaiseBest();
        // Every caller saves the game right after, which writes the preferences too.
        int rating = Rating;
        if (PlayerPrefs.GetInt(PrefKeys.LevelStar) < rating) PlayerPrefs.SetInt(PrefKeys.LevelStar, rating);
    }

    private bool BestDue
    {
        get
        {
            var record = FlowRecord.Live(this)?.saveData;
            int index = LevelIndex;
            return record != null && FlowRecord.Fits(record.highScores, index) && score > record.highScores[index];
        }
    }

    private bool MuffinDue
    {
        get
        {
            var goals = board?.scoreGoals;
            return scoreBar != null && goals != null && muffinAchived < 3 && muffinAchived < goals.Length && score >= goals[muffinAchived];
        }
    }

    private void RaiseBest()
    {
        var record = FlowRecord.Live(this)?.saveData;
        int index = LevelIndex;
        if (record == null || !FlowRecord.Fits(record.highScores, index) || score <= record.highScores[index]) return;
        // In memory only: the preference file is written where the game saves (the level's end, leaving
        // it, closing the game). Writing it here put a file write and rename on every scoring step.
        PlayerPrefs.SetInt(PrefKeys.LevelScore, score);
        record.highScores[index] = score;
        int total = 0;
        foreach (int best in record.highScores)
        {
            total += best;
            PlayerPrefs.SetInt(PrefKeys.LeaderboardScore, total);
            Debug.Info("Top highScore :  " + score + "          " + total);
        }
    }

    public void UpdateBar()
    {
        _barScore = score;
        if (board == null || scoreBar == null) return;
        var goals = board.scoreGoals;
        if (goals == null || goals.Length == 0) return;
        float full = goals[^1];
        scoreBar.fillAmount = full > 0 ? Math.Min(1f, (float)score / full) : 1f;

        // One muffin per step at most: a jump past two thresholds lights them one after the other.
        int k = 0;
        if (muffinAchived < 3 && muffinAchived < goals.Length && score >= goals[muffinAchived]) k = muffinAchived + 1;
        if (k == 0) return;
        if (k == 2) Debug.Info("secondo muffin");
        if (k == 3) Debug.Info("terzo muffin");
        var anim = k switch { 1 => anim_1, 2 => anim_2, _ => anim_3 };
        anim?.SetBool("Grey_Scoring", true);
        Runtime.Audio.Play(Sounds.Muffin, 0.8f, false);
        muffinAchived++;
        if (PlayerPrefs.GetInt(PrefKeys.LevelStar) < k) PlayerPrefs.SetInt(PrefKeys.LevelStar, k);
    }
}
