namespace PastryMatch;

/// <summary>
/// The files of content/ as the game ships them. Read from the folder beside the game when it is
/// there, so a designer's edit takes effect at once; the one-file build handed to players has no such
/// folder and reads the copy built into the game instead.
/// </summary>
public static class ShippedContent
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The text of a file; a shipped file missing from disk comes from the built-in copy.
    /// Anything else missing throws as reading the file would.</summary>
    public static string ReadAllText(string path)
    {
        if (File.Exists(path) || BuiltIn(path) is not { } stream) return File.ReadAllText(path);
        using (stream)
        using (var reader = new StreamReader(stream))
            return reader.ReadToEnd();
    }

    /// <summary>True when the file can be read from disk or from the built-in copy.</summary>
    public static bool Exists(string path)
    {
        if (File.Exists(path)) return true;
        using var s = BuiltIn(path);
        return s != null;
    }

    /// <summary>The built-in copy of a file of content/, by its path inside the folder ("world.json").</summary>
    internal static string? BuiltInText(string relative)
    {
        using var stream = typeof(ShippedContent).Assembly.GetManifestResourceStream("content/" + relative);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Stream? BuiltIn(string path)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal)) return null;
        string name = "content/" + full[folder.Length..].Replace(Path.DirectorySeparatorChar, '/');
        return typeof(ShippedContent).Assembly.GetManifestResourceStream(name);
    }
}
