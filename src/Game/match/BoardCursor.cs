using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Playing the board without a mouse. The arrows, WASD, the D-pad or the left stick move a cursor
/// from cell to cell; Space, Enter or the gamepad's south button picks the piece under it, and a
/// direction then swaps it with that neighbour (the same button again lets it go). The swap is
/// asked for exactly where a swipe asks for it, so it meets the same refusals, counts and timings
/// and is recorded the same way. The cursor shows only while keys or a gamepad are in use, starts
/// on the hinted piece (or the middle of the board) and follows a swapped piece to its new cell; in
/// a lesson it goes to the piece the hand shows whenever a new lesson begins.
/// </summary>
public sealed class BoardCursor : Behaviour
{
    public Board? board;
    public KeyRegion? region;
    public int column, row;
    /// <summary>True while the piece under the cursor is picked: a direction swaps it.</summary>
    public bool picked;

    /// <summary>Seconds the cursor takes to glide to a new cell.</summary>
    public const float Glide = 0.06f;

    private bool _placed;
    private bool _wasShown;
    private int _lesson = -1;
    private GameObject? _look;
    private SpriteRenderer? _renderer;

    /// <summary>True while the cursor is drawn.</summary>
    public bool Shown => _look.Exists() && _look!.activeSelf;

    /// <summary>Adds the cursor and its share of the keys to a board.</summary>
    public static BoardCursor AddTo(GameObject boardObject)
    {
        var region = boardObject.AddComponent<KeyRegion>();
        var cursor = boardObject.AddComponent<BoardCursor>();
        cursor.region = region;
        return cursor;
    }

    protected override void Awake()
    {
        board ??= GetComponent<Board>();
        region ??= GetComponent<KeyRegion>();
        if (region == null) return;
        region.area = BoardArea;
        region.onNav.AddListener(OnNav);
    }

    /// <summary>The board's cells on the window, through the camera (the focus needs to know what lies over it).</summary>
    private RectF BoardArea()
    {
        var cam = Camera.Main(Runtime);
        if (board == null || cam == null || board.width <= 0) return new RectF(0, 0, 0, 0);
        var a = cam.WorldToScreenPoint(new Vector3(-0.5f, board.height - 0.5f, 0));
        var b = cam.WorldToScreenPoint(new Vector3(board.width - 0.5f, -0.5f, 0));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>True while the board is being played (not before the start, not after the end).</summary>
    private bool InPlay => board != null && board.allCircles != null && board.currentState is GameState.move or GameState.wait;

    private void OnNav(NavAction action)
    {
        if (!InPlay) return;
        Place();
        switch (action)
        {
            case NavAction.Submit:
                if (picked) Drop();
                else Pick();
                break;
            case NavAction.Up or NavAction.Down or NavAction.Left or NavAction.Right:
                if (picked) Swap(action);
                else Move(action);
                break;
        }
    }

    private static (int dc, int dr) Step(NavAction a) => a switch
    {
        NavAction.Up => (0, 1),
        NavAction.Down => (0, -1),
        NavAction.Left => (-1, 0),
        _ => (1, 0),
    };

    /// <summary>One cell that way, passing over holes; at the board's edge it stays.</summary>
    private void Move(NavAction a)
    {
        var b = board!;
        var (dc, dr) = Step(a);
        for (int c = column + dc, r = row + dr; b.InGrid(c, r); c += dc, r += dr)
        {
            if (b.blankSpaces != null && b.blankSpaces[c, r]) continue;
            column = c;
            row = r;
            return;
        }
    }

    private Circle? PieceUnder()
    {
        var go = board!.InGrid(column, row) ? board.allCircles[column, row] : null;
        return go.Exists() ? go!.GetComponent<Circle>() : null;
    }

    /// <summary>A piece can be picked where a touch could begin on it: the board at rest and its touch area on.</summary>
    private static bool Touchable(Circle piece)
    {
        var area = piece.GetComponent<Collider2D>();
        return piece.TakesTouches && (area == null || area.IsLive);
    }

    private void Pick()
    {
        var piece = PieceUnder();
        if (piece == null || !Touchable(piece)) return;
        // What a touch beginning on the piece does.
        TakeHintAway();
        piece.anim?.SetInteger("Pressed", 1);
        picked = true;
    }

    private void Drop()
    {
        picked = false;
        PieceUnder()?.anim?.SetInteger("Pressed", 2);
    }

    private void Swap(NavAction a)
    {
        var piece = PieceUnder();
        picked = false;
        if (piece == null) return;
        // What the touch's end does, then the swap a swipe that way asks for.
        TakeHintAway();
        piece.anim?.SetInteger("Pressed", 2);
        if (!Touchable(piece)) return;
        var (dc, dr) = Step(a);
        piece.AcceptSwipe(MathF.Atan2(dr, dc) * 57.29578f);
        // The cursor goes along with the piece it moved.
        if (piece.column == column + dc && piece.row == row + dr)
        {
            column += dc;
            row += dr;
        }
    }

    private void TakeHintAway()
    {
        var hints = FindObjectOfType<HintManager>();
        if (hints.Exists()) hints!.DestroyHint();
    }

    /// <summary>Where the cursor appears: on the lesson's piece or the hinted piece, else where it was, else the middle.</summary>
    private void Place()
    {
        if (_wasShown) return;
        _wasShown = true;
        var b = board!;
        if (ToLesson()) return;
        var hint = FindObjectOfType<HintManager>()?.currentHint;
        if (hint.Exists())
        {
            var at = hint!.transform.position;
            int c = (int)MathF.Round(at.X), r = (int)MathF.Round(at.Y);
            if (b.InGrid(c, r)) { column = c; row = r; _placed = true; SnapLook(); return; }
        }
        if (_placed) return;
        _placed = true;
        column = b.width / 2;
        row = b.height / 2;
        // The middle may be a hole: the nearest cell that is not.
        if (b.blankSpaces != null && b.blankSpaces[column, row])
        {
            float best = float.MaxValue;
            for (int c = 0; c < b.width; c++)
                for (int r = 0; r < b.height; r++)
                {
                    if (b.blankSpaces[c, r]) continue;
                    float d = (c - b.width / 2) * (c - b.width / 2) + (r - b.height / 2) * (r - b.height / 2);
                    if (d < best) { best = d; column = c; row = r; }
                }
        }
        SnapLook();
    }

    // Hidden with nothing to put away, a frame changes nothing here: quiet frames may pass (the lab's
    // plays never use the keys, and a cursor that never rested kept every frame of them busy).
    protected override bool IsIdle => !picked && !_wasShown && !(_look.Exists() && _look!.activeSelf) && !(region != null && region.ShowsCursor && InPlay);

    protected override void LateUpdate()
    {
        bool show = region != null && region.ShowsCursor && InPlay;
        if (!show)
        {
            if (picked) Drop();
            _wasShown = false;
            if (_look.Exists()) _look!.SetActive(false);
            return;
        }
        Place();
        if (!picked && board!.currentState == GameState.move) ToLesson();
        // A pick lasts only while the board is at rest (the board moved on without a key: a swipe, the clock).
        if (picked && board!.currentState != GameState.move) picked = false;
        var look = Look();
        look.SetActive(true);
        _renderer!.sprite = Art.BoardCursor(picked);
        var target = new Vector3(column, row, 0);
        var pos = look.transform.position;
        float t = Glide <= 0 ? 1f : Math.Clamp(Time.unscaledDeltaTime / Glide, 0f, 1f);
        look.transform.position = Vector3.Distance(pos, target) < 0.01f ? target : Vector3.Lerp(pos, target, t);
        float s = picked ? 1.02f + 0.03f * MathF.Sin(Time.unscaledTime * 7f) : 1f;
        look.transform.localScale = new Vector3(s, s, 1);
    }

    /// <summary>At the start of each lesson of a tutorial: onto the first piece the lesson lets the player move (where the hand starts).</summary>
    private bool ToLesson()
    {
        var b = board!;
        var lesson = b.isTutorial ? FindObjectOfType<TutorialController>() : null;
        if (lesson == null || lesson.stageTutorial == _lesson) return false;
        _lesson = lesson.stageTutorial;
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
            {
                var piece = b.allCircles[c, r];
                var area = piece.Exists() ? piece!.GetComponent<Collider2D>() : null;
                if (area == null || !area.IsLive) continue;
                column = c;
                row = r;
                _placed = true;
                SnapLook();
                return true;
            }
        return false;
    }

    private void SnapLook()
    {
        if (_look.Exists()) _look!.transform.position = new Vector3(column, row, 0);
    }

    private GameObject Look()
    {
        if (_look.Exists()) return _look!;
        _look = new GameObject(Runtime, "Board Cursor");
        _look.transform.position = new Vector3(column, row, 0);
        _renderer = _look.AddComponent<SpriteRenderer>();
        _renderer.sprite = Art.BoardCursor(false);
        // Over the lesson's lit cells too, so a tutorial's shade does not hide it.
        _renderer.sortingLayerName = TutorialLayers.Lit;
        _renderer.sortingOrder = 20;
        return _look;
    }
}
