using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The board a designer paints on. A press starts a stroke; dragging paints every cell the pointer
/// crosses, even between two frames far apart; one stroke is one step of the history. A stroke
/// that starts on a cell already showing the brush's mark takes the mark off instead.
/// </summary>
public sealed class PaintGrid : Behaviour, IPointerHandler
{
    public EditorView view = null!;

    private (int X, int Y)? _last;
    private bool _on;
    private int _stroke;

    public void OnPointerDown(UIRect rect, Vector2 screen)
    {
        if (view.CellAt(screen) is not { } cell) return;
        _stroke++;
        _on = view.StartStroke(cell.X, cell.Y);
        _last = cell;
        view.PaintCell(cell.X, cell.Y, _on, _stroke);
    }

    public void OnPointerDrag(UIRect rect, Vector2 screen)
    {
        if (_last is not { } from || view.CellAt(screen, clamp: true) is not { } to || to == from) return;
        foreach (var c in Line(from, to)) view.PaintCell(c.X, c.Y, _on, _stroke);
        _last = to;
    }

    public void OnPointerUp(UIRect rect, Vector2 screen, bool releasedInside)
    {
        _last = null;
        view.EndStroke();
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
