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

    private int[]? _goals;
    private float _laidOutFor = -1;

    protected override void Start()
    {
        _goals = FindObjectOfType<Board>()?.scoreGoals;
        Arrange();
    }

    // The header's arrangement for a wide window changes the bar's length.
    protected override void LateUpdate() => Arrange();

    protected override bool IsIdle => GetComponent<UIRect>() is not { } bar || bar.sizeDelta.X == _laidOutFor;

    private void Arrange()
    {
        var goals = _goals;
        var bar = GetComponent<UIRect>();
        if (bar == null || bar.sizeDelta.X == _laidOutFor) return;
        float width = _laidOutFor = bar.sizeDelta.X;
        // Each muffin stands at its threshold's share of the bar; where thresholds lie close together
        // (or the bar is the short one of a wide window's card) one moves left until it no longer
        // covers the next, so the three always read as three.
        float next = float.MaxValue;
        for (int k = slots.Length - 1; k >= 0; k--)
        {
            float at = (k + 1) / (float)slots.Length;
            if (goals != null && goals.Length >= slots.Length && goals[^1] > 0) at = Math.Clamp(goals[k] / (float)goals[^1], 0.08f, 1f);
            var r = slots[k].GetComponent<UIRect>();
            if (r == null) continue;
            float x = Math.Min(width * at - (k == slots.Length - 1 ? 18 : 0), next - r.sizeDelta.X);
            r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
            next = x;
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

/// <summary>
/// The win panel's muffins and final score, told as a little show: the score counts up from 0,
/// and the muffins this play earned light one after the other with a pop, as the count passes
/// each muffin's threshold.
/// </summary>
public sealed class EarnedMuffins : Behaviour
{
    public const float CountSeconds = 1.2f;

    public ScoreManager? score;
    public List<Image> muffins = new();
    public Text? scoreText;

    private float _shownFor;
    private int _lit;
    private readonly float[] _litAt = new float[3];
    private int _textFor = -1;
    private int _final;
    private int _thresholdsFor(int k) => _goals != null && k < _goals.Length ? _goals[k] : int.MaxValue;
    private int[]? _goals;

    /// <summary>The score the count shows now.</summary>
    public int Shown { get; private set; }

    /// <summary>True once the count has reached the final score and every earned muffin is lit.</summary>
    public bool Done => _shownFor >= CountSeconds && Shown == (score?.score ?? 0) && _lit == Math.Min(muffins.Count, score?.muffinAchived ?? 0);

    protected override void OnEnable()
    {
        _shownFor = 0;
        _lit = 0;
        Shown = 0;
        _textFor = -1;
        _goals = FindObjectOfType<Board>()?.scoreGoals;
        foreach (var m in muffins) { m.sprite = Art.Muffin(false); m.transform.localScale = System.Numerics.Vector3.One; }
        Refresh();
    }

    protected override void LateUpdate()
    {
        _shownFor += Time.unscaledDeltaTime;
        Refresh();
    }

    // Counting, lighting or popping: busy; after that nothing changes until the score does.
    protected override bool IsIdle => Done && _shownFor - (_lit > 0 ? _litAt[Math.Min(_lit, _litAt.Length) - 1] : 0) > 0.35f;

    public void Refresh()
    {
        _final = score?.score ?? 0;
        int earned = Math.Min(muffins.Count, score?.muffinAchived ?? 0);
        float x = Math.Clamp(_shownFor / CountSeconds, 0f, 1f);
        Shown = (int)MathF.Round(_final * (1f - (1f - x) * (1f - x)));
        // A muffin lights once the count has passed its threshold (all of them by the end).
        while (_lit < earned && (Shown >= _thresholdsFor(_lit) || x >= 1f))
        {
            muffins[_lit].sprite = Art.Muffin(true);
            if (_lit < _litAt.Length) _litAt[_lit] = _shownFor;
            _lit++;
            Runtime.Audio.Play(Sounds.Muffin, 0.6f, false);
        }
        for (int k = 0; k < muffins.Count && k < _litAt.Length; k++)
        {
            // Each muffin pops as it lights: a quick swell and settle.
            float since = k < _lit ? (_shownFor - _litAt[k]) / 0.35f : 1f;
            float s = since < 1f ? 1f + 0.35f * MathF.Sin(MathF.PI * since) : 1f;
            muffins[k].transform.localScale = new System.Numerics.Vector3(s, s, 1);
        }
        if (scoreText != null && _textFor != Shown)
        {
            _textFor = Shown;
            scoreText.text = "Score " + Shown.ToString(CultureInfo.InvariantCulture);
        }
    }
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
