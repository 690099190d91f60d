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

    /// <summary>The application's folder in the per-user application data folder; the game names it.</summary>
    public static string DefaultPath(string appFolder)
    {
        if (string.IsNullOrWhiteSpace(appFolder) || appFolder.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || appFolder is "." or "..")
            throw new ArgumentException($"'{appFolder}' is not a folder name", nameof(appFolder));
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), appFolder);
    }

    /// <summary>A file in the folder. The name is a fixed name chosen by the game, never player input.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
}
