namespace PastryMatch;

/// <summary>
/// Counts what the board removes against the level's goals, keeps the in-game goal badges up to
/// date, declares the win when every goal is met, and builds the goal summaries of the start, lose
/// and win panels.
/// </summary>
public sealed class GoalManager : Behaviour
{
    public BlankGoal[] levelGoals = Array.Empty<BlankGoal>();
    public List<GoalPanel> currentGoals = new();
    public Prefab? goalPrefab;
    public GameObject? goalIntroParent;
    public GameObject? goalGameParent;
    public GameObject? goalLostParent;
    public GameObject? goalWinParent;
    public Board? board;
    public EndGameManager? endGameManager;

    protected override void Start()
    {
        board = FindObjectOfType<Board>();
        endGameManager = FindObjectOfType<EndGameManager>();
        GetGoals();
        SetupIntroGoals();
    }

    /// <summary>Take the level record's own goals and start their counts from zero.</summary>
    private void GetGoals()
    {
        if (board == null || board.world == null) return;
        var record = board.world.At(board.level);
        if (record == null) return;
        // The record's goals are shared by every play of the level in this run: a replay must
        // start from zero, not from where the last play stopped.
        levelGoals = record.levelGoals ?? Array.Empty<BlankGoal>();
        foreach (var g in levelGoals) g.numberCollected = 0;
    }

    private void SetupIntroGoals()
    {
        for (int i = 0; i < levelGoals.Length; i++)
        {
            var goal = levelGoals[i];
            string text = "0/" + goal.numberNeeded;
            MakePanel(goalIntroParent, goal, text, 2f, PivotFor(i));
            var inGame = MakePanel(goalGameParent, goal, text, 1f, null);
            if (inGame != null) currentGoals.Add(inGame);
        }
    }

    /// <summary>The middle one of three goals sits a little higher on the big panels.</summary>
    private float? PivotFor(int i) => levelGoals.Length == 3 && i == 1 ? 0.65f : null;

    private GoalPanel? MakePanel(GameObject? parent, BlankGoal goal, string text, float scale, float? pivotY)
    {
        if (goalPrefab == null || parent == null) return null;
        var go = Instantiate(goalPrefab, parent.transform.position, 0f, parent.transform);
        go.transform.localScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (pivotY is float py && go.GetComponent<UIRect>() is { } rect)
            rect.pivot = new System.Numerics.Vector2(rect.pivot.X, py);
        var panel = go.GetComponent<GoalPanel>();
        if (panel == null) return null;
        panel.thisSprite = goal.goalSprite ?? Art.GoalIcon(goal.matchValue);
        panel.thisString = text;
        return panel;
    }

    /// <summary>
    /// One removed thing, told by its tag. Every goal of that tag counts it; there is no cap while
    /// the level is played. Once it has been won or lost the counts stand still: the rest of the
    /// last cascade no longer changes them, so the header shows what the end panel shows.
    /// </summary>
    public void CompareGoal(string goalToCompare)
    {
        if (endGameManager != null && endGameManager.HasEnded) return;
        foreach (var g in levelGoals)
            if (string.Equals(g.matchValue, goalToCompare, StringComparison.Ordinal)) g.numberCollected++;
    }

    private readonly List<(int Collected, int Needed, Text? Label)> _shown = new();

    public void UpdateGoals()
    {
        int goalsCompleted = 0;
        for (int i = 0; i < levelGoals.Length; i++)
        {
            var g = levelGoals[i];
            if (i < currentGoals.Count && currentGoals[i].thisText is { } label)
            {
                // Written when the count moved: every cleared piece asks, and each time made a string.
                var shown = (g.numberCollected, g.numberNeeded, label);
                if (_shown.Count <= i) _shown.Add(default);
                if (_shown[i] != shown)
                {
                    label.text = g.numberCollected + "/" + g.numberNeeded;
                    _shown[i] = shown;
                }
            }
            if (g.numberCollected >= g.numberNeeded) goalsCompleted++;
        }
        if (goalsCompleted >= levelGoals.Length)
        {
            // A level already lost stays lost: goals finished by the rest of the cascade after the
            // loss was declared must not put the win panel beside the try-again panel.
            if (endGameManager != null && board != null && board.currentState != GameState.win && !endGameManager.HasEnded)
                endGameManager.WinGame();
            Debug.Info("You win!");
        }
    }

    public void SetEndGameGoal() => BuildSummary(goalLostParent);

    public void SetWinGameGoal() => BuildSummary(goalWinParent);

    private void BuildSummary(GameObject? parent)
    {
        for (int i = 0; i < levelGoals.Length; i++)
        {
            var g = levelGoals[i];
            var panel = MakePanel(parent, g, g.numberCollected + "/" + g.numberNeeded, 2f, PivotFor(i));
            // A goal that was met carries a tick, so "still to collect" does not list it as missing.
            panel?.tick?.SetActive(g.numberCollected >= g.numberNeeded);
        }
    }
}
