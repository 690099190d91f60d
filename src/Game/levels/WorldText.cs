using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PastryMatch;

/// <summary>
/// A world file's text taken apart at its levels and fields, so that a tool can change some levels
/// and write the file back with every untouched byte where it was. A level that did not change keeps
/// its text; inside a changed level every field that did not change keeps its text; a changed value
/// is written with the spacing, line breaks and indentation of the value it replaces (or of the same
/// field elsewhere in the file), so a diff shows what the designer did and nothing else.
/// </summary>
public sealed class WorldText
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly byte[] _bytes;
    private readonly Span _levels;
    private readonly JsonObject?[] _parsed;
    private readonly string _newline;
    // Every non-empty value of each level field in the file, by level: how a field is written here
    // when the level being written never had it (the nearest level's way, styles drift in a file).
    private readonly Dictionary<string, List<(int Level, JsonNode? Node, Span Span)>> _fieldModels = new();

    /// <summary>The file's text, exactly as it was read.</summary>
    public string Text { get; }

    /// <summary>How many entries the file's "levels" array holds.</summary>
    public int Count => _levels.Items!.Count;

    private WorldText(string text, byte[] bytes, Span levels, JsonObject?[] parsed)
    {
        Text = text;
        _bytes = bytes;
        _levels = levels;
        _parsed = parsed;
        _newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        for (int i = 0; i < levels.Items!.Count; i++)
        {
            if (levels.Items[i].Props is not { } props || parsed[i] is not { } level) continue;
            foreach (var p in props)
                if (p.Value.Props?.Count > 0 || p.Value.Items?.Count > 0)
                {
                    if (!_fieldModels.TryGetValue(p.Name, out var list)) _fieldModels[p.Name] = list = new();
                    list.Add((i, level[p.Name], p.Value));
                }
        }
    }

    /// <summary>Takes a world file apart; null with the reason when it is not JSON holding a "levels" array.</summary>
    public static WorldText? TryParse(string text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = "the file is empty"; return null; }
        var bytes = Encoding.UTF8.GetBytes(text);
        Span root;
        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            reader.Read();
            root = Read(ref reader);
            if (reader.Read()) { problem = "text follows the world's closing brace"; return null; }
        }
        catch (JsonException e) { problem = "not valid JSON: " + e.Message; return null; }
        var levels = root.Props?.FirstOrDefault(p => p.Name == "levels").Value;
        if (root.Props == null) { problem = "the file must hold an object with a 'levels' array"; return null; }
        if (levels?.Items == null) { problem = "the file has no 'levels' array"; return null; }
        var parsed = new JsonObject?[levels.Items.Count];
        for (int i = 0; i < parsed.Length; i++)
            parsed[i] = ParseNode(bytes, levels.Items[i]) as JsonObject;
        return new WorldText(text, bytes, levels, parsed);
    }

    /// <summary>A fresh copy of level <paramref name="index"/> (from 0) as the file has it; null when that entry is not an object.</summary>
    public JsonObject? Level(int index) => _parsed[index]?.DeepClone().AsObject();

    /// <summary>The file with level <paramref name="index"/> replaced, everything else as it was.</summary>
    public string WithLevel(int index, JsonObject level)
        => Render(Enumerable.Range(0, Count).Select(i => i == index ? new LevelText(level, this, i) : Keep(i)).ToList());

    /// <summary>Level <paramref name="index"/> exactly as it stands.</summary>
    public LevelText Keep(int index) => new(_parsed[index] ?? new JsonObject(), this, index) { Verbatim = _parsed[index] == null };

    /// <summary>
    /// The file with its levels replaced by <paramref name="levels"/>, in that order. Each level is
    /// written against the text it came from (which may be an older version of this file): equal
    /// values keep that text, changed ones take its style. The file's frame (what stands around the
    /// levels array) is this file's.
    /// </summary>
    public string Render(IReadOnlyList<LevelText> levels)
    {
        var items = _levels.Items!;
        var sb = new StringBuilder();
        string childIndent = items.Count > 0 ? IndentBefore(_levels.Start + 1, items[0].Start) : "    ";
        string open = items.Count > 0 ? Slice(_levels.Start + 1, items[0].Start) : _newline + childIndent;
        string sep = items.Count > 1 ? Slice(items[0].End, items[1].Start) : "," + _newline + childIndent;
        string close = items.Count > 0 ? Slice(items[^1].End, _levels.End - 1) : _newline + "  ";
        sb.Append(Slice(0, _levels.Start + 1));
        if (levels.Count > 0)
        {
            sb.Append(open);
            for (int i = 0; i < levels.Count; i++)
            {
                if (i > 0) sb.Append(sep);
                var l = levels[i];
                var from = l.From ?? this;
                if (l.Verbatim && l.From != null) { sb.Append(l.From.ItemText(l.Index)); continue; }
                var model = l.From != null ? (l.From._parsed[l.Index], l.From._levels.Items![l.Index]) : LastLevelModel();
                int near = l.From != null ? l.Index : Count - 1;
                from.Write(sb, l.Level, model.Item1, model.Item2, childIndent, fieldName: null, depth: 1, near);
            }
            sb.Append(close);
        }
        sb.Append(Slice(_levels.End - 1, _bytes.Length));
        return sb.ToString();
    }

    /// <summary>A level made from nothing is written in the style of the file's last level.</summary>
    private (JsonNode?, Span?) LastLevelModel()
    {
        var items = _levels.Items!;
        for (int i = items.Count - 1; i >= 0; i--)
            if (_parsed[i] != null) return (_parsed[i], items[i]);
        return (null, null);
    }

    /// <summary>The text of entry <paramref name="index"/> of the levels array, exactly as the file has it.</summary>
    public string ItemText(int index) => Slice(_levels.Items![index].Start, _levels.Items[index].End);

    // ---------------------------------------------------------------- writing one value

    /// <summary>
    /// Writes <paramref name="value"/> using <paramref name="model"/> (a value of this file at
    /// <paramref name="span"/>) for its layout: the model's own text when the two are equal, else
    /// the model's gaps and separators around values written the same way, one level down.
    /// </summary>
    private void Write(StringBuilder sb, JsonNode? value, JsonNode? model, Span? span, string indent, string? fieldName, int depth, int near)
    {
        if (span is Span s && JsonNode.DeepEquals(value, model)) { sb.Append(Slice(s.Start, s.End)); return; }
        switch (value)
        {
            case JsonObject o:
                if (span is { Props.Count: > 0 } os && model is JsonObject mo) WriteObjectLike(sb, o, mo, os, depth, near);
                else if (FieldModel(fieldName, depth, near) is { Node: JsonObject fo, Span.Props: not null } fm) WriteObjectLike(sb, o, fo, fm.Span, depth, near);
                else WriteHouseStyle(sb, o, indent, depth, near);
                return;
            case JsonArray a:
                if (a.Count == 0) { sb.Append(span is { Items.Count: 0 } es ? Slice(es.Start, es.End) : "[]"); return; }
                if (span is { Items.Count: > 0 } asp && model is JsonArray ma) WriteArrayLike(sb, a, ma, asp, depth, near);
                else if (FieldModel(fieldName, depth, near) is { Node: JsonArray fa, Span.Items.Count: > 0 } am) WriteArrayLike(sb, a, fa, am.Span, depth, near);
                else WriteHouseStyle(sb, a, indent, depth, near);
                return;
            default:
                sb.Append(value == null ? "null" : value.ToJsonString(Compact));
                return;
        }
    }

    /// <summary>
    /// The same field of another level (level fields only): written the way most levels write it,
    /// and of those the level nearest to <paramref name="near"/>.
    /// </summary>
    private (JsonNode? Node, Span Span)? FieldModel(string? fieldName, int depth, int near)
    {
        if (depth != 2 || fieldName == null || !_fieldModels.TryGetValue(fieldName, out var list)) return null;
        var best = list.GroupBy(m => Layout(m.Span)).MaxBy(g => g.Count())!.MinBy(m => Math.Abs(m.Level - near));
        return (best.Node, best.Span);
    }

    /// <summary>A container's gaps and those of its first entry: what two values written alike share.</summary>
    private string Layout(Span s)
    {
        var starts = s.Props?.Select(p => (p.NameStart, p.Value.End)).ToList() ?? s.Items?.Select(i => (i.Start, i.End)).ToList();
        if (starts == null || starts.Count == 0) return "";
        string gaps = Slice(s.Start + 1, starts[0].Item1) + "|" + (starts.Count > 1 ? Slice(starts[0].Item2, starts[1].Item1) : "") + "|" + Slice(starts[^1].Item2, s.End - 1);
        var first = s.Props?[0].Value ?? s.Items![0];
        return first.Props != null || first.Items != null ? gaps + "/" + Layout(first) : gaps;
    }

    private void WriteObjectLike(StringBuilder sb, JsonObject value, JsonObject model, Span span, int depth, int near)
    {
        var props = span.Props!;
        string open = Slice(span.Start + 1, props[0].NameStart);
        string sep = props.Count > 1 ? Slice(props[0].Value.End, props[1].NameStart) : Separator(open);
        string close = Slice(props[^1].Value.End, span.End - 1);
        string colon = Slice(props[0].NameEnd, props[0].Value.Start);
        string indent = IndentOf(open, IndentBefore(0, span.Start));
        sb.Append('{').Append(open);
        bool first = true;
        foreach (var (name, v) in value)
        {
            if (!first) sb.Append(sep);
            first = false;
            int at = props.FindIndex(p => p.Name == name);
            if (at >= 0) sb.Append(Slice(props[at].NameStart, props[at].NameEnd)).Append(Slice(props[at].NameEnd, props[at].Value.Start));
            else sb.Append(JsonValue.Create(name).ToJsonString(Compact)).Append(colon);
            Write(sb, v, at >= 0 ? model[name] : null, at >= 0 ? props[at].Value : null, indent, name, depth + 1, near);
        }
        sb.Append(TrimTrailingComma(close)).Append('}');
    }

    private void WriteArrayLike(StringBuilder sb, JsonArray value, JsonArray model, Span span, int depth, int near)
    {
        var items = span.Items!;
        string open = Slice(span.Start + 1, items[0].Start);
        string sep = items.Count > 1 ? Slice(items[0].End, items[1].Start) : Separator(open);
        string close = Slice(items[^1].End, span.End - 1);
        string indent = IndentOf(open, IndentBefore(0, span.Start));
        sb.Append('[').Append(open);
        for (int i = 0; i < value.Count; i++)
        {
            if (i > 0) sb.Append(sep);
            // The same place in the old array first; its first entry shows how entries are written.
            int at = i < items.Count ? i : 0;
            Write(sb, value[i], model[at], items[at], indent, null, depth + 1, near);
        }
        sb.Append(TrimTrailingComma(close)).Append(']');
    }

    /// <summary>
    /// How the house writes what the file shows no example of: objects and arrays of plain values on
    /// one line, arrays of objects one entry per line, the level itself one field per line.
    /// </summary>
    private void WriteHouseStyle(StringBuilder sb, JsonNode node, string indent, int depth, int near)
    {
        string inner = indent + "  ";
        bool flat = node switch
        {
            JsonObject o => depth > 1 && o.All(p => p.Value is JsonValue or null),
            JsonArray a => a.All(v => v is JsonValue or null),
            _ => true,
        };
        if (node is JsonObject obj)
        {
            if (flat) { sb.Append("{ ").AppendJoin(", ", obj.Select(p => JsonValue.Create(p.Key).ToJsonString(Compact) + ": " + Flat(p.Value))).Append(" }"); return; }
            sb.Append('{');
            bool first = true;
            foreach (var (name, v) in obj)
            {
                sb.Append(first ? "" : ",").Append(_newline).Append(inner).Append(JsonValue.Create(name).ToJsonString(Compact)).Append(": ");
                first = false;
                Write(sb, v, null, null, inner, name, depth + 1, near);
            }
            sb.Append(_newline).Append(indent).Append('}');
            return;
        }
        var arr = (JsonArray)node;
        if (flat) { sb.Append("[ ").AppendJoin(", ", arr.Select(Flat)).Append(" ]"); return; }
        sb.Append('[');
        for (int i = 0; i < arr.Count; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append(_newline).Append(inner);
            Write(sb, arr[i], null, null, inner, null, depth + 1, near);
        }
        sb.Append(_newline).Append(indent).Append(']');
    }

    private static string Flat(JsonNode? v) => v switch
    {
        JsonObject o => "{ " + string.Join(", ", o.Select(p => JsonValue.Create(p.Key).ToJsonString(Compact) + ": " + Flat(p.Value))) + " }",
        JsonArray a => "[ " + string.Join(", ", a.Select(Flat)) + " ]",
        null => "null",
        _ => v.ToJsonString(Compact),
    };

    /// <summary>A one-entry container shows no separator: a line break at the same indent, or ", ".</summary>
    private static string Separator(string open) => open.Contains('\n') ? "," + open : ", ";

    private static string TrimTrailingComma(string close)
    {
        string t = close.TrimStart();
        return t.StartsWith(',') ? close[(close.IndexOf(',') + 1)..] : close;
    }

    /// <summary>The indent of the lines inside a container: what follows the last line break of its opening gap.</summary>
    private static string IndentOf(string open, string outer)
    {
        int nl = open.LastIndexOf('\n');
        return nl < 0 ? outer : open[(nl + 1)..];
    }

    /// <summary>The white space from the last line break before <paramref name="end"/> up to the first other character.</summary>
    private string IndentBefore(int start, int end)
    {
        int lineStart = end;
        while (lineStart > start && _bytes[lineStart - 1] != '\n') lineStart--;
        int i = lineStart;
        while (i < end && (_bytes[i] == ' ' || _bytes[i] == '\t')) i++;
        return Encoding.UTF8.GetString(_bytes, lineStart, i - lineStart);
    }

    private string Slice(int start, int end) => Encoding.UTF8.GetString(_bytes, start, Math.Max(0, end - start));

    // ---------------------------------------------------------------- taking the text apart

    /// <summary>Where a value lies in the file (bytes), and where its fields or entries lie.</summary>
    private sealed class Span
    {
        public int Start, End;
        public List<Prop>? Props;
        public List<Span>? Items;
    }

    private readonly record struct Prop(string Name, int NameStart, int NameEnd, Span Value);

    private static Span Read(ref Utf8JsonReader r)
    {
        var s = new Span { Start = (int)r.TokenStartIndex };
        if (r.TokenType == JsonTokenType.StartObject)
        {
            s.Props = new List<Prop>();
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                int nameStart = (int)r.TokenStartIndex;
                string name = r.GetString()!;
                int nameEnd = (int)r.BytesConsumed;
                r.Read();
                s.Props.Add(new Prop(name, nameStart, nameEnd, Read(ref r)));
            }
        }
        else if (r.TokenType == JsonTokenType.StartArray)
        {
            s.Items = new List<Span>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray) s.Items.Add(Read(ref r));
        }
        s.End = (int)r.BytesConsumed;
        return s;
    }

    private static JsonNode? ParseNode(byte[] bytes, Span s)
    {
        try
        {
            var node = JsonNode.Parse(bytes.AsSpan(s.Start, s.End - s.Start), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A field named twice is the loader's to refuse; here such an entry is only carried along.
            if (node is JsonObject o) _ = o.Count;
            return node;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }
}

/// <summary>
/// One level to write: its value, and the file and index whose text it is written against (its own
/// earlier text, or the level it was copied from); no file for a level made from nothing.
/// </summary>
public sealed record LevelText(JsonObject Level, WorldText? From, int Index)
{
    /// <summary>Write the source entry's text as it is, whatever <see cref="Level"/> holds (an entry that is not an object).</summary>
    public bool Verbatim { get; init; }
}

/// <summary>Writes a world file so that a crash or a full disk never leaves half a file behind.</summary>
public static class WorldFile
{
    /// <summary>Writes beside the target, flushes to the disk, then moves the new file over the old one.</summary>
    public static void WriteAtomic(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string tmp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
