using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Frames the grid in the part of the window the level's header and the tutorial's dialogue leave
/// free, every frame, so the board is never under either of them at any window size or shape and
/// takes all the room it is given. The header claims the top strip (tall windows) or the left card
/// (wide ones); whichever free area gives the larger cells wins. The first framing and a change of
/// the window's size take effect at once; a claim that comes or goes (the dialogue leaving at the
/// tutorial's end) eases the board into its new place.
/// </summary>
public sealed class BoardFraming : Behaviour
{
    public Board? board;
    /// <summary>Parts of the header; the board stays below them or right of them.</summary>
    public readonly List<UIRect> hud = new();
    /// <summary>Bands along the bottom (the dialogue) while <see cref="bandInUse"/> says so.</summary>
    public UIRect? bottomBand;
    public Func<bool>? bandInUse;
    /// <summary>Empty room kept round the grid, in cells.</summary>
    public float margin = 0.3f;
    /// <summary>Screen pixels kept clear between the header and the grid.</summary>
    public float gap = 8f;
    public float easeSeconds = 0.35f;

    private (int W, int H) _screen;
    private bool _placed;

    /// <summary>The grid's place on screen, in window pixels, as framed last.</summary>
    public RectF BoardOnScreen { get; private set; }

    protected override void Start() => Frame(snap: true);

    protected override void LateUpdate() { if (!Runtime.LooksUnseen) Frame(snap: false); }

    // Framed where it should be for this window and these claims: a frame changes nothing. A game
    // nobody sees (the level lab) needs no framing at all.
    protected override bool IsIdle => Runtime.LooksUnseen || (_placed && !Frame(snap: false, apply: false));

    /// <summary>Frames the grid; true when that moves the camera (with <paramref name="apply"/> false, only says so).</summary>
    public bool Frame(bool snap, bool apply = true)
    {
        if (apply) board ??= FindObjectOfType<Board>();
        var cam = GetComponent<Camera>();
        if (board == null || cam == null || board.width <= 0 || board.height <= 0) return false;
        var s = Runtime.Screen;
        var free = FreeArea(s.width, s.height);
        if (free.Width <= 1 || free.Height <= 1) return false;

        float cellsW = board.width + 2 * margin, cellsH = board.height + 2 * margin;
        float upp = Math.Max(cellsW / free.Width, cellsH / free.Height);
        float ortho = upp * s.height / 2f;
        float cx = free.X + free.Width / 2f, cy = free.Y + free.Height / 2f;
        var target = new Vector3(
            (board.width - 1) / 2f - (cx - s.width / 2f) * upp,
            (board.height - 1) / 2f + (cy - s.height / 2f) * upp,
            transform.position.Z);

        bool resized = _screen != (s.width, s.height);
        bool moves = MathF.Abs(cam.orthographicSize - ortho) > 1e-4f || Vector3.DistanceSquared(transform.position, target) > 1e-8f;
        if (!apply) return moves || resized;
        _screen = (s.width, s.height);
        if (snap || resized || !_placed || easeSeconds <= 0)
        {
            cam.orthographicSize = ortho;
            transform.position = target;
        }
        else
        {
            // Unscaled: the board may move while game time stands still behind a panel.
            float t = Math.Clamp(Time.unscaledDeltaTime / easeSeconds * 4f, 0f, 1f);
            cam.orthographicSize += (ortho - cam.orthographicSize) * t;
            transform.position = Vector3.Lerp(transform.position, target, t);
        }
        _placed = true;
        float cell = 1f / upp;
        BoardOnScreen = new RectF(cx - board.width * cell / 2f, cy - board.height * cell / 2f, board.width * cell, board.height * cell);
        return moves;
    }

    /// <summary>The largest area for the grid: below the header or right of it, above the bottom band.</summary>
    private RectF FreeArea(int width, int height)
    {
        float hudBottom = 0, hudRight = 0, bandTop = height;
        foreach (var r in hud)
        {
            if (!Shown(r)) continue;
            var px = OnScreen(r);
            hudBottom = Math.Max(hudBottom, px.Bottom + gap);
            hudRight = Math.Max(hudRight, px.Right + gap);
        }
        if (bottomBand != null && Shown(bottomBand) && (bandInUse?.Invoke() ?? true))
            bandTop = Math.Min(bandTop, OnScreen(bottomBand).Y - gap);

        var below = new RectF(0, hudBottom, width, Math.Max(0, bandTop - hudBottom));
        var right = new RectF(hudRight, 0, Math.Max(0, width - hudRight), Math.Max(0, bandTop));
        return CellSize(right) > CellSize(below) ? right : below;
    }

    private float CellSize(RectF area)
    {
        if (board == null || area.Width <= 0 || area.Height <= 0) return 0;
        return Math.Min(area.Width / (board.width + 2 * margin), area.Height / (board.height + 2 * margin));
    }

    private static bool Shown(UIRect r) => r.gameObject.activeInHierarchy && !r.gameObject.destroyed;

    private static RectF OnScreen(UIRect r)
    {
        var c = r.canvas;
        float k = c?.scaleFactor ?? 1f;
        var rect = r.Rect;
        return new RectF(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k);
    }
}
