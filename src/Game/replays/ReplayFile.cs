using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PastryMatch;

/// <summary>What a recording says about the play as a whole: which game, which level, which draws.</summary>
public sealed class ReplayHeader
{
    public int Format = ReplayFile.FormatVersion;
    /// <summary>The version of the game that made the recording (for people; never checked).</summary>
    public string Game = ReplayFile.GameVersion;
    /// <summary>"window" for a play in the game, "lab" for the level lab, "rerecord" for a recording made again.</summary>
    public string Source = "window";
    /// <summary>When the play began, UTC, for people.</summary>
    public string Recorded = "";
    /// <summary>The name of the world file the level came from (for people; never opened).</summary>
    public string World = "world.json";
    /// <summary>The level's number, counted from 1.</summary>
    public int Level;
    /// <summary>The fingerprint of the level's record: a replay only plays on the record it was made on.</summary>
    public string LevelRecord = "";
    public int BoardSeed;
    public int HintSeed;
    /// <summary>Real seconds of every frame of the play; a replay runs frames of exactly this length.</summary>
    public double FrameSeconds;
    /// <summary>The player's animation speed when the level opened.</summary>
    public float Speed = 1f;
    public int Cherry;
    public int Cassata;
}

public enum ReplayEventKind { start, swipe, pause, resume, speed, cheat, unsteady, end }

/// <summary>
/// One input of a play, at the moment it was taken: <see cref="Step"/> physics steps after the
/// level opened, in the <see cref="Idle"/>-th frame after the one that took that step (inputs made
/// while the game stands still share a step count).
/// </summary>
public sealed class ReplayEvent
{
    public ReplayEventKind Kind;
    public long Step;
    public int Idle;
    /// <summary>The swipe's number in the play, from 1.</summary>
    public int Move;
    public int Column, Row;
    /// <summary>The swipe's angle as the game took it, in degrees.</summary>
    public float Angle;
    /// <summary>The score and the board's fingerprint when the swipe was taken: where a replay first strays.</summary>
    public int Score;
    public string Board = "";
    /// <summary>A new animation speed.</summary>
    public float Value;

    public (long, int) At => (Step, Idle);
}

public sealed record ReplayGoal(string Tag, int Collected, int Needed);

/// <summary>How the play stood when it ended (or when the recording was cut, for a saved play).</summary>
public sealed class ReplayEnd
{
    public long Step;
    public int Idle;
    /// <summary>"win", "lose", "left" (the level was left or closed first) or "paused" (a play saved from the pause).</summary>
    public string Result = "left";
    public int Score;
    public int Muffins;
    public int Moves;
    public int Counter;
    /// <summary>False when the level was left while pieces were still moving.</summary>
    public bool Settled;
    public List<ReplayGoal> Goals = new();
    public string[] Board = Array.Empty<string>();
    public string[] Tiles = Array.Empty<string>();

    public (long, int) At => (Step, Idle);

    /// <summary>
    /// How a level scene's play stands now; <paramref name="result"/> names it, else the board's
    /// state does (<paramref name="unfinished"/> for a play neither won nor lost).
    /// </summary>
    public static ReplayEnd Take(GameRuntime rt, (long Step, int Idle) at, int moves, string? result, string unfinished = "left")
    {
        var end = new ReplayEnd { Step = at.Step, Idle = at.Idle, Moves = moves };
        var score = rt.FindObjectOfType<ScoreManager>();
        end.Score = score?.score ?? 0;
        end.Muffins = score?.muffinAchived ?? 0;
        end.Counter = rt.FindObjectOfType<EndGameManager>()?.currentCounterValue ?? 0;
        foreach (var g in rt.FindObjectOfType<GoalManager>()?.levelGoals ?? Array.Empty<BlankGoal>())
            end.Goals.Add(new ReplayGoal(g.matchValue, g.numberCollected, g.numberNeeded));
        var b = rt.FindObjectOfType<Board>();
        end.Result = result ?? (b?.currentState switch { GameState.win => "win", GameState.lose => "lose", _ => unfinished });
        if (b != null)
        {
            end.Settled = b.IsSettled;
            end.Board = BoardText.Rows(b);
            end.Tiles = BoardText.TileRows(b);
        }
        return end;
    }
}

/// <summary>A whole recording as read.</summary>
public sealed class Replay
{
    public required ReplayHeader Header;
    public List<ReplayEvent> Events = new();
    public ReplayEnd? End;

    public int Swipes => Events.Count(e => e.Kind == ReplayEventKind.swipe);
}

/// <summary>A recording that cannot be used: damaged, foreign, too big, or from a newer game.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: JSON lines, UTF-8. The first line is the header, then one line per input in
/// the order they happened, then the end. Reading trusts nothing in the file: sizes are bounded,
/// every field is checked for its type and range, only known kinds of lines are taken, and nothing
/// in it ever names a file or a type to load.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "pastry-match";
    public const int FormatVersion = 1;
    public const string Extension = ".replay";

    public const int MaxBytes = 4 << 20;
    public const int MaxLineBytes = 64 << 10;
    public const int MaxEvents = 100_000;
    /// <summary>A day of play at 50 steps a second: no real play is longer, and a replay never runs for ever.</summary>
    public const long MaxStep = 4_320_000;
    /// <summary>Frames without a step in a row: more than four hours standing still at 60 frames a second.</summary>
    public const int MaxIdle = 1_000_000;
    public const int MaxText = 120;
    public const int MaxRows = 12;

    public static string GameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The fingerprint of a level record's JSON text: 16 hex digits of its SHA-256.</summary>
    public static string Fingerprint(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>The fingerprint of a board: its pieces and tiles, 8 hex digits.</summary>
    public static string BoardPrint(string[] rows, string[] tiles)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", rows) + "\n\n" + string.Join("\n", tiles))))[..8];

    // ------------------------------------------------------------------ writing

    public static string HeaderLine(ReplayHeader h) => Line(w =>
    {
        w.WriteString("replay", Magic);
        w.WriteNumber("format", h.Format);
        w.WriteString("game", h.Game);
        w.WriteString("source", h.Source);
        w.WriteString("recorded", h.Recorded);
        w.WriteString("world", h.World);
        w.WriteNumber("level", h.Level);
        w.WriteString("level_record", h.LevelRecord);
        w.WriteStartObject("seeds");
        w.WriteNumber("board", h.BoardSeed);
        w.WriteNumber("hint", h.HintSeed);
        w.WriteEndObject();
        w.WriteNumber("frame", h.FrameSeconds);
        w.WriteNumber("speed", h.Speed);
        w.WriteStartObject("boosters");
        w.WriteNumber("cherry", h.Cherry);
        w.WriteNumber("cassata", h.Cassata);
        w.WriteEndObject();
    });

    public static string EventLine(ReplayEvent e) => Line(w =>
    {
        w.WriteString("e", e.Kind.ToString());
        w.WriteNumber("step", e.Step);
        w.WriteNumber("idle", e.Idle);
        switch (e.Kind)
        {
            case ReplayEventKind.swipe:
                w.WriteNumber("move", e.Move);
                w.WriteNumber("col", e.Column);
                w.WriteNumber("row", e.Row);
                w.WriteNumber("angle", e.Angle);
                w.WriteString("dir", Direction(e.Angle));
                w.WriteNumber("score", e.Score);
                w.WriteString("board", e.Board);
                break;
            case ReplayEventKind.cheat:
                w.WriteNumber("col", e.Column);
                w.WriteNumber("row", e.Row);
                break;
            case ReplayEventKind.speed:
                w.WriteNumber("value", e.Value);
                break;
        }
    });

    public static string EndLine(ReplayEnd end) => Line(w =>
    {
        w.WriteString("e", "end");
        w.WriteNumber("step", end.Step);
        w.WriteNumber("idle", end.Idle);
        w.WriteString("result", end.Result);
        w.WriteNumber("score", end.Score);
        w.WriteNumber("muffins", end.Muffins);
        w.WriteNumber("moves", end.Moves);
        w.WriteNumber("counter", end.Counter);
        w.WriteBoolean("settled", end.Settled);
        w.WriteStartArray("goals");
        foreach (var g in end.Goals)
        {
            w.WriteStartObject();
            w.WriteString("tag", g.Tag);
            w.WriteNumber("collected", g.Collected);
            w.WriteNumber("needed", g.Needed);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("board");
        foreach (var r in end.Board) w.WriteStringValue(r);
        w.WriteEndArray();
        w.WriteStartArray("tiles");
        foreach (var r in end.Tiles) w.WriteStringValue(r);
        w.WriteEndArray();
    });

    /// <summary>The direction a swipe angle picks, as the piece turns it (an edge may still refuse it).</summary>
    public static string Direction(float a)
        => a > -45 && a <= 45 ? "right" : a > 45 && a <= 135 ? "up" : a > 135 || a <= -135 ? "left" : "down";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a recording; a file that is not one, or is damaged, throws a <see cref="ReplayFormatException"/> that says why.</summary>
    public static Replay Read(string path)
    {
        string label = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxBytes) throw new ReplayFormatException($"{label}: {fs.Length} bytes is too big for a replay (at most {MaxBytes})");
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{label}: cannot be read: {e.Message}");
        }
        return Parse(bytes, label);
    }

    public static Replay Parse(ReadOnlySpan<byte> bytes, string label)
    {
        if (bytes.Length > MaxBytes) throw new ReplayFormatException($"{label}: {bytes.Length} bytes is too big for a replay (at most {MaxBytes})");
        var r = new LineReader(label);
        Replay? replay = null;
        int lineNo = 0;
        while (bytes.Length > 0)
        {
            int nl = bytes.IndexOf((byte)'\n');
            var line = nl < 0 ? bytes : bytes[..nl];
            bytes = nl < 0 ? ReadOnlySpan<byte>.Empty : bytes[(nl + 1)..];
            lineNo++;
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            if (line.IsEmpty || line.Trim((byte)' ').IsEmpty) continue;
            r.Line = lineNo;
            if (line.Length > MaxLineBytes) throw r.Fail($"longer than {MaxLineBytes} bytes");
            using var doc = r.ParseLine(line, replay == null);
            var o = doc.RootElement;
            if (replay == null)
            {
                replay = new Replay { Header = r.Header(o) };
                continue;
            }
            if (replay.End != null) throw r.Fail("comes after the end of the play");
            string kind = r.Text(o, "e", 12);
            if (kind == "end")
            {
                var end = r.End(o);
                if (replay.Events.Count > 0 && end.At.CompareTo(replay.Events[^1].At) < 0) throw r.Fail("the end comes before the input on the line above it");
                replay.End = end;
                continue;
            }
            if (!Enum.TryParse<ReplayEventKind>(kind, out var k) || k == ReplayEventKind.end || kind != k.ToString())
                throw r.Fail($"unknown kind of line '{kind}'");
            if (replay.Events.Count >= MaxEvents) throw r.Fail($"more than {MaxEvents} inputs");
            var e = r.Event(o, k);
            if (replay.Events.Count > 0 && e.At.CompareTo(replay.Events[^1].At) < 0) throw r.Fail("out of order: it comes before the input on the line above it");
            replay.Events.Add(e);
        }
        if (replay == null) throw new ReplayFormatException($"{label}: empty: not a Pastry Match replay");
        return replay;
    }

    /// <summary>Reads fields of one line, each checked; every failure names the file, the line and the field.</summary>
    private sealed class LineReader(string label)
    {
        public int Line;

        public ReplayFormatException Fail(string problem) => new($"{label}: line {Line}: {problem}");

        private ReplayFormatException Field(string field, string problem) => new($"{label}: line {Line}: field '{field}' {problem}");

        public JsonDocument ParseLine(ReadOnlySpan<byte> line, bool first)
        {
            try
            {
                return JsonDocument.Parse(line.ToArray(), new JsonDocumentOptions { MaxDepth = 4, AllowDuplicateProperties = false });
            }
            catch (JsonException)
            {
                if (first) throw new ReplayFormatException($"{label}: not a Pastry Match replay (the first line is not a replay header)");
                throw Fail("damaged: not a JSON object");
            }
        }

        public ReplayHeader Header(JsonElement o)
        {
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("replay", out var magic) || magic.ValueKind != JsonValueKind.String || magic.GetString() != Magic)
                throw new ReplayFormatException($"{label}: not a Pastry Match replay (the first line is not a replay header)");
            int format = Int(o, "format", 1, int.MaxValue);
            if (format > FormatVersion)
                throw new ReplayFormatException($"{label}: made by a newer game (replay format {format}); this game reads format {FormatVersion}");
            var seeds = Obj(o, "seeds");
            var boosters = Obj(o, "boosters");
            return new ReplayHeader
            {
                Format = format,
                Game = Text(o, "game", MaxText),
                Source = Text(o, "source", 20),
                Recorded = Text(o, "recorded", 40),
                World = Text(o, "world", MaxText),
                Level = Int(o, "level", 1, 9999),
                LevelRecord = Hex(o, "level_record", 16),
                BoardSeed = Int(seeds, "board", int.MinValue, int.MaxValue),
                HintSeed = Int(seeds, "hint", int.MinValue, int.MaxValue),
                FrameSeconds = Number(o, "frame", 0.001, 0.1),
                Speed = Float(o, "speed", 0.25f, 8),
                Cherry = Int(boosters, "cherry", 0, 1000),
                Cassata = Int(boosters, "cassata", 0, 1000),
            };
        }

        public ReplayEvent Event(JsonElement o, ReplayEventKind kind)
        {
            var e = new ReplayEvent { Kind = kind, Step = Long(o, "step", 0, MaxStep), Idle = Int(o, "idle", 0, MaxIdle) };
            switch (kind)
            {
                case ReplayEventKind.swipe:
                    e.Move = Int(o, "move", 1, MaxEvents);
                    e.Column = Int(o, "col", 0, 11);
                    e.Row = Int(o, "row", 0, 11);
                    e.Angle = Float(o, "angle", -180, 180);
                    e.Score = Int(o, "score", 0, int.MaxValue);
                    e.Board = Hex(o, "board", 8);
                    break;
                case ReplayEventKind.cheat:
                    e.Column = Int(o, "col", 0, 11);
                    e.Row = Int(o, "row", 0, 11);
                    break;
                case ReplayEventKind.speed:
                    e.Value = Float(o, "value", 0.25f, 8);
                    break;
            }
            return e;
        }

        public ReplayEnd End(JsonElement o)
        {
            var end = new ReplayEnd
            {
                Step = Long(o, "step", 0, MaxStep),
                Idle = Int(o, "idle", 0, MaxIdle),
                Result = Text(o, "result", 10),
                Score = Int(o, "score", 0, int.MaxValue),
                Muffins = Int(o, "muffins", 0, 3),
                Moves = Int(o, "moves", 0, MaxEvents),
                Counter = Int(o, "counter", int.MinValue, int.MaxValue),
                Settled = Bool(o, "settled"),
                Board = Rows(o, "board"),
                Tiles = Rows(o, "tiles"),
            };
            if (end.Result is not ("win" or "lose" or "left" or "paused")) throw Field("result", $"must be win, lose, left or paused, not '{end.Result}'");
            var goals = Array(o, "goals", 16);
            foreach (var g in goals.EnumerateArray())
            {
                if (g.ValueKind != JsonValueKind.Object) throw Field("goals", "must hold objects");
                end.Goals.Add(new ReplayGoal(Text(g, "tag", 40), Int(g, "collected", int.MinValue, int.MaxValue), Int(g, "needed", int.MinValue, int.MaxValue)));
            }
            return end;
        }

        private JsonElement Get(JsonElement o, string field)
        {
            if (o.ValueKind != JsonValueKind.Object) throw Fail("damaged: not a JSON object");
            if (!o.TryGetProperty(field, out var v)) throw Field(field, "is missing");
            return v;
        }

        private JsonElement Obj(JsonElement o, string field)
        {
            var v = Get(o, field);
            if (v.ValueKind != JsonValueKind.Object) throw Field(field, "must be an object");
            return v;
        }

        private JsonElement Array(JsonElement o, string field, int max)
        {
            var v = Get(o, field);
            if (v.ValueKind != JsonValueKind.Array) throw Field(field, "must be a list");
            if (v.GetArrayLength() > max) throw Field(field, $"holds more than {max} entries");
            return v;
        }

        private string[] Rows(JsonElement o, string field)
        {
            var v = Array(o, field, MaxRows);
            var rows = new string[v.GetArrayLength()];
            int i = 0;
            foreach (var r in v.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.String) throw Field(field, "must hold strings");
                rows[i++] = Printable(field, r.GetString()!, 64);
            }
            return rows;
        }

        public string Text(JsonElement o, string field, int max)
        {
            var v = Get(o, field);
            if (v.ValueKind != JsonValueKind.String) throw Field(field, "must be a string");
            return Printable(field, v.GetString()!, max);
        }

        private string Printable(string field, string s, int max)
        {
            if (s.Length > max) throw Field(field, $"is longer than {max} characters");
            // Text from a file may end up on a terminal: no control characters.
            foreach (char c in s)
                if (char.IsControl(c)) throw Field(field, "holds a control character");
            return s;
        }

        private string Hex(JsonElement o, string field, int length)
        {
            string s = Text(o, field, length);
            if (s.Length != length || !s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) throw Field(field, $"must be {length} hex digits");
            return s;
        }

        private bool Bool(JsonElement o, string field)
        {
            var v = Get(o, field);
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Field(field, "must be true or false");
            return v.GetBoolean();
        }

        private int Int(JsonElement o, string field, int min, int max) => (int)Long(o, field, min, max);

        private long Long(JsonElement o, string field, long min, long max)
        {
            var v = Get(o, field);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw Field(field, "must be a whole number");
            if (n < min || n > max) throw Field(field, $"must lie between {min} and {max}, not {n}");
            return n;
        }

        // Read as a float, not a double cast down: the shortest text of a float gives back that float.
        private float Float(JsonElement o, string field, float min, float max)
        {
            var v = Get(o, field);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) throw Field(field, "must be a number");
            if (f < min || f > max) throw Field(field, $"must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }

        private double Number(JsonElement o, string field, double min, double max)
        {
            var v = Get(o, field);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Field(field, "must be a number");
            if (d < min || d > max) throw Field(field, $"must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
            return d;
        }
    }
}
