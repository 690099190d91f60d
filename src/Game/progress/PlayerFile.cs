namespace PastryMatch;

/// <summary>
/// The player file "player.dat" in the data directory, with its previous version kept beside it as
/// "player.dat.bak". A save never touches the current file until the new one is complete on disk:
/// a crash or a full disk halfway through must not cost the player their progress.
/// </summary>
public sealed class PlayerFile
{
    public const string FileName = "player" + ".dat";
    public const string BackupSuffix = ".bak";
    private const string TempSuffix = ".tmp";

    public PlayerFile(string path) { Path = path; }

    public PlayerFile(DataDirectory dir) : this(dir.Path + "/" + FileName) { }

    public string Path { get; }

    public string BackupPath => Path + BackupSuffix;

    /// <summary>Opens the file a save is written into. Tests swap it to make a write fail halfway.</summary>
    internal Func<string, Stream> OpenForWrite { get; set; } =
        static p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);

    public bool Exists => File.Exists(Path);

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
            if (File.Exists(Path)) File.Copy(Path, BackupPath, overwrite: true);
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public readonly record struct LoadResult(SaveData? Record, bool FileFound, string? Error, bool FromBackup);

    /// <summary>Reads the current file, or the backup when the current one is missing or cannot be read.</summary>
    public LoadResult Load()
    {
        bool current = File.Exists(Path);
        bool backup = File.Exists(BackupPath);
        if (!current && !backup) return new LoadResult(null, false, null, false);
        string? error = null;
        if (current)
        {
            var r = PlayerFileReader.ReadFile(Path);
            if (r.Ok) return new LoadResult(r.Record, true, null, false);
            error = $"{Path} could not be read: {r.Error}";
        }
        if (backup)
        {
            var b = PlayerFileReader.ReadFile(BackupPath);
            if (b.Ok) return new LoadResult(b.Record, true, error, true);
            error = (error == null ? "" : error + "; ") + $"{BackupPath} could not be read: {b.Error}";
        }
        return new LoadResult(null, true, error, false);
    }

    /// <summary>Reads only the current file (the reload right after a save wants exactly what was written).</summary>
    public PlayerFileReader.Result ReadCurrent() => PlayerFileReader.ReadFile(Path);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
