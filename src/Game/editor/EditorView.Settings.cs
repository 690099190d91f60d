/*
 * Edits the selected level through widgets that hold no state of their own. BuildSettings creates
 * them and registers with Mark the rims a fault can turn red. A press or keystroke runs Model.Edit
 * inside Do, changing the LevelDraft it is handed; the refresh that follows calls RefreshSettings,
 * which copies the current draft back into the widgets and repaints the rims. The _refreshing flag
 * keeps values set by that refresh from coming back as new edits.
 */
namespace PastryMatch;

// The chosen level's settings: size, colours in play, the limit, the goals and the muffin
// thresholds. A field the loader names in a fault gets a red rim.
public sealed partial class EditorView
{
    /// <summary>
    /// Both the number of goal rows built and the limit at which AddGoal refuses. A level read with
    /// more goals keeps them, and RefreshSettings only counts the extra ones. The rows fill grid
    /// rows 4 to 7 and the muffins sit on row 8, so a larger value would overlap them.
    /// </summary>
    public const int MaxGoalsShown = 4;

    // Each widget a fault can name, with the rim it has when all is well.
    private readonly Dictionary<string, List<(Image Image, Color Colour, float Width)>> _highlights = new();
    private readonly Dictionary<string, Toggle> _colours = new();
    private readonly List<(GameObject Row, Button Tag, InputField Needed, Button Remove)> _goalRows = new();
    private Text? _width, _height, _unit, _goalsMore;
    private Button? _moves, _time, _addGoal;
    private InputField? _counter;
    private readonly InputField?[] _thresholds = new InputField?[3];

    /// <summary>
    /// Remembers the image's present outline as its normal look, so call it after the widget's rim
    /// is set and before RefreshSettings has painted it red. One field may own several images, as
    /// the Moves and Time buttons do.
    /// </summary>
    private void Mark(string field, Image img)
    {
        if (!_highlights.TryGetValue(field, out var list)) _highlights[field] = list = new();
        list.Add((img, img.outlineColor, img.outlineWidth));
    }

    private static Image Rim(Component c) => c.gameObject.GetComponent<Image>()!;

    private void BuildSettings(GameObject panel)
    {
        SceneKit.Box(panel, SceneKit.Cream, 20, SceneKit.Chocolate, 4).raycastTarget = false;
        _width = _height = _unit = _goalsMore = null;
        _moves = _time = _addGoal = null;
        _counter = null;
        Array.Clear(_thresholds);
        const float rowH = 34, step = 40, top = 10;
        float Y(int row) => top + row * step;

        // Size
        void Stepper(string name, float x, float labelW, int row, Func<LevelDraft, int> get, Action<LevelDraft, int> set, out Text value)
        {
            Lbl(panel, name + " Label", name, x, Y(row), labelW, rowH);
            x += labelW;
            // No bounds check is needed here, because LevelDraft.Resize clamps both sides to
            // 1..MaxSide: Minus at 1 leaves 1.
            Btn(panel, name + " Minus", "-", x, Y(row), 36, rowH, () => Do(() => Model.Edit(d => { set(d, get(d) - 1); return true; })), font: 26);
            var box = At(panel, name + " Value", x + 40, Y(row), 40, rowH);
            var rim = SceneKit.Box(box, Color.White, 8, SceneKit.Caramel, 3);
            rim.raycastTarget = false;
            value = Lbl(box, name + " Text", "", 0, 0, 40, rowH, 22, TextAnchor.MiddleCenter);
            Btn(panel, name + " Plus", "+", x + 84, Y(row), 36, rowH, () => Do(() => Model.Edit(d => { set(d, get(d) + 1); return true; })), font: 26);
            // The caption doubles as the fault key: "Width" becomes "width", the level's JSON
            // field. Renaming the caption would break the red rim.
            Mark(name.ToLowerInvariant(), rim);
        }
        Stepper("Width", 12, 72, 0, d => d.Width, (d, v) => d.Resize(v, d.Height), out var w);
        Stepper("Height", 218, 84, 0, d => d.Height, (d, v) => d.Resize(d.Width, v), out var h);
        (_width, _height) = (w, h);

        // Colours in play
        Lbl(panel, "Colours Label", "Colours", 12, Y(1), 90, rowH);
        // Room for five 46-wide slots and a margin; a sixth colour would start at 234, the row's
        // right edge.
        var colourRow = At(panel, "Colours", 104, Y(1) - 2, 5 * 46 + 4, rowH + 4);
        var colourRim = SceneKit.Box(colourRow, Color.Clear, 10, Color.Clear, 0);
        colourRim.raycastTarget = false;
        Mark("circles", colourRim);
        for (int i = 0; i < PieceKinds.Colours.Count; i++)
        {
            string tag = PieceKinds.Colours[i].Tag;
            var go = At(colourRow, "Colour " + tag, 4 + i * 46, 2, 40, rowH);
            SceneKit.Box(go, Color.White, 10, SceneKit.Caramel, 3);
            var toggle = go.AddComponent<Toggle>();
            Icon(go, "Icon", Art.Piece(tag), 3, 0, rowH);
            var tick = At(go, "On", 0, 0, 40, rowH);
            var tickImg = SceneKit.Box(tick, Color.Clear, 10, SceneKit.Mint, 5);
            tickImg.raycastTarget = false;
            toggle.graphic = tick;
            toggle.onValueChanged.AddListener(on => { if (!_refreshing) Do(() => Model.Edit(d => { d.SetColour(tag, on); return true; })); });
            _colours[tag] = toggle;
        }

        // Limit
        Lbl(panel, "Limit Label", "Limit", 12, Y(2), 70, rowH);
        // Only the type changes; the number is passed back as it is, so 20 moves become 20
        // seconds.
        _moves = Btn(panel, "Limit Moves", "Moves", 84, Y(2), 90, rowH, () => Do(() => Model.Edit(d => { d.SetLimit(GameType.Moves, d.Counter); return true; })), font: 20);
        _time = Btn(panel, "Limit Time", "Time", 178, Y(2), 80, rowH, () => Do(() => Model.Edit(d => { d.SetLimit(GameType.Time, d.Counter); return true; })), font: 20);
        Mark("endGameRequirements.gameType", Rim(_moves));
        Mark("endGameRequirements.gameType", Rim(_time));
        // The text is stored as typed, even when empty or not a number; LevelDraft then writes it
        // to JSON as text, and the loader's fault turns the rim red. Typed edits also pass a key,
        // here "counter", and Field calls Model.EndStep when editing ends, so a spell of typing is
        // one undo step.
        _counter = Field(panel, "Limit Field", 266, Y(2), 84, rowH, v => Do(() => Model.Edit(d => { d.SetLimit(d.Limit, v); return true; }, "counter")));
        Mark("endGameRequirements.counterValue", Rim(_counter));
        _unit = Lbl(panel, "Limit Unit", "", 356, Y(2), 78, rowH, 18);

        // Goals
        Lbl(panel, "Goals Label", "Goals", 12, Y(3), 90, rowH);
        _goalsMore = Lbl(panel, "Goals More", "", 104, Y(3), 200, rowH, 18);
        _addGoal = Btn(panel, "Add Goal Button", "Add goal", 310, Y(3), 118, rowH, () => Do(AddGoal), SceneKit.Mint, 20);
        // Faults on the list as a whole show here, and so do faults inside any goal:
        // "levelGoals[5].matchValue" starts with "levelGoals[", so a goal without a row still
        // reddens this button.
        Mark("levelGoals", Rim(_addGoal));
        _goalRows.Clear();
        for (int i = 0; i < MaxGoalsShown; i++)
        {
            int goal = i;
            var row = At(panel, "Goal " + i, 0, Y(4 + i), 440, rowH);
            var tagButton = Btn(row, "Goal Tag " + i, "", 12, 0, 250, rowH, () => Do(() => CycleGoal(goal)), SceneKit.Cream, 20);
            var label = SceneKit.ButtonLabel(tagButton);
            label.color = SceneKit.Chocolate;
            label.outlineColor = Color.Clear;
            label.GetComponent<UIRect>()!.At(0.5f, 0.5f, 18, 0, 200, rowH - 4);
            Icon(tagButton.gameObject, "Icon", Art.GoalIcon(PieceKinds.Red.Tag), 6, 2, rowH - 4);
            // The row can outnumber the goals, hence the index check. The with expression replaces
            // only the number, keeping the tag and the extra JSON fields in Rest.
            var needed = Field(row, "Goal Number " + i, 270, 0, 84, rowH, v => Do(() => Model.Edit(d => { if (goal < d.Goals.Count) d.SetGoal(goal, d.Goals[goal] with { Needed = v }); return true; }, "goal " + goal)));
            var remove = Btn(row, "Goal Remove " + i, "×", 362, 0, 40, rowH, () => Do(() => Model.Edit(d => { d.RemoveGoal(goal); return true; })), font: 24);
            Mark($"levelGoals[{i}].matchValue", Rim(tagButton));
            Mark($"levelGoals[{i}].numberNeeded", Rim(needed));
            _goalRows.Add((row, tagButton, needed, remove));
        }

        // Muffins
        Lbl(panel, "Muffins Label", "Muffins", 12, Y(8), 90, rowH);
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            _thresholds[i] = Field(panel, "Threshold " + i, 104 + i * 108, Y(8), 100, rowH, v => Do(() => Model.Edit(d => { d.SetThreshold(k, v); return true; }, "threshold " + k)));
            Mark($"scoreGoals[{i}]", Rim(_thresholds[i]!));
        }
    }

    private void AddGoal()
    {
        Model.Edit(d =>
        {
            if (d.Goals.Count >= MaxGoalsShown) return false;
            // Picks the first colour in play that no goal asks for yet: with colours A, B, C and a
            // goal for A, it is B. When all are taken, or none is in play, it falls back to red.
            string tag = d.Circles.FirstOrDefault(c => d.Goals.All(g => g.Tag != c)) ?? PieceKinds.Red.Tag;
            d.SetGoal(d.Goals.Count, new GoalDraft(tag, "10"));
            return true;
        });
    }

    private void CycleGoal(int i)
    {
        Model.Edit(d =>
        {
            if (i >= d.Goals.Count) return false;
            var tags = LevelPlayability.GoalTags;
            // A tag missing from the table gives -1, so the next line picks index 0; the last tag
            // wraps round to index 0 too.
            int at = tags.ToList().IndexOf(d.Goals[i].Tag);
            d.SetGoal(i, d.Goals[i] with { Tag = tags[(at + 1) % tags.Count] });
            return true;
        });
    }

    /// <summary>What a goal's tag reads as on its button.</summary>
    public static string GoalName(string tag) => tag switch
    {
        "Breakable Tile" => "breakable tiles",
        BoardTemplates.LockTag => "lock tiles",
        "Concrete" => "concrete",
        "Collectable" => "jam jars",
        "FortuneCookie" => "fortune cookies",
        "ColorBomb" => "colour bombs",
        "CherryBomb" => "cherry bombs",
        _ when PieceKinds.OfTag(tag) is { IsColour: true } k => k.Name + "s",
        "" => "(no tag)",
        _ => tag,
    };

    private void RefreshSettings()
    {
        // A null _width means the panel has not been built; without a current level there is
        // nothing to show.
        if (_width == null || Model.Current is not { } d) return;
        _width.text = d.Width.ToString();
        _height!.text = d.Height.ToString();
        foreach (var (tag, t) in _colours)
        {
            bool on = d.Circles.Contains(tag);
            t.SetIsOnWithoutNotify(on);
            // Off is shown twice over: no rim, and a faded pastry.
            t.gameObject.Children.First(c => c.name == "Icon").GetComponent<Image>()!.color = on ? Color.White : Color.White.WithAlpha(0.3f);
        }
        Radio(_moves!, d.Limit == GameType.Moves);
        Radio(_time!, d.Limit == GameType.Time);
        SetField(_counter!, d.Counter);
        _unit!.text = d.Limit == GameType.Time ? "seconds" : "moves";
        for (int i = 0; i < _goalRows.Count; i++)
        {
            var (row, tag, needed, _) = _goalRows[i];
            row.SetActive(i < d.Goals.Count);
            // Rows past the last goal are hidden and skipped, as d.Goals[i] would be out of range.
            if (i >= d.Goals.Count) continue;
            var g = d.Goals[i];
            SceneKit.ButtonLabel(tag).text = GoalName(g.Tag);
            tag.gameObject.Children.First(c => c.name == "Icon").GetComponent<Image>()!.sprite = Art.GoalIcon(g.Tag);
            SetField(needed, g.Needed);
        }
        _goalsMore!.text = d.Goals.Count > MaxGoalsShown ? $"(+{d.Goals.Count - MaxGoalsShown} not shown)" : d.Goals.Count == 0 ? "(none)" : "";
        _addGoal!.interactable = d.Goals.Count < MaxGoalsShown;
        for (int i = 0; i < 3; i++) SetField(_thresholds[i]!, d.Thresholds[i]);

        var faults = CurrentFaults;
        foreach (var (key, images) in _highlights)
        {
            // Names matches in both directions: a fault on "scoreGoals" reddens all three
            // threshold fields, while one on "circles[2]" reddens the whole colour row.
            bool bad = faults.Any(f => Names(f.Field, key));
            foreach (var (img, colour, width) in images)
            {
                // Written on every refresh, good or bad, so a mended field gets back the rim that
                // Mark recorded.
                img.outlineColor = bad ? SceneKit.Strawberry : colour;
                img.outlineWidth = bad ? 5 : width;
            }
        }
    }

    /// <summary>Whether a fault's field names a widget's field: the same, a part of it, or the whole it belongs to.</summary>
    public static bool Names(string fault, string widget)
        => fault == widget || widget.StartsWith(fault + ".", StringComparison.Ordinal) || widget.StartsWith(fault + "[", StringComparison.Ordinal)
           || fault.StartsWith(widget + "[", StringComparison.Ordinal) || fault.StartsWith(widget + ".", StringComparison.Ordinal);

    /// <summary>
    /// Changes the fill and label but not the outline, which belongs to the fault rims.
    /// </summary>
    private static void Radio(Button b, bool on)
    {
        var img = b.gameObject.GetComponent<Image>()!;
        img.color = on ? SceneKit.Mint : SceneKit.Cream;
        img.gradientBottom = null;
        var label = SceneKit.ButtonLabel(b);
        label.color = on ? Color.White : SceneKit.Chocolate;
        label.outlineColor = on ? SceneKit.Chocolate.WithAlpha(0.8f) : Color.Clear;
    }

    /// <summary>Shows the model's value, but never under the designer's cursor while they type.</summary>
    private void SetField(InputField f, string value)
    {
        // Shortcuts sets _walking around a keyboard undo or redo; without that test the focused
        // field would go on showing the text the step had just replaced.
        if ((!f.isFocused || _walking) && f.text != value) f.text = value;
    }
}
