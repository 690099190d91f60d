/*
 * Keeps typed values in a dictionary that the constructor fills from a JSON file and Save writes
 * back whole. Setters and deletes change memory alone, so a change with no Save after it is lost
 * when the process ends. Each entry carries the type it was set with, and the file records that
 * type as a property name, as in {"volume":{"f":"0.5"}}. With a null path the store works without
 * touching the disk.
 */
using System.Globalization;
using System.Text.Json;

namespace PastryMatch.Engine;

/// <summary>
/// The key-value preference store. Writes stay in memory until <see cref="Save"/>; absent keys read
/// 0 or "" (or the given default).
/// </summary>
public sealed class Prefs
{
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _file;
    private readonly Log? _log;

    private enum Kind { Int, Float, String }

    /// <summary>
    /// Kind tells which one of the other fields holds the value; the rest stay 0 or null.
    /// </summary>
    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    public Prefs(string? file, Log? log = null)
    {
        _file = file;
        _log = log;
        // Runs last because it reads both fields set above.
        Load();
    }

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// A key stored as another type counts as absent: after SetFloat("a", 2f), GetInt("a", 7)
    /// returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => _values[key] = new Entry(Kind.Int, value, 0, null);

    public void SetFloat(string key, float value) => _values[key] = new Entry(Kind.Float, 0, value, null);

    public void SetString(string key, string value) => _values[key] = new Entry(Kind.String, 0, 0, value ?? "");

    /// <summary>Flush to disk: written beside the old file, then moved over it.</summary>
    public void Save()
    {
        // Counts calls, including those that have no file and those whose write fails.
        SaveCount++;
        if (_file == null) return;
        try
        {
            var doc = new Dictionary<string, object>();
            foreach (var (k, e) in _values)
            {
                // The float goes out as round-trip text in the invariant culture, so a system that
                // writes decimals with a comma still produces "0.5", which Load parses under the
                // same culture.
                doc[k] = e.Kind switch
                {
                    Kind.Int => new Dictionary<string, object> { ["i"] = e.Int },
                    Kind.Float => new Dictionary<string, object> { ["f"] = e.Float.ToString("R", CultureInfo.InvariantCulture) },
                    _ => new Dictionary<string, object> { ["s"] = e.Text ?? "" },
                };
            }
            // A write that fails halfway damages only the .tmp file; the previous preferences stay
            // in place until the move.
            string tmp = _file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(doc));
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Preferences could not be saved: {ex.Message}");
        }
    }

    private void Load()
    {
        if (_file == null || !File.Exists(_file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                // The property name picks the setter, tried in the order i, f, s; an entry that
                // fits none is skipped and its key reads as absent.
                if (p.Value.TryGetProperty("i", out var i) && i.TryGetInt64(out long iv)) SetInt(p.Name, (int)iv);
                else if (p.Value.TryGetProperty("f", out var f) && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float fv)) SetFloat(p.Name, fv);
                else if (p.Value.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) SetString(p.Name, s.GetString()!);
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged preference file starts the game on defaults; the player record lives elsewhere.
            _log?.Warning($"Preferences could not be read, starting from defaults: {ex.Message}");
            _values.Clear();
        }
    }
}
