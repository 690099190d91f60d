using System.Globalization;
using System.Numerics;

namespace PastryMatch;

/// <summary>Lines up the goal badges of a container side by side, centred, whatever their number.</summary>
public sealed class GoalRowLayout : Behaviour
{
    public float spacing = 16;

    protected override void LateUpdate() => Arrange();

    protected override bool IsIdle => !Arrange(apply: false);

    // Kept between frames: this runs every frame and should not make garbage.
    private readonly List<UIRect> rects = new();

    /// <summary>Lines the badges up; true when that moves any (with <paramref name="apply"/> false, only says so).</summary>
    public bool Arrange(bool apply = true)
    {
        rects.Clear();
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is var child && child.activeSelf && !child.destroyed && child.GetComponent<UIRect>() is { } r) rects.Add(r);
        if (rects.Count == 0) return false;
        float Width(UIRect r) => r.sizeDelta.X * r.transform.localScale.X;
        float total = spacing * (rects.Count - 1);
        foreach (var r in rects) total += Width(r);
        float x = -total / 2;
        bool changes = false;
        var centre = new Vector2(0.5f, 0.5f);
        foreach (var r in rects)
        {
            float w = Width(r);
            var at = new Vector2(x + w / 2, 0);
            changes |= r.anchorMin != centre || r.anchorMax != centre || r.anchoredPosition != at;
            if (apply)
            {
                r.anchorMin = r.anchorMax = centre;
                r.anchoredPosition = at;
            }
            x += w + spacing;
        }
        rects.Clear();
        return changes;
    }
}

/// <summary>Places the bar's three muffins where their thresholds fall along it.</summary>
public sealed class MuffinBarLayout : Behaviour
{
    public GameObject[] slots = Array.Empty<GameObject>();

    protected override void Start()
    {
        var goals = FindObjectOfType<Board>()?.scoreGoals;
        var bar = GetComponent<UIRect>();
        if (bar == null) return;
        float width = bar.sizeDelta.X;
        for (int k = 0; k < slots.Length; k++)
        {
            float at = (k + 1) / (float)slots.Length;
            if (goals != null && goals.Length >= slots.Length && goals[^1] > 0) at = Math.Clamp(goals[k] / (float)goals[^1], 0.08f, 1f);
            var r = slots[k].GetComponent<UIRect>();
            if (r != null) r.anchoredPosition = new Vector2(width * at - (k == slots.Length - 1 ? 18 : 0), r.anchoredPosition.Y);
        }
    }
}

/// <summary>The start panel's title and limit: "Level 3", "in 20 moves" or "in 60 seconds".</summary>
public sealed class LevelIntroText : Behaviour
{
    public Text? title;
    public Text? limit;

    protected override void Start()
    {
        var board = FindObjectOfType<Board>();
        if (board == null) return;
        if (title != null) title.text = "Level " + (board.level + 1).ToString(CultureInfo.InvariantCulture);
        var req = board.world?.At(board.level)?.endGameRequirements;
        if (limit == null || req == null) return;
        int n = req.counterValue;
        limit.text = req.gameType == GameType.Time
            ? $"in {n} {(n == 1 ? "second" : "seconds")}"
            : $"in {n} {(n == 1 ? "move" : "moves")}";
    }
}

/// <summary>The win panel's muffins: as many lit as this play earned, and the final score.</summary>
public sealed class EarnedMuffins : Behaviour
{
    public ScoreManager? score;
    public List<Image> muffins = new();
    public Text? scoreText;

    protected override void OnEnable() => Refresh();

    // The cascade that won the level may still add points and muffins behind the panel.
    protected override void LateUpdate() => Refresh();

    protected override bool IsIdle => !Refresh(apply: false);

    /// <summary>Shows the muffins and score; true when that changes anything (with <paramref name="apply"/> false, only says so).</summary>
    public bool Refresh(bool apply = true)
    {
        int earned = score?.muffinAchived ?? 0;
        bool changes = false;
        for (int k = 0; k < muffins.Count; k++)
        {
            var look = k < earned ? Art.Muffin(true) : Art.Muffin(false);
            changes |= muffins[k].sprite != look;
            if (apply) muffins[k].sprite = look;
        }
        if (scoreText != null && score != null)
        {
            // The text is made only when the score moved: this runs every frame behind the win panel.
            if (score.score != _shownScore || scoreText.text != _shownText)
            {
                changes = true;
                if (!apply) return true;
                _shownText = scoreText.text = "Score " + score.score.ToString(CultureInfo.InvariantCulture);
                _shownScore = score.score;
            }
        }
        return changes;
    }

    private int _shownScore = int.MinValue;
    private string? _shownText;
}

/// <summary>The try-again panel says what ran out.</summary>
public sealed class LoseReasonText : Behaviour
{
    private Text? _text;
    private EndGameManager? _endGame;

    public void Bind(Text text, EndGameManager endGame) { _text = text; _endGame = endGame; }

    protected override void OnEnable()
    {
        if (_text != null && _endGame != null)
            _text.text = _endGame.requirements.gameType == GameType.Time ? "Time's up!" : "Out of moves!";
    }
}
