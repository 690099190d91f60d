namespace PastryMatch.Tests;

/// <summary>
/// Where a test's server keeps its SQLite database. The tests check what the server does, not the
/// disk under it: on a busy shared disk one flushed write can take seconds, and a queue of them made
/// a login outlast the game's 20-second request limit and put logins behind a flood of writes. A memory-backed folder (/dev/shm)
/// flushes at once; without one, or with too little room in it, the temp folder serves.
/// </summary>
internal static class ServerFolder
{
    private const string MemoryBacked = "/dev/shm";
    private const long RoomNeeded = 512L * 1024 * 1024;

    /// <summary>A new empty folder of its own.</summary>
    public static string New(string prefix)
    {
        string name = prefix + "-" + Guid.NewGuid().ToString("N");
        if (HasRoom())
        {
            try { return Directory.CreateDirectory(Path.Combine(MemoryBacked, "pastry-test-servers", name)).FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pastry-test-servers", name)).FullName;
    }

    private static bool HasRoom()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(MemoryBacked)) return false;
        try { return new DriveInfo(MemoryBacked).AvailableFreeSpace >= RoomNeeded; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
