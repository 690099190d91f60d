using System.Diagnostics;
using PastryMatch.Desktop;
using PastryMatch.Engine;
using Raylib_cs;

namespace PastryMatch.Bench;

/// <summary>
/// Start-up, under a display: `xvfb-run -a dotnet run -c Release --project bench -- startup [rounds] [level] [built]`.
///
/// 1. Whole processes, published builds: the bench publishes the game with its one-file profile for
///    this machine and builds the floor beside it, a bare Raylib-cs program (bench/BareWindow) published
///    the same way, which opens the same window, loads the same font, draws one frame, writes it to a
///    PNG and exits. Then, interleaved round by round: the bare program; the game to its first title
///    frame (`--scene Title --screenshot FILE --after 0`); the game opening a level directly
///    (`--level N --screenshot FILE --after 0`). Each time runs from starting the process to the PNG on
///    disk (first frame) and to the process's exit. The game's runs share one data folder, as a
///    player's second start does; a run on a fresh data folder (the very first start, nothing
///    cached) is printed apart. Ratios are taken round by round and their median printed. With
///    `built`, the game's own build and the bare program's are run through `dotnet` instead of
///    publishing (quick, for the test suite; not the figures to quote).
/// 2. Title to a playable level, in this process with a window: the game's own boot (scenes,
///    services, shell) and title, drawn; then the player's way in: the map scene, then the level the
///    map's play button opens, frame by frame on the real clock like the window host. Printed: the
///    first drawn frame of each scene, and the moment the level is playable (its board at rest, the
///    start panel tapped at once on the level's first frame), which includes the panel's and the board's game-time animations.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 7;
        int level = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 4;
        bool built = args.Length > 2 && args[2] == "built";
        string root = FindRoot() ?? throw new InvalidOperationException("run from inside the repository");
        string work = Path.Combine(Path.GetTempPath(), "pastry-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
            string gameDir = Path.Combine(work, "game"), bareDir = Path.Combine(work, "bare");
            string[] game, bare;
            string builds;
            if (built)
            {
                // The quick way, for the test suite's run: the game's own build and the bare program built beside it, both run by dotnet.
                string? dll = FindGame(root);
                if (dll == null) { Console.Error.WriteLine("build the game first: dotnet build -c Release src/Game"); return 1; }
                if (!Dotnet(root, ["build", Path.Combine(root, "bench", "BareWindow"), "-c", "Release", "-o", bareDir])) return 1;
                game = ["dotnet", dll];
                bare = ["dotnet", Path.Combine(bareDir, "BareWindow.dll")];
                builds = $"builds run by dotnet ({dll}), not the published game";
            }
            else
            {
                if (!Dotnet(root, ["publish", Path.Combine(root, "src", "Game"), $"-p:PublishProfile={rid}", $"-p:PublishDir={gameDir}/"])) return 1;
                if (!Dotnet(root, ["publish", Path.Combine(root, "bench", "BareWindow"), "-c", "Release", "-r", rid, "--self-contained",
                        "-p:PublishSingleFile=true", "-p:IncludeNativeLibrariesForSelfExtract=true", "-p:PublishReadyToRun=true", "-o", bareDir])) return 1;
                game = [Path.Combine(gameDir, OperatingSystem.IsWindows() ? "PastryMatch.exe" : "PastryMatch")];
                bare = [Path.Combine(bareDir, OperatingSystem.IsWindows() ? "BareWindow.exe" : "BareWindow")];
                builds = $"published one-file builds ({rid}); game file {new FileInfo(game[0]).Length / 1e6:0.0} MB, bare program file {new FileInfo(bare[0]).Length / 1e6:0.0} MB";
            }
            var (w, h) = new WindowPlacement().SizeFor(ScreenOrientation.Portrait);
            string font = SceneRenderer.FindFont() ?? throw new InvalidOperationException("no font to load");
            string data = Path.Combine(work, "data");
            string png = Path.Combine(work, "frame.png");
            string[] Bare() => [png, w.ToString(), h.ToString(), font];
            string[] Title(string dataDir) => ["--scene", "Title", "--screenshot", png, "--after", "0", "--data-dir", dataDir];
            string[] Level(string dataDir) => ["--level", level.ToString(), "--screenshot", png, "--after", "0", "--data-dir", dataDir];

            var fresh = Measure(game, Title(Path.Combine(work, "fresh-title")), png);
            var freshLevel = Measure(game, Level(Path.Combine(work, "fresh-level")), png);
            // One of each first, not counted: the disk cache of the machine and the game's data folder warm up.
            Measure(bare, Bare(), png); Measure(game, Title(data), png); Measure(game, Level(data), png);
            var bares = new List<Timing>(); var titles = new List<Timing>(); var levels = new List<Timing>();
            for (int i = 0; i < rounds; i++)
            {
                bares.Add(Measure(bare, Bare(), png));
                titles.Add(Measure(game, Title(data), png));
                levels.Add(Measure(game, Level(data), png));
            }
            if (bares.Concat(titles).Concat(levels).Any(x => x.FirstFrame < 0))
            {
                Console.Error.WriteLine("a run drew no frame (is there a display? xvfb-run -a)");
                return 1;
            }
            double Median(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
            string Row(string what, List<Timing> runs) => $"{what,-34} first frame {Median(runs.Select(x => x.FirstFrame)),6:0} ms   exit {Median(runs.Select(x => x.Exit)),6:0} ms   (first frame min {runs.Min(x => x.FirstFrame):0}, max {runs.Max(x => x.FirstFrame):0})";
            Console.WriteLine($"{builds}; window {w}x{h}, {rounds} interleaved rounds, medians:");
            Console.WriteLine(Row("bare Raylib-cs program", bares));
            Console.WriteLine(Row("game, title", titles));
            Console.WriteLine(Row($"game, level {level} opened directly", levels));
            Console.WriteLine($"ratio title first frame / bare whole run: {Median(titles.Zip(bares, (t, b) => t.FirstFrame / b.Exit)):0.00}");
            Console.WriteLine($"ratio level {level} first frame / bare whole run: {Median(levels.Zip(bares, (t, b) => t.FirstFrame / b.Exit)):0.00}   whole run / bare whole run: {Median(levels.Zip(bares, (t, b) => t.Exit / b.Exit)):0.00}");
            Console.WriteLine($"first start on a fresh data folder (nothing cached), one run each: title first frame {fresh.FirstFrame:0} ms, level {level} first frame {freshLevel.FirstFrame:0} ms");
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        return InProcess(level);
    }

    private readonly record struct Timing(double FirstFrame, double Exit);

    private static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PastryMatch.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>The game's Release build; a Debug build when that is all there is.</summary>
    private static string? FindGame(string root)
    {
        foreach (var configuration in new[] { "Release", "Debug" })
        {
            var p = Path.Combine(root, "src", "Game", "bin", configuration, "net10.0", "PastryMatch.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static bool Dotnet(string root, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in args.Append("-nologo").Append("-v").Append("q")) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"dotnet {string.Join(' ', args)} failed:\n{output}");
        return false;
    }

    /// <summary>From starting the process to the PNG appearing, and to the process's exit.</summary>
    private static Timing Measure(string[] command, string[] args, string png)
    {
        if (File.Exists(png)) File.Delete(png);
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..].Concat(args)) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double firstFrame = -1;
        while (!p.HasExited)
        {
            if (firstFrame < 0 && File.Exists(png)) firstFrame = sw.Elapsed.TotalMilliseconds;
            Thread.Sleep(0);
        }
        p.WaitForExit();
        double exited = sw.Elapsed.TotalMilliseconds;
        if (firstFrame < 0 && File.Exists(png)) firstFrame = exited;
        return new Timing(firstFrame, exited);
    }

    private static int InProcess(int level)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pastry-startup-" + Guid.NewGuid().ToString("N"));
        var (w, h) = new WindowPlacement().SizeFor(ScreenOrientation.Portrait);
        var sw = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "start-up bench");
        double window = sw.Elapsed.TotalMilliseconds;
        var rt = new GameRuntime(new RuntimeOptions
        {
            DataDir = new DataDirectory(dir),
            Clock = new BenchClock(),
            Random = new GameRandom(7),
            Log = new Log { ToConsole = false },
            MaxFixedStepsPerFrame = 5,
            MaxFrameSeconds = 0.1,
        });
        rt.Screen.width = w;
        rt.Screen.height = h;
        var renderer = new SceneRenderer();
        double last = sw.Elapsed.TotalSeconds;
        void Frame()
        {
            double now = sw.Elapsed.TotalSeconds;
            rt.Frame(now - last);
            last = now;
            Raylib.BeginDrawing();
            renderer.Draw(rt);
            Raylib.EndDrawing();
        }
        double t0 = sw.Elapsed.TotalMilliseconds;
        GameBoot.Configure(rt);
        GameBoot.Start(rt, SceneNames.Title, null);
        Frame();
        double title = sw.Elapsed.TotalMilliseconds - t0;

        double m0 = sw.Elapsed.TotalMilliseconds;
        rt.Scenes.LoadScene(SceneNames.World);
        Frame();
        Frame();
        double map = sw.Elapsed.TotalMilliseconds - m0;

        // What the map's play button does for a level.
        double l0 = sw.Elapsed.TotalMilliseconds;
        rt.Prefs.SetInt(PrefKeys.Level, level);
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, level - 1);
        rt.Scenes.LoadScene(SceneNames.Main);
        Board? board = null;
        double levelFirst = -1, playable = -1;
        bool tapped = false;
        while (sw.Elapsed.TotalMilliseconds - l0 < 20_000)
        {
            Frame();
            board ??= rt.FindObjectOfType<Board>();
            if (board == null) continue;
            if (levelFirst < 0) { levelFirst = sw.Elapsed.TotalMilliseconds - l0; continue; }
            if (!tapped) { FlowSceneParts.PressStart(rt); tapped = true; continue; } // the player's tap on the start panel, on the next frame
            if (board.IsSettled && board.currentState == GameState.move) { playable = sw.Elapsed.TotalMilliseconds - l0; break; }
        }
        rt.Shutdown();
        renderer.Dispose();
        Raylib.CloseWindow();
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Console.WriteLine($"in process: window open {window:0} ms; boot + title built and drawn {title:0} ms; title to the map drawn {map:0} ms");
        Console.WriteLine($"map to level {level}: first drawn frame {levelFirst:0} ms, playable (start tapped at once, board at rest taking swipes) {playable:0} ms");
        return playable < 0 ? 1 : 0;
    }
}
