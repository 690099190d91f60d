using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Arranges the level's header for the window's shape. In a tall window it is a strip across the
/// top with the score bar under it (as built); in a wide one it becomes a card down the left side
/// (moves and score side by side, the goals, then the bar), so the board gets the whole height.
/// The tutorial's dialogue runs along the bottom of whatever the header leaves free.
/// </summary>
public sealed class LevelHudLayout : Behaviour
{
    public UIRect? header, limit, scoreBox, pause, goals, levelText, bar;
    public UIRect? dialogue;

    /// <summary>The card's size in the wide arrangement, reference pixels.</summary>
    public static readonly Vector2 CardSize = new(360, 560);
    public const float Edge = 20f;

    private readonly List<(UIRect Rect, Placement Tall)> _tall = new();
    private bool? _wide;

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(UIRect r) => new(r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta);

        public void ApplyTo(UIRect r)
        {
            r.anchorMin = AnchorMin; r.anchorMax = AnchorMax; r.pivot = Pivot;
            r.anchoredPosition = Position; r.sizeDelta = Size;
        }
    }

    /// <summary>True while the header stands down the left side.</summary>
    public bool Wide => _wide == true;

    protected override void Awake()
    {
        foreach (var r in new[] { header, limit, scoreBox, pause, goals, levelText, bar, dialogue })
            if (r != null) _tall.Add((r, Placement.Of(r)));
    }

    protected override void Start() => Arrange();

    protected override void LateUpdate() => Arrange();

    private RectF _arrangedFor;

    // The same window as last time: the same arrangement.
    protected override bool IsIdle => header?.canvas is not { } c || c.rect == _arrangedFor;

    public void Arrange()
    {
        var canvas = header?.canvas;
        if (canvas == null) return;
        var room = canvas.rect;
        _arrangedFor = room;
        bool wide = room.Width > room.Height * 1.05f;
        if (wide != _wide)
        {
            _wide = wide;
            if (wide) ArrangeWide();
            else
            {
                foreach (var (r, p) in _tall) p.ApplyTo(r);
                if (dialogue != null) dialogue.transform.localScale = Vector3.One;
            }
        }
        if (wide) PlaceDialogueBesideCard(room);
    }

    private void ArrangeWide()
    {
        if (header != null) header.At(0f, 0.5f, Edge + CardSize.X / 2, 0, CardSize.X, CardSize.Y);
        levelText?.At(0.5f, 0f, 0, 34, 300, 34);
        limit?.At(0f, 0f, 20 + 80, 70 + 80, 160, 160);
        scoreBox?.At(1f, 0f, -20 - 80, 70 + 50, 160, 100);
        pause?.At(1f, 0f, -20 - 80, 70 + 100 + 44, 64, 64);
        goals?.At(0.5f, 0f, 0, 250 + 70, 330, 130);
        // The bar leaves the canvas's top for the card's foot; its muffins follow its width.
        if (bar != null && header != null)
        {
            var top = header.LayoutRect;
            bar.At(0f, 0.5f, Edge + CardSize.X / 2, top.Height / 2 - 84, CardSize.X - 50, bar.sizeDelta.Y);
        }
    }

    /// <summary>The dialogue stands along the bottom, centred in the room right of the card, as small as it must be.</summary>
    private void PlaceDialogueBesideCard(RectF room)
    {
        if (dialogue == null || header == null) return;
        float left = Edge + CardSize.X + Edge;
        float free = room.Width - left - Edge;
        float w = dialogue.sizeDelta.X;
        float k = Math.Clamp(free / w, 0.5f, 1f);
        dialogue.anchorMin = dialogue.anchorMax = new Vector2(0f, 1f);
        dialogue.pivot = new Vector2(0.5f, 1f);
        dialogue.anchoredPosition = new Vector2(left + free / 2, -Edge / 2);
        dialogue.transform.localScale = new Vector3(k, k, 1);
    }
}
