namespace PastryMatch.Engine;

/// <summary>
/// One running game per data folder. Two copies on one folder would each keep their own player
/// record in memory and the last to save would silently undo the other's progress, so the game
/// holds an exclusive lock on a file in the folder for as long as it runs. The lock belongs to
/// the open file, not to the file on disk: the system lets go of it when the process ends in any
/// way (a crash, a kill), so a lock file left behind never keeps the next start out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) { _stream = stream; }

    /// <summary>
    /// Takes the folder's lock, or returns null when another running copy holds it. Any other
    /// failure (a folder that cannot be written) is thrown.
    /// </summary>
    public static DataFolderLock? TryAcquire(DataDirectory folder)
    {
        string path = folder.File(FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            // The system refuses a second exclusive open while the first is held.
            return null;
        }
        try
        {
            // Who holds it, for a person looking into the folder; nothing reads it back.
            stream.SetLength(0);
            var note = System.Text.Encoding.UTF8.GetBytes($"Pastry Match, process {Environment.ProcessId}\n");
            stream.Write(note);
            stream.Flush();
        }
        catch (IOException) { }
        return new DataFolderLock(stream);
    }

    /// <summary>
    /// "Locked by another open": EWOULDBLOCK from the lock call on Linux (11) and macOS (35), the
    /// sharing and lock violations on Windows. A full disk or a broken folder is something else.
    /// </summary>
    private static bool IsSharingViolation(IOException e)
        => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose() => _stream.Dispose();
}
