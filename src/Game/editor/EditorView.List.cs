/*
 * Fills a pool of row buttons, sized to the panel when the screen is laid out, with whichever
 * levels start at session.ListFirst. BuildList sets _perPage and adds the buttons to _rows, where
 * position k stands for level ListFirst + k; RowPressed and RefreshList both rely on that sum. Row
 * and edit presses go through Do, which runs the model change and then refreshes once. BuildList
 * only appends to _rows, so the list has to be empty before it runs again.
 */
namespace PastryMatch;

// The level list: a page of rows (a row per level: its number, size and limit, red when the loader
// refuses it), paging, and the buttons that add, copy, delete and move levels.
public sealed partial class EditorView
{
    private readonly List<Button> _rows = new();
    private int _perPage = 1;

    private void BuildList(GameObject panel)
    {
        _list = panel;
        var size = SizeOf(panel);
        SceneKit.Box(panel, SceneKit.Cream, 20, SceneKit.Chocolate, 4);
        const float pad = 8, rowH = 34, rowGap = 4, controlH = 42;
        // Controls: one row when the list is wide (portrait), two when it is a column.
        bool wide = size.X > 500;
        float controlsH = wide ? controlH : 2 * controlH + rowGap;
        (string Name, string Label, Action Click)[] edit =
        {
            ("Add Level Button", "Add", () => Do(Model.AddLevel)),
            ("Copy Level Button", "Copy", () => Do(Model.DuplicateLevel)),
            ("Delete Level Button", "Delete", () => Do(Model.DeleteLevel)),
        };
        (string Name, string Label, Action Click)[] move =
        {
            ("Level Up Button", "Up", () => Do(() => Model.MoveLevel(-1))),
            ("Level Down Button", "Down", () => Do(() => Model.MoveLevel(1))),
            ("Page Back Button", "←", () => Page(-1)),
            ("Page On Button", "→", () => Page(1)),
        };
        var all = wide ? edit.Concat(move).ToArray() : null;
        if (all != null)
        {
            float bw = (size.X - 2 * pad - (all.Length - 1) * rowGap) / all.Length;
            for (int i = 0; i < all.Length; i++)
                Btn(panel, all[i].Name, all[i].Label, pad + i * (bw + rowGap), size.Y - pad - controlH, bw, controlH, all[i].Click, font: 20);
        }
        else
        {
            float bw = (size.X - 2 * pad - 2 * rowGap) / 3;
            for (int i = 0; i < edit.Length; i++)
                Btn(panel, edit[i].Name, edit[i].Label, pad + i * (bw + rowGap), size.Y - pad - controlsH, bw, controlH, edit[i].Click, font: 20);
            float mw = (size.X - 2 * pad - 3 * rowGap) / 4;
            for (int i = 0; i < move.Length; i++)
                Btn(panel, move[i].Name, move[i].Label, pad + i * (mw + rowGap), size.Y - pad - controlH, mw, controlH, move[i].Click, font: 20);
        }
        float rowsH = size.Y - 2 * pad - controlsH - rowGap;
        // A column of n rows has n - 1 gaps, so one gap is added before dividing. A 700 by 150
        // panel leaves rowsH at 88, so 92 / 38 gives 2 rows and 684 / 220 gives 3 columns: 6
        // levels a page. Math.Max keeps _perPage, which is used as a divisor, from reaching 0 on a
        // tiny panel.
        int perColumn = Math.Max(1, (int)((rowsH + rowGap) / (rowH + rowGap)));
        int columns = Math.Max(1, (int)((size.X - 2 * pad) / 220));
        float colW = (size.X - 2 * pad - (columns - 1) * rowGap) / columns;
        _perPage = perColumn * columns;
        for (int k = 0; k < _perPage; k++)
        {
            int col = k / perColumn, row = k % perColumn;
            // Each click handler needs its own copy: k is one variable for the whole loop, so
            // handlers capturing it would all see its final value.
            int slot = k;
            var b = Btn(panel, "Level Row " + k, "", pad + col * (colW + rowGap), pad + row * (rowH + rowGap), colW, rowH, () => RowPressed(slot), SceneKit.Cream, 16);
            var label = SceneKit.ButtonLabel(b);
            label.color = SceneKit.Chocolate;
            label.outlineColor = Color.Clear;
            label.alignment = TextAnchor.MiddleLeft;
            label.wrap = false;
            _rows.Add(b);
        }
    }

    private void RowPressed(int slot)
    {
        // Worked out at the press, not at build time, because ListFirst changes while the buttons
        // stay.
        int index = session.ListFirst + slot;
        if (index < Model.Levels.Count) Do(() => Model.Select(index));
    }

    private void Page(int by)
    {
        int last = Math.Max(0, Model.Levels.Count - 1);
        // The upper bound is the first index of the last page: 20 levels at 6 a page give 19 - 19
        // % 6 = 18. With no levels it is 0.
        session.ListFirst = Math.Clamp(session.ListFirst + by * _perPage, 0, last - last % _perPage);
        Refresh();
    }

    private void RefreshList()
    {
        // No rows exist until BuildList has run, and Layout skips it while the model cannot edit.
        if (_rows.Count == 0) return;
        // Keep the chosen level on the page.
        if (Model.Selected < session.ListFirst || Model.Selected >= session.ListFirst + _perPage)
            session.ListFirst = Model.Selected - Model.Selected % _perPage;
        for (int k = 0; k < _rows.Count; k++)
        {
            int i = session.ListFirst + k;
            var b = _rows[k];
            bool shown = i < Model.Levels.Count;
            b.gameObject.SetActive(shown);
            if (!shown) continue;
            var d = Model.Levels[i];
            bool faulty = Model.FaultsOf(i).Count > 0;
            var label = SceneKit.ButtonLabel(b);
            // Numbers start at 1 here but at 0 in the model, so index 2 may read "3. 7×8, 20
            // moves, tutorial, faults". Counter is the text as typed, not a parsed number.
            label.text = $"{i + 1}. {d.Width}×{d.Height}, {d.Counter}{(d.Limit == GameType.Time ? " s" : " moves")}{(d.IsTutorial ? ", tutorial" : "")}{(faulty ? ", faults" : "")}";
            label.color = faulty ? SceneKit.Strawberry : SceneKit.Chocolate;
            var img = b.gameObject.GetComponent<Image>()!;
            // The fill shows the selection and the rim colour shows faults, so a chosen level with
            // faults shows both.
            img.color = i == Model.Selected ? SceneKit.Mint : SceneKit.Cream;
            img.gradientBottom = null;
            img.outlineColor = faulty ? SceneKit.Strawberry : SceneKit.Chocolate;
            img.outlineWidth = faulty ? 4 : i == Model.Selected ? 4 : 2;
        }
    }
}
