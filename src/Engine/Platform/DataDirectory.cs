namespace PastryMatch.Engine;

/// <summary>The per-user folder for the player file, preferences and logs.</summary>
public sealed class DataDirectory
{
    /// <param name="create">False makes the folder only when a file in it is first asked for (a run
    /// that may well write nothing).</param>
    public DataDirectory(string path, bool create = true)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (create) Directory.CreateDirectory(Path);
        _made = create;
    }

    private bool _made;

    public string Path { get; }

    /// <summary>The application's folder in the per-user application data folder; the game names it.</summary>
    public static string DefaultPath(string appFolder)
    {
        if (string.IsNullOrWhiteSpace(appFolder) || appFolder.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || appFolder is "." or "..")
            throw new ArgumentException($"'{appFolder}' is not a folder name", nameof(appFolder));
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), appFolder);
    }

    /// <summary>A file in the folder. The name is a fixed name chosen by the game, never player input.</summary>
    public string File(string name)
    {
        if (!_made)
        {
            Directory.CreateDirectory(Path);
            _made = true;
        }
        return System.IO.Path.Combine(Path, name);
    }
}
