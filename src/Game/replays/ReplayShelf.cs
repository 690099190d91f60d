using System.Globalization;
using System.Text.RegularExpressions;

namespace PastryMatch;

/// <summary>The two seeds a level play draws from: the board's (fill, refills, specials, boosters, sounds) and the idle hint's.</summary>
public readonly record struct PlaySeeds(int Board, int Hint)
{
    public static PlaySeeds Draw(IRandom r) => new(r.Range(int.MinValue, int.MaxValue), r.Range(int.MinValue, int.MaxValue));
}

/// <summary>
/// The boosters a play starts with. A booster is placed only when it is both chosen (the level start
/// popup's preference) and owned (the player record), so a play that is made again without the
/// player (a replay, the lab) is given a record that owns exactly the ones it uses.
/// </summary>
public static class PlayBoosters
{
    /// <summary>The boosters this level will place: chosen and owned, 1 or 0 each.</summary>
    public static (int Cherry, int Cassata) Used(GameRuntime rt)
    {
        var record = GameData.gameData is { } g && g.Runtime == rt ? g.saveData : null;
        int Chosen(string key) => rt.Prefs.HasKey(key) && rt.Prefs.GetInt(key) >= 1 ? 1 : 0;
        return (record != null && record.quantityCherryBombBooster >= 1 ? Chosen(PrefKeys.CherryBooster) : 0,
                record != null && record.quantityCassataBooster >= 1 ? Chosen(PrefKeys.CassataBooster) : 0);
    }

    /// <summary>Chooses these boosters and gives the game a record that owns one of each, before the level opens.</summary>
    public static void Give(GameRuntime rt, int cherry, int cassata)
    {
        rt.Prefs.SetInt(PrefKeys.CherryBooster, cherry > 0 ? 1 : 0);
        rt.Prefs.SetInt(PrefKeys.CassataBooster, cassata > 0 ? 1 : 0);
        if (cherry <= 0 && cassata <= 0) return;
        // Made to outlive the level scene that is about to open, as the game's own record does.
        var data = rt.FindObjectOfType<GameData>() ?? new GameObject(rt, "Game Data") { DontDestroyOnLoad = true }.AddComponent<GameData>();
        data.saveData.quantityCherryBombBooster = cherry > 0 ? 1 : 0;
        data.saveData.quantityCassataBooster = cassata > 0 ? 1 : 0;
    }
}

/// <summary>
/// Where a game's recorded plays go: the data folder's "replays" (the last plays and the best won
/// play of each level), or, for the lab and for re-recording, one given file per play. It lives
/// across scenes; every level scene built while it exists records its play.
/// </summary>
public sealed partial class ReplayShelf : Behaviour
{
    public const string FolderName = "replays";

    /// <summary>The newest plays kept; older ones are removed as new ones end (the best won plays stay).</summary>
    public const int KeepPlays = 50;

    public string folder = "";
    /// <summary>Lab and re-recording: the next play goes to exactly this file, and nothing is pruned.</summary>
    public string? nextFile;
    /// <summary>Written into each recording's header: "window", "lab" or "rerecord".</summary>
    public string source = "window";
    /// <summary>The file of the play that ended last, for "Watch again".</summary>
    public string? lastFinished;

    public static ReplayShelf Create(GameRuntime rt, string folder, string source = "window", string? nextFile = null)
    {
        var go = new GameObject(rt, "Replay Shelf") { DontDestroyOnLoad = true };
        var shelf = go.AddComponent<ReplayShelf>();
        shelf.folder = folder;
        shelf.source = source;
        shelf.nextFile = nextFile;
        return shelf;
    }

    public static ReplayShelf? Of(GameRuntime rt) => rt.FindObjectOfType<ReplayShelf>();

    // Our own names only: a file of any other name in the folder is never touched.
    [GeneratedRegex(@"^\d{8}-\d{6}-\d{3}-L\d{2,4}(-\d+)?\.replay$")]
    private static partial Regex PlayName();

    /// <summary>The file for a new play: the next given file, or a fresh name from the clock in the folder.</summary>
    internal string NewPlayFile(int level)
    {
        if (nextFile != null)
        {
            var f = nextFile;
            nextFile = null;
            return f;
        }
        Directory.CreateDirectory(folder);
        string stem = Runtime.Clock.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + $"-L{level:00}";
        string path = Path.Combine(folder, stem + ReplayFile.Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{ReplayFile.Extension}");
        return path;
    }

    public static string BestFile(string folder, int level) => Path.Combine(folder, $"best-L{level:00}{ReplayFile.Extension}");

    /// <summary>A play has ended and its file is complete: remember it, keep it as the level's best if it is, drop the oldest.</summary>
    internal void Finished(string file, ReplayEnd end, int level, bool inFolder)
    {
        lastFinished = file;
        if (!inFolder) return;
        try
        {
            if (end.Result == "win") KeepBest(file, end.Score, level);
            Prune(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Warning($"Replays: could not tidy {folder}: {e.Message}");
        }
    }

    private void KeepBest(string file, int score, int level)
    {
        string best = BestFile(folder, level);
        if (File.Exists(best))
        {
            try
            {
                if (ReplayFile.Read(best).End is { Result: "win" } old && old.Score >= score) return;
            }
            catch (ReplayFormatException) { } // a damaged best is replaced by a sound one
        }
        string tmp = best + ".tmp";
        File.Copy(file, tmp, overwrite: true);
        File.Move(tmp, best, overwrite: true);
    }

    private void Prune(string keep)
    {
        var plays = Directory.GetFiles(folder, "*" + ReplayFile.Extension)
            .Where(f => PlayName().IsMatch(Path.GetFileName(f)))
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        foreach (var old in plays.Skip(KeepPlays))
            if (!string.Equals(old, keep, StringComparison.Ordinal)) File.Delete(old);
    }
}
