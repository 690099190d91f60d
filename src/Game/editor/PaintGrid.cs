using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The board a designer paints on. A press starts a stroke; dragging paints every cell the pointer
/// crosses, even between two frames far apart; one stroke is one step of the history. A stroke
/// that starts on a cell already showing the brush's mark takes the mark off instead.
/// With the keys it stands in the focus order like a button: the arrows move a cell cursor (past
/// the edge they leave the board), Enter paints the cell under it as a stroke of one cell.
/// </summary>
public sealed class PaintGrid : Selectable, IFocusNavigator
{
    public EditorView view = null!;

    /// <summary>The cell the keys paint (row 0 at the bottom, as the game counts).</summary>
    public (int X, int Y) cursor;

    /// <summary>The outline drawn round the cursor's cell; only its rim, so the cell shows through.</summary>
    public UIRect? mark;

    private (int X, int Y)? _last;
    private bool _on;
    private int _stroke;

    public override void OnPointerDown(UIRect rect, Vector2 screen)
    {
        if (view.CellAt(screen) is not { } cell) return;
        Input.focus.Follow(this);
        cursor = cell;
        _stroke++;
        _on = view.StartStroke(cell.X, cell.Y);
        _last = cell;
        view.PaintCell(cell.X, cell.Y, _on, _stroke);
    }

    public override void OnPointerDrag(UIRect rect, Vector2 screen)
    {
        if (_last is not { } from || view.CellAt(screen, clamp: true) is not { } to || to == from) return;
        foreach (var c in Line(from, to)) view.PaintCell(c.X, c.Y, _on, _stroke);
        _last = to;
    }

    public override void OnPointerUp(UIRect rect, Vector2 screen, bool releasedInside)
    {
        if (_last == null) return;
        _last = null;
        view.EndStroke();
    }

    protected override void Clicked(Vector2 screen) { }

    protected override void Submit()
    {
        if (view.Size is not { } size) return;
        Clamp(size);
        _stroke++;
        view.PaintCell(cursor.X, cursor.Y, view.StartStroke(cursor.X, cursor.Y), _stroke);
        view.EndStroke();
    }

    protected override bool Nudge(int direction) => Move(direction, 0);

    public Selectable? Navigate(Selectable from, NavAction direction) =>
        from == this && direction is NavAction.Up or NavAction.Down && Move(0, direction == NavAction.Up ? 1 : -1) ? this : null;

    public void Reveal(Selectable target) { }

    /// <summary>One cell that way; false at the board's edge (the keys go on to what lies beyond).</summary>
    private bool Move(int dx, int dy)
    {
        if (view.Size is not { } size) return false;
        Clamp(size);
        int x = cursor.X + dx, y = cursor.Y + dy;
        if (x < 0 || y < 0 || x >= size.W || y >= size.H) return false;
        cursor = (x, y);
        return true;
    }

    private void Clamp((int W, int H) size) => cursor = (Math.Clamp(cursor.X, 0, size.W - 1), Math.Clamp(cursor.Y, 0, size.H - 1));

    protected override void LateUpdate()
    {
        if (mark == null) return;
        bool show = hasFocus && Input.navigating && view.Size is { } size;
        if (show)
        {
            Clamp(view.Size!.Value);
            var cell = view.CellRect(cursor.X, cursor.Y);
            var own = gameObject.GetComponent<UIRect>()!.Rect;
            mark.At(0f, 0f, cell.X - own.X + cell.Width / 2, cell.Y - own.Y + cell.Height / 2, cell.Width, cell.Height);
        }
        if (mark.gameObject.activeSelf != show) mark.gameObject.SetActive(show);
    }

    /// <summary>The cells from one cell to another, the first left out (it is painted already).</summary>
    public static IEnumerable<(int X, int Y)> Line((int X, int Y) a, (int X, int Y) b)
    {
        int dx = Math.Abs(b.X - a.X), dy = -Math.Abs(b.Y - a.Y), sx = a.X < b.X ? 1 : -1, sy = a.Y < b.Y ? 1 : -1;
        int err = dx + dy, x = a.X, y = a.Y;
        while (x != b.X || y != b.Y)
        {
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x += sx; }
            if (e2 <= dx) { err += dx; y += sy; }
            yield return (x, y);
        }
    }
}
