/*
 * Funnels Info, Warning and Error into Write, which under one lock stores the line in memory,
 * echoes it and appends it to the file, so lines from several threads do not mix. File output
 * needs a successful OpenFile and stops at Dispose; memory and console work without it. Contains
 * and Count match the whole message, without its prefix, among lines still held.
 */
namespace PastryMatch.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// The debug log: console and a log file in the data directory. Tests read <see cref="Lines"/>.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;

    /// <summary>Echo to the console; the level lab turns it off.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Keep lines in memory for tests; capped so a long soak does not grow without end.</summary>
    public int KeepLines { get; set; } = 10_000;

    /// <summary>
    /// Copied under the lock, so a caller can loop over the result while other threads write; each
    /// read costs a full copy.
    /// </summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The previous writer is already disposed here, so null keeps Write from using a
                // closed one.
                _file = null;
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (KeepLines > 0)
            {
                // Drops the oldest half in one go, so the list is not shifted on each write: at
                // 10,000 held, 5,000 go and the new line makes 5,001.
                if (_lines.Count >= KeepLines) _lines.RemoveRange(0, KeepLines / 2);
                _lines.Add(new LogLine(level, message));
            }
            string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            if (ToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(prefix + message);
            _file?.WriteLine(prefix + message);
        }
    }

    public bool Contains(string message)
    {
        lock (_gate) return _lines.Exists(l => l.Message == message);
    }

    public int Count(string message)
    {
        lock (_gate) return _lines.FindAll(l => l.Message == message).Count;
    }

    public void Clear() { lock (_gate) _lines.Clear(); }

    public void Dispose() { lock (_gate) { _file?.Dispose(); _file = null; } }
}
