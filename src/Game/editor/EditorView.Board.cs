/*
 * Shows the palette, the board and the fault list, and turns window points into cells and strokes
 * into edits. The Build methods make the fixed widgets; RefreshBoard makes the cells when there
 * are none or the board's size has changed, then dresses them from the current level. Geometry is
 * the one source of cell size and origin, so drawing and hit testing agree. Levels count rows from
 * the bottom and the canvas from the top, hence the flips of y. A stroke runs from StartStroke
 * through PaintCell to EndStroke, with the brush held in the session.
 */
using System.Numerics;

namespace PastryMatch;

// The brushes, the board of the chosen level, and the list of its faults.
public sealed partial class EditorView
{
    /// <summary>
    /// The order is the palette's own, the first half in the top row. ChooseBrush looks its label
    /// up here with First, so a brush that can be chosen needs an entry.
    /// </summary>
    private static readonly (Brush Brush, string Label)[] Brushes =
    {
        (Brush.Random, "Random"), (Brush.Red, "Red"), (Brush.Blue, "Blue"), (Brush.Green, "Green"), (Brush.Brown, "Brown"), (Brush.Yellow, "Yellow"),
        (Brush.Hole, "Hole"), (Brush.Collectable, "Jam jar"), (Brush.Exit, "Exit"), (Brush.Breakable, "Breakable"), (Brush.Lock, "Lock"), (Brush.Concrete, "Concrete"),
    };

    private readonly Dictionary<Brush, Button> _brushes = new();
    private GameObject? _board;
    /// <summary>
    /// Indexed by x and y, with y 0 at the bottom. Null until RefreshBoard first runs with a level
    /// open.
    /// </summary>
    private CellView[,]? _cells;
    private Text? _faultsText;

    /// <summary>
    /// The layers of one cell, made once; a refresh only switches, tints or re-sprites them, so
    /// painting does not create objects.
    /// </summary>
    private sealed class CellView
    {
        public required GameObject Root;
        public required Image Back, Exit, Breakable, Content, Cover, Fault;
    }

    /// <summary>
    /// The last arm is for colours alone: it needs a letter from LevelDraft.ColourLetter, so a new
    /// brush that is not a colour needs an arm of its own.
    /// </summary>
    public static Sprite BrushIcon(Brush b) => b switch
    {
        Brush.Random => Art.BackgroundCell(false),
        Brush.Hole => Art.Icon("close"),
        Brush.Collectable => Art.Collectable,
        Brush.Exit => Art.Exit,
        Brush.Breakable => Art.Breakable,
        Brush.Lock => Art.Lock,
        Brush.Concrete => Art.Concrete(1),
        _ => Art.Piece(PieceKinds.ColourOfLetter(LevelDraft.ColourLetter(b)!.Value)!.Tag),
    };

    private void BuildPalette(GameObject panel)
    {
        var size = SizeOf(panel);
        const float gap = 6;
        // Half the brushes, rounded up, so two rows always suffice: 12 give 6 a row, 13 would give
        // 7. Index 7 of 12 then falls in column 1 of row 1.
        int perRow = (Brushes.Length + 1) / 2;
        float bw = (size.X - (perRow - 1) * gap) / perRow, bh = (size.Y - gap) / 2;
        for (int i = 0; i < Brushes.Length; i++)
        {
            var (brush, label) = Brushes[i];
            float x = i % perRow * (bw + gap), y = i / perRow * (bh + gap);
            var b = Btn(panel, "Brush " + brush, "", x, y, bw, bh, () => Do(() => ChooseBrush(brush)), SceneKit.Cream);
            // Leaves 24 for the margin and the caption: in a button 60 high the icon is 36, from 3
            // to 39, and the caption starts at 39.
            float icon = Math.Min(bh - 24, 40);
            Icon(b.gameObject, "Icon", BrushIcon(brush), (bw - icon) / 2, 3, icon);
            var caption = SceneKit.ButtonLabel(b);
            caption.GetComponent<UIRect>()!.At(0.5f, 1f, 0, -11, bw - 4, 20);
            caption.text = label;
            caption.fontSize = 16;
            caption.color = SceneKit.Chocolate;
            caption.outlineColor = Color.Clear;
            caption.wrap = false;
            _brushes[brush] = b;
        }
    }

    /// <summary>
    /// The brush is taken in either case; only the message differs. With no level open the ordinary
    /// message is shown.
    /// </summary>
    private void ChooseBrush(Brush brush)
    {
        session.Brush = brush;
        Model.Status = LevelDraft.IsColour(brush) && Model.Current is { IsTutorial: false }
            ? "Ordinary levels start from a random fill; piece colours are painted on tutorial boards."
            : $"Brush: {Brushes.First(b => b.Brush == brush).Label}. Paint on the board; a stroke that starts on the mark takes it off.";
    }

    private void RefreshPalette()
    {
        // No level open counts as not a tutorial, which disables the colour brushes.
        bool tutorial = Model.Current?.IsTutorial == true;
        foreach (var (brush, b) in _brushes)
        {
            var img = b.gameObject.GetComponent<Image>()!;
            bool chosen = brush == session.Brush;
            img.color = chosen ? SceneKit.Mint : SceneKit.Cream;
            img.gradientBottom = null;
            img.outlineWidth = chosen ? 5 : 2;
            // A colour is an opening piece, which only tutorial boards have.
            b.interactable = !LevelDraft.IsColour(brush) || tutorial;
        }
    }

    // ---------------------------------------------------------------- the board

    private void BuildBoard(GameObject panel)
    {
        _board = panel;
        SceneKit.Box(panel, SceneKit.Chocolate.WithAlpha(0.18f), 16);
        var grid = panel.AddComponent<PaintGrid>();
        grid.view = this;
        // The keys' cell: a gold rim round it, drawn over the cell's own look.
        var mark = SceneKit.Rect(panel, "Paint Cursor", 0f, 0f, 0, 0, 10, 10);
        var rim = SceneKit.Box(mark, Color.White.WithAlpha(0f), 6, Color.Hex(0xFFC020), 6);
        rim.raycastTarget = false;
        grid.mark = mark.GetComponent<UIRect>();
        mark.SetActive(false);
        // The cells wait for RefreshBoard, because their number depends on the level.
        _cells = null;
    }

    /// <summary>The open level's board size, or null with no level open.</summary>
    public (int W, int H)? Size => Model.Current is { } d ? (d.Width, d.Height) : null;

    /// <summary>A cell's square in reference pixels (row 0 at the bottom, as the game counts).</summary>
    public RectF CellRect(int x, int y)
    {
        // Needs an open level and a built board. With cells of 40, origin (10, 20) and 9 rows,
        // cell (2, 0) starts at (90, 340): the bottom row lies eight cells down.
        var d = Model.Current!;
        var (size, origin) = Geometry(d);
        return new RectF(origin.X + x * size, origin.Y + (d.Height - 1 - y) * size, size, size);
    }

    /// <summary>Cell size and the top-left corner of the grid inside the board, in reference pixels.</summary>
    private (float Size, Vector2 Origin) Geometry(LevelDraft d)
    {
        var r = _board!.GetComponent<UIRect>()!.Rect;
        // Whole pixels, with 6 kept free on each side. A board of 400 by 500 with 8 by 10 cells
        // gives the lesser of 48.5 and 48.8, floored to 48; the grid is then 384 by 480, and the
        // origin lies 8 and 10 inside the board.
        float size = MathF.Floor(Math.Min((r.Width - 12) / d.Width, (r.Height - 12) / d.Height));
        var origin = new Vector2(r.X + (r.Width - size * d.Width) / 2, r.Y + (r.Height - size * d.Height) / 2);
        return (size, origin);
    }

    /// <summary>The cell under a window point; with <paramref name="clamp"/> the nearest cell when the point is off the grid.</summary>
    public (int X, int Y)? CellAt(Vector2 screen, bool clamp = false)
    {
        // Without a board or a level there is no nearest cell either, so clamp does not prevent
        // null.
        if (_board == null || Model.Current is not { } d) return null;
        var (size, origin) = Geometry(d);
        var p = (_canvas.ScreenToCanvas(screen) - origin) / size;
        // Floor, not a bare cast: a point 0.3 of a cell left of the grid must give -1, where a
        // cast would give column 0 and count it as a hit.
        int x = (int)MathF.Floor(p.X), row = (int)MathF.Floor(p.Y);
        if (!clamp && (x < 0 || row < 0 || x >= d.Width || row >= d.Height)) return null;
        // Here row counts from the top. With 9 rows, row 0 is y 8, and a clamped row 12 becomes
        // row 8, which is y 0.
        return (Math.Clamp(x, 0, d.Width - 1), d.Height - 1 - Math.Clamp(row, 0, d.Height - 1));
    }

    /// <summary>The middle of a cell in window pixels (row 0 at the bottom, as the game counts).</summary>
    public Vector2 CellScreen(int x, int y)
    {
        var d = Model.Current!;
        var (size, origin) = Geometry(d);
        // The halves aim at the cell's middle; the scale factor takes reference pixels to window
        // pixels.
        return (origin + new Vector2((x + 0.5f) * size, (d.Height - 1 - y + 0.5f) * size)) * _canvas.scaleFactor;
    }

    /// <summary>A stroke starts: it puts the brush's mark on, unless the first cell shows it already.</summary>
    public bool StartStroke(int x, int y)
    {
        var d = Model.Current!;
        if (LevelDraft.IsColour(session.Brush) && !d.IsTutorial)
        {
            Model.Status = "Ordinary levels start from a random fill; piece colours are painted on tutorial boards.";
            // Called directly, since this method does not go through Do. The message is only a
            // warning: the result below is worked out all the same.
            RefreshStatus();
        }
        // Random always puts on, whatever the first cell shows, so it has no stroke that takes
        // off.
        return session.Brush == Brush.Random || !d.Shows(session.Brush, x, y);
    }

    /// <summary>
    /// Each cell is an edit of its own under a key the whole stroke shares, such as "stroke 7";
    /// EndStroke then ends the step.
    /// </summary>
    public void PaintCell(int x, int y, bool on, int stroke)
        => Do(() => Model.Edit(d => d.Paint(session.Brush, x, y, on), "stroke " + stroke));

    public void EndStroke() => Model.EndStep();

    /// <summary>
    /// The size _cells was built for; while it matches the level's, RefreshBoard reuses the cells.
    /// </summary>
    private (int W, int H) _cellsFor;

    private void RefreshBoard()
    {
        if (_board == null || Model.Current is not { } d) return;
        if (_cells == null || _cellsFor != (d.Width, d.Height) || _cells.GetLength(0) != d.Width) BuildCells(d);
        var (size, origin) = Geometry(d);
        // Faults that name no cell get no ring; those on the layout or the size put a rim round
        // the whole board instead.
        var faults = CurrentFaults.Where(f => f.Cell != null).Select(f => f.Cell!.Value).ToHashSet();
        bool wholeBoard = CurrentFaults.Any(f => f.Field is "boardLayout" or "width" or "height");
        var panel = _board.GetComponent<Image>()!;
        panel.outlineColor = SceneKit.Strawberry;
        panel.outlineWidth = wholeBoard ? 5 : 0;
        for (int x = 0; x < d.Width; x++)
            for (int y = 0; y < d.Height; y++)
            {
                var c = _cells![x, y];
                var r = c.Root.GetComponent<UIRect>()!;
                var parent = _board.GetComponent<UIRect>()!.Rect;
                // Geometry's origin includes the board's own position, but At counts from the
                // parent, so that is taken off. At places the centre, hence the halves.
                r.At(0, 0, origin.X - parent.X + (x + 0.5f) * size, origin.Y - parent.Y + (d.Height - 1 - y + 0.5f) * size, size, size);
                bool hole = d.Has(x, y, TileKind.Blank);
                // Chequered by the parity of x + y: (0, 0) is one shade, (1, 0) and (0, 1) the
                // other. A hole has no sprite, only a dark rounded fill.
                c.Back.sprite = hole ? null : Art.BackgroundCell((x + y) % 2 == 1);
                c.Back.color = hole ? SceneKit.Chocolate.WithAlpha(0.55f) : Color.White;
                c.Back.cornerRadius = hole ? size * 0.2f : 0;
                c.Exit.enabled = d.Has(x, y, TileKind.Exit);
                c.Breakable.enabled = d.Has(x, y, TileKind.Breakable);
                char? piece = d.Piece(x, y);
                // Piece letters show on tutorial boards only; a collectable shows on either kind
                // and wins over a piece. A hole shows neither.
                c.Content.enabled = !hole && (d.Has(x, y, TileKind.Collectable) || (piece != null && d.IsTutorial));
                if (c.Content.enabled) c.Content.sprite = d.Has(x, y, TileKind.Collectable) ? Art.Collectable : Art.Piece(PieceKinds.ColourOfLetter(piece!.Value)!.Tag);
                bool locked = d.Has(x, y, TileKind.Lock), concrete = d.Has(x, y, TileKind.Concrete);
                c.Cover.enabled = locked || concrete;
                // There is one cover layer, so concrete is drawn when a cell has both.
                if (c.Cover.enabled) c.Cover.sprite = concrete ? Art.Concrete(1) : Art.Lock;
                c.Fault.enabled = faults.Contains((x, y));
            }
    }

    private void BuildCells(LevelDraft d)
    {
        // Hidden before being destroyed, so that old cells do not show among the new ones.
        if (_cells != null) foreach (var c in _cells) { c.Root.SetActive(false); Destroy(c.Root); }
        _cellsFor = (d.Width, d.Height);
        _cells = new CellView[d.Width, d.Height];
        for (int x = 0; x < d.Width; x++)
            for (int y = 0; y < d.Height; y++)
            {
                // Position and size are placeholders; RefreshBoard places each cell right after
                // the build.
                var root = SceneKit.Rect(_board!, $"Cell {x},{y}", 0, 0, 0, 0, 10, 10);
                Image Layer(string name, Sprite? sprite, float inset = 0)
                {
                    var go = SceneKit.Fill(root, name, inset);
                    var img = go.AddComponent<Image>();
                    img.sprite = sprite;
                    img.preserveAspect = true;
                    // The layers must not take the pointer, which belongs to the board beneath
                    // them.
                    img.raycastTarget = false;
                    return img;
                }
                // Drawn in child order, as the game stacks them: floor, exit, icing, piece, cover, and the fault ring on top.
                var back = Layer("Back", null);
                // The floor fills its square, with or without a sprite.
                back.preserveAspect = false;
                var exit = Layer("Exit", Art.Exit);
                var breakable = Layer("Breakable", Art.Breakable);
                var content = Layer("Content", null, 2);
                var cover = Layer("Cover", null);
                var fault = Layer("Fault", null, 1);
                // A clear fill leaves just the outline, so the ring does not hide what lies in the
                // cell.
                fault.color = Color.Clear;
                fault.outlineColor = SceneKit.Strawberry;
                fault.outlineWidth = 4;
                fault.cornerRadius = 6;
                _cells[x, y] = new CellView { Root = root, Back = back, Exit = exit, Breakable = breakable, Content = content, Cover = cover, Fault = fault };
            }
    }

    // ---------------------------------------------------------------- the faults

    private void BuildFaults(GameObject panel)
    {
        var size = SizeOf(panel);
        SceneKit.Box(panel, SceneKit.Cream, 16, SceneKit.Caramel, 3).raycastTarget = false;
        _faultsText = Lbl(panel, "Faults Text", "", 12, 4, size.X - 24, size.Y - 8, 18, TextAnchor.UpperLeft);
    }

    private void RefreshFaults()
    {
        if (_faultsText == null) return;
        var faults = CurrentFaults;
        // Relies on the text being a direct child of the panel that BuildFaults gave its box.
        var panel = _faultsText.gameObject.Parent!.GetComponent<Image>()!;
        panel.outlineColor = faults.Count > 0 ? SceneKit.Strawberry : SceneKit.Caramel;
        if (faults.Count == 0)
        {
            // The selected level is known to be clean here, so only the others are counted, to
            // warn that the world still has faults elsewhere.
            int others = Enumerable.Range(0, Model.Levels.Count).Count(i => i != Model.Selected && Model.FaultsOf(i).Count > 0);
            _faultsText.text = others == 0 ? "No faults: the game loads this level." : $"No faults on this level; {others} other level{(others == 1 ? " has" : "s have")} faults.";
            _faultsText.color = SceneKit.Chocolate;
            return;
        }
        // Five faults give the first two, a line each, and "(and 3 more)" at the end of the
        // second.
        const int shown = 2;
        _faultsText.text = string.Join("\n", faults.Take(shown).Select(f => f.Text)) + (faults.Count > shown ? $"  (and {faults.Count - shown} more)" : "");
        _faultsText.color = SceneKit.Strawberry;
    }
}
