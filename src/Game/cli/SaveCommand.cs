/*
 * Converts player records between the game's binary player file and editable JSON. Showing goes
 * from PlayerFileReader through ToJson to stdout; writing goes from FromJson through a size check
 * to PlayerFile. ToJson and FromJson must know the same field names, since FromJson refuses a name
 * it does not know. Problems with the input are thrown as exceptions by the parsing helpers and
 * become a single message in Write. Wrong usage returns 2, a failed command 1.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PastryMatch;

/// <summary>
/// The "save" tool of the game's command line, for support: show a player file as JSON, or write
/// one from such JSON. Bad input gets one line on stderr and exit code 1.
/// </summary>
public static class SaveCommand
{
    private const string Usage = "usage: save show FILE | save write JSON_FILE FILE";

    /// <summary>Dates are local times without an offset, to the tick; trailing zero fractions are left off.</summary>
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";

    /// <summary>Runs with the arguments after the tool's name; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The argument count must match exactly, so a surplus argument brings up the usage text
        // instead of being ignored.
        if (args.Length == 2 && args[0] == "show") return Show(args[1], stdout, stderr);
        if (args.Length == 3 && args[0] == "write") return Write(args[1], args[2], stdout, stderr);
        stderr.WriteLine(Usage);
        return 2;
    }

    private static int Show(string file, TextWriter stdout, TextWriter stderr)
    {
        // A missing file is caught first so that it gets its own message and is not reported as an
        // unreadable player file.
        if (!File.Exists(file))
        {
            stderr.WriteLine($"save show: {file}: no such file");
            return 1;
        }
        var read = PlayerFileReader.ReadFile(file);
        if (!read.Ok)
        {
            stderr.WriteLine($"save show: {file} is not a readable player file: {read.Error}");
            return 1;
        }
        stdout.WriteLine(ToJson(read.Record!));
        return 0;
    }

    /// <summary>
    /// Parsing and measuring finish before the target is touched, so JSON that is refused leaves an
    /// existing player file as it was.
    /// </summary>
    private static int Write(string jsonFile, string file, TextWriter stdout, TextWriter stderr)
    {
        SaveData record;
        try
        {
            // Failures here split in two: the file could not be read, or its text is no player
            // record. The second group takes in JsonException for malformed JSON and the
            // FormatException that FromJson and its helpers throw.
            record = FromJson(File.ReadAllText(jsonFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"save write: {jsonFile} could not be read: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            stderr.WriteLine($"save write: {jsonFile} is not a player record: {OneLine(e.Message)}");
            return 1;
        }
        // What the game would refuse to read must not be written: the file would be taken for damaged.
        long size = PlayerFileWriter.ToBytes(record).LongLength;
        // The record is turned into bytes here only to measure it. A file of exactly the maximum
        // size is still accepted.
        if (size > PlayerFileReader.MaxFileBytes)
        {
            stderr.WriteLine($"save write: {jsonFile} describes a player file of {size} bytes, more than the {PlayerFileReader.MaxFileBytes} a player file may have; nothing was written");
            return 1;
        }
        try
        {
            new PlayerFile(Path.GetFullPath(file)).Write(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"save write: {file} could not be written: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"wrote {file}");
        return 0;
    }

    /// <summary>
    /// Exception messages may hold line breaks, and the tool promises one line per error.
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    // ---------------------------------------------------------------- JSON

    public static string ToJson(SaveData r)
    {
        var ms = new MemoryStream();
        // The writer buffers, so it has to be disposed before the stream's bytes are taken, or the
        // end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteArray(w, "isActive", r.isActive, static (w, v) => w.WriteBooleanValue(v));
            WriteArray(w, "highScores", r.highScores, static (w, v) => w.WriteNumberValue(v));
            WriteArray(w, "stars", r.stars, static (w, v) => w.WriteNumberValue(v));
            w.WriteNumber("life", r.life);
            WriteDate(w, "lifeDateTime", r.lifeDateTime);
            // A missing booster is written as an explicit null. Leaving the field out would mean
            // something else to FromJson, which then keeps what a new record holds.
            if (r.lifeTimeBooster == null) w.WriteNull("lifeTimeBooster");
            else
            {
                w.WriteStartObject("lifeTimeBooster");
                WriteDate(w, "lifeDateTimeBonus", r.lifeTimeBooster.lifeDateTimeBonus);
                w.WriteNumber("lifeDateTimerBonus", r.lifeTimeBooster.lifeDateTimerBonus);
                w.WriteEndObject();
            }
            w.WriteNumber("quantityCherryBombBooster", r.quantityCherryBombBooster);
            w.WriteNumber("quantityCassataBooster", r.quantityCassataBooster);
            w.WriteNumber("quantityFortuneBombBooster", r.quantityFortuneBombBooster);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Keeps a null array apart from an empty one: null is written as null, and an empty array as
    /// [].
    /// </summary>
    private static void WriteArray<T>(Utf8JsonWriter w, string name, T[]? values, Action<Utf8JsonWriter, T> item)
    {
        if (values == null) { w.WriteNull(name); return; }
        w.WriteStartArray(name);
        foreach (var v in values) item(w, v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the clock reading without its kind or offset, which is why Date marks a value without
    /// an offset as local when it reads it back. Half a second past 07:08:09 ends in 07:08:09.5.
    /// </summary>
    private static void WriteDate(Utf8JsonWriter w, string name, DateTime? d)
    {
        if (d is DateTime date) w.WriteString(name, date.ToString(DateFormat, CultureInfo.InvariantCulture));
        else w.WriteNull(name);
    }

    /// <summary>Reads the JSON that <see cref="ToJson"/> writes. Fields left out take the values a new
    /// record has; unknown fields are refused, so a misspelt name does not silently vanish.</summary>
    public static SaveData FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the JSON is not an object");
        // Starting from a new record is what gives fields left out their values. If a name occurs
        // twice, the later one wins.
        var r = new SaveData();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                // Array returns null for a JSON null, and the null-forgiving mark lets that
                // through to the field, so null survives a round trip.
                case "isActive": r.isActive = Array(p, static e => e.GetBoolean())!; break;
                case "highScores": r.highScores = Array(p, static e => e.GetInt32())!; break;
                case "stars": r.stars = Array(p, static e => e.GetInt32())!; break;
                case "life": r.life = Int(p); break;
                case "lifeDateTime": r.lifeDateTime = Date(p); break;
                case "lifeTimeBooster":
                    if (p.Value.ValueKind == JsonValueKind.Null) { r.lifeTimeBooster = null!; break; }
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("lifeTimeBooster must be an object or null");
                    // The booster starts from its own defaults too, so an object with only one of
                    // the two fields is accepted. It is assigned after the loop, once both fields
                    // and names have passed.
                    var b = new LifeTimeBooster();
                    foreach (var q in p.Value.EnumerateObject())
                    {
                        switch (q.Name)
                        {
                            case "lifeDateTimeBonus": b.lifeDateTimeBonus = Date(q); break;
                            case "lifeDateTimerBonus":
                                // The kind is tested first because TryGetSingle throws on a value
                                // that is not a number; it returns false only for numbers it
                                // cannot represent.
                                if (q.Value.ValueKind != JsonValueKind.Number || !q.Value.TryGetSingle(out b.lifeDateTimerBonus))
                                    throw new FormatException("lifeDateTimerBonus must be a number");
                                break;
                            default: throw new FormatException($"unknown field lifeTimeBooster.{q.Name}");
                        }
                    }
                    r.lifeTimeBooster = b;
                    break;
                case "quantityCherryBombBooster": r.quantityCherryBombBooster = Int(p); break;
                case "quantityCassataBooster": r.quantityCassataBooster = Int(p); break;
                case "quantityFortuneBombBooster": r.quantityFortuneBombBooster = Int(p); break;
                default: throw new FormatException($"unknown field {p.Name}");
            }
        }
        return r;
    }

    /// <summary>
    /// Refuses text, fractions such as 2.5, and numbers outside the 32-bit range such as
    /// 3000000000, naming the field in the message.
    /// </summary>
    private static int Int(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
            throw new FormatException($"{p.Name} must be a whole number");
        return v;
    }

    /// <summary>
    /// Reads each element with the given getter and keeps the order. A JSON null gives null; any
    /// other kind that is not an array is refused.
    /// </summary>
    private static T[]? Array<T>(JsonProperty p, Func<JsonElement, T> item)
    {
        if (p.Value.ValueKind == JsonValueKind.Null) return null;
        if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"{p.Name} must be an array or null");
        var list = new List<T>();
        foreach (var e in p.Value.EnumerateArray())
        {
            // The getters throw InvalidOperationException for a wrong kind and FormatException for
            // a number that does not fit. Both become one message that shows the element: in [10,
            // 2.5] for highScores, it names 2.5.
            try { list.Add(item(e)); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                throw new FormatException($"{p.Name} holds {e.GetRawText()}, which does not fit");
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Returns null for a JSON null and otherwise a local time.
    /// </summary>
    private static DateTime? Date(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Null) return null;
        if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{p.Name} must be a date string or null");
        string s = p.Value.GetString()!;
        // RoundtripKind keeps what the text says about its zone. On a machine two hours ahead of
        // UTC, 07:00Z arrives as UTC and becomes 09:00 below; 07:00 without an offset stays 07:00
        // and is only marked local; one with a numeric offset has already been converted by the
        // parser.
        if (!DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d))
            throw new FormatException($"{p.Name} is not an ISO 8601 date: {s}");
        // The record keeps local times; a date given with an offset is turned into local time.
        return d.Kind switch
        {
            DateTimeKind.Utc => d.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(d, DateTimeKind.Local),
            _ => d,
        };
    }
}
