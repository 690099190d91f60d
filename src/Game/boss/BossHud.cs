using System.Numerics;

namespace PastryMatch;

/// <summary>
/// What the player needs to see over the boss level: the runner's hearts, during the run a bar that
/// fills on the way to the gate with a little runner on it, and during the fight the boss's three
/// marks, one going dark with every hit. It only writes to the screen when something changed.
/// </summary>
public sealed class BossHud : Behaviour
{
    public PlayerController? player;
    public BossController? boss;
    public Image[] hearts = Array.Empty<Image>();
    public GameObject? progress;
    public Image? progressFill;
    public UIRect? progressMarker;
    public float progressWidth = 480f;
    public GameObject? bossMarks;
    public Image[] marks = Array.Empty<Image>();
    public float startX;
    public float gateX;

    public static readonly Color MarkLit = Color.Hex(0xB050D0);
    public static readonly Color MarkSpent = Color.Hex(0x6A5A78, 0.35f);
    private static readonly Color HeartLost = Color.White.WithAlpha(0.22f);

    private int _shownHearts = -1;
    private int _shownMarks = -1;
    private float _shownProgress = -1;
    private int _shownPhase = -1;

    /// <summary>How far along the run the runner is, 0 at the start, 1 at the gate.</summary>
    public float Progress { get; private set; }

    protected override void Update()
    {
        if (player.Exists())
        {
            int h = player!.hearts;
            if (h != _shownHearts)
            {
                _shownHearts = h;
                for (int i = 0; i < hearts.Length; i++) hearts[i].color = i < h ? Color.White : HeartLost;
            }
            Progress = Math.Clamp((player.transform.position.X - startX) / MathF.Max(1e-3f, gateX - startX), 0f, 1f);
        }
        else if (_shownHearts != 0)
        {
            _shownHearts = 0;
            for (int i = 0; i < hearts.Length; i++) hearts[i].color = HeartLost;
        }

        bool fight = boss != null && boss.bossStart;
        int phase = fight ? 1 : 0;
        if (phase != _shownPhase)
        {
            _shownPhase = phase;
            progress?.SetActive(!fight);
            bossMarks?.SetActive(fight);
        }
        if (!fight && MathF.Abs(Progress - _shownProgress) > 0.001f)
        {
            _shownProgress = Progress;
            if (progressFill != null) progressFill.fillAmount = Progress;
            if (progressMarker != null) progressMarker.anchoredPosition = new Vector2(Progress * progressWidth, progressMarker.anchoredPosition.Y);
        }
        if (fight)
        {
            int left = Math.Max(0, boss!.hitPoints);
            if (left != _shownMarks)
            {
                _shownMarks = left;
                for (int i = 0; i < marks.Length; i++) marks[i].color = i < left ? MarkLit : MarkSpent;
            }
        }
    }
}
