namespace PastryMatch.Engine;

/// <summary>The per-user folder for the player file, preferences and logs.</summary>
public sealed class DataDirectory
{
    public DataDirectory(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public static string DefaultPath()
        => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "PastryMatch");

    /// <summary>A file in the folder. The name is a fixed name chosen by the game, never player input.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
}
