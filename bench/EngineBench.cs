/*
 * Measures the engine's cost per frame for a scene of 200 bobbing sprites, which Scenes.Populate
 * builds for the three benchmarks here. EngineFrameBench and FrameAllocBench run it headless, the
 * first under BenchmarkDotNet, the second with its own stopwatch and allocation counter. DrawBench
 * opens a window and sets the engine with its renderer against a hand-written raylib loop. The
 * scene runs some frames before measuring, to keep start-up work out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PastryMatch.Desktop;
using PastryMatch.Engine;
using Raylib_cs;

namespace PastryMatch.Bench;

/// <summary>A sprite that bobs a little every frame: the smallest Update that touches its transform.</summary>
public sealed class Bobber : Behaviour
{
    /// <summary>
    /// The sine's argument, in radians. Populate starts it at the sprite's index, so the sprites
    /// bob out of step.
    /// </summary>
    public float Phase;
    protected override void Update()
    {
        Phase += Time.deltaTime;
        var p = transform.localPosition;
        p.Y = MathF.Sin(Phase) * 0.1f + (int)p.Y;
        transform.localPosition = p;
    }
}

/// <summary>One engine frame of 200 sprite objects, headless: time and managed allocations per frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Scenes.Populate(_host.Runtime, 200);
        _host.Frames(120); // past Start and first-frame work
    }

    /// <summary>
    /// The step is a fixed 1/60 s however long the real frame took.
    /// </summary>
    [Benchmark(Description = "engine frame, 200 sprites")]
    public void Frame() => _host.Runtime.Frame(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

internal static class Scenes
{
    public static void Populate(GameRuntime rt, int count)
    {
        var cam = new GameObject(rt, "cam") { tag = "MainCamera" }.AddComponent<Camera>();
        // DrawBench's bare loop spreads 16 world units, twice this size, over the window height;
        // change both together.
        cam.orthographicSize = 8;
        var sprite = Art.Piece("Red Circle");
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(rt, "s" + i);
            // Integer arithmetic fills rows of 20: i = 0 lands at (-10, -5) and i = 199 at (9, 4).
            go.transform.localPosition = new Vector3(i % 20 - 10, i / 20 - 5, 0);
            go.AddComponent<SpriteRenderer>().sprite = Art.Piece(Art.PieceTags[i % 5]);
            go.AddComponent<Bobber>().Phase = i;
        }
        _ = sprite;
        rt.FlushPending();
    }
}

/// <summary>
/// The same 200 sprites drawn by a bare Raylib loop and through the engine and window renderer, in
/// one process and one window, alternating blocks so both see the same machine. Run under a display
/// (xvfb-run -a): `dotnet run -c Release --project bench -- draw200 [frames]`.
/// </summary>
public static class DrawBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes first because raylib can create textures only once its graphics context
        // exists.
        Raylib.InitWindow(540, 960, "draw bench");
        using var host = new HeadlessHost();
        host.Runtime.Screen.width = 540;
        host.Runtime.Screen.height = 960;
        Scenes.Populate(host.Runtime, 200);
        host.Frames(2);
        var renderer = new SceneRenderer();
        var tex = renderer.TextureOf(Art.Piece("Red Circle"));
        // Fetched before timing starts, so the bare loop pays for no lookup.
        var textures = Art.PieceTags.Select(t => renderer.TextureOf(Art.Piece(t))).ToArray();
        _ = tex;

        double bare = 0, engine = 0;
        long allocBefore = 0, allocAfter = 0;
        // The division rounds down: 3005 frames give 300 per block and 3000 per side, while 5
        // still give 1 per block and 10 per side.
        int blocks = 10, per = Math.Max(1, frames / blocks);
        var sw = new Stopwatch();
        for (int b = 0; b < blocks; b++)
        {
            sw.Restart();
            for (int i = 0; i < per; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(247, 230, 208, 255));
                float upp = 16f / 960f;
                for (int k = 0; k < 200; k++)
                {
                    var t = textures[k % 5];
                    float wx = k % 20 - 10, wy = k / 20 - 5 + MathF.Sin(k + i / 60f) * 0.1f;
                    // Converts world units to pixels about the window centre (270, 480), with y
                    // flipped because screen y grows downward. One unit is 960 / 16 = 60 pixels,
                    // so k = 0 in frame 0 goes to (-330, 780), left of the window.
                    float sx = 270 + wx / upp, sy = 480 - wy / upp, s = (128 / 128f) / upp;
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(sx, sy, s, s), new Vector2(s / 2, s / 2), 0, Raylib_cs.Color.White);
                }
                Raylib.EndDrawing();
            }
            bare += sw.Elapsed.TotalMilliseconds;

            // Allocation is sampled in block 5 only, after five earlier engine blocks have run,
            // hence the division by per and not by total below.
            if (b == blocks / 2) allocBefore = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < per; i++)
            {
                host.Runtime.Frame(1.0 / 60.0);
                Raylib.BeginDrawing();
                renderer.Draw(host.Runtime);
                Raylib.EndDrawing();
            }
            engine += sw.Elapsed.TotalMilliseconds;
            if (b == blocks / 2) allocAfter = GC.GetAllocatedBytesForCurrentThread();
        }
        // Comes before CloseWindow, since GPU resources can be released only while the graphics
        // context is alive.
        renderer.Dispose();
        Raylib.CloseWindow();
        int total = per * blocks;
        Console.WriteLine($"frames per side: {total}");
        Console.WriteLine($"bare raylib loop: {bare / total:0.000} ms/frame");
        Console.WriteLine($"engine + window renderer: {engine / total:0.000} ms/frame");
        Console.WriteLine($"ratio engine/bare: {engine / bare:0.00}");
        Console.WriteLine($"managed bytes per engine frame (steady state): {(allocAfter - allocBefore) / (double)per:0.0}");
        return 0;
    }
}

/// <summary>Managed bytes per headless engine frame of 200 sprites, and time per frame: `-- frame200 [frames]`.</summary>
public static class FrameAllocBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 20000;
        using var host = new HeadlessHost();
        Scenes.Populate(host.Runtime, 200);
        host.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Runtime.Frame(1.0 / 60.0);
        sw.Stop();
        // Read before the report is formatted, so that string's allocations are not counted. The
        // counter covers this thread alone.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"engine frame, 200 sprites: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame, {bytes / (double)frames:0.00} managed bytes/frame over {frames} frames");
        return 0;
    }
}
