namespace PastryMatch;

/// <summary>
/// The "levels" tool of the game's command line: `levels validate [DIR]` checks every level file;
/// `levels tune` sets limits and muffin thresholds from the level lab (<see cref="TuneCommand"/>).
/// </summary>
public static class LevelsCommand
{
    private const string Usage = "usage: levels validate [DIR]\n       " + TuneCommand.Usage;

    /// <summary>Runs with the arguments after the tool's name; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, new SystemClock());

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IClock clock)
    {
        if (args.Length > 0 && args[0] == "tune") return TuneCommand.Run(args[1..], stdout, stderr, clock);
        if (args.Length == 0 || args[0] != "validate" || args.Length > 2)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        string dir = args.Length == 2 ? args[1] : Path.GetDirectoryName(LevelLoader.DefaultWorldPath)!;
        if (!Directory.Exists(dir))
        {
            stderr.WriteLine($"levels: no such directory: {dir}");
            return 2;
        }
        var files = Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            stderr.WriteLine($"levels: no level files (*.json) in {dir}");
            return 1;
        }
        int bad = 0, levels = 0;
        foreach (var file in files)
        {
            var load = LevelLoader.LoadFile(file, GameLevelTemplates.Instance);
            if (load.Ok)
            {
                int n = load.World!.levels.Length;
                levels += n;
                stdout.WriteLine($"{Path.GetFileName(file)}: {n} level{(n == 1 ? "" : "s")} ok");
            }
            else
            {
                bad++;
                foreach (var e in load.Errors) stderr.WriteLine(e);
            }
        }
        stdout.WriteLine(bad == 0 ? $"all {files.Length} file(s) ok, {levels} levels" : $"{bad} of {files.Length} file(s) refused");
        return bad == 0 ? 0 : 1;
    }
}
