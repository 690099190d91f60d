/*
 * Drives the level editor through a headless host and checks what a designer would see, what the
 * editor's model holds and what lands in the world file. The nested Editor helper gives a test its
 * own folder, host and session. Input goes in as clicks, drags and keys by widget name or board
 * cell, and results are read back from widgets, the model or the disk. Lab and tuner work runs as
 * background jobs, some scripted to give known figures, and WaitFor runs frames until such a job
 * gets where the test needs it. The tests share nothing but the text of the shipped world.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests.Editor;

/// <summary>The level editor driven headless the way a designer drives it: through its buttons, brushes and fields.</summary>
public class EditorTests
{
    /// <summary>
    /// Kept as raw text rather than parsed, because several tests compare the saved file with it
    /// character for character. Tests that need a different world parse it again or cut a copy.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(LevelLoader.DefaultWorldPath);

    /// <summary>An editor on its own world file in a folder of its own.</summary>
    private sealed class Editor : IDisposable
    {
        /// <summary>
        /// A fresh folder for each instance, so a test that saves or overwrites world.json cannot
        /// disturb another test or the shipped file.
        /// </summary>
        public readonly string Dir = Directory.CreateTempSubdirectory("editor-").FullName;
        public readonly string WorldPath;
        public readonly HeadlessHost Host;
        public readonly EditorSession Session;

        /// <summary>
        /// With world left null no file is written, so the editor opens on a path where nothing
        /// exists yet. The order matters: the file must be in place before the session is
        /// configured on its path, and a lab that is passed in is set before the editor scene
        /// loads. Two frames then run, so that the screen is built before the test looks for
        /// widgets.
        /// </summary>
        public Editor(string? world = null, int width = 1280, int height = 720, ILevelLab? lab = null)
        {
            WorldPath = Path.Combine(Dir, "world.json");
            if (world != null) File.WriteAllText(WorldPath, world);
            Host = new HeadlessHost(dataDir: Path.Combine(Dir, "data"), screenWidth: width, screenHeight: height);
            Session = EditorBoot.Configure(Host.Runtime, WorldPath);
            if (lab != null) Session.Lab = lab;
            Host.LoadScene(SceneNames.Editor);
            Host.Frames(2);
        }

        public EditorModel Model => Session.Model;
        /// <summary>
        /// Looked up on each call instead of being kept, because playing a level leaves the editor
        /// scene and coming back brings a view on screen again.
        /// </summary>
        public EditorView View => Host.Runtime.FindObjectOfType<EditorView>() ?? throw new InvalidOperationException("no editor on screen");

        /// <summary>
        /// Skips destroyed and inactive objects, so a hit means the widget is really on screen. A
        /// miss throws InvalidOperationException, which tests also use to prove that a button has
        /// gone. If several objects share the name, the first one with the wanted component wins.
        /// </summary>
        public T Find<T>(string name) where T : Component
            => Host.Runtime.AllObjects.Where(o => !o.destroyed && o.activeInHierarchy && o.name == name).Select(o => o.GetComponent<T>()).OfType<T>().FirstOrDefault()
               ?? throw new InvalidOperationException($"no {typeof(T).Name} '{name}' on screen");

        public string TextOf(string name) => Find<Text>(name).text;

        public void Click(string button) => Host.Click(Find<Button>(button));

        /// <summary>Presses and releases the middle of any widget (a toggle, a field).</summary>
        public void Press(Component widget)
        {
            var r = widget.gameObject.GetComponent<UIRect>()!;
            // The rectangle is in canvas units and the host takes screen pixels, so the middle is
            // multiplied by the canvas scale. At scale 2, a widget at X 10 with width 40 is
            // pressed at pixel 60.
            var p = new Vector2(r.Rect.X + r.Rect.Width / 2, r.Rect.Y + r.Rect.Height / 2) * r.canvas!.scaleFactor;
            Host.PressScreen(p); Host.Frames(1); Host.ReleaseScreen(p); Host.Frames(1);
        }

        public void Brush(Brush b) => Click("Brush " + b);

        /// <summary>One stroke: press on the first cell, drag over the rest, release on the last.</summary>
        public void Paint(params (int X, int Y)[] cells)
        {
            // Needs at least one cell, since the first is read without a check. The pointer moves
            // just to the cells given; whatever lies between two distant ones is left to the
            // editor to fill in. With a single cell the loop has nothing to do and the stroke is a
            // plain press and release.
            var view = View;
            Host.PressScreen(view.CellScreen(cells[0].X, cells[0].Y));
            Host.Frames(1);
            foreach (var c in cells.Skip(1)) { Host.MoveScreen(view.CellScreen(c.X, c.Y)); Host.Frames(1); }
            Host.ReleaseScreen(view.CellScreen(cells[^1].X, cells[^1].Y));
            Host.Frames(1);
        }

        /// <summary>Clicks into a field, clears it and types.</summary>
        public void Type(string field, string text)
        {
            var f = Find<InputField>(field);
            Press(f);
            // The count is taken from the text before the first Backspace, so "1500" gets four.
            // This clears the field only if the press leaves the caret behind the last character.
            for (int i = f.text.Length; i > 0; i--) Host.TapKey(Key.Backspace);
            Host.Type(text);
            // Enter ends the typing. Tests that need the field still being edited press it and
            // type through the host instead of calling this method.
            Host.TapKey(Key.Enter);
        }

        /// <summary>
        /// Current may be null, for example when a file cannot be opened, so use this only while a
        /// level is chosen.
        /// </summary>
        public LevelDraft Level => Model.Current!;

        /// <summary>The red ring a cell wears when a fault names it.</summary>
        public bool CellFaulty(int x, int y)
            => Host.Runtime.AllObjects.Single(o => !o.destroyed && o.name == $"Cell {x},{y}").Children.Single(c => c.name == "Fault").GetComponent<Image>()!.enabled;

        public void Dispose()
        {
            // The host goes first, so that nothing it holds open in the folder blocks the delete.
            // A folder that still cannot be removed because of an IOException is left behind
            // rather than failing a test whose checks have passed.
            Host.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void a_level_made_from_nothing_is_painted_saved_and_plays_in_the_game()
    {
        using var e = new Editor(world: null);
        Assert.Contains("does not exist yet", e.TextOf("Status Text"));
        // A 6 × 6 board from the 7 × 8 a new level starts with.
        e.Click("Width Minus");
        // The height needs two presses, 8 to 7 to 6, where the width needed one, 7 to 6.
        e.Click("Height Minus"); e.Click("Height Minus");
        Assert.Equal("6", e.TextOf("Width Text"));
        Assert.Equal((6, 6), (e.Level.Width, e.Level.Height));

        e.Brush(Brush.Hole);
        e.Paint((0, 5), (1, 5));                       // one stroke, two holes at the top left
        e.Brush(Brush.Collectable);
        e.Paint((3, 5));
        e.Brush(Brush.Exit);
        e.Paint((3, 0));
        e.Brush(Brush.Breakable);
        e.Paint((1, 1), (2, 1), (3, 1), (4, 1));
        // (1, 5) is the second cell of its stroke, so this fails if a drag paints no more than the
        // cell where it was pressed.
        Assert.True(e.Level.Has(1, 5, TileKind.Blank) && e.Level.Has(3, 5, TileKind.Collectable) && e.Level.Has(3, 0, TileKind.Exit));
        Assert.Equal(4, e.Level.Layout.Count(t => t.tileKind == TileKind.Breakable));

        // Goals: the jar and the tiles; a time limit of 90 s; the thresholds.
        e.Click("Goal Tag 0");                          // red -> blue: the tag cycles
        Assert.Equal("Blue Circle", e.Level.Goals[0].Tag);
        e.Click("Goal Remove 0");
        // The jar goal takes index 0 again, because the goal there has just been removed. Which
        // tag a new goal starts with is not assumed: the loops press the tag button until the
        // wanted one comes round.
        e.Click("Add Goal Button");
        while (e.Level.Goals[0].Tag != "Collectable") e.Click("Goal Tag 0");
        e.Type("Goal Number 0", "1");
        e.Click("Add Goal Button");
        while (e.Level.Goals[1].Tag != "Breakable Tile") e.Click("Goal Tag 1");
        // The goal numbers match what was painted, one collectable and four breakable tiles.
        e.Type("Goal Number 1", "4");
        e.Click("Limit Time");
        e.Type("Limit Field", "90");
        // The values rise from first to third. Faults are read after the last one is in, so a
        // passing clash while they are being typed does not matter.
        e.Type("Threshold 0", "500"); e.Type("Threshold 1", "900"); e.Type("Threshold 2", "1500");
        Assert.Empty(e.Model.FaultsOf(0));
        Assert.Contains("No faults", e.TextOf("Faults Text"));

        e.Click("Save Button");
        // The status text serves as the failure message, so a refused save says why in the test
        // report.
        Assert.True(File.Exists(e.WorldPath), e.TextOf("Status Text"));
        var o = new StringWriter(); var err = new StringWriter();
        // Has the validate command read the saved folder, so the file is judged by something
        // besides the editor that wrote it. Exit code 0 means it passed.
        Assert.Equal(0, LevelsCommand.Run(new[] { "validate", e.Dir }, o, err));
        Assert.Contains("world.json: 1 level ok", o.ToString());
        // Reads the raw JSON to pin the field names and value types. GetValue<int> throws on a
        // quoted "90", so the typed text must have been written as a number.
        var saved = JsonNode.Parse(File.ReadAllText(e.WorldPath))!["levels"]![0]!;
        Assert.Equal("Time", saved["endGameRequirements"]!["gameType"]!.GetValue<string>());
        Assert.Equal(90, saved["endGameRequirements"]!["counterValue"]!.GetValue<int>());

        // Play: the game's level scene on that board, and the back key brings the editor back as it was.
        e.Click("Play Button");
        e.Host.Frames(2);
        Assert.Equal(SceneNames.Main, e.Host.Runtime.Scenes.activeScene.name);
        var board = e.Host.Runtime.FindObjectOfType<Board>()!;
        // The size, the hole and the collectable are read from the running game board, which shows
        // that the edited level is the one being played.
        Assert.Equal((6, 6), (board.width, board.height));
        Assert.True(board.blankSpaces[1, 5]);
        Assert.True(board.allCircles[3, 5]?.GetComponent<Circle>()?.isCollectable);
        e.Host.TapKey(Key.Escape);
        e.Host.Frames(3);
        Assert.NotNull(e.Host.Runtime.FindObjectOfType<EditorView>());
        // The undo history has to outlive the trip through the game scene, not just the level
        // itself.
        Assert.True(e.Model.CanUndo);
        Assert.Equal(6, e.Level.Width);
    }

    [Fact]
    public void The_board_is_painted_with_the_keys_alone_a_cell_cursor_moved_by_the_arrows_and_enter()
    {
        using var e = new Editor(world: null);
        var rt = e.Host.Runtime;
        var grid = rt.FindObjectOfType<PaintGrid>()!;
        e.Brush(Brush.Hole);
        // Tab goes round the editor's controls; the board is one of them.
        e.Host.TapKey(Key.Tab);
        // The limit of 200 presses turns a board that Tab cannot reach into a failed assertion
        // below instead of an endless loop.
        for (int i = 0; i < 200 && rt.Input.focus.current != grid; i++) e.Host.TapKey(Key.Tab);
        Assert.Same(grid, rt.Input.focus.current);
        var mark = rt.Find("Paint Cursor")!;
        Assert.True(mark.activeSelf);
        // Starts from a known corner, so the result does not depend on where focus put the cursor.
        // Two steps right and one up then give (2, 1), as y grows upwards.
        grid.cursor = (0, 0);
        e.Host.TapKey(Key.Right);
        e.Host.TapKey(Key.Right);
        e.Host.TapKey(Key.Up);
        Assert.Equal((2, 1), grid.cursor);
        e.Host.TapKey(Key.Enter);
        Assert.True(e.Level.Has(2, 1, TileKind.Blank));
        // Enter again on the mark takes it off, as a stroke that starts on it does.
        e.Host.TapKey(Key.Enter);
        Assert.False(e.Level.Has(2, 1, TileKind.Blank));
        // The third Enter puts the hole back, which leaves a mark on the cell for the undo at the
        // end to take away.
        e.Host.TapKey(Key.Enter);
        // The rim stands round the cell under the cursor, where a press would paint.
        var r = mark.GetComponent<UIRect>()!.Rect;
        // Turns the middle of the rim from canvas units into screen pixels and asks the view which
        // cell lies there. That ties the drawn rim to the place a mouse press would hit, not just
        // to the cursor's numbers.
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) * mark.GetComponent<UIRect>()!.canvas!.scaleFactor;
        Assert.Equal(((int, int)?)(2, 1), e.View.CellAt(centre));
        // Down past the bottom row leaves the board for what lies below it; the mouse hides the rim.
        e.Host.TapKey(Key.Down);
        // The cursor stood at y = 1, so the first Down reaches row 0 and this second one leaves
        // the board.
        e.Host.TapKey(Key.Down);
        Assert.NotSame(grid, rt.Input.focus.current);
        Assert.False(mark.activeSelf);
        e.Host.MoveScreen(new Vector2(5, 5));
        // The two positions differ, so at least this second call is a real movement of the mouse.
        e.Host.MoveScreen(new Vector2(50, 50));
        e.Host.Frames(1);
        Assert.Null(rt.Input.focus.ringTarget);
        // One history step per cell painted by keys: undo takes the hole away again.
        Assert.True(e.Level.Has(2, 1, TileKind.Blank));
        // Undoes the third Enter alone, going back to the state after the second, when the cell
        // had no hole.
        e.Click("Undo Button");
        Assert.False(e.Level.Has(2, 1, TileKind.Blank));
    }

    [Fact]
    public void undo_takes_back_a_whole_stroke_redo_puts_it_back_and_undo_past_the_start_changes_nothing()
    {
        using var e = new Editor(Shipped);
        // Row names count from 0 while level numbers shown to the designer count from 1, so row 5
        // is level 6.
        e.Click("Level Row 5");                         // level 6: holes at the corners
        Assert.Equal(5, e.Model.Selected);
        // Counted at run time rather than written as a number, so retuning the shipped level does
        // not break the checks below.
        int before = e.Level.Layout.Count;
        e.Brush(Brush.Lock);
        // Just the two end cells are given. The editor must fill in x = 3 and 4 itself, which
        // makes four new entries, x = 2 to 5.
        e.Paint((2, 2), (5, 2));                       // a drag across a row locks every cell on the way
        Assert.Equal(before + 4, e.Level.Layout.Count);
        e.Click("Undo Button");
        Assert.Equal(before, e.Level.Layout.Count);
        // One undo empties the history. This shows that the four locks were a single step and that
        // choosing a level or a brush adds none.
        Assert.False(e.Model.CanUndo);
        Assert.False(e.Find<Button>("Undo Button").interactable);
        // Called on the model because the button is greyed out by now and a click could not reach
        // the case.
        e.Model.Undo();                                 // past the start: nothing moves, the status says so
        Assert.Equal(before, e.Level.Layout.Count);
        Assert.Equal("Nothing to undo.", e.TextOf("Status Text"));
        e.Click("Redo Button");
        Assert.Equal(before + 4, e.Level.Layout.Count);
        // A new edit drops what could be redone.
        e.Click("Undo Button");
        // The undo just before left a stroke to redo, so there is something for this new stroke to
        // drop.
        e.Paint((3, 3));
        Assert.False(e.Model.CanRedo);
        // Typing in one field is one step, however many keys it took.
        string limit = e.Level.Counter;
        e.Type("Limit Field", "321");
        Assert.Equal("321", e.Level.Counter);
        // Typing took several Backspaces and three digits, yet one press must bring back the whole
        // earlier value.
        e.Click("Undo Button");
        Assert.Equal(limit, e.Level.Counter);
    }

    [Fact]
    public void lock_and_concrete_take_turns_on_a_cell_a_stroke_on_the_mark_takes_it_off_and_random_refills_a_hole()
    {
        using var e = new Editor(world: null);
        // Lists the kinds on one cell in sorted order, so the comparisons do not depend on the
        // order of entries in the layout. The level is read afresh on each call, and an empty
        // array means the cell has no entry.
        TileKind[] At(int x, int y) => e.Level.Layout.Where(t => t.x == x && t.y == y).Select(t => t.tileKind).Order().ToArray();
        e.Brush(Brush.Breakable); e.Paint((2, 2));
        e.Brush(Brush.Lock); e.Paint((2, 2));
        // A lock covers a breakable tile without replacing it, so both entries stay on the cell.
        Assert.Equal(new[] { TileKind.Breakable, TileKind.Lock }.Order(), At(2, 2));
        e.Brush(Brush.Concrete); e.Paint((2, 2));       // one cover at a time: concrete replaces the lock
        Assert.Equal(new[] { TileKind.Breakable, TileKind.Concrete }.Order(), At(2, 2));
        Assert.Empty(e.Model.FaultsOf(0));
        e.Paint((2, 2));                                // starts on its own mark: takes it off
        Assert.Equal(new[] { TileKind.Breakable }, At(2, 2));
        e.Brush(Brush.Hole); e.Paint((4, 4));
        Assert.Equal(new[] { TileKind.Blank }, At(4, 4));
        e.Brush(Brush.Random); e.Paint((4, 4));
        // The random brush leaves no entry of its own: a cell missing from the layout is one that
        // gets a random piece.
        Assert.Empty(At(4, 4));
        Assert.Empty(e.Model.FaultsOf(0));
    }

    [Fact]
    public void control_z_y_and_s_undo_redo_and_save_as_in_any_editor_even_from_a_field()
    {
        using var e = new Editor(Shipped);
        e.Click("Level Row 3");
        string limit = e.Level.Counter;
        e.Type("Limit Field", "77");
        e.Host.Chord(Key.Control, Key.Z);
        Assert.Equal(limit, e.Level.Counter);
        // The field has its own text, so it is checked apart from the model. An undo that changed
        // the level but left "77" on screen would fail here.
        Assert.Equal(limit, e.Find<InputField>("Limit Field").text);
        e.Host.Chord(Key.Control, Key.Y);
        Assert.Equal("77", e.Level.Counter);
        e.Host.Chord(Key.Control, Key.Shift, Key.Z);    // nothing left to redo: stays
        Assert.Equal("77", e.Level.Counter);
        e.Host.Chord(Key.Control, Key.Z);
        // Repeats the chord with something to redo. The earlier try, with nothing left, would also
        // have passed if the chord did nothing at all.
        e.Host.Chord(Key.Control, Key.Shift, Key.Z);
        Assert.Equal("77", e.Level.Counter);
        // A quick chord (xdotool's, a fast hand) is down and up again within one frame: it still counts.
        foreach (var (k, down) in new[] { (Key.Control, true), (Key.Z, true), (Key.Z, false), (Key.Control, false) }) e.Host.Key(k, down);
        // The four key events above are handed over with no frame between them, so this one frame
        // has to see the whole chord.
        e.Host.Frames(1);
        Assert.Equal(limit, e.Level.Counter);
        foreach (var (k, down) in new[] { (Key.Control, true), (Key.Y, true), (Key.Y, false), (Key.Control, false) }) e.Host.Key(k, down);
        e.Host.Frames(1);
        Assert.Equal("77", e.Level.Counter);
        // Still typing in the field: the keys that were typed are the step Control+Z takes back, and no 's' is typed.
        string t2 = e.Level.Thresholds[2];               // the top one: a digit more keeps them rising
        e.Press(e.Find<InputField>("Threshold 2"));
        // No Enter follows, so the field is still being edited when the save chord arrives.
        e.Host.Type("5");
        e.Host.Chord(Key.Control, Key.S);
        Assert.DoesNotContain("(unsaved)", e.TextOf("Editor Title"));
        // The 77 comes from the redo above, so the file holds the state as it stood at the moment
        // of saving.
        Assert.Contains("\"counterValue\": 77", File.ReadAllText(e.WorldPath));
        // The digit is added at the end, as "1500" would become "15005". An 's' slipping in from
        // the chord would show up here.
        Assert.Equal(t2 + "5", e.Level.Thresholds[2]);
        // Saving must leave the history alone: the typed digit can still be undone after the file
        // was written.
        e.Host.Chord(Key.Control, Key.Z);
        Assert.Equal(t2, e.Level.Thresholds[2]);
        Assert.Equal(t2, e.Find<InputField>("Threshold 2").text);
    }

    [Fact]
    public void a_fault_shows_on_what_it_names_and_a_faulty_level_is_never_saved_over_a_good_file()
    {
        using var e = new Editor(Shipped);
        e.Click("Level Row 3");                         // level 4: red and blue goals
        e.Type("Limit Field", "0");
        // FaultsOf takes the index from 0, while the messages below speak of level 4. Single also
        // proves that the zero brings no second fault with it.
        var fault = Assert.Single(e.Model.FaultsOf(3));
        Assert.Equal("endGameRequirements.counterValue", fault.Field);
        Assert.Contains("must be at least 1, not 0", e.TextOf("Faults Text"));
        Assert.Equal(SceneKit.Strawberry, e.Find<Image>("Limit Field").outlineColor);
        Assert.Contains("faults", SceneKit.ButtonLabel(e.Find<Button>("Level Row 3")).text);
        // The draft keeps the limit as the text that was typed, so it can hold a word and report
        // it instead of losing it.
        e.Type("Limit Field", "twenty");
        Assert.Contains("must be a whole number, not \"twenty\"", e.TextOf("Faults Text"));

        e.Click("Save Button");
        Assert.Equal(Shipped, File.ReadAllText(e.WorldPath));
        Assert.Contains("Not saved: level 4 has faults", e.TextOf("Status Text"));
        e.Click("Play Button");
        e.Host.Frames(2);
        // Play was refused, so the editor must still be on screen after the frames in which a
        // scene change would have happened.
        Assert.NotNull(e.Host.Runtime.FindObjectOfType<EditorView>());
        Assert.Contains("mend them first", e.TextOf("Status Text"));

        // A goal of a colour the level does not play.
        e.Type("Limit Field", "20");
        // Switches red off. The first goal still asks for red, so the fault lands on
        // levelGoals[0]. The limit was mended first, which lets the later check for no faults at
        // all succeed.
        e.Press(e.Find<Toggle>("Colour Red Circle"));
        Assert.Contains(e.Model.FaultsOf(3), f => f.Field == "levelGoals[0].matchValue");
        Assert.Equal(SceneKit.Strawberry, e.Find<Image>("Goal Tag 0").outlineColor);
        // A second press switches red on again; fault and outline must both clear without the goal
        // being touched.
        e.Press(e.Find<Toggle>("Colour Red Circle"));
        Assert.Empty(e.Model.FaultsOf(3));
        Assert.NotEqual(SceneKit.Strawberry, e.Find<Image>("Goal Tag 0").outlineColor);
    }

    [Fact]
    public void piece_colours_paint_a_tutorial_board_and_an_ordinary_level_says_why_it_takes_none()
    {
        using var e = new Editor(Shipped);
        Assert.True(e.Level.IsTutorial);
        char before = e.Level.Piece(5, 5)!.Value;
        // Picks a colour the cell does not have, whatever the shipped board holds, so that the
        // stroke makes a change and gives undo something to take back.
        var brush = before == 'R' ? Brush.Blue : Brush.Red;
        e.Brush(brush);
        e.Paint((5, 5));
        Assert.Equal(LevelDraft.ColourLetter(brush), e.Level.Piece(5, 5));
        var rows = e.Level.ToJson()["boardTutorial"]!.AsArray().Select(r => r!.GetValue<string>()).ToArray();
        // The rows are written from the top down. On this board of six rows y = 5 is rows[0], and
        // x = 5 is the sixth letter in it.
        Assert.Equal(LevelDraft.ColourLetter(brush), rows[0][5]);
        Assert.Equal(6, rows.Length);
        e.Click("Undo Button");
        Assert.Equal(before, e.Level.Piece(5, 5));

        e.Click("Level Row 3");                         // an ordinary level: the colours are greyed and paint nothing
        Assert.False(e.Find<Button>("Brush Red").interactable);
        int layout = e.Level.Layout.Count;
        // Set on the session directly, because the greyed button cannot choose this brush. The
        // paint code itself has to refuse the stroke.
        e.Session.Brush = Brush.Red;
        e.Paint((1, 1));
        Assert.Equal(layout, e.Level.Layout.Count);
        // An ordinary level has no fixed pieces, so Piece gives null rather than a letter.
        Assert.Null(e.Level.Piece(1, 1));
        Assert.Contains("random fill", e.TextOf("Status Text"));
    }

    [Fact]
    public void a_hand_made_contradiction_shows_on_its_cell_and_painting_mends_it()
    {
        var world = JsonNode.Parse(Shipped)!;
        var level = world["levels"]![9]!;               // level 10: jam jars and exits
        level["boardLayout"]!.AsArray().Add(new JsonObject { ["x"] = 4, ["y"] = 4, ["tileKind"] = "Blank" });
        // Hole and collectable on the same cell contradict each other. Both are put into the JSON
        // by hand, so the fault is already there when the file is opened.
        level["boardLayout"]!.AsArray().Add(new JsonObject { ["x"] = 4, ["y"] = 4, ["tileKind"] = "Collectable" });
        using var e = new Editor(world.ToJsonString());
        Assert.Contains("1 with faults", e.TextOf("Status Text"));
        e.Model.Select(9);
        // The choice was made on the model, so a frame must run before the cells on screen show
        // level 10.
        e.Host.Frames(1);
        var fault = Assert.Single(e.Model.FaultsOf(9));
        Assert.Equal((4, 4), fault.Cell);
        Assert.True(e.CellFaulty(4, 4));
        // A neighbour without the ring shows that the fault marks its own cell and not the whole
        // row.
        Assert.False(e.CellFaulty(3, 4));
        e.Brush(Brush.Hole);
        e.Paint((4, 4));                                // the cell shows a hole: the stroke takes it off and the jar stays
        Assert.Empty(e.Model.FaultsOf(9));
        Assert.False(e.CellFaulty(4, 4));
    }

    [Fact]
    public void an_entry_that_is_no_level_shows_the_loaders_fault_and_stays_as_written_until_edited()
    {
        var world = JsonNode.Parse(Shipped)!;
        string second = world["levels"]![1]!.ToJsonString();
        // Built by hand with its own spacing, so the check after saving can tell text that was
        // kept from text that was written anew.
        string text = "{ \"levels\": [ 7, " + second + " ] }";
        using var e = new Editor(text);
        // The bare 7 still takes a place in the list, which keeps the real level at index 1, the
        // same as in the file.
        Assert.Equal(2, e.Model.Levels.Count);
        Assert.Equal("level", Assert.Single(e.Model.FaultsOf(0)).Field);
        Assert.Contains("must be an object", e.TextOf("Faults Text"));
        // The file is refused by the game already, so saving other work is allowed, and the entry stays.
        e.Click("Level Row 1");
        e.Type("Threshold 0", "650");
        e.Click("Save Button");
        string saved = File.ReadAllText(e.WorldPath);
        // Both the 7 and the spaces round it must come through the save, although the entry after
        // it was edited.
        Assert.StartsWith("{ \"levels\": [ 7, ", saved);
        Assert.Contains("with faults", e.TextOf("Status Text"));
        Assert.Equal(650, JsonNode.Parse(saved)!["levels"]![1]!["scoreGoals"]![0]!.GetValue<int>());
    }

    [Fact]
    public void saving_writes_only_what_changed_and_never_over_someone_elses_changes()
    {
        using var e = new Editor(Shipped);
        e.Click("Level Row 3");
        // The shipped thresholds are tuned by the lab: the edit raises the second by 100.
        var t = e.Level.Thresholds.ToArray();
        // Written with the invariant culture, so the digits match the file on any machine. The
        // raised value must stay below the third threshold, as a faulty level would not be saved.
        string raised = (int.Parse(t[1]) + 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        e.Type("Threshold 1", raised);
        Assert.Contains("(unsaved)", e.TextOf("Editor Title"));
        e.Click("Save Button");
        string saved = File.ReadAllText(e.WorldPath);
        string shown = $"[ {t[0]}, {t[1]}, {t[2]} ]";
        // Finds the first place in the file with these three numbers, so the check relies on no
        // earlier level having the same three.
        int at = Shipped.IndexOf(shown, StringComparison.Ordinal);
        // The expected file is the shipped text with one number swapped, as [ 900, 1900, 3300 ]
        // would become [ 900, 2000, 3300 ]. A save that reformatted anything else would fail.
        Assert.Equal(Shipped[..at] + $"[ {t[0]}, {raised}, {t[2]} ]" + Shipped[(at + shown.Length)..], saved);
        Assert.DoesNotContain("(unsaved)", e.TextOf("Editor Title"));

        // Copy, move and delete levels; the world keeps the copy's text as it was.
        int count = e.Model.Levels.Count;
        e.Click("Copy Level Button");
        Assert.Equal(count + 1, e.Model.Levels.Count);
        e.Click("Level Up Button");
        // The copy went in behind its source at index 4 and stays chosen as it moves up to 3. The
        // delete therefore takes the copy and leaves its twin.
        Assert.Equal(3, e.Model.Selected);
        e.Click("Delete Level Button");
        Assert.Equal(count, e.Model.Levels.Count);
        e.Click("Save Button");
        Assert.Equal(saved, File.ReadAllText(e.WorldPath));
        // A new level goes in after the chosen one, moves down, and goes again: the file is as it was.
        e.Click("Add Level Button");
        Assert.Equal((count + 1, 4), (e.Model.Levels.Count, e.Model.Selected));
        e.Click("Level Down Button");
        Assert.Equal(5, e.Model.Selected);
        e.Click("Delete Level Button");
        e.Click("Save Button");
        Assert.Equal(saved, File.ReadAllText(e.WorldPath));

        // Someone else writes the file: the editor will not overwrite it, and one press of Reload keeps the edits.
        File.WriteAllText(e.WorldPath, Shipped);
        // Goes 200 above the shipped value, so it differs both from the file on disk and from the
        // value saved earlier.
        string again = (int.Parse(t[1]) + 200).ToString(System.Globalization.CultureInfo.InvariantCulture);
        e.Type("Threshold 1", again);
        e.Click("Save Button");
        Assert.Equal(Shipped, File.ReadAllText(e.WorldPath));
        Assert.Contains("changed on disk", e.TextOf("Status Text"));
        e.Click("Reload Button");
        Assert.Equal(again, e.Level.Thresholds[1]);
        // The second press in a row gives up the unsaved edits and reads the file.
        e.Click("Reload Button");
        // Before the reload this level held the raised value in the model, so finding the shipped
        // one here proves that it was read from disk again.
        Assert.Equal(t[1], e.Model.Levels[3].Thresholds[1]);
        Assert.False(e.Model.Unsaved);
    }

    [Fact]
    public void a_world_file_that_cannot_be_read_shows_the_loaders_words_and_is_left_alone()
    {
        // Half of the text leaves its braces open, so it cannot parse as JSON.
        string broken = Shipped[..(Shipped.Length / 2)];
        using var e = new Editor(broken);
        Assert.False(e.Model.CanEdit);
        Assert.Contains("world.json: not valid JSON at line", e.TextOf("Open Errors Text"));
        Assert.False(e.Find<Button>("Save Button").interactable);
        // Goes past the greyed button, because the model itself must refuse to save a file it
        // could not read.
        e.Model.Save();
        Assert.Equal(broken, File.ReadAllText(e.WorldPath));
        // Mended by hand, Reload opens it.
        File.WriteAllText(e.WorldPath, Shipped);
        e.Click("Reload Button");
        Assert.True(e.Model.CanEdit);
        // The expected number comes from the game's own loader, so the editor has to list as many
        // levels as the game would play.
        Assert.Equal(LevelLoader.LoadText(Shipped, "shipped", GameLevelTemplates.Instance).World!.levels.Length, e.Model.Levels.Count);
    }

    /// <summary>A lab that reports at once, for the tests that are about the editor, not the bots.</summary>
    private sealed class ScriptedLab : ILevelLab
    {
        /// <summary>
        /// Starts closed. The job halts after its first report until a test sets this, which gives
        /// the test time to look at the screen in mid-work.
        /// </summary>
        public readonly ManualResetEventSlim Release = new(false);
        public EditorJob<LabFigures> Start(string worldJson, int level, int worldLevel, string levelJson)
            => new EditorJob<LabFigures> { LevelJson = levelJson, Level = worldLevel }.Run(job =>
            {
                job.Report(0.5);
                // Waiting with the job's token means a cancel ends the wait with an exception.
                // Without the token, closing the editor would leave the worker stuck here.
                Release.Wait(job.Token);
                // The four wins have 2, 3, 4 and 5 moves left, a mean of 3.5. The six losses have
                // 0 and must stay out of that mean, which would otherwise be 1.4.
                var plays = Enumerable.Range(0, 10).Select(i => new PlayResult
                {
                    // Four wins on 1, 2, 3 and 3 muffins; a loss earns none.
                    Result = i < 4 ? PlayEnd.win : PlayEnd.lose, Left = i < 4 ? 2 + i : 0, Muffins = i < 4 ? Math.Min(3, i + 1) : 0,
                }).ToList();
                return new LabFigures(worldLevel, new[] { new BotFigures("goals", LabSummary.Of(worldLevel, plays, 1, 1), false) });
            }, "scripted lab");
    }

    /// <summary>
    /// Polls done while running frames, because the jobs work on other threads and the editor shows
    /// their progress as frames pass. It throws TimeoutException after the given seconds, so a job
    /// that hangs fails the test instead of blocking the run.
    /// </summary>
    private static void WaitFor(HeadlessHost host, Func<bool> done, double seconds = 120)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the background work did not finish");
            // Gives the worker threads time to run instead of spinning through frames.
            Thread.Sleep(10);
            host.Frames(1);
        }
        // The job may end after the last frame was drawn, so one more lets the screen catch up
        // before the test reads it.
        host.Frames(1);
    }

    [Fact]
    public void test_shows_progress_while_the_lab_works_then_its_figures_and_closing_mid_test_stops_it()
    {
        var lab = new ScriptedLab();
        // No using here, since the test disposes of the editor itself while a job is running.
        var e = new Editor(Shipped, lab: lab);
        e.Click("Level Row 6");
        e.Click("Test Button");
        WaitFor(e.Host, () => e.Session.Job!.Fraction >= 0.5);
        Assert.Equal(0.5f, e.Find<Image>("Test Progress").fillAmount, 3);
        Assert.Contains("Testing level 7", e.TextOf("Lab Text"));
        Assert.False(e.Find<Button>("Test Button").interactable);
        lab.Release.Set();
        WaitFor(e.Host, () => e.Session.Job!.Finished);
        Assert.Contains("Level 7: 10 plays per bot", e.TextOf("Lab Text"));
        Assert.Contains("goal-aware: 40 % won (17–69 %), 3.5 moves left", e.TextOf("Lab Text"));
        // Of ten plays, six losses earn no muffin, and the wins earn 1, 2, 3 and 3. That gives 60,
        // 10, 10 and 20 per cent.
        Assert.Contains("0★ 60 %  1★ 10 %  2★ 10 %  3★ 20 %", e.TextOf("Lab Text"));
        // The level's place and band come from the shipped world's tutorials and the curve, whatever their retuning.
        var world = e.Session.CurveWorld();
        // Place counts from 0 and the text from 1, so k = 0 reads as place 1, step 1. The step
        // starts over after every Run places.
        int k = DifficultyCurve.Place(world, 7)!.Value;
        // The band comes as fractions and the text shows per cent, hence the factor of 100 below.
        var (low, target, high) = DifficultyCurve.Band(world, 7)!.Value;
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Curve: place {0} after the tutorials (step {1} of {2}), aims at {3:0} % ({4:0}–{5:0} %)",
            k + 1, k % DifficultyCurve.Run + 1, DifficultyCurve.Run, target * 100, low * 100, high * 100), e.TextOf("Lab Text"));
        // The scripted interval (about 17–69 %) against the band of today's curve, whatever it is.
        string verdict = 0.69 < low ? "goal-aware below the band (harder)" : 0.17 > high ? "goal-aware above the band (easier)"
            : 0.17 >= low && 0.69 <= high ? "goal-aware in the band" : "goal-aware's interval crosses the band's edge";
        // The order of the cases matters: wholly below, wholly above, wholly inside, and what is
        // left crosses an edge. With a band of 0.50 to 0.60, the interval 0.17 to 0.69 fails the
        // first three and crosses.
        Assert.Contains(verdict, e.TextOf("Lab Text"));
        // A change after the test: the figures say they are for the level as it was.
        e.Type("Limit Field", "21");
        Assert.Contains("as it was when tested", e.TextOf("Lab Text"));

        // The gate is still open from the first test and has to be shut again, or the second job
        // could finish before the editor is closed.
        lab.Release.Reset();
        e.Click("Test Button");
        // Held in a local, so that the job can still be asked after the editor is gone.
        var job = e.Session.Job!;
        e.Dispose();                                    // the window closes mid-test
        Assert.True(job.Cancelled);
    }

    private sealed class ScriptedTuner : ILevelTuner
    {
        /// <summary>
        /// Records the level number the editor passed on, so a test can check that row 3 was sent
        /// as level 4.
        /// </summary>
        public int Level;
        public EditorJob<TuneProposal> Start(string worldJson, int level, int worldLevel, string levelJson)
        {
            Level = worldLevel;
            // Gives the same proposal whatever level it gets and does not wait, so the tests can
            // name the exact numbers to expect.
            return new EditorJob<TuneProposal> { LevelJson = levelJson, Level = worldLevel }.Run(_ => new TuneProposal(23, new[] { 900, 1900, 3300 }, "in its band"), "scripted tuner");
        }
    }

    [Fact]
    public void tune_proposes_a_limit_and_thresholds_that_accept_puts_in_one_step_and_reject_leaves_out()
    {
        var tuner = new ScriptedTuner();
        using var e = new Editor(Shipped);
        e.Session.Tuner = tuner;
        e.Click("Level Row 3");
        string before = e.Level.Counter + " " + string.Join(" ", e.Level.Thresholds);
        e.Click("Tune Button");
        WaitFor(e.Host, () => e.Session.Tune!.Finished);
        // Read before accepting, so the "now" figures are still those of the level and not of the
        // proposal.
        Assert.Contains($"Tuner for level 4: 23 moves (now {e.Level.Counter}), muffins 900 / 1900 / 3300 (now {string.Join(" / ", e.Level.Thresholds)})", e.TextOf("Lab Text"));
        Assert.Equal(4, tuner.Level);
        e.Click("Tune Accept");
        Assert.Equal("23 900 1900 3300", e.Level.Counter + " " + string.Join(" ", e.Level.Thresholds));
        Assert.Throws<InvalidOperationException>(() => e.Find<Button>("Tune Accept"));
        // One undo must bring back the limit and all three thresholds, so accepting counts as a
        // single step.
        e.Click("Undo Button");
        Assert.Equal(before, e.Level.Counter + " " + string.Join(" ", e.Level.Thresholds));

        e.Click("Tune Button");
        WaitFor(e.Host, () => e.Session.Tune!.Finished);
        e.Click("Tune Reject");
        Assert.Equal(before, e.Level.Counter + " " + string.Join(" ", e.Level.Thresholds));
        Assert.Null(e.Session.Tune);
    }

    [Fact]
    public void a_proposal_for_a_level_since_deleted_is_not_put_into_the_level_that_took_its_place()
    {
        var tuner = new ScriptedTuner();
        using var e = new Editor(Shipped);
        e.Session.Tuner = tuner;
        e.Click("Level Row 3");
        e.Click("Tune Button");
        WaitFor(e.Host, () => e.Session.Tune!.Finished);
        e.Click("Delete Level Button");                 // level 5 is now the fourth
        e.Click("Level Row 3");
        // Takes the whole level as JSON, so a change to any field it writes would be noticed, not
        // just to the limit or thresholds.
        string next = e.Level.ToJson().ToJsonString();
        e.Click("Tune Accept");
        // The proposal was made for the deleted level. Index 3 now holds its successor, and a
        // check by position alone would have let the numbers in.
        Assert.Equal(next, e.Model.Levels[3].ToJson().ToJsonString());
        Assert.Contains("Tune again", e.TextOf("Status Text"));
        Assert.Null(e.Session.Tune);
    }

    [Fact]
    public void tune_on_a_tutorial_says_it_is_off_the_curve_and_changes_nothing()
    {
        using var e = new Editor(Shipped);
        // The index from FindIndex fits the row names, as both count from 0. It is -1 if there is
        // no tutorial, which the next line turns into a clear message.
        int tutorial = e.Model.Levels.ToList().FindIndex(l => l.IsTutorial);
        Assert.True(tutorial >= 0, "the shipped world starts with tutorials");
        e.Click($"Level Row {tutorial}");
        string before = e.Level.ToJson().ToJsonString();
        e.Click("Tune Button");
        // No tuner is set here, so the editor's own one runs. The job has to finish even though it
        // offers nothing to accept.
        WaitFor(e.Host, () => e.Session.Tune!.Finished);
        Assert.Contains("tutorial", e.TextOf("Lab Text"));
        Assert.Throws<InvalidOperationException>(() => e.Find<Button>("Tune Accept"));
        Assert.Equal(before, e.Level.ToJson().ToJsonString());
    }

    [Fact]
    public void the_real_lab_plays_the_level_on_worker_threads_and_reports_every_bot()
    {
        // Two plays per bot on two threads keep the run short; the checks are about the reports
        // coming through, not about the win rates.
        using var e = new Editor(Shipped, lab: new EditorLab { PlaysPerBot = 2, Threads = 2 });
        e.Click("Level Row 6");
        e.Click("Test Button");
        WaitFor(e.Host, () => e.Session.Job!.Finished);
        // A job that failed has no result, so its error text becomes the test's failure message
        // instead of a bare null reference.
        var f = e.Session.Job!.Result ?? throw new Xunit.Sdk.XunitException(e.Session.Job.Error);
        Assert.Equal(7, f.Level);
        Assert.Equal(new[] { "goals", "greedy" }, f.Bots.Select(b => b.Bot));
        Assert.All(f.Bots, b => Assert.Equal(2, b.Summary.Plays));
        // The figures name the bots "goals" and "greedy", while the screen calls them goal-aware
        // and casual.
        Assert.Contains("goal-aware: ", e.TextOf("Lab Text"));
        Assert.Contains("casual: ", e.TextOf("Lab Text"));
    }

    [Fact]
    public void the_editor_lays_itself_out_for_a_tall_window_and_again_when_the_window_turns()
    {
        using var e = new Editor(Shipped, width: 540, height: 960);
        Assert.True(e.View.Portrait);
        // Looks up the canvas and the panels anew on each call, so the same check serves before
        // and after the window turns.
        void AllInside()
        {
            var canvas = e.View.gameObject.GetComponent<Canvas>()!.rect;
            foreach (var name in new[] { "Top Bar", "Level List", "Palette", "Board", "Faults", "Settings", "Lab", "Status Bar" })
            {
                var r = e.Find<UIRect>(name).Rect;
                // Half a canvas unit of slack on each side absorbs rounding in the layout.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= canvas.Width + 0.5f && r.Bottom <= canvas.Height + 0.5f, $"{name} {r} lies outside {canvas}");
                // A panel squashed to nothing would still lie inside the canvas, so a least size
                // is asked for as well.
                Assert.True(r.Width > 100 && r.Height > 30, $"{name} is squeezed to {r}");
            }
        }
        AllInside();
        e.Brush(Brush.Hole);
        e.Paint((2, 2));
        Assert.True(e.Level.Has(2, 2, TileKind.Blank));
        // Both sides change before the next frame, so the layout goes straight from 540 × 960 to
        // 960 × 540 and does not see a 960 × 960 window in between.
        e.Host.Runtime.Screen.width = 960; e.Host.Runtime.Screen.height = 540;
        e.Host.Frames(2);
        Assert.False(e.View.Portrait);
        AllInside();
        // The hole painted in the tall layout must still be there, as a new layout may rebuild the
        // screen but not touch the level.
        Assert.True(e.Level.Has(2, 2, TileKind.Blank));
    }
}
