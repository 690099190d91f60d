namespace PastryMatch;

/// <summary>
/// A one-line bar on the console for long lab runs, redrawn in place at most ten times a second.
/// Only a terminal gets it: a file or a pipe would fill with half-drawn lines.
/// </summary>
public sealed class ProgressBar
{
    private const int Width = 30;
    private readonly TextWriter _w;
    private readonly int _total;
    private readonly IClock _clock;
    private readonly object _gate = new();
    private DateTime _last;
    private int _shown = -1;
    private bool _dirty;

    private ProgressBar(TextWriter w, int total, IClock clock)
    {
        _w = w;
        _total = total;
        _clock = clock;
        _last = clock.Now;
    }

    /// <summary>A bar for a run of this many plays, or null when the output is not a terminal or the run is short.</summary>
    public static ProgressBar? For(TextWriter stderr, int total, IClock clock, int fromPlays = 20)
    {
        if (total < fromPlays || !ReferenceEquals(stderr, Console.Error) || Console.IsErrorRedirected) return null;
        return new ProgressBar(stderr, total, clock);
    }

    public void Show(int done)
    {
        lock (_gate)
        {
            var now = _clock.Now;
            if (done == _shown || (done < _total && (now - _last).TotalSeconds < 0.1)) return;
            _last = now;
            _shown = done;
            int filled = _total == 0 ? Width : (int)((long)done * Width / _total);
            _w.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{_total} plays");
            _dirty = true;
        }
    }

    /// <summary>Wipes the bar so the next lines start clean.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            _w.Write("\r" + new string(' ', Width + 30) + "\r");
            _dirty = false;
            _shown = -1;
        }
    }
}
