/*
 * Creates the command bar, the status line and the panel of open errors, and keeps the first two
 * in step with the model. The Build methods store their widgets in nullable fields; the Refresh
 * methods copy state from Model and the session into them and skip a field that is null.
 * ClearWidgets empties those fields for the other panels of the view too. Undo, Redo, Save and
 * Reload go through Do, while Play, Test and Tune have handlers that refresh for themselves.
 */
namespace PastryMatch;

// The bar of commands at the top, the status line at the bottom, and what shows instead of the
// editor when the world file cannot be opened at all.
public sealed partial class EditorView
{
    private Text? _title, _status;
    private Button? _undo, _redo, _save, _play, _test, _tune;
    private GameObject? _list;

    /// <summary>
    /// Only forgets the references; it destroys nothing. _shownJob and _shownTune are left as they
    /// are, so that building the widgets anew does not announce a finished job a second time.
    /// </summary>
    private void ClearWidgets()
    {
        _title = _status = null;
        _undo = _redo = _save = _play = _test = _tune = null;
        _list = null;
        _rows.Clear();
        _brushes.Clear();
        // Null makes the next RefreshBoard build cells afresh, and keeps BuildCells from
        // destroying these ones.
        _cells = null;
        _board = null;
        _highlights.Clear();
        _goalRows.Clear();
        _colours.Clear();
        _faultsText = null;
        _labText = _labTitle = null;
        _progress = null;
        _accept = _reject = null;
    }

    private void BuildTopBar(GameObject bar)
    {
        var size = SizeOf(bar);
        (string Name, string Label, Action Click, Color Color)[] commands =
        {
            ("Undo Button", "Undo", () => Do(Model.Undo), SceneKit.Caramel),
            ("Redo Button", "Redo", () => Do(Model.Redo), SceneKit.Caramel),
            ("Save Button", "Save", () => Do(() => Model.Save()), SceneKit.Mint),
            ("Reload Button", "Reload", () => Do(ReloadPressed), SceneKit.Caramel),
            ("Play Button", "Play", PlayPressed, SceneKit.Strawberry),
            ("Test Button", "Test", TestPressed, SceneKit.Strawberry),
            ("Tune Button", "Tune", TunePressed, SceneKit.Strawberry),
        };
        const float bh = 50, gap = 8;
        // Seven buttons have six gaps, 48 in all: a bar 1000 wide gives the full 104 each and a
        // row of 776, one 720 wide gives 96 each and a row of 720.
        float bw = Math.Min(104, (size.X - (commands.Length - 1) * gap) / commands.Length);
        float rowW = commands.Length * bw + (commands.Length - 1) * gap;
        float x0 = Portrait ? (size.X - rowW) / 2 : size.X - rowW, y0 = Portrait ? size.Y - bh - 4 : (size.Y - bh) / 2;
        // Must keep the order of the commands table, since the fields below are unpacked by
        // position. Reload, at index 3, gets no field: it is not disabled with the others and so
        // still works when the file cannot be opened.
        var made = new Button[commands.Length];
        for (int i = 0; i < commands.Length; i++)
            made[i] = Btn(bar, commands[i].Name, commands[i].Label, x0 + i * (bw + gap), y0, bw, bh, commands[i].Click, commands[i].Color);
        (_undo, _redo, _save, _, _play, _test, _tune) = (made[0], made[1], made[2], made[3], made[4], made[5], made[6]);
        float titleW = Portrait ? size.X : size.X - rowW - 16;
        _title = Lbl(bar, "Editor Title", "", 0, 0, titleW, Portrait ? size.Y - bh - 8 : size.Y, 22);
        _title.wrap = false;
    }

    private void RefreshTopBar()
    {
        if (_title != null)
            _title.text = Model.CanEdit
                ? $"{Model.FileLabel}{(Model.Unsaved ? " (unsaved)" : "")} · level {Model.Selected + 1} of {Model.Levels.Count}"
                : Model.FileLabel;
        // The common rule comes first; the lines after it narrow single buttons and must stay
        // after it.
        foreach (var b in new[] { _undo, _redo, _save, _play, _test, _tune })
            if (b != null) b.interactable = Model.CanEdit;
        if (_undo != null) _undo.interactable = Model.CanEdit && Model.CanUndo;
        if (_redo != null) _redo.interactable = Model.CanEdit && Model.CanRedo;
        // True with no job as well as with a finished one. A running tune does not hold Test back,
        // nor a test Tune.
        if (_test != null) _test.interactable = Model.CanEdit && session.Job is not { Finished: false };
        if (_tune != null) _tune.interactable = Model.CanEdit && session.Tune is not { Finished: false };
    }

    private void BuildStatus(GameObject bar)
    {
        var size = SizeOf(bar);
        SceneKit.Box(bar, SceneKit.Cream, 12, SceneKit.Caramel, 3).raycastTarget = false;
        _status = Lbl(bar, "Status Text", "", 12, 0, size.X - 24, size.Y, 20);
        _status.wrap = false;
    }

    private void RefreshStatus()
    {
        if (_status != null) _status.text = Model.Status;
    }

    private void BuildOpenErrors(GameObject panel)
    {
        var size = SizeOf(panel);
        SceneKit.Box(panel, SceneKit.Cream, 24, SceneKit.Strawberry, 5).raycastTarget = false;
        Lbl(panel, "Open Errors Title", $"{Model.FileLabel} cannot be opened as a world", 24, 16, size.X - 48, 44, 30, color: SceneKit.Strawberry);
        // Written once, at build time. Fifteen errors give twelve lines and "… and 3 more".
        var text = Lbl(panel, "Open Errors Text", string.Join("\n", Model.OpenErrors.Take(12)) + (Model.OpenErrors.Count > 12 ? $"\n… and {Model.OpenErrors.Count - 12} more" : ""),
            24, 70, size.X - 48, size.Y - 160, 22, TextAnchor.UpperLeft);
        text.wrap = true;
        Lbl(panel, "Open Errors Hint", $"Nothing has been changed. Mend {Model.FileLabel} by hand, then press Reload.", 24, size.Y - 80, size.X - 48, 60, 22);
    }

    // Edits are never dropped by one stray press: with unsaved edits, Reload asks to be pressed twice.
    private bool _reloadArmed;

    private void ReloadPressed()
    {
        if (Model.Unsaved && !_reloadArmed)
        {
            _reloadArmed = true;
            Model.Status = "There are unsaved edits: press Reload again to drop them and read the file.";
            return;
        }
        // Disarmed before reading, so that later unsaved edits are asked about again.
        _reloadArmed = false;
        Model.Reload();
    }

    // ---------------------------------------------------------------- Play

    private void PlayPressed()
    {
        Model.EndStep();
        // A refused level leaves its reason in Model.Status, which needs a refresh to show; on
        // success the level scene is loaded instead.
        if (!EditorBoot.Play(Runtime)) Refresh();
    }
}
