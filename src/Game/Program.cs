/*
 * Turns the command line into one exit code: a first argument that names a tool runs that tool,
 * and anything else is parsed as options that open the game, the level editor or a recorded play.
 * Main decides only whether a large lab run moves to another process; Run then dispatches, parses
 * and checks. The choices travel as one LaunchOptions record, and Watch or Play is called only
 * after its checks have passed, so a refused command line opens no window. Code 2 means the
 * command line was refused, 1 that a tool, the world file or the data folder failed; other codes
 * come from the tool, the replay checks or the window host.
 */
using System.CommandLine;
using PastryMatch.Desktop;

namespace PastryMatch;

public static class Program
{
    /// <summary>
    /// Matched exactly, case included, and only against the first argument. The delegates carry
    /// just the two writers, which is why the worker entry takes Console.In itself.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], TextWriter, TextWriter, int>> Tools = new()
    {
        ["levels"] = LevelsCommand.Run,
        ["save"] = SaveCommand.Run,
        ["sim"] = SimCommand.Run,
        ["art"] = ArtCommand.Run,
        ["replay"] = ReplayCommand.Run,
        // Started by a lab run with many plays: plays what its parent sends (see LabWorkerPool).
        [LabWorkerPool.Command] = (_, stdout, stderr) => LabWorkerPool.Serve(Console.In, stdout, stderr),
    };

    public static int Main(string[] args)
    {
        // Many plays of the lab run in a process with a collector for many cores (see LabProcess).
        if (args.Length > 0 && args[0] == "sim" && SimCommand.ManyPlays(args[1..]) && LabProcess.RunWithSettings(args) is int code) return code;
        // Also reached when RunWithSettings gives null: the lab run then happens in this process.
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // With no arguments at all this falls through to the parser, every option stays unset, and
        // the title scene opens.
        if (args.Length > 0 && Tools.TryGetValue(args[0], out var tool))
        {
            // The tool gets only what follows its name: "sim --level 3" hands it "--level 3", so a
            // tool's options never meet the parser below.
            try { return tool(args[1..], stdout, stderr); }
            catch (Exception e)
            {
                // A tool must never end in a stack trace.
                stderr.WriteLine($"{args[0]}: {e.Message}");
                return 1;
            }
        }

        // The options without a default are nullable, so the checks further down can tell "not
        // given" from a given value.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the player file, preferences and logs (default: the per-user application data folder)" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene: Title, World, Main or Boss" };
        var level = new Option<int?>("--level") { Description = "Open level N directly (counted from 1)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to FILE after --after seconds of game time, then exit" };
        // Run always copies this value into LaunchOptions, so this default is the one that counts
        // on the command line; keep it in step with the record's own 2.0.
        var after = new Option<double>("--after") { Description = "Seconds of game time before the screenshot", DefaultValueFactory = _ => 2.0 };
        var show = new Option<string?>("--show") { Description = "For screenshots: take the scene on to a later moment: " + string.Join(", ", ShowStage.Stages) };
        var cheats = new Option<bool>("--cheats") { Description = "Testing aids: right click cycles a piece through the bomb kinds" };
        var replay = new Option<string?>("--replay") { Description = "Watch a recorded play (a .replay file from the data folder's replays) in the window" };
        var services = new Option<string?>("--services") { Description = "Use the game services server at URL (default: start one inside the game, data in the data folder)" };
        var window = new Option<string?>("--window") { Description = "Window size for this run, WIDTHxHEIGHT (at least 360 on each side), or 'full' for full screen; not remembered" };
        var editor = new Option<bool>("--editor") { Description = "Open the level editor instead of the game" };
        var world = new Option<string?>("--world") { Description = "With --editor: the world file to edit (default: content/world.json here, else the game's own)" };
        // The tools appear here as text only, since they are dispatched before parsing and are not
        // subcommands. A new tool needs its entry in Tools as well as a mention here and in the
        // usage lines below.
        var root = new RootCommand("Pastry Match - a match-three puzzle game in a bakery.\nTools: levels validate [DIR] | save show FILE | save write JSON FILE | sim --level N ... | replay FILE | replay rerecord FILE|FOLDER...")
        {
            dataDir, scene, level, screenshot, after, show, cheats, services, replay, window, editor, world,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine(e.Message);
            stderr.WriteLine("Usage: PastryMatch [--data-dir DIR] [--scene NAME | --level N] [--screenshot FILE [--after SECONDS] [--show STAGE]] [--cheats] [--services URL] [--window WIDTHxHEIGHT|full] | --replay FILE");
            stderr.WriteLine("       PastryMatch --editor [--world FILE] [--data-dir DIR]");
            stderr.WriteLine("       PastryMatch levels validate [DIR] | save show FILE | save write JSON_FILE FILE | sim --level N [options] | replay FILE | replay rerecord FILE|FOLDER...");
            return 2;
        }
        // The root command has no action of its own, so Invoke serves only to print the help.
        // Without this line a plain --help would parse cleanly and open the game.
        if (args.Any(a => a is "-h" or "--help" or "-?")) return parsed.Invoke();

        // Window is left out because its text must first be parsed into a size, which can fail; it
        // is added below on a copy of the record.
        var options = new LaunchOptions
        {
            DataDir = parsed.GetValue(dataDir),
            Scene = parsed.GetValue(scene),
            Level = parsed.GetValue(level),
            ScreenshotFile = parsed.GetValue(screenshot),
            ScreenshotAfter = parsed.GetValue(after),
            Cheats = parsed.GetValue(cheats),
            Show = parsed.GetValue(show),
            ServicesUrl = parsed.GetValue(services),
            ReplayFile = parsed.GetValue(replay),
            Editor = parsed.GetValue(editor),
            WorldFile = parsed.GetValue(world),
        };
        if (parsed.GetValue(window) is { } win)
        {
            if (!WindowSize.TryParse(win, out var size)) { stderr.WriteLine($"--window wants WIDTHxHEIGHT (each side at least {WindowSize.MinSide}, for example 1000x600) or 'full', not '{win}'"); return 2; }
            options = options with { Window = size };
        }
        if (options.WorldFile != null && !options.Editor) { stderr.WriteLine("--world goes with --editor"); return 2; }
        // --show and --screenshot stay allowed, as Play passes both on for the editor too.
        if (options.Editor && (options.Scene != null || options.Level != null || options.ReplayFile != null)) { stderr.WriteLine("--editor opens the editor; leave out --scene, --level and --replay (Play opens a level from it)"); return 2; }
        // GameBoot.Start stores the level and, counted from 0, the level minus one: 3 is kept as 3
        // and 2, while 0 would give -1.
        if (options.Level is int n && n < 1) { stderr.WriteLine("--level counts from 1"); return 2; }
        if (options.Show != null && !ShowStage.Stages.Contains(options.Show)) { stderr.WriteLine($"Unknown --show '{options.Show}': use {string.Join(", ", ShowStage.Stages)}"); return 2; }
        if (options.ServicesUrl is { } url && !OnlineServices.IsHttpUrl(url)) { stderr.WriteLine("--services wants an http:// or https:// address"); return 2; }
        if (options.ScreenshotAfter < 0) { stderr.WriteLine("--after must not be negative"); return 2; }
        // Compared with case, so "main" is refused. If --level is given too, it wins in
        // GameBoot.Start.
        if (options.Scene != null && !new[] { SceneNames.Title, SceneNames.World, SceneNames.Main, SceneNames.Boss }.Contains(options.Scene))
        {
            stderr.WriteLine($"Unknown scene '{options.Scene}': use Title, World, Main or Boss");
            return 2;
        }
        // Comes after all the checks, so a bad --level is refused even when a replay is to be
        // watched.
        if (options.ReplayFile != null) return Watch(options, stderr);
        return Play(options, stderr);
    }

    /// <summary>
    /// Shows a recorded play in the window. It runs on a data folder of its own (a fresh one unless
    /// --data-dir names one), so watching never touches the player's record, lives or settings.
    /// </summary>
    private static int Watch(LaunchOptions options, TextWriter stderr)
    {
        string file = options.ReplayFile!;
        var load = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance);
        if (!load.Ok) { stderr.WriteLine(load.Message); return 1; }
        Replay recorded;
        try { recorded = PastryMatch.ReplayFile.Read(file); }
        catch (ReplayFormatException e) { stderr.WriteLine("replay: " + e.Message); return ReplayCommand.Unreadable; }
        // Null means the play fits this world; a string is the reason it does not.
        if (ReplayRun.Refusal(recorded, load.World!) is string no) { stderr.WriteLine($"replay: {Path.GetFileName(file)}: {no}"); return ReplayCommand.Refused; }
        // Set only when no --data-dir was given, which is also how the clean-up below knows that
        // the folder may be deleted. The GUID keeps two viewers running at once apart.
        string? temp = options.DataDir == null ? Path.Combine(Path.GetTempPath(), "pastry-watch-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            var host = new WindowHost(new WindowOptions
            {
                Title = GameBoot.Title + " - replay",
                DataDir = new Engine.DataDirectory(options.DataDir ?? temp!),
                ScreenshotFile = options.ScreenshotFile,
                ScreenshotAfterSeconds = options.ScreenshotAfter,
                Window = options.Window,
            });
            return host.Run(rt =>
            {
                var run = new ReplayRun(recorded, load.World!, rt) { StopAtDifference = false };
                var viewer = new ReplayViewer(run, rt.Quit);
                viewer.Begin();
                rt.Driver = viewer;
            });
        }
        finally
        {
            // Runs whether the window closed normally or threw; a folder named by the user is left
            // in place.
            if (temp != null) ReplayViewer.TryDelete(temp);
        }
    }

    private static int Play(LaunchOptions options, TextWriter stderr)
    {
        Engine.DataDirectory dataDir;
        Engine.DataFolderLock? folderLock;
        // With --editor and --data-dir D the folder becomes D/editor, and the lock below is taken
        // on that subfolder.
        string folder = options.DataDir ?? Engine.DataDirectory.DefaultPath(GameBoot.AppFolder);
        // The editor keeps its preferences and window apart, so trying levels never touches a player's progress.
        if (options.Editor) folder = Path.Combine(folder, "editor");
        try
        {
            dataDir = new Engine.DataDirectory(folder);
            folderLock = Engine.DataFolderLock.TryAcquire(dataDir);
            if (folderLock == null)
            {
                stderr.WriteLine($"Pastry Match is already running with the data folder {dataDir.Path}. Close that game first, or start this one with another --data-dir.");
                return 1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"The data folder {folder} cannot be used: {e.Message}");
            return 1;
        }
        // The lock must last as long as the window, so both host.Run calls stay inside this block.
        using (folderLock)
        {
            // Pictures are painted by code, so the cache version is taken from the assemblies that
            // hold Art and PictureCache.
            var host = new WindowHost(new WindowOptions
            {
                Title = options.Editor ? GameBoot.Title + " · level editor" : GameBoot.Title,
                DataDir = dataDir,
                ScreenshotFile = options.ScreenshotFile,
                ScreenshotAfterSeconds = options.ScreenshotAfter,
                Window = options.Window,
                PictureCacheVersion = PictureCache.VersionOf(typeof(Art).Assembly, typeof(PictureCache).Assembly),
            });
            if (options.Editor)
            {
                // Resolved against the current directory before the window starts.
                string worldFile = Path.GetFullPath(options.WorldFile ?? EditorBoot.DefaultWorld());
                return host.Run(rt =>
                {
                    EditorBoot.Configure(rt, worldFile);
                    rt.Scenes.LoadSceneNow(SceneNames.Editor);
                    ShowStage.Attach(rt, options.Show);
                });
            }
            return host.Run(rt =>
            {
                // Set before any scene loads, so the first pieces already find the right value.
                RunChoices.Of(rt).Cheats = options.Cheats;
                // Registers the scenes, so it must come before Start, which loads one by name.
                GameBoot.Configure(rt, options.ServicesUrl);
                // Every level played in the window is recorded into the data folder's replays.
                ReplayShelf.Create(rt, rt.DataDir.File(ReplayShelf.FolderName));
                // Follows the replay shelf because --level opens a level right here, and that one
                // is to be recorded too.
                GameBoot.Start(rt, options.Scene, options.Level);
                ShowStage.Attach(rt, options.Show);
            });
        }
    }
}
