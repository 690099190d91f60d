using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Tap, tap: a tap on a piece chooses it (a ring shows round it), a tap on one of its four
/// neighbours swaps the two exactly as a swipe from the first toward the second would. A tap on
/// the chosen piece lets it go; a tap further away chooses that piece instead. The choice is
/// dropped as soon as the board is busy (any move, a cascade, a shuffle) or the piece is gone.
/// </summary>
public sealed class TapPick : Behaviour
{
    public Board? board;
    public Circle? selected;

    private GameObject? _ring;

    /// <summary>True while the chosen piece shows its ring.</summary>
    public bool RingShown => _ring.Exists() && _ring!.activeSelf;

    protected override void Awake() => board ??= GetComponent<Board>();

    /// <summary>A tap (a touch that did not travel far enough to be a swipe) on a piece, the board at rest.</summary>
    public void Tap(Circle piece)
    {
        if (board == null) return;
        var from = selected;
        if (from == null || !from.gameObject.Exists() || from == piece) { Choose(from == piece ? null : piece); return; }
        int dc = piece.column - from.column, dr = piece.row - from.row;
        if (Math.Abs(dc) + Math.Abs(dr) != 1) { Choose(piece); return; }
        Choose(null);
        // The swap a swipe from the chosen piece toward its neighbour makes, refusals and all.
        board.currentState = GameState.wait;
        from.swipeAngle = MathF.Atan2(dr, dc) * 57.29578f;
        from.MovePieces();
        board.currentCircle = from;
    }

    /// <summary>Drops the choice (a swipe began, or the board has moved on).</summary>
    public void Clear() => Choose(null);

    private void Choose(Circle? piece)
    {
        selected = piece;
        if (piece == null) { if (_ring.Exists()) _ring!.SetActive(false); return; }
        if (!_ring.Exists()) _ring = MakeRing();
        _ring!.SetParent(piece.gameObject, false);
        _ring.transform.localPosition = Vector3.Zero;
        _ring.SetActive(true);
    }

    protected override bool IsIdle => selected == null;

    protected override void LateUpdate()
    {
        if (selected == null) return;
        if (!selected.gameObject.Exists() || board == null || board.currentState != GameState.move) Clear();
        else if (_ring.Exists())
        {
            // A slow breath, so the choice is seen at a glance.
            float s = 1.08f + 0.05f * MathF.Sin(Time.unscaledTime * 6f);
            _ring!.transform.localScale = new Vector3(s, s, 1);
        }
    }

    private GameObject MakeRing()
    {
        var go = new GameObject(Runtime, "Chosen Piece Ring");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Ring;
        // Over the lesson's lit cells too, under the pointing hand.
        r.sortingLayerName = TutorialLayers.Lit;
        r.sortingOrder = 10;
        return go;
    }

    /// <summary>A soft white ring with a warm rim, one cell across.</summary>
    public static Sprite Ring => SpriteLibrary.GetOrAdd("match/chosen-ring", 96, 96, static () =>
    {
        const int n = 96;
        var img = new PixelImage(n, n);
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // A bright white ring in a thick golden halo, strong enough to read over any pastry.
                float ring = MathF.Max(0f, 1f - MathF.Abs(d - 0.9f) / 0.07f);
                float halo = MathF.Max(0f, 1f - MathF.Abs(d - 0.86f) / 0.16f);
                float glow = MathF.Max(0f, 1f - MathF.Abs(d - 0.8f) / 0.3f) * 0.35f;
                float a = MathF.Min(1f, ring + halo * 0.9f + glow);
                if (a <= 0) continue;
                img.Set(x, y, Color.Lerp(Color.Hex(0xFFA62B), Color.White, ring).WithAlpha(a));
            }
        return img;
    }, 96f);
}
