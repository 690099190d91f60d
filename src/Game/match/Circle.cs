using System.Collections;
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// One piece on the grid: its cell, its special flags and looks, the slide toward its cell every
/// physics step, and the swipe that swaps it with a neighbour.
/// </summary>
public sealed partial class Circle : Behaviour
{
    public Animator? anim;

    // What the slide toward the cell reads. A resting piece sleeps (its step would change nothing) and
    // any of these changing wakes it; so does the board taking it out of its cell in the grid table
    // (Board.SetCell). Nothing but the piece itself moves its transform.
    public int column { get => _column; set { _column = value; WakeUp(); } }
    public int row { get => _row; set { _row = value; WakeUp(); } }
    public int targetX { get => _targetX; set { _targetX = value; WakeUp(); } }
    public int targetY { get => _targetY; set { _targetY = value; WakeUp(); } }
    private int _column, _row, _targetX, _targetY;
    public int previousRow;
    public int previousColumn;
    /// <summary>Set by detection and bomb effects; a sleeping piece wakes to swell when it is matched.</summary>
    public bool isMatched { get => _isMatched; set { _isMatched = value; WakeUp(); } }
    private bool _isMatched;
    public Sprite? colorBombSprite;
    public EndGameManager? endGameManager;
    public HintManager? hintManager;
    public FindMatches? findMatches;
    public Board? board { get => _board; set { _board = value; WakeUp(); } }
    private Board? _board;
    public GameObject? otherCircle;
    public Vector2 firstTouchPoaition;
    public Vector2 finalTouchPoaition;
    public Vector2 tempPosition { get => _tempPosition; set { _tempPosition = value; WakeUp(); } }
    private Vector2 _tempPosition;
    public float swipeAngle;
    public float swipeResist = 0.4f;
    public bool isColorBomb, isColumnBomb, isRowBomb, isAdjacentBomb, isCherryBomb, isFortuneCookie;
    public bool isExploded;
    public bool isCollectable;
    public Sprite? adjacentBomb, cherryBomb, rowArrow, columnArrow, fortuneCookie, originalSprite;
    public float movementVelocity { get => _movementVelocity; set { _movementVelocity = value; WakeUp(); } }
    private float _movementVelocity = 0.15f;

    private SpriteRenderer? _renderer;

    protected override void Awake()
    {
        isColorBomb = false;
        isColumnBomb = false;
        isRowBomb = false;
        isAdjacentBomb = false;
        isFortuneCookie = false;
        endGameManager = FindObjectOfType<EndGameManager>();
        board = FindWithTag("Board")?.GetComponent<Board>();
        FindHintManager();
        findMatches = FindObjectOfType<FindMatches>();
        anim = GetComponent<Animator>();
        _renderer = GetComponent<SpriteRenderer>();
        // New pieces come in over the board's top edge; nothing of them shows above it, from the
        // frame they are made in (Start comes a frame later, after the first picture is drawn).
        ClipAtTopEdge();
    }

    /// <summary>How far over the board's top edge a piece may still show (room for a swelling top row).</summary>
    public const float ClipSlack = 0.08f;

    // The board's size is read again here: a piece made while the board was being laid out saw it early.
    protected override void Start() => ClipAtTopEdge();

    private void ClipAtTopEdge()
    {
        if (board != null && _renderer != null) _renderer.clipAbove = board.height - 0.5f + ClipSlack;
    }

    private void FindHintManager() => hintManager = FindObjectOfType<HintManager>();

    /// <summary>Any touch on a piece takes the idle hint away; a scene without hints has none to take.</summary>
    private void DestroyHint()
    {
        if (hintManager.Exists()) hintManager.DestroyHint();
    }

    // ------------------------------------------------------------------ movement

    protected override void FixedUpdate()
    {
        // A piece at rest in its cell (nearly all of them, nearly always) would move nothing and enter
        // nothing: it sleeps until something it reads changes.
        if (IsIdle)
        {
            Sleep();
            return;
        }
        targetX = column;
        targetY = row;
        var pos = transform.position;
        if (pos == new Vector3(tempPosition.X, tempPosition.Y, 0)) movementVelocity = 0.15f;

        tempPosition = new Vector2(targetX, pos.Y);
        transform.position = MoveTowards(pos, tempPosition, movementVelocity);
        EnterGrid();

        pos = transform.position;
        tempPosition = new Vector2(pos.X, targetY);
        transform.position = MoveTowards(pos, tempPosition, movementVelocity);
        EnterGrid();
    }

    /// <summary>
    /// At rest in its own cell and entered in the grid (a physics step would move nothing), and its
    /// looks settled: not newly matched, no landing squash to start or to end.
    /// </summary>
    protected override bool IsIdle
    {
        get
        {
            var b = board;
            if (b == null) return true;
            var pos = transform.position;
            return targetX == column && targetY == row && pos.X == column && pos.Y == row && pos.Z == 0
                && tempPosition.X == column && tempPosition.Y == row && movementVelocity == 0.15f
                && (!b.InGrid(column, row) || b.allCircles[column, row] == gameObject)
                && LooksSettled;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector2 to, float step)
    {
        var a = new Vector2(from.X, from.Y);
        var d = to - a;
        float len = d.Length();
        var p = len <= step || len == 0 ? to : a + d / len * step;
        return new Vector3(p, 0);
    }

    /// <summary>Enters the piece in the cell it now belongs to; that entry is what starts detection after a swap or a fall.</summary>
    private void EnterGrid()
    {
        var b = board!;
        if (!b.InGrid(column, row) || b.allCircles[column, row] == gameObject) return;
        b.SetCell(column, row, gameObject);
        if (!b.findAllMatchesCoFlag && !b.deadLockedRoutine && findMatches != null)
            b.Run(findMatches, findMatches.FindAllMatchesCo(false));
    }

    // ------------------------------------------------------------------ touches

    private bool TouchesAllowed => board != null && board.currentState == GameState.move
        && !(board.containerShufflePanel != null && board.containerShufflePanel.activeInHierarchy);

    private Vector2 PointerWorld()
    {
        var cam = Camera.Main(Runtime);
        if (cam == null) return Vector2.Zero;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        return new Vector2(w.X, w.Y);
    }

    protected override void OnMouseDown()
    {
        DestroyHint();
        anim?.SetInteger("Pressed", 1);
        if (TouchesAllowed) firstTouchPoaition = PointerWorld();
    }

    protected override void OnMouseUp()
    {
        DestroyHint();
        anim?.SetInteger("Pressed", 2);
        if (!TouchesAllowed) return;
        finalTouchPoaition = PointerWorld();
        // A touch that stayed put is a tap: tap, tap on a neighbour swaps too. Anything longer is a swipe.
        var pick = board!.gameObject.GetComponent<TapPick>();
        bool tap = MathF.Abs(finalTouchPoaition.X - firstTouchPoaition.X) <= swipeResist && MathF.Abs(finalTouchPoaition.Y - firstTouchPoaition.Y) <= swipeResist;
        if (tap && pick != null) { pick.Tap(this); return; }
        pick?.Clear();
        CalculateAngle();
    }

    private bool _swelling;
    private float _fallFrom = float.NaN;

    private bool LooksSettled => anim == null || (isMatched == _swelling && float.IsNaN(_fallFrom) && !anim.GetBool("Land"));

    protected override void Update()
    {
        if (anim == null) return;
        // A matched piece swells the moment its line is found, so the board answers the swap at
        // once instead of standing still until the clearing pass.
        if (isMatched != _swelling)
        {
            _swelling = isMatched;
            anim.SetBool("Matched", isMatched);
        }
        // A piece that fell or slid in settles with a soft squash when it comes to rest.
        float y = transform.position.Y;
        if (y > row + 0.01f) { if (float.IsNaN(_fallFrom)) _fallFrom = y; }
        else if (!float.IsNaN(_fallFrom))
        {
            if (_fallFrom - row >= 0.5f && y == row && !Runtime.LooksUnseen) anim.SetBool("Land", true);
            _fallFrom = float.NaN;
        }
        else if (anim.GetBool("Land") && anim.CurrentState == "Land") anim.SetBool("Land", false);
    }

    /// <summary>The swipe test: long enough along one axis, then a direction.</summary>
    public void CalculateAngle()
    {
        float dx = finalTouchPoaition.X - firstTouchPoaition.X;
        float dy = finalTouchPoaition.Y - firstTouchPoaition.Y;
        if (MathF.Abs(dy) > swipeResist || MathF.Abs(dx) > swipeResist)
            AcceptSwipe(MathF.Atan2(dy, dx) * 57.29578f);
    }

    /// <summary>
    /// The one place a swap the player asked for is taken, at an angle in degrees. Every way of
    /// asking (a swipe, two taps, the keyboard) must come through here, and only while the board
    /// takes touches: the play's recording notes each swap here, and a replay gives it back here.
    /// </summary>
    public void AcceptSwipe(float angle)
    {
        var b = board!;
        b.currentState = GameState.wait;
        swipeAngle = angle;
        ReplayRecorder.Of(Runtime)?.Swipe(this, angle);
        MovePieces();
        b.currentCircle = this;
    }

    /// <summary>True when the board would take a swipe on this piece now.</summary>
    public bool TakesTouches => TouchesAllowed;

    /// <summary>Turns the swipe angle into one of four directions; a swipe off the board's edge is refused.</summary>
    public void MovePieces()
    {
        float a = swipeAngle;
        if (a > -45 && a <= 45 && column < board!.width - 1) MovePiecesActual(new Vector2(1, 0));
        else if (a > 45 && a <= 135 && row < board!.height - 1) MovePiecesActual(new Vector2(0, 1));
        else if ((a > 135 || a <= -135) && column > 0) MovePiecesActual(new Vector2(-1, 0));
        else if (a >= -135 && a < -45 && row > 0) MovePiecesActual(new Vector2(0, -1));
        else board!.ReturnToMove();
    }

    /// <summary>Swaps with the neighbour in a direction, unless a lock, concrete, an empty cell or a switched-off touch area forbids it.</summary>
    public void MovePiecesActual(Vector2 direction)
    {
        int dx = (int)direction.X, dy = (int)direction.Y;
        var b = board!;
        int oc = column + dx, or = row + dy;
        otherCircle = b.InGrid(oc, or) ? b.allCircles[oc, or] : null;
        previousRow = row;
        previousColumn = column;
        bool free = b.lockTiles[column, row] == null && b.lockTiles[oc, or] == null
            && b.concreteTiles[column, row] == null && b.concreteTiles[oc, or] == null;
        var other = otherCircle?.GetComponent<Circle>();
        var otherArea = otherCircle?.GetComponent<Collider2D>();
        if (free && other != null && (otherArea == null || otherArea.enabled))
        {
            other.column -= dx;
            other.row -= dy;
            column += dx;
            row += dy;
            Runtime.Audio.Play(Sounds.Swap, 0.6f, false);
            board!.Run(this, checkMoveCo());
        }
        else
        {
            b.ReturnToMove();
        }
    }

    /// <summary>The swap routine: fires the swap-time effects, then counts the move or swaps back.</summary>
    public IEnumerator checkMoveCo()
    {
        var b = board!;
        bool isCherry = CherryBombFunction();
        bool isColor = !isCherry && ColorBombFunction();
        yield return WaitForSeconds.Shared(0.5f);
        FortuneCookieFunction();
        var other = otherCircle.Exists() ? otherCircle.GetComponent<Circle>() : null;
        if (other == null || isColor || isCherry)
        {
            yield break;
        }
        if (isMatched || other.isMatched)
        {
            if (endGameManager.Exists() && endGameManager.requirements.gameType == GameType.Moves)
                endGameManager.DecreaseCounterValue();
            yield break;
        }
        Runtime.Audio.Play(Sounds.SwapBack, 0.6f, false);
        other.row = row;
        other.column = column;
        row = previousRow;
        column = previousColumn;
        yield return WaitForSeconds.Shared(0.5f);
        b.currentCircle = null;
        // The passes started by the pieces' way back give the board back when they end; if none
        // is running any more (destroyRoutine can be left set by an earlier failed swap), do it here.
        b.HandBack();
    }

    /// <summary>Shows the plain look again; the piece's animations call it.</summary>
    public void ChangeSpirte()
    {
        if (_renderer != null) _renderer.sprite = originalSprite;
    }

    // The swap-time effects (cherry bomb, colour bomb, fortune cookie) are in Circle.Specials.cs.

    // ------------------------------------------------------------------ special looks

    private bool IsBomb => isColumnBomb || isRowBomb || isAdjacentBomb || isColorBomb;

    private void Show(Sprite? s)
    {
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer != null && s != null) _renderer.sprite = s;
    }

    public void MakeBomb(bool isRow)
    {
        if (IsBomb) return;
        if (isRow) { isRowBomb = true; Show(rowArrow); }
        else { isColumnBomb = true; Show(columnArrow); }
    }

    public void MakeColorBomb()
    {
        if (IsBomb) return;
        isColorBomb = true;
        Show(colorBombSprite);
        tag = "ColorBomb";
    }

    public void MakeCherryBomb()
    {
        if (IsBomb) return;
        isCherryBomb = true;
        Show(cherryBomb);
        tag = "CherryBomb";
    }

    public void MakeAdjacentBomb()
    {
        if (IsBomb) return;
        isAdjacentBomb = true;
        Show(adjacentBomb);
    }

    public void MakeFortuneCookie()
    {
        if (IsBomb) return;
        isFortuneCookie = true;
        Show(fortuneCookie);
        tag = "FortuneCookie";
    }

    /// <summary>Only with --cheats does the pointer resting on a piece matter; otherwise the engine can skip the hover test.</summary>
    protected override bool WantsMouseOver => Choices.Cheats;

    private RunChoices? _choices;
    private RunChoices Choices => _choices ??= RunChoices.Of(Runtime);

    /// <summary>The secondary button cycles a piece through the bomb kinds, for trying levels out (with --cheats).</summary>
    protected override void OnMouseOver()
    {
        if (!Choices.Cheats || !Input.GetMouseButtonDown(1)) return;
        CycleSpecial();
    }

    /// <summary>One step along the cycle plain, row, column, adjacent, fortune cookie, colour bomb; a recorded play notes it.</summary>
    public void CycleSpecial()
    {
        ReplayRecorder.Of(Runtime)?.Cheat(this);
        if (isRowBomb) { isRowBomb = false; isColumnBomb = true; Show(columnArrow); }
        else if (isColumnBomb) { isColumnBomb = false; isAdjacentBomb = true; Show(adjacentBomb); }
        else if (isAdjacentBomb) { isAdjacentBomb = false; isFortuneCookie = true; Show(fortuneCookie); tag = "FortuneCookie"; }
        else if (isFortuneCookie) { isFortuneCookie = false; isColorBomb = true; Show(colorBombSprite); tag = "ColorBomb"; }
        else { isRowBomb = true; Show(rowArrow); }
    }
}
