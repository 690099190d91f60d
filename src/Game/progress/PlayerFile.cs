namespace PastryMatch;

/// <summary>
/// The player file "player.dat" in the data directory, with its previous version kept beside it as
/// "player.dat.bak". A save never touches the current file until the new one is complete on disk:
/// a crash or a full disk halfway through must not cost the player their progress. A file the game
/// cannot read (damaged, or written by a newer game) is never saved over: loading moves it aside to
/// "player.unreadable-DATE.dat" (the backup to "player.bak.unreadable-DATE.dat"), where support can
/// still look at it or put it back.
/// </summary>
public sealed class PlayerFile
{
    public const string FileName = "player" + ".dat";
    public const string BackupSuffix = ".bak";
    private const string TempSuffix = ".tmp";

    public PlayerFile(string path) { Path = path; }

    public PlayerFile(DataDirectory dir) : this(dir.File(FileName)) { }

    public string Path { get; }

    public string BackupPath => Path + BackupSuffix;

    /// <summary>Opens the file a save is written into. Tests swap it to make a write fail halfway.</summary>
    internal Func<string, Stream> OpenForWrite { get; set; } =
        static p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);

    public bool Exists => File.Exists(Path);

    /// <summary>Set when an unreadable current file could not be moved aside: a save must not keep it
    /// as the backup (it would push the good backup out), and must not write over it either.</summary>
    private bool _currentUnreadable;

    /// <summary>An unreadable file is still where it was (it could not be moved aside): saving would lose it.</summary>
    public bool WriteBlocked { get; private set; }

    /// <summary>Writes the record beside the current file, flushes it to disk, keeps the current file as the
    /// backup and moves the new one into place. Throws IOException or UnauthorizedAccessException when the
    /// storage refuses; the current file is then as it was.</summary>
    public void Write(SaveData record)
    {
        string temp = Path + TempSuffix;
        try
        {
            using (var stream = OpenForWrite(temp))
            {
                PlayerFileWriter.Write(record, stream);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
            }
            if (WriteBlocked) throw new IOException($"{Path} could not be read and could not be moved aside; it is not written over");
            if (File.Exists(Path) && !_currentUnreadable) File.Copy(Path, BackupPath, overwrite: true);
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>What a load found. <paramref name="KeptAside"/> names the unreadable files moved out of the way.</summary>
    public readonly record struct LoadResult(SaveData? Record, bool FileFound, string? Error, bool FromBackup, IReadOnlyList<string> KeptAside);

    /// <summary>
    /// Reads the current file, or the backup when the current one is missing or cannot be read. An
    /// unreadable file is moved aside before anything else happens, so no later save can replace it.
    /// </summary>
    public LoadResult Load(DateTime stamp)
    {
        bool current = File.Exists(Path);
        bool backup = File.Exists(BackupPath);
        var kept = new List<string>();
        if (!current && !backup) return new LoadResult(null, false, null, false, kept);
        string? error = null;
        if (current)
        {
            var r = PlayerFileReader.ReadFile(Path);
            if (r.Ok) return new LoadResult(r.Record, true, null, false, kept);
            error = $"{Path} could not be read: {r.Error}";
            if (KeepAside(Path, "player.unreadable", stamp) is string aside) kept.Add(aside);
            else _currentUnreadable = WriteBlocked = true;
        }
        if (backup)
        {
            var b = PlayerFileReader.ReadFile(BackupPath);
            if (b.Ok) return new LoadResult(b.Record, true, error, true, kept);
            error = (error == null ? "" : error + "; ") + $"{BackupPath} could not be read: {b.Error}";
            if (KeepAside(BackupPath, "player.bak.unreadable", stamp) is string aside) kept.Add(aside);
        }
        return new LoadResult(null, true, error, false, kept);
    }

    /// <summary>Moves a file to a name of its own beside it; null when the storage refuses.</summary>
    private string? KeepAside(string file, string prefix, DateTime stamp)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file)) ?? ".";
        string name = prefix + "-" + stamp.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            for (int n = 1; n < 1000; n++)
            {
                string target = System.IO.Path.Combine(dir, (n == 1 ? name : name + "-" + n) + ".dat");
                if (File.Exists(target)) continue;
                File.Move(file, target);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Reads only the current file (the reload right after a save wants exactly what was written).</summary>
    public PlayerFileReader.Result ReadCurrent() => PlayerFileReader.ReadFile(Path);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
