/*
 * Turns a JSON world file into a World, or into a list of reasons for refusing it. Text is parsed
 * first, then a Reader made for that one load walks the tree field by field and resolves piece,
 * character and picture names through the templates passed in. Faults are collected rather than
 * thrown: a helper records the problem, returns a stand-by value such as 0, null or an empty
 * array, and reading goes on, so the author sees many mistakes in one pass. Checks that need a
 * sound level run only while that level has added no fault. One fault anywhere withholds the
 * World.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PastryMatch;

/// <summary>What a level file's names turn into: piece templates by colour tag, characters, goal pictures.</summary>
public interface ILevelTemplates
{
    /// <summary>
    /// Returning null means the tag is unknown; the reader turns that into a fault, which refuses
    /// the file.
    /// </summary>
    Prefab? Piece(string tag);
    Prefab? Character(string name);
    /// <summary>
    /// Null is accepted here, unlike for pieces and characters: the goal is kept without a picture
    /// and no fault is added.
    /// </summary>
    Sprite? GoalSprite(string name);
}

/// <summary>
/// One reason a file was refused, taken apart: the level (counted from 1; 0 for the file as a whole),
/// the field as the messages name it ("boardLayout[3]", "levelGoals[0].numberNeeded") and the problem.
/// </summary>
public sealed record LevelFault(int Level, string Field, string Problem);

/// <summary>The result of reading one level file: the world, or the reasons it was refused.</summary>
public sealed class WorldLoad
{
    /// <summary>
    /// Stays null when the file was refused, so test Ok before using it.
    /// </summary>
    public World? World { get; init; }
    public IReadOnlyList<string> Errors { get; init; } = Array.Empty<string>();
    /// <summary>The same reasons as <see cref="Errors"/>, one for one, for tools that show each where it belongs.</summary>
    public IReadOnlyList<LevelFault> Faults { get; init; } = Array.Empty<LevelFault>();
    public bool Ok => World != null && Errors.Count == 0;

    /// <summary>The message the game shows the player: the first problem, and how many more there are.</summary>
    public string Message => Errors.Count switch
    {
        0 => "",
        1 => Errors[0],
        _ => $"{Errors[0]} (and {Errors.Count - 1} more)",
    };
}

/// <summary>
/// Reads a world file (JSON, fields named as the records name them). A broken file is refused
/// whole, with messages that name the file, the level number and the field, so the author can
/// find the mistake and the player never gets a half-built board.
/// </summary>
public static class LevelLoader
{
    /// <summary>The world the game ships with, next to the executable.</summary>
    public static string DefaultWorldPath => Path.Combine(ShippedContent.Folder, "world.json");

    /// <summary>
    /// Reads through ShippedContent and hands the text to LoadText. I/O and access failures become
    /// a refusal; other exceptions pass on to the caller. Messages carry the bare file name, not
    /// the folder.
    /// </summary>
    public static WorldLoad LoadFile(string path, ILevelTemplates templates)
    {
        string label = Path.GetFileName(path);
        string text;
        try { text = ShippedContent.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WorldLoad { Errors = new[] { $"{label}: cannot be read: {e.Message}" } };
        }
        return LoadText(text, label, templates);
    }

    /// <summary>
    /// Needs no disk, so a tool can check text it holds in memory; label is used just to start the
    /// messages.
    /// </summary>
    public static WorldLoad LoadText(string json, string label, ILevelTemplates templates)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas are tolerated because authors write these files by
            // hand. A property name given twice in one object is rejected during the parse, so it
            // arrives as a JsonException and is caught below instead of surfacing later while
            // fields are being read.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long l ? $" at line {l + 1}" : "";
            string problem = $"not valid JSON{where}: {FirstSentence(e.Message)}";
            return new WorldLoad { Errors = new[] { $"{label}: {problem}" }, Faults = new[] { new LevelFault(0, "", problem) } };
        }
        var reader = new Reader(label, templates);
        var world = reader.ReadWorld(root);
        // The reader hands back a World even after faults, with gaps and default values in it.
        // Dropping it here is what keeps such a world from reaching the game.
        return reader.Errors.Count == 0 ? new WorldLoad { World = world } : new WorldLoad { Errors = reader.Errors, Faults = reader.Faults };
    }

    private static string FirstSentence(string m)
    {
        // Cuts off the position details that start at " Path:". A message without that marker is
        // returned whole.
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    /// <summary>
    /// Holds the state of a single load: the current level number and the growing fault lists. Make
    /// a new one for each file, since neither list is ever cleared.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _label;
        private readonly ILevelTemplates _t;
        private int _level; // number counted from 1 while a level is read, 0 outside

        public readonly List<string> Errors = new();
        public readonly List<LevelFault> Faults = new();

        public Reader(string label, ILevelTemplates t) { _label = label; _t = t; }

        /// <summary>
        /// The one place that adds to Errors and Faults, which keeps the two lists equal in length
        /// and order. It takes the level number from _level, so _level must be set before a level's
        /// fields are read. With _level 2 and field "width", the message reads "label: level 2:
        /// field 'width': ...".
        /// </summary>
        private void Fail(string field, string problem)
        {
            Errors.Add(_level > 0 ? $"{_label}: level {_level}: field '{field}': {problem}" : $"{_label}: field '{field}': {problem}");
            Faults.Add(new LevelFault(_level, field, problem));
        }

        public World ReadWorld(JsonNode? root)
        {
            var world = new World();
            if (root is not JsonObject o) { Fail("levels", "the file must hold an object with a 'levels' array"); return world; }
            if (o["levels"] is not JsonArray arr) { Fail("levels", o.ContainsKey("levels") ? "must be an array" : "missing"); return world; }
            // One slot per entry, so index i is level i + 1 even when an entry is bad; an entry
            // that is not an object leaves null in its slot and a fault in the list.
            world.levels = new Level?[arr.Count];
            for (int i = 0; i < arr.Count; i++)
            {
                _level = i + 1;
                world.levels[i] = ReadLevel(arr[i]);
            }
            // Back to 0 so that what follows is reported against the file and not against the last
            // level.
            _level = 0;
            if (arr.Count == 0) Fail("levels", "holds no level");
            return world;
        }

        /// <summary>
        /// Reads the fields in an order that matters: width and height come first because layout
        /// and tutorial cells are checked against them, and the playability checks come after the
        /// fields they judge. Returns null only for a node that is not an object; otherwise the
        /// level comes back even if faulty.
        /// </summary>
        private Level? ReadLevel(JsonNode? node)
        {
            if (node is not JsonObject o) { Fail("level", "must be an object"); return null; }
            // The fingerprint is taken over the node written out again as compact JSON, so
            // indentation and comments in the file do not affect it. The order of the fields does
            // change the text that goes in.
            var lv = new Level { recordHash = ReplayFile.Fingerprint(o.ToJsonString()) };
            // Errors holds the faults of earlier levels too, so a level is clean so far when the
            // count still equals this mark, not when it is 0.
            int before = Errors.Count;
            lv.width = RequiredInt(o, "width", 1, 12);
            lv.height = RequiredInt(o, "height", 1, 12);
            lv.isTutorial = OptionalBool(o, "isTutorial");
            lv.circles = ReadCircles(o);
            lv.scoreGoals = ReadScoreGoals(o);
            lv.endGameRequirements = ReadRequirements(o);
            // A failed width comes back as 0, and checking cells against it would report each one
            // as outside the grid. The test covers everything read since the mark, so a fault in
            // circles also turns the grid check off.
            lv.boardLayout = ReadLayout(o, lv.width, lv.height, gridKnown: Errors.Count == before);
            lv.levelGoals = ReadGoals(o);
            // Each check starts only if nothing before it in this level failed, so they can rely
            // on complete values, and one mistake does not set off a string of follow-up messages.
            if (Errors.Count == before)
                foreach (var (field, problem) in LevelPlayability.Problems(lv)) Fail(field, problem);
            if (Errors.Count == before)
                foreach (var (field, problem) in LevelPlayability.GoalProblems(lv)) Fail(field, problem);
            // For a level not marked as a tutorial the tutorial fields are not read at all, so
            // mistakes in them go unreported.
            if (lv.isTutorial)
            {
                lv.boardTutorial = ReadBoardTutorial(o, lv.width, lv.height);
                if (Errors.Count == before)
                    foreach (var (field, problem) in LevelPlayability.TutorialProblems(lv)) Fail(field, problem);
                // These three are read even after faults, so their own mistakes show up in the
                // same pass; the script check below then needs the whole level to be clean.
                lv.boardRefill = ReadRefills(o);
                lv.tutorialToDo = ReadToDo(o, lv.width, lv.height);
                lv.dialogueTutorial = ReadDialogue(o);
                // Only a level that read cleanly can be played through on paper.
                if (Errors.Count == before)
                    foreach (var (field, problem) in TutorialScriptCheck.Problems(lv)) Fail(field, problem);
            }
            return lv;
        }

        /// <summary>
        /// field is the key looked up in o, path the name shown in messages, by default the same.
        /// Both bounds are inclusive: width accepts 1 and 12 and refuses 13. A failure returns 0,
        /// which may also be a valid value, so callers must go by the fault list and not by the
        /// result.
        /// </summary>
        private int RequiredInt(JsonObject o, string field, int min, int max, string? path = null)
        {
            path ??= field;
            if (!o.TryGetPropertyValue(field, out var n) || n == null) { Fail(path, "missing"); return 0; }
            if (!TryInt(n, out int v)) { Fail(path, $"must be a whole number, not {Show(n)}"); return 0; }
            if (v < min || v > max) { Fail(path, $"must lie between {min} and {max}, not {v}"); return 0; }
            return v;
        }

        /// <summary>
        /// Missing and null both mean false without a fault. Other values must be real JSON
        /// booleans: 1 or "true" in quotes is a fault.
        /// </summary>
        private bool OptionalBool(JsonObject o, string field, string? path = null)
        {
            if (!o.TryGetPropertyValue(field, out var n) || n == null) return false;
            if (n is JsonValue v && v.TryGetValue(out bool b)) return b;
            Fail(path ?? field, $"must be true or false, not {Show(n)}");
            return false;
        }

        /// <summary>
        /// The kind is tested first so that a number in quotes is refused. A number that does not
        /// fit an int, such as 5.5 or 3000000000, also gives false; the caller reports it.
        /// </summary>
        private static bool TryInt(JsonNode n, out int v)
        {
            v = 0;
            if (n is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number) return false;
            return jv.TryGetValue(out v);
        }

        /// <summary>
        /// Shows the value as JSON, so text keeps its quotes and "8" can be told from 8 in a
        /// message. Long values are cut to 40 characters plus an ellipsis, as a whole object may
        /// stand where a number was expected.
        /// </summary>
        private static string Show(JsonNode? n)
        {
            string s = n?.ToJsonString() ?? "null";
            return s.Length > 40 ? s[..40] + "…" : s;
        }

        /// <summary>
        /// Null tells the caller there is nothing to read; any fault has been added by then. A
        /// missing optional array is no fault, but a value of another type is one even when the
        /// field is optional. Inside Reader this name hides System.Array, hence the full names
        /// below.
        /// </summary>
        private JsonArray? Array(JsonObject o, string field, bool required)
        {
            if (!o.TryGetPropertyValue(field, out var n) || n == null)
            {
                if (required) Fail(field, "missing");
                return null;
            }
            if (n is JsonArray a) return a;
            Fail(field, "must be an array");
            return null;
        }

        /// <summary>
        /// Each null result comes with a fault already recorded under path, so callers just skip
        /// the piece and must not report it again.
        /// </summary>
        private Prefab? PieceTemplate(JsonNode? n, string path)
        {
            if (n is not JsonValue v || !v.TryGetValue(out string? tag)) { Fail(path, $"must be a piece tag in quotes, not {Show(n)}"); return null; }
            var p = _t.Piece(tag);
            if (p == null) Fail(path, $"unknown piece tag \"{tag}\"");
            return p;
        }

        private Prefab[] ReadCircles(JsonObject o)
        {
            var a = Array(o, "circles", required: true);
            if (a == null) return System.Array.Empty<Prefab>();
            var list = new List<Prefab>();
            bool bad = false;
            for (int i = 0; i < a.Count; i++)
            {
                var p = PieceTemplate(a[i], $"circles[{i}]");
                if (p != null) list.Add(p); else bad = true;
            }
            // Two kinds can always be placed so that a swap makes a line nowhere, and the fill
            // cannot keep every cell free of ready-made lines: three distinct kinds at least.
            int kinds = list.Select(p => p.Tag).Distinct().Count();
            // Kinds are counted by Tag, so a list naming tags A, A and B has two. The count is
            // skipped when an entry failed, because the unreadable one might have been the missing
            // kind.
            if (!bad && kinds < 3) Fail("circles", $"needs at least three different piece kinds, has {kinds}");
            return list.ToArray();
        }

        /// <summary>
        /// Stops at the first bad entry, since count and order mean little until the numbers are
        /// sound. The rise must be strict: 100, 200, 300 passes and 100, 100, 300 does not.
        /// </summary>
        private int[] ReadScoreGoals(JsonObject o)
        {
            var a = Array(o, "scoreGoals", required: true);
            if (a == null) return System.Array.Empty<int>();
            var goals = new int[a.Count];
            for (int i = 0; i < a.Count; i++)
            {
                if (a[i] == null || !TryInt(a[i]!, out goals[i])) { Fail($"scoreGoals[{i}]", $"must be a whole number, not {Show(a[i])}"); return goals; }
                if (goals[i] <= 0) { Fail($"scoreGoals[{i}]", $"must be above 0, not {goals[i]}"); return goals; }
            }
            if (goals.Length != 3) Fail("scoreGoals", $"needs the three muffin thresholds, has {goals.Length}");
            else if (!(goals[0] < goals[1] && goals[1] < goals[2])) Fail("scoreGoals", "thresholds must rise from the first muffin to the third");
            return goals;
        }

        /// <summary>
        /// Returns an object even after a fault, so reading the level can go on. gameType and
        /// counterValue are checked independently and can both be reported.
        /// </summary>
        private EndGameRequirements ReadRequirements(JsonObject o)
        {
            var r = new EndGameRequirements();
            if (!o.TryGetPropertyValue("endGameRequirements", out var n) || n == null) { Fail("endGameRequirements", "missing"); return r; }
            if (n is not JsonObject ro) { Fail("endGameRequirements", "must be an object"); return r; }
            r.gameType = Enum<GameType>(ro, "gameType", "endGameRequirements.gameType", required: true);
            if (!ro.TryGetPropertyValue("counterValue", out var cv) || cv == null) Fail("endGameRequirements.counterValue", "missing");
            else if (!TryInt(cv, out r.counterValue)) Fail("endGameRequirements.counterValue", $"must be a whole number, not {Show(cv)}");
            // A limit of nothing ends the level before the player can touch it.
            else if (r.counterValue < 1) Fail("endGameRequirements.counterValue", $"must be at least 1, not {r.counterValue}");
            return r;
        }

        /// <summary>
        /// Accepts a member's exact name, case included, or its number. TEnum must have int as its
        /// underlying type, or the IsDefined call and the cast for numbers would throw. A failure
        /// returns the zero value, which may be a real member, so the recorded fault is what
        /// counts.
        /// </summary>
        private TEnum Enum<TEnum>(JsonObject o, string field, string path, bool required) where TEnum : struct, System.Enum
        {
            if (!o.TryGetPropertyValue(field, out var n) || n == null)
            {
                if (required) Fail(path, "missing");
                return default;
            }
            if (n is JsonValue v)
            {
                // TryParse alone would also take digits in quotes and undefined combinations;
                // IsDefined and the int.TryParse test shut those out, so "1" in quotes is a fault
                // while a bare 1 may pass.
                if (v.TryGetValue(out string? s) && System.Enum.TryParse<TEnum>(s, ignoreCase: false, out var e) && System.Enum.IsDefined(e) && !int.TryParse(s, out _)) return e;
                if (TryInt(n, out int i) && System.Enum.IsDefined(typeof(TEnum), i)) return (TEnum)(object)i;
            }
            Fail(path, $"unknown value {Show(n)}; expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
            return default;
        }

        private bool Cell(JsonObject o, string path, int width, int height, bool gridKnown, out int x, out int y)
        {
            // The full int range is allowed here so that a position off the grid gives one message
            // naming the pair, not one per coordinate.
            x = RequiredInt(o, "x", int.MinValue, int.MaxValue, path + ".x");
            y = RequiredInt(o, "y", int.MinValue, int.MaxValue, path + ".y");
            if (!o.ContainsKey("x") || !o.ContainsKey("y")) return false;
            // Valid cells run from 0 to width - 1 and 0 to height - 1: on an 8 wide grid, x = 7
            // fits and x = 8 does not.
            if (gridKnown && (x < 0 || x >= width || y < 0 || y >= height))
            {
                Fail(path, $"cell ({x}, {y}) lies outside the {width} × {height} grid");
                return false;
            }
            return true;
        }

        private TileType[] ReadLayout(JsonObject o, int width, int height, bool gridKnown)
        {
            var a = Array(o, "boardLayout", required: false);
            if (a == null) return System.Array.Empty<TileType>();
            var list = new List<TileType>();
            for (int i = 0; i < a.Count; i++)
            {
                string path = $"boardLayout[{i}]";
                if (a[i] is not JsonObject e) { Fail(path, "must be an object with x, y and tileKind"); continue; }
                // The kind is read before the cell is tested, so an entry with both wrong has both
                // reported.
                var kind = Enum<TileKind>(e, "tileKind", path + ".tileKind", required: true);
                if (Cell(e, path, width, height, gridKnown, out int x, out int y)) list.Add(new TileType(x, y, kind));
            }
            return list.ToArray();
        }

        private BlankGoal[] ReadGoals(JsonObject o)
        {
            var a = Array(o, "levelGoals", required: false);
            if (a == null) return System.Array.Empty<BlankGoal>();
            var goals = new List<BlankGoal>();
            for (int i = 0; i < a.Count; i++)
            {
                string path = $"levelGoals[{i}]";
                if (a[i] is not JsonObject g) { Fail(path, "must be an object"); continue; }
                // Zero is allowed as a count here; negative numbers are refused.
                var goal = new BlankGoal { numberNeeded = RequiredInt(g, "numberNeeded", 0, int.MaxValue, path + ".numberNeeded") };
                if (g["matchValue"] is JsonValue mv && mv.TryGetValue(out string? tag) && tag.Length > 0) goal.matchValue = tag;
                else Fail(path + ".matchValue", g.ContainsKey("matchValue") ? "must be a tag in quotes" : "missing");
                // Without a goalSprite string the tag itself serves as the picture name, so a goal
                // needs the extra field only when the two differ.
                string spriteName = g["goalSprite"] is JsonValue sv && sv.TryGetValue(out string? sn) ? sn : goal.matchValue;
                goal.goalSprite = _t.GoalSprite(spriteName);
                goals.Add(goal);
            }
            return goals.ToArray();
        }

        // ---- tutorial levels. Boards and lessons may be written as rows of letters, top row first
        // (see TutorialRows), or cell by cell as objects with x and y.

        private BoardTutorial[] ReadBoardTutorial(JsonObject o, int width, int height)
        {
            var a = Array(o, "boardTutorial", required: true);
            if (a == null) return System.Array.Empty<BoardTutorial>();
            var list = new List<BoardTutorial>();
            // The first entry decides the form for the whole array: a plain value means rows of
            // letters, anything else means objects. Mixed arrays then fail entry by entry. An
            // empty array falls through to the loop below and gives an empty board.
            if (a.Count > 0 && a[0] is JsonValue)
            {
                var rows = Rows(a, "boardTutorial", width, height, TutorialRows.PieceLetters + TutorialRows.NoPiece);
                if (rows == null) return System.Array.Empty<BoardTutorial>();
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        // Text starts with the top row while y grows upward, so the row index is
                        // flipped: with height 8, y = 0 reads rows[7] and y = 7 reads rows[0]. The
                        // message below counts rows from 1 as the author sees them, so y = 0 is
                        // row 8.
                        char ch = rows[height - 1 - y][x];
                        if (ch == TutorialRows.NoPiece[0]) continue;
                        list.Add(new BoardTutorial { x = x, y = y, circleTutorialGO = PieceTemplate(JsonValue.Create(TutorialRows.TagOf(ch)), $"boardTutorial row {height - y}, column {x + 1}") });
                    }
                return list.ToArray();
            }
            for (int i = 0; i < a.Count; i++)
            {
                string path = $"boardTutorial[{i}]";
                if (a[i] is not JsonObject e) { Fail(path, "must be an object"); continue; }
                if (!Cell(e, path, width, height, true, out int x, out int y)) continue;
                list.Add(new BoardTutorial { x = x, y = y, circleTutorialGO = PieceTemplate(e["circleTutorialGO"], path + ".circleTutorialGO") });
            }
            return list.ToArray();
        }

        /// <summary>Rows of letters, top row first; spaces between letters are for the eye only.</summary>
        private string[]? Rows(JsonArray a, string path, int width, int height, string allowed)
        {
            // Returns exactly height rows of width letters, or null after reporting the faults, so
            // callers can index without further checks.
            if (a.Count != height) { Fail(path, $"needs {height} rows, one per row of the grid, has {a.Count}"); return null; }
            var rows = new string[height];
            bool ok = true;
            for (int i = 0; i < a.Count; i++)
            {
                if (a[i] is not JsonValue v || !v.TryGetValue(out string? row)) { Fail($"{path}[{i}]", "must be a row of letters in quotes"); ok = false; continue; }
                // Spaces go before the length is tested, so "G B Y" counts as three letters.
                row = row.Replace(" ", "");
                if (row.Length != width) { Fail($"{path}[{i}]", $"row \"{row}\" needs {width} letters, has {row.Length}"); ok = false; continue; }
                // Finds the position of the first letter not allowed. If there is none, the array
                // passed in is empty and IndexOfAny gives -1.
                int bad = row.IndexOfAny(row.Where(c => !allowed.Contains(c)).Take(1).ToArray());
                if (bad >= 0) { Fail($"{path}[{i}]", $"unknown letter '{row[bad]}'; use {string.Join(" ", allowed.ToCharArray())}"); ok = false; continue; }
                rows[i] = row;
            }
            // One bad row voids the result, but the loop has gone through the others first, so
            // each bad row gets its message.
            return ok ? rows : null;
        }

        private BoardRefill[] ReadRefills(JsonObject o)
        {
            var a = Array(o, "boardRefill", required: false);
            if (a == null) return System.Array.Empty<BoardRefill>();
            var list = new List<BoardRefill>();
            for (int i = 0; i < a.Count; i++)
            {
                string path = $"boardRefill[{i}].refillCircles";
                // An entry that is not an object and an object without refillCircles both give
                // null here and end in the same "missing" fault.
                var pieces = a[i] is JsonObject e ? e["refillCircles"] : null;
                var refill = new List<Prefab>();
                if (pieces is JsonValue letters && letters.TryGetValue(out string? text))
                {
                    // "GBY": one letter per piece, in fill order.
                    text = text.Replace(" ", "");
                    // Unknown letters are reported and skipped so the rest is still checked. k
                    // counts after the spaces are removed, so in "G BY" the Y is piece 2.
                    for (int k = 0; k < text.Length; k++)
                    {
                        if (!TutorialRows.PieceLetters.Contains(text[k])) { Fail(path, $"unknown letter '{text[k]}'; use {string.Join(" ", TutorialRows.PieceLetters.ToCharArray())}"); continue; }
                        var p = PieceTemplate(JsonValue.Create(TutorialRows.TagOf(text[k])), $"{path}[{k}]");
                        if (p != null) refill.Add(p);
                    }
                }
                else if (pieces is JsonArray tags)
                {
                    for (int k = 0; k < tags.Count; k++)
                    {
                        var p = PieceTemplate(tags[k], $"{path}[{k}]");
                        if (p != null) refill.Add(p);
                    }
                }
                else { Fail(path, "missing; give the pieces as letters (\"GBY\") or as a list of tags"); continue; }
                list.Add(new BoardRefill { refillCircles = refill.ToArray() });
            }
            return list.ToArray();
        }

        private TutorialToDo? ReadToDo(JsonObject o, int width, int height)
        {
            // Covers a missing tutorialToDo as well as a missing or mistyped array inside it, with
            // one fault for either.
            if (o["tutorialToDo"] is not JsonObject t || t["movesNoShadowArray"] is not JsonArray stages) { Fail("tutorialToDo.movesNoShadowArray", "missing"); return null; }
            var todo = new TutorialToDo { movesNoShadowArray = new MovesNoShadowArray[stages.Count] };
            if (stages.Count == 0) Fail("tutorialToDo.movesNoShadowArray", "holds no lesson");
            for (int i = 0; i < stages.Count; i++)
            {
                string path = $"tutorialToDo.movesNoShadowArray[{i}].movesNoShadow";
                var stage = new MovesNoShadowArray();
                if (stages[i] is JsonObject so && so["movesNoShadow"] is JsonArray cells)
                {
                    if (cells.Count > 0 && cells[0] is JsonValue)
                    {
                        var rows = Rows(cells, path, width, height, TutorialRows.LessonLetters);
                        // Cells are gathered column by column from the left, each from the bottom
                        // up, and dark ones are left out. If the rows were refused, the lesson
                        // gets an empty list.
                        var lit = new List<MovesNoShadow>();
                        if (rows != null)
                            for (int x = 0; x < width; x++)
                                for (int y = 0; y < height; y++)
                                {
                                    // Same flip as for the tutorial board: the last row of text is
                                    // y = 0.
                                    char ch = rows[height - 1 - y][x];
                                    if (ch != TutorialRows.Dark) lit.Add(new MovesNoShadow { x = x, y = y, isFocus = ch == TutorialRows.Focus });
                                }
                        stage.movesNoShadow = lit.ToArray();
                    }
                    else
                    {
                        // Sized in advance so cell k stays at index k; a bad cell leaves its slot
                        // unfilled, and its fault refuses the file.
                        stage.movesNoShadow = new MovesNoShadow[cells.Count];
                        for (int k = 0; k < cells.Count; k++)
                        {
                            if (cells[k] is not JsonObject c) { Fail($"{path}[{k}]", "must be an object"); continue; }
                            if (!Cell(c, $"{path}[{k}]", width, height, true, out int x, out int y)) continue;
                            stage.movesNoShadow[k] = new MovesNoShadow { x = x, y = y, isFocus = OptionalBool(c, "isFocus", $"{path}[{k}].isFocus") };
                        }
                    }
                }
                else Fail(path, "missing");
                todo.movesNoShadowArray[i] = stage;
            }
            return todo;
        }

        /// <summary>
        /// Lines keep their order and index, and a faulty one still fills its slot. Each line needs
        /// a known character, while missing text becomes an empty string and a missing isLeft
        /// becomes false, both without a fault.
        /// </summary>
        private DialogueTutorial? ReadDialogue(JsonObject o)
        {
            if (o["dialogueTutorial"] is not JsonObject d || d["tutorialDialogue"] is not JsonArray lines) { Fail("dialogueTutorial.tutorialDialogue", "missing"); return null; }
            var dlg = new DialogueTutorial { tutorialDialogue = new TutorialDialogue[lines.Count] };
            for (int i = 0; i < lines.Count; i++)
            {
                string path = $"dialogueTutorial.tutorialDialogue[{i}]";
                var line = new TutorialDialogue();
                if (lines[i] is JsonObject lo)
                {
                    line.isLeft = OptionalBool(lo, "isLeft", path + ".isLeft");
                    line.textTutorial = lo["textTutorial"] is JsonValue tv && tv.TryGetValue(out string? txt) ? txt : "";
                    if (lo["character"] is JsonValue cv && cv.TryGetValue(out string? ch))
                    {
                        line.character = _t.Character(ch);
                        if (line.character == null) Fail(path + ".character", $"unknown character \"{ch}\"");
                    }
                    else Fail(path + ".character", "missing");
                }
                else Fail(path, "must be an object");
                dlg.tutorialDialogue[i] = line;
            }
            return dlg;
        }
    }
}
