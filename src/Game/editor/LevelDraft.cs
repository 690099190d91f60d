using System.Text.Json.Nodes;

namespace PastryMatch;

/// <summary>What a designer paints on a cell.</summary>
public enum Brush { Random, Red, Blue, Green, Brown, Yellow, Hole, Collectable, Exit, Breakable, Lock, Concrete }

/// <summary>One collection goal as the editor holds it: the tag, the number as typed, and the fields it leaves alone.</summary>
public sealed record GoalDraft(string Tag, string Needed, JsonObject? Rest = null);

/// <summary>
/// One level as the editor holds it: the fields a designer edits, read leniently from the level's
/// JSON (a broken level must still open, so its faults can be mended), and that JSON itself for
/// everything else (tutorial scripts, goal pictures, fields a later version may add). Only fields
/// the designer touched are written back, so a level opened and saved is the level it was.
/// A draft is never changed once it is in the editor's history: edits work on a <see cref="Clone"/>.
/// </summary>
public sealed class LevelDraft
{
    public const int MaxSide = 12;

    /// <summary>The level as read; shared between clones, never changed.</summary>
    public JsonObject Source { get; private init; } = new();
    /// <summary>The text the level is written against: its own entry of the file it came from, or the one it was copied from.</summary>
    public WorldText? From { get; init; }
    public int FromIndex { get; init; }

    /// <summary>The entry's text when the file's entry is not a level object at all; kept as it is until the designer edits it.</summary>
    public string? RawEntry { get; init; }

    /// <summary>Whether the designer changed anything the draft writes.</summary>
    public bool Touched => _touched.Count > 0;

    /// <summary>The level's JSON as the loader should see it: the file's own entry while it is untouched and not an object.</summary>
    public string JsonText() => RawEntry != null && !Touched ? RawEntry : ToJson().ToJsonString();

    public int Width, Height;
    public List<TileType> Layout = new();
    /// <summary>Tutorial levels only: the authored opening piece of a cell, by its letter.</summary>
    public Dictionary<(int X, int Y), char> Pieces = new();
    public List<string> Circles = new();
    public GameType Limit;
    public string Counter = "";
    public List<GoalDraft> Goals = new();
    public string[] Thresholds = { "", "", "" };

    private HashSet<string> _touched = new();

    public bool IsTutorial => Source["isTutorial"] is JsonValue v && v.TryGetValue(out bool b) && b;

    /// <summary>A new level: a 7 × 8 board of four colours, 20 moves, one goal.</summary>
    public static LevelDraft Blank()
    {
        var d = new LevelDraft
        {
            Width = 7, Height = 8,
            Circles = PieceKinds.ColourTags.Take(4).ToList(),
            Limit = GameType.Moves, Counter = "20",
            Goals = new List<GoalDraft> { new(PieceKinds.Red.Tag, "20") },
            Thresholds = new[] { "1000", "2000", "3000" },
        };
        d._touched.UnionWith(new[] { "width", "height", "boardLayout", "circles", "scoreGoals", "endGameRequirements", "levelGoals", "isTutorial" });
        return d;
    }

    /// <summary>Reads what can be read; what cannot keeps a harmless value and the loader's fault says why.</summary>
    public static LevelDraft Read(JsonObject level, WorldText? from, int index, string? rawEntry = null)
    {
        var d = new LevelDraft { Source = level, From = from, FromIndex = index, RawEntry = rawEntry };
        d.Width = Math.Clamp(Int(level["width"]) ?? 7, 1, MaxSide);
        d.Height = Math.Clamp(Int(level["height"]) ?? 8, 1, MaxSide);
        if (level["boardLayout"] is JsonArray layout)
            foreach (var e in layout)
                if (e is JsonObject t && Int(t["x"]) is int x && Int(t["y"]) is int y && Kind(t["tileKind"]) is TileKind k)
                    d.Layout.Add(new TileType(x, y, k));
        if (level["circles"] is JsonArray circles)
            d.Circles = circles.Select(c => c is JsonValue v && v.TryGetValue(out string? s) ? s : null).OfType<string>().ToList();
        if (level["scoreGoals"] is JsonArray goals)
            for (int i = 0; i < 3 && i < goals.Count; i++) d.Thresholds[i] = Text(goals[i]);
        if (level["endGameRequirements"] is JsonObject req)
        {
            d.Limit = req["gameType"] is JsonValue g && (g.TryGetValue(out string? gs) && gs == "Time" || g.TryGetValue(out int gi) && gi == 1) ? GameType.Time : GameType.Moves;
            d.Counter = Text(req["counterValue"]);
        }
        if (level["levelGoals"] is JsonArray lg)
            foreach (var e in lg)
                if (e is JsonObject o)
                {
                    var rest = (JsonObject)o.DeepClone();
                    rest.Remove("numberNeeded");
                    rest.Remove("matchValue");
                    d.Goals.Add(new GoalDraft(o["matchValue"] is JsonValue mv && mv.TryGetValue(out string? tag) ? tag : "", Text(o["numberNeeded"]), rest.Count > 0 ? rest : null));
                }
        if (d.IsTutorial && level["boardTutorial"] is JsonArray bt) d.ReadTutorialBoard(bt);
        return d;
    }

    private void ReadTutorialBoard(JsonArray rows)
    {
        if (rows.Count > 0 && rows[0] is JsonValue)
        {
            for (int r = 0; r < rows.Count; r++)
            {
                if (rows[r] is not JsonValue v || !v.TryGetValue(out string? row)) continue;
                row = row.Replace(" ", "");
                for (int x = 0; x < row.Length; x++)
                    if (PieceKinds.ColourOfLetter(row[x]) != null) Pieces[(x, rows.Count - 1 - r)] = row[x];
            }
            return;
        }
        foreach (var e in rows)
            if (e is JsonObject o && Int(o["x"]) is int x && Int(o["y"]) is int y && o["circleTutorialGO"] is JsonValue t && t.TryGetValue(out string? tag) && PieceKinds.OfTag(tag) is { IsColour: true } kind)
                Pieces[(x, y)] = kind.Letter;
    }

    private static int? Int(JsonNode? n) => n is JsonValue v && v.TryGetValue(out int i) ? i : null;

    private static string Text(JsonNode? n) => n switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => n.ToJsonString(),
    };

    private static TileKind? Kind(JsonNode? n)
    {
        if (n is not JsonValue v) return null;
        if (v.TryGetValue(out string? s) && Enum.TryParse<TileKind>(s, out var k) && Enum.IsDefined(k) && !int.TryParse(s, out _)) return k;
        if (v.TryGetValue(out int i) && Enum.IsDefined(typeof(TileKind), i)) return (TileKind)i;
        return null;
    }

    public LevelDraft Clone() => new()
    {
        Source = Source, From = From, FromIndex = FromIndex, RawEntry = RawEntry,
        Width = Width, Height = Height,
        Layout = new List<TileType>(Layout),
        Pieces = new Dictionary<(int, int), char>(Pieces),
        Circles = new List<string>(Circles),
        Limit = Limit, Counter = Counter,
        Goals = new List<GoalDraft>(Goals),
        Thresholds = (string[])Thresholds.Clone(),
        _touched = new HashSet<string>(_touched),
    };

    /// <summary>A copy that is a level of its own: written against the same text, as a copy of it.</summary>
    public LevelDraft Duplicate() => Clone();

    // ---------------------------------------------------------------- the level as JSON

    /// <summary>The level as it would be written: the fields the designer touched over the level as read.</summary>
    public JsonObject ToJson()
    {
        var o = (JsonObject)Source.DeepClone();
        if (_touched.Contains("width")) Set(o, "width", Width);
        if (_touched.Contains("height")) Set(o, "height", Height);
        if (_touched.Contains("boardLayout"))
            Set(o, "boardLayout", new JsonArray(Layout.Select(t => (JsonNode)new JsonObject { ["x"] = t.x, ["y"] = t.y, ["tileKind"] = t.tileKind.ToString() }).ToArray()));
        if (_touched.Contains("circles")) Set(o, "circles", new JsonArray(Circles.Select(c => (JsonNode)JsonValue.Create(c)).ToArray()));
        if (_touched.Contains("scoreGoals")) Set(o, "scoreGoals", new JsonArray(Thresholds.Select(Number).ToArray()));
        if (_touched.Contains("endGameRequirements"))
        {
            var req = o["endGameRequirements"] as JsonObject ?? new JsonObject();
            req = (JsonObject)req.DeepClone();
            req["gameType"] = Limit.ToString();
            req["counterValue"] = Number(Counter);
            Set(o, "endGameRequirements", req);
        }
        if (_touched.Contains("levelGoals"))
            Set(o, "levelGoals", new JsonArray(Goals.Select(g =>
            {
                var go = new JsonObject { ["numberNeeded"] = Number(g.Needed), ["matchValue"] = g.Tag };
                if (g.Rest != null) foreach (var (k, v) in g.Rest) go[k] = v?.DeepClone();
                return (JsonNode)go;
            }).ToArray()));
        if (_touched.Contains("isTutorial") && !o.ContainsKey("isTutorial")) Set(o, "isTutorial", false);
        if (_touched.Contains("boardTutorial")) Set(o, "boardTutorial", new JsonArray(TutorialRowsText().Select(r => (JsonNode)JsonValue.Create(r)).ToArray()));
        return o;
    }

    /// <summary>The fields in the order level files list them; a field the level lacked goes in its place.</summary>
    private static readonly string[] FieldOrder = { "width", "height", "boardLayout", "circles", "scoreGoals", "endGameRequirements", "levelGoals", "isTutorial", "boardTutorial" };

    private static void Set(JsonObject o, string name, JsonNode? value)
    {
        if (o.ContainsKey(name)) { o[name] = value; return; }
        int rank = Array.IndexOf(FieldOrder, name);
        int at = o.Count;
        for (int i = 0; i < o.Count; i++)
        {
            int r = Array.IndexOf(FieldOrder, o.GetAt(i).Key);
            if (r > rank) { at = i; break; }
        }
        o.Insert(at, name, value);
    }

    /// <summary>A number field as typed: a whole number is written as one; anything else as text, which the loader refuses by name.</summary>
    private static JsonNode Number(string typed)
        => int.TryParse(typed.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v) ? JsonValue.Create(v) : JsonValue.Create(typed);

    private IEnumerable<string> TutorialRowsText()
    {
        for (int y = Height - 1; y >= 0; y--)
            yield return new string(Enumerable.Range(0, Width).Select(x => Pieces.TryGetValue((x, y), out char c) ? c : TutorialRows.NoPiece[0]).ToArray());
    }

    // ---------------------------------------------------------------- what a cell shows

    public bool Has(int x, int y, TileKind kind) => Layout.Any(t => t.x == x && t.y == y && t.tileKind == kind);

    public char? Piece(int x, int y) => Pieces.TryGetValue((x, y), out char c) ? c : null;

    /// <summary>Whether the brush's mark is already on the cell: a stroke that starts there takes it off instead.</summary>
    public bool Shows(Brush brush, int x, int y) => brush switch
    {
        Brush.Random => !Has(x, y, TileKind.Blank) && !Has(x, y, TileKind.Collectable) && Piece(x, y) == null,
        Brush.Hole => Has(x, y, TileKind.Blank),
        Brush.Collectable => Has(x, y, TileKind.Collectable),
        Brush.Exit => Has(x, y, TileKind.Exit),
        Brush.Breakable => Has(x, y, TileKind.Breakable),
        Brush.Lock => Has(x, y, TileKind.Lock),
        Brush.Concrete => Has(x, y, TileKind.Concrete),
        _ => Piece(x, y) == ColourLetter(brush),
    };

    public static char? ColourLetter(Brush b) => b switch
    {
        Brush.Red => PieceKinds.Red.Letter,
        Brush.Blue => PieceKinds.Blue.Letter,
        Brush.Green => PieceKinds.Green.Letter,
        Brush.Brown => PieceKinds.Brown.Letter,
        Brush.Yellow => PieceKinds.Yellow.Letter,
        _ => null,
    };

    public static bool IsColour(Brush b) => ColourLetter(b) != null;

    // ---------------------------------------------------------------- edits (on a clone)

    /// <summary>
    /// Puts the brush's mark on a cell (<paramref name="on"/>) or takes it off. A hole clears the cell;
    /// a jar or a piece replaces what the cell started with; lock and concrete cover a cell one at a
    /// time. Returns false when the brush cannot go there (a colour on a level with a random fill).
    /// </summary>
    public bool Paint(Brush brush, int x, int y, bool on)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return false;
        if (IsColour(brush) && !IsTutorial) return false;
        _touched.Add("boardLayout");
        void Remove(params TileKind[] kinds) => Layout.RemoveAll(t => t.x == x && t.y == y && kinds.Contains(t.tileKind));
        void Add(TileKind k) { if (!Has(x, y, k)) Layout.Add(new TileType(x, y, k)); }
        void ClearPiece() { if (Pieces.Remove((x, y))) _touched.Add("boardTutorial"); }
        switch (brush)
        {
            case Brush.Random:
                if (!on) return true;
                Remove(TileKind.Blank, TileKind.Collectable);
                ClearPiece();
                break;
            case Brush.Hole:
                if (!on) { Remove(TileKind.Blank); break; }
                Layout.RemoveAll(t => t.x == x && t.y == y);
                Add(TileKind.Blank);
                ClearPiece();
                break;
            case Brush.Collectable:
                if (!on) { Remove(TileKind.Collectable); break; }
                Remove(TileKind.Blank, TileKind.Exit);
                ClearPiece();
                Add(TileKind.Collectable);
                break;
            case Brush.Exit:
                if (!on) { Remove(TileKind.Exit); break; }
                Remove(TileKind.Blank, TileKind.Collectable);
                Add(TileKind.Exit);
                break;
            case Brush.Lock or Brush.Concrete or Brush.Breakable:
                var kind = brush switch { Brush.Lock => TileKind.Lock, Brush.Concrete => TileKind.Concrete, _ => TileKind.Breakable };
                if (!on) { Remove(kind); break; }
                Remove(TileKind.Blank);
                if (kind == TileKind.Lock) Remove(TileKind.Concrete);
                if (kind == TileKind.Concrete) Remove(TileKind.Lock);
                Add(kind);
                break;
            default:
                _touched.Add("boardTutorial");
                if (!on) { Pieces.Remove((x, y)); break; }
                Remove(TileKind.Blank, TileKind.Collectable);
                Pieces[(x, y)] = ColourLetter(brush)!.Value;
                break;
        }
        return true;
    }

    /// <summary>New size; what falls outside the grid goes (undo brings it back).</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Clamp(width, 1, MaxSide);
        Height = Math.Clamp(height, 1, MaxSide);
        _touched.Add("width");
        _touched.Add("height");
        int before = Layout.Count;
        Layout.RemoveAll(t => t.x >= Width || t.y >= Height);
        if (Layout.Count != before) _touched.Add("boardLayout");
        if (IsTutorial)
        {
            foreach (var k in Pieces.Keys.Where(k => k.X >= Width || k.Y >= Height).ToList()) Pieces.Remove(k);
            _touched.Add("boardTutorial");
        }
    }

    /// <summary>Turns a colour on or off; the colours stay in the order the level lists them, a new one in its table place.</summary>
    public void SetColour(string tag, bool on)
    {
        _touched.Add("circles");
        if (!on) { Circles.RemoveAll(c => c == tag); return; }
        if (Circles.Contains(tag)) return;
        int rank = Array.IndexOf(PieceKinds.ColourTags, tag);
        int at = Circles.FindIndex(c => Array.IndexOf(PieceKinds.ColourTags, c) > rank);
        Circles.Insert(at < 0 ? Circles.Count : at, tag);
    }

    public void SetLimit(GameType type, string counter)
    {
        _touched.Add("endGameRequirements");
        Limit = type;
        Counter = counter;
    }

    public void SetThreshold(int i, string value)
    {
        _touched.Add("scoreGoals");
        Thresholds[i] = value;
    }

    public void SetGoal(int i, GoalDraft goal)
    {
        _touched.Add("levelGoals");
        if (i < Goals.Count) Goals[i] = goal; else Goals.Add(goal);
    }

    public void RemoveGoal(int i)
    {
        _touched.Add("levelGoals");
        if (i >= 0 && i < Goals.Count) Goals.RemoveAt(i);
    }
}
