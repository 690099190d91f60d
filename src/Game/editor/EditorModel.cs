using System.Text.Json.Nodes;

namespace PastryMatch;

/// <summary>One fault of one level as the editor shows it: where it belongs and what the loader said.</summary>
public sealed record DraftFault(string Field, string Problem, (int X, int Y)? Cell)
{
    public string Text => Field.Length == 0 ? Problem : $"{Field}: {Problem}";
}

/// <summary>
/// The world a designer is editing: its levels, which one is chosen, the history for undo and redo,
/// the loader's faults for every level, and saving back to the file. Knows nothing of the screen;
/// the editor scene shows it and calls it, and tests call it the same way through the scene.
/// </summary>
public sealed class EditorModel
{
    /// <summary>Steps of history kept; older ones are dropped.</summary>
    public const int HistoryLimit = 500;

    private readonly record struct Snapshot(LevelDraft[] Levels, int Selected);

    private readonly List<Snapshot> _undo = new(), _redo = new();
    private string? _coalesce;
    private readonly Dictionary<string, IReadOnlyList<DraftFault>> _faultCache = new();
    private LevelDraft[] _saved;

    public string Path { get; }
    public string FileLabel => System.IO.Path.GetFileName(Path);
    /// <summary>The file's text as last read or written: the frame new text is written in, and what must still be on disk to save.</summary>
    public WorldText? Text { get; private set; }
    /// <summary>Set when the file could not be opened as a world at all: the loader's messages. Nothing can be edited or saved then.</summary>
    public IReadOnlyList<string> OpenErrors { get; private set; } = Array.Empty<string>();
    public bool CanEdit => OpenErrors.Count == 0;

    public List<LevelDraft> Levels { get; private set; } = new();
    public int Selected { get; private set; }
    public LevelDraft? Current => Selected >= 0 && Selected < Levels.Count ? Levels[Selected] : null;

    /// <summary>Raised after every change of the levels or of the choice, with undo and redo too.</summary>
    public event Action? Changed;

    /// <summary>The last thing that happened, for the status line.</summary>
    public string Status { get; set; } = "";

    public EditorModel(string path)
    {
        Path = path;
        _saved = Array.Empty<LevelDraft>();
        Reload();
    }

    // ---------------------------------------------------------------- opening

    /// <summary>Reads the file again; edits not saved are dropped (and stay in the history no longer).</summary>
    public void Reload()
    {
        _undo.Clear(); _redo.Clear(); _coalesce = null; _faultCache.Clear();
        OpenErrors = Array.Empty<string>();
        Levels = new List<LevelDraft>();
        Selected = 0;
        if (!File.Exists(Path))
        {
            // A new world: one level to start from; saving creates the file.
            Text = WorldText.TryParse("{\n  \"levels\": [\n  ]\n}\n", out _);
            Levels.Add(LevelDraft.Blank());
            _saved = Array.Empty<LevelDraft>();
            Status = $"{FileLabel} does not exist yet: Save creates it.";
            Changed?.Invoke();
            return;
        }
        string text;
        try { text = File.ReadAllText(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"{FileLabel}: cannot be read: {e.Message}");
            return;
        }
        var wt = WorldText.TryParse(text, out string? problem);
        if (wt == null)
        {
            // Not even JSON with levels: only the loader's own words will help; the file is left alone.
            var load = LevelLoader.LoadText(text, FileLabel, GameLevelTemplates.Instance);
            Fail(load.Errors.Count > 0 ? load.Errors.ToArray() : new[] { $"{FileLabel}: {problem}" });
            return;
        }
        Text = wt;
        for (int i = 0; i < wt.Count; i++)
            Levels.Add(wt.Level(i) is { } level ? LevelDraft.Read(level, wt, i) : LevelDraft.Read(new JsonObject(), wt, i, wt.ItemText(i)));
        _saved = Levels.ToArray();
        int faulty = Enumerable.Range(0, Levels.Count).Count(i => FaultsOf(i).Count > 0);
        Status = faulty == 0 ? $"{FileLabel}: {Levels.Count} levels" : $"{FileLabel}: {Levels.Count} levels, {faulty} with faults";
        Changed?.Invoke();
    }

    private void Fail(params string[] errors)
    {
        OpenErrors = errors;
        Text = null;
        Status = "The world file cannot be opened: mend it by hand, then Reload.";
        Changed?.Invoke();
    }

    // ---------------------------------------------------------------- faults

    /// <summary>The loader's faults of level <paramref name="index"/> (from 0), each placed on its field or cell.</summary>
    public IReadOnlyList<DraftFault> FaultsOf(int index) => FaultsOf(Levels[index]);

    public IReadOnlyList<DraftFault> FaultsOf(LevelDraft d)
    {
        var json = d.ToJson();
        string key = d.JsonText();
        if (_faultCache.TryGetValue(key, out var known)) return known;
        // The loader itself, on a world of this one level: the editor's faults are the game's refusals.
        var load = LevelLoader.LoadText("{\"levels\":[" + key + "]}", FileLabel, GameLevelTemplates.Instance);
        var faults = load.Faults.Select(f => new DraftFault(f.Field, f.Problem, CellOf(json, f))).ToList();
        if (_faultCache.Count > 4096) _faultCache.Clear();
        return _faultCache[key] = faults;
    }

    public bool AnyFaults => Levels.Count == 0 || Enumerable.Range(0, Levels.Count).Any(i => FaultsOf(i).Count > 0);

    private static readonly System.Text.RegularExpressions.Regex CellText = new(@"cell \((\d+), (\d+)\)");
    private static readonly System.Text.RegularExpressions.Regex LayoutEntry = new(@"^boardLayout\[(\d+)\]");
    private static readonly System.Text.RegularExpressions.Regex RowColumn = new(@"row (\d+), column (\d+)");

    /// <summary>The cell a fault is about: named in its text, or the layout entry or tutorial row it names.</summary>
    private static (int, int)? CellOf(JsonObject level, LevelFault f)
    {
        var m = CellText.Match(f.Problem);
        if (m.Success) return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        m = LayoutEntry.Match(f.Field);
        if (m.Success && level["boardLayout"] is JsonArray a && int.Parse(m.Groups[1].Value) is int i && i < a.Count
            && a[i] is JsonObject e && e["x"] is JsonValue xv && xv.TryGetValue(out int x) && e["y"] is JsonValue yv && yv.TryGetValue(out int y))
            return (x, y);
        m = RowColumn.Match(f.Field);
        if (m.Success && level["height"] is JsonValue hv && hv.TryGetValue(out int h))
            return (int.Parse(m.Groups[2].Value) - 1, h - int.Parse(m.Groups[1].Value));
        return null;
    }

    // ---------------------------------------------------------------- editing

    /// <summary>Choose a level to edit (not a step of the history).</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= Levels.Count || index == Selected) return;
        Selected = index;
        _coalesce = null;
        Changed?.Invoke();
    }

    /// <summary>
    /// Changes the chosen level through <paramref name="change"/> on a copy. Changes with the same
    /// <paramref name="coalesce"/> key in a row (one paint stroke, typing in one field) are one step.
    /// </summary>
    public bool Edit(Func<LevelDraft, bool> change, string? coalesce = null)
    {
        if (Current is not { } old) return false;
        var copy = old.Clone();
        if (!change(copy)) return false;
        if (copy.JsonText() == old.JsonText()) return true;
        bool joins = coalesce != null && coalesce == _coalesce && _undo.Count > 0;
        if (!joins) Push();
        _coalesce = coalesce;
        Levels[Selected] = copy;
        Changed?.Invoke();
        return true;
    }

    private void Push()
    {
        _undo.Add(new Snapshot(Levels.ToArray(), Selected));
        if (_undo.Count > HistoryLimit) _undo.RemoveAt(0);
        _redo.Clear();
    }

    /// <summary>Ends a run of joined changes: the next change is a step of its own.</summary>
    public void EndStep() => _coalesce = null;

    private void Structural(Action change)
    {
        Push();
        _coalesce = null;
        change();
        Changed?.Invoke();
    }

    public void AddLevel() => Structural(() => { Levels.Insert(Selected + 1, LevelDraft.Blank()); Selected++; });

    public void DuplicateLevel()
    {
        if (Current is not { } c) return;
        Structural(() => { Levels.Insert(Selected + 1, c.Duplicate()); Selected++; });
    }

    public void DeleteLevel()
    {
        // The world always keeps a level to edit; the game refuses a world with none.
        if (Levels.Count <= 1) { Status = "The world keeps at least one level."; Changed?.Invoke(); return; }
        Structural(() => { Levels.RemoveAt(Selected); Selected = Math.Min(Selected, Levels.Count - 1); });
    }

    /// <summary>Moves the chosen level one place earlier (-1) or later (+1) in play order.</summary>
    public void MoveLevel(int by)
    {
        int to = Selected + by;
        if (to < 0 || to >= Levels.Count) return;
        Structural(() => { (Levels[Selected], Levels[to]) = (Levels[to], Levels[Selected]); Selected = to; });
    }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    public void Undo() => Walk(_undo, _redo, "Nothing to undo.");

    public void Redo() => Walk(_redo, _undo, "Nothing to redo.");

    /// <summary>One step back or forth: the present goes on the other list, the last step of this one comes back.</summary>
    private void Walk(List<Snapshot> from, List<Snapshot> to, string nothing)
    {
        if (from.Count == 0) { Status = nothing; Changed?.Invoke(); return; }
        to.Add(new Snapshot(Levels.ToArray(), Selected));
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        Restore(s);
    }

    private void Restore(Snapshot s)
    {
        Levels = s.Levels.ToList();
        Selected = Math.Clamp(s.Selected, 0, Levels.Count - 1);
        _coalesce = null;
        Changed?.Invoke();
    }

    /// <summary>True while the levels differ from the file as last read or saved.</summary>
    public bool Unsaved => !Levels.SequenceEqual(_saved);

    // ---------------------------------------------------------------- the world as the game reads it

    /// <summary>The text the file would hold now.</summary>
    public string RenderText()
    {
        var frame = Text ?? WorldText.TryParse("{\n  \"levels\": [\n  ]\n}\n", out _)!;
        return frame.Render(Levels.Select(d => d.RawEntry != null && !d.Touched && d.From != null ? d.From.Keep(d.FromIndex) : new LevelText(d.ToJson(), d.From, d.FromIndex)).ToList());
    }

    /// <summary>The levels as the game loads them; null with the loader's messages when it would refuse them.</summary>
    public World? LoadWorld(out string message)
    {
        var load = LevelLoader.LoadText(RenderText(), FileLabel, GameLevelTemplates.Instance);
        message = load.Message;
        return load.Ok ? load.World : null;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>
    /// Writes the world to its file, atomically. Refused when levels have faults and the file on disk
    /// is one the game can load (a good file is never made bad), or when the file changed on disk since
    /// it was read (someone else's work is never overwritten). Returns whether it was written.
    /// </summary>
    public bool Save()
    {
        if (!CanEdit) { Status = "Nothing to save: the file could not be opened."; Changed?.Invoke(); return false; }
        string? onDisk = null;
        if (File.Exists(Path))
        {
            try { onDisk = File.ReadAllText(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Status = $"{FileLabel} cannot be read: {e.Message}"; Changed?.Invoke(); return false; }
            if (Text == null || onDisk != Text.Text)
            {
                Status = $"{FileLabel} was changed on disk since it was opened: Reload it (your edits are dropped) before saving.";
                Changed?.Invoke();
                return false;
            }
        }
        int firstFaulty = Enumerable.Range(0, Levels.Count).FirstOrDefault(i => FaultsOf(i).Count > 0, -1);
        if (firstFaulty >= 0 && onDisk != null && LevelLoader.LoadText(onDisk, FileLabel, GameLevelTemplates.Instance).Ok)
        {
            Status = $"Not saved: level {firstFaulty + 1} has faults, and {FileLabel} is a good file. Mend the faults first.";
            Changed?.Invoke();
            return false;
        }
        string text = RenderText();
        try { WorldFile.WriteAtomic(Path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"Not saved: {e.Message}";
            Changed?.Invoke();
            return false;
        }
        Text = WorldText.TryParse(text, out _);
        _saved = Levels.ToArray();
        Status = firstFaulty >= 0 ? $"Saved {FileLabel}, with faults: the game refuses it until they are mended." : $"Saved {FileLabel}.";
        Changed?.Invoke();
        return true;
    }
}
