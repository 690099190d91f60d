using System.Diagnostics;
using PastryMatch.Desktop;
using PastryMatch.Engine;
using Raylib_cs;

namespace PastryMatch.Bench;

/// <summary>
/// Start-up, under a display: `xvfb-run -a dotnet run -c Release --project bench -- startup [runs] [level]`.
///
/// 1. Process start to the first drawn frame of the title: the game itself (the Release build of
///    src/Game, as `dotnet PastryMatch.dll`) is started with `--scene Title --screenshot FILE --after 0`,
///    which draws the first frame, writes it out and closes; the time runs from starting the process
///    until the picture appears on disk (so it includes writing one PNG; the screenshot mode skips the
///    audio device and vsync). The time to the process's exit is printed beside it.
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
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        int level = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 4;
        string? gameDll = FindGame();
        if (gameDll == null) { Console.Error.WriteLine("build the game first: dotnet build -c Release src/Game"); return 1; }
        if (!gameDll.Contains("Release", StringComparison.Ordinal)) Console.Error.WriteLine($"timing a Debug build ({gameDll}): build -c Release for figures worth quoting");
        var first = new List<double>();
        var exit = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var (f, e) = ProcessToFirstFrame(gameDll);
            if (f < 0) { Console.Error.WriteLine("the game did not draw its title (is there a display? xvfb-run -a)"); return 1; }
            first.Add(f); exit.Add(e);
        }
        first.Sort(); exit.Sort();
        Console.WriteLine($"process start to first drawn title frame: median {first[runs / 2]:0} ms (min {first[0]:0}, max {first[^1]:0}) over {runs} runs; process exit at {exit[runs / 2]:0} ms");
        return InProcess(level);
    }

    /// <summary>The game's Release build; a Debug build when that is all there is (the test suite's quick run).</summary>
    private static string? FindGame()
    {
        foreach (var configuration in new[] { "Release", "Debug" })
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "src", "Game", "bin", configuration, "net10.0", "PastryMatch.dll");
                if (File.Exists(p)) return p;
            }
        return null;
    }

    private static (double FirstFrame, double Exit) ProcessToFirstFrame(string gameDll)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pastry-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "first.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { gameDll, "--scene", "Title", "--screenshot", png, "--after", "0", "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double firstFrame = -1;
        while (!p.HasExited || firstFrame < 0)
        {
            if (firstFrame < 0 && File.Exists(png)) firstFrame = sw.Elapsed.TotalMilliseconds;
            if (p.HasExited && firstFrame < 0) { if (File.Exists(png)) continue; break; }
            Thread.Sleep(0);
        }
        p.WaitForExit();
        double exited = sw.Elapsed.TotalMilliseconds;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (firstFrame, exited);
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
