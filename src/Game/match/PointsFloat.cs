using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The points a cleared piece brought, rising from where it burst and fading: the player sees
/// what the move was worth, and the board keeps moving while the next pass waits its turn.
/// </summary>
public sealed class PointsFloat : Behaviour
{
    public const float Life = 1.3f;
    public const float Rise = 0.9f;
    /// <summary>At most this many rise at once: a board-wide clear shows a few, not a cloud.</summary>
    public const int MaxShown = 10;

    /// <summary>The rising number; copies are reused, as the bursts are.</summary>
    public static readonly Prefab Template = new("Points", go =>
    {
        var text = go.AddComponent<TextMesh>();
        text.color = Color.White;
        text.outline = Color.Hex(0x5A3422);
        text.sortingLayerName = "Foreground";
        go.AddComponent<FloatUp>().text = text;
    }, reuse: true);

    // Bursts are reused: each showing of one is a new clearing with its own points.
    protected override void OnEnable()
    {
        // Nobody sees a game played headless (the level lab): nothing to float.
        if (Runtime.LooksUnseen) return;
        var board = FindWithTag("Board")?.GetComponent<Board>();
        if (board == null) return;
        var shown = board.gameObject.GetComponent<Shown>() ?? board.gameObject.AddComponent<Shown>();
        if (shown.count >= MaxShown) return;
        int points = board.basePieceValue * board.streakValue;
        var go = Instantiate(Template, transform.position);
        var up = go.GetComponent<FloatUp>()!;
        up.Track(shown);
        if (up.text != null)
        {
            up.text.text = "+" + points.ToString(System.Globalization.CultureInfo.InvariantCulture);
            up.text.characterSize = board.streakValue > 1 ? 0.42f : 0.34f;
        }
        Destroy(go, Life);
    }

    /// <summary>How many points are rising over this board now.</summary>
    internal sealed class Shown : Behaviour { public int count; }

    /// <summary>Rises at an easing pace and fades over its second half.</summary>
    internal sealed class FloatUp : Behaviour
    {
        public TextMesh? text;
        public Shown? shown;
        private float _t;
        private Vector3 _from;
        private bool _counted;

        protected override void OnEnable()
        {
            _t = 0;
            _from = transform.position;
            if (text != null) text.color = text.color.WithAlpha(1f);
        }

        /// <summary>Counted among the rising ones until it is hidden again.</summary>
        public void Track(Shown by)
        {
            Uncount();
            shown = by;
            by.count++;
            _counted = true;
        }

        protected override void OnDisable() => Uncount();

        protected override void OnDestroy() => Uncount();

        private void Uncount()
        {
            if (_counted && shown != null) shown.count--;
            _counted = false;
        }

        protected override void Update()
        {
            _t += Time.deltaTime;
            float x = Math.Clamp(_t / Life, 0f, 1f);
            transform.position = _from + new Vector3(0, Rise * (1f - (1f - x) * (1f - x)), 0);
            if (text != null) text.color = text.color.WithAlpha(x < 0.5f ? 1f : 1f - (x - 0.5f) * 2f);
        }
    }
}
