using System.Diagnostics;
using System.Numerics;
using PastryMatch.Desktop;
using PastryMatch.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PastryMatch.Bench;

/// <summary>
/// The level scene in the window during cascades against a bare Raylib loop drawing the same
/// pictures, in one process and one window: `xvfb-run -a dotnet run -c Release --project bench -- levelframe [moves] [level] [frames at rest]`.
///
/// The bot makes a line-making swipe and the cascade runs to rest, frame by frame (1/60 s, as the
/// window does): engine frame, then the window renderer. Every one of those frames is also written
/// down as the plain draw calls it comes to (textured quads, boxes, text runs, at their final screen
/// places); after each move the bare loop replays that move's frames from the list, with no scene,
/// no layout and no sorting. Both sides are timed by the CPU time of their frames, blocks alternating
/// so both see the same machine. Managed bytes are counted over the engine side only (frame and draw).
/// </summary>
public static class LevelFrameBench
{
    private enum Op : byte { Quad, Box, Text }

    private struct Call
    {
        public Op Op;
        public Texture2D Tex;
        public Rectangle Src, Dst;
        public Vector2 Origin;
        public float Rotation, Size, Spacing;
        public RColor Tint;
        public string? Text;
    }

    public static int Run(string[] args)
    {
        int moves = args.Length > 0 && int.TryParse(args[0], out int mv) ? mv : 40;
        int level = args.Length > 1 && int.TryParse(args[1], out int lv) ? lv : 4;
        var (w, h) = new WindowPlacement().SizeFor(ScreenOrientation.Portrait);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "level frame bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run -a)"); return 1; }
        var font = SceneRenderer.FindFont() is string fp ? Raylib.LoadFontEx(fp, 72, null, 0) : Raylib.GetFontDefault();

        var load = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance);
        var world = load.World ?? throw new InvalidOperationException(load.Message);
        using var host = new HeadlessHost(7, log: new Log { ToConsole = false, KeepLines = 0 }, screenWidth: w, screenHeight: h);
        var rt = host.Runtime;
        rt.CollectMemoryForReal = false;
        rt.Scenes.Register(SceneNames.Main, r => MainScene.Build(r, world));
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, level - 1);
        rt.Prefs.SetInt(PrefKeys.Level, level);
        host.LoadScene(SceneNames.Main);
        var board = rt.FindObjectOfType<Board>()!;
        var renderer = new SceneRenderer();
        var bot = new GreedyBot();
        var frames = new List<List<Call>>();
        var pool = new Stack<List<Call>>();

        AllocationSampler? sampler = null;
        long drawBytes = 0;
        bool recording = true;
        void EngineFrame(ref double cpu, ref long bytes, ref int count)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = ThreadCpu();
            rt.Frame(1.0 / 60.0);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderer.Draw(rt);
            Raylib.EndDrawing();
            cpu += ThreadCpu() - t0;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            bytes += b2 - b0;
            drawBytes += b2 - b1;
            count++;
            if (!recording) return;
            sampler?.Stop(); // the recording's own garbage is not the game's
            var list = pool.Count > 0 ? pool.Pop() : new List<Call>();
            Record(rt, renderer, font, list);
            frames.Add(list);
            sampler?.Start();
        }

        double engineCpu = 0, bareCpu = 0, warmCpu = 0;
        long engineBytes = 0, warmBytes = 0;
        int engineFrames = 0, bareFrames = 0, warmFrames = 0, made = 0;
        // Past the start panel and the first settling, and the JIT warm, before anything counts.
        for (int i = 0; i < 120; i++) EngineFrame(ref warmCpu, ref warmBytes, ref warmFrames);
        FlowSceneParts.PressStart(rt);
        for (int i = 0; i < 600 && !(board.IsSettled && board.currentState == GameState.move); i++) EngineFrame(ref warmCpu, ref warmBytes, ref warmFrames);
        frames.Clear();

        sampler = args.Contains("alloc") ? new AllocationSampler() : null;
        sampler?.Start();
        for (int m = 0; m < moves; m++)
        {
            if (board.currentState != GameState.move || !board.Exists())
            {
                // The level ended: the same level again, its opening frames not counted.
                host.LoadScene(SceneNames.Main);
                board = rt.FindObjectOfType<Board>()!;
                for (int i = 0; i < 60; i++) EngineFrame(ref warmCpu, ref warmBytes, ref warmFrames);
                FlowSceneParts.PressStart(rt);
                for (int i = 0; i < 600 && !(board.IsSettled && board.currentState == GameState.move); i++) EngineFrame(ref warmCpu, ref warmBytes, ref warmFrames);
                foreach (var f in frames) { f.Clear(); pool.Push(f); }
                frames.Clear();
                if (board.currentState != GameState.move) break;
            }
            if (bot.Choose(board) is not SwapSearch.Swap s) break;
            var from = new Vector2(s.Column, s.Row);
            host.Press(from);
            bool counted = m >= Math.Min(3, moves - 1); // the first moves warm the cascade paths
            double c = 0; long b = 0; int n = 0;
            EngineFrame(ref c, ref b, ref n);
            host.MoveScreen(host.WorldToScreen(from + s.Direction));
            host.Release(from + s.Direction);
            for (int i = 0; i < 3600; i++)
            {
                EngineFrame(ref c, ref b, ref n);
                if (i > 2 && board.IsSettled) break;
            }
            if (counted) { engineCpu += c; engineBytes += b; engineFrames += n; made++; }

            // The same frames again, as plain draw calls.
            sampler?.Stop();
            var t0 = ThreadCpu();
            foreach (var f in frames) Replay(f, font);
            if (counted) { bareCpu += ThreadCpu() - t0; bareFrames += frames.Count; }
            foreach (var f in frames) { f.Clear(); pool.Push(f); }
            frames.Clear();
            sampler?.Start();
        }
        // At rest, waiting for the player, the hint glowing: the steady state, where a frame should make no garbage.
        double idleCpu = 0; long idleBytes = 0; int idleFrames = 0;
        if (board.currentState != GameState.move || !board.Exists())
        {
            // The level ended on the last move: a fresh board to rest on, not the end panel.
            host.LoadScene(SceneNames.Main);
            board = rt.FindObjectOfType<Board>()!;
            for (int i = 0; i < 60; i++) EngineFrame(ref warmCpu, ref warmBytes, ref warmFrames);
            FlowSceneParts.PressStart(rt);
        }
        for (int i = 0; i < 600 && !(board.IsSettled && board.currentState == GameState.move); i++) EngineFrame(ref warmCpu, ref warmBytes, ref warmFrames);
        // Past the hint's first glow (its pictures are painted once, on first use).
        for (int i = 0; i < 600; i++) EngineFrame(ref warmCpu, ref warmBytes, ref warmFrames);
        int idle = args.Length > 2 && int.TryParse(args[2], out int id) ? id : 240;
        recording = false;
        drawBytes = 0;
        for (int i = 0; i < idle; i++) EngineFrame(ref idleCpu, ref idleBytes, ref idleFrames);
        sampler?.Stop();
        renderer.Dispose();
        Raylib.CloseWindow();
        sampler?.Dispose();
        if (sampler != null)
            foreach (var (type, bytes) in sampler.Snapshot().OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"{bytes / 1e3,9:0.0} kB  {type}");

        if (engineFrames == 0) { Console.Error.WriteLine("no cascade frames were measured"); return 1; }
        double e = engineCpu * 1000 / engineFrames, r = bareCpu * 1000 / bareFrames;
        Console.WriteLine($"level {level}, {made} moves counted, {engineFrames} cascade frames per side, window {w}x{h}");
        Console.WriteLine($"bare raylib loop, same draw calls: {r:0.000} ms CPU per frame");
        Console.WriteLine($"engine frame + window renderer:    {e:0.000} ms CPU per frame");
        Console.WriteLine($"ratio engine/bare: {e / r:0.00}");
        Console.WriteLine($"managed bytes per engine frame: {engineBytes / (double)engineFrames:0.0} during cascades (new pieces and bursts are made there), {idleBytes / (double)idleFrames:0.0} at rest (steady state, {idleFrames} frames, {idleCpu * 1000 / idleFrames:0.000} ms CPU each; {drawBytes / (double)idleFrames:0.0} of them in the renderer)");
        return 0;
    }

    /// <summary>CPU time of the calling thread: the other processes on the machine do not count.</summary>
    private static double ThreadCpu()
    {
        clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts);
        return ts.Seconds + ts.Nanoseconds * 1e-9;
    }

    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec ts);

    private static void Replay(List<Call> calls, Font font)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(246, 220, 200, 255));
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls))
        {
            switch (c.Op)
            {
                case Op.Quad: Raylib.DrawTexturePro(c.Tex, c.Src, c.Dst, c.Origin, c.Rotation, c.Tint); break;
                case Op.Box: Raylib.DrawRectangleRounded(c.Dst, c.Rotation, 12, c.Tint); break;
                case Op.Text: Raylib.DrawTextEx(font, c.Text!, c.Origin, c.Size, c.Spacing, c.Tint); break;
            }
        }
        Raylib.EndDrawing();
    }

    private static RColor C(PastryMatch.Engine.Color c, float a = 1f)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * a * 255f, 0, 255));

    /// <summary>What the renderer drew this frame, as final draw calls: visible sprites in drawing order, then the UI.</summary>
    private static void Record(GameRuntime rt, SceneRenderer renderer, Font font, List<Call> into)
    {
        var cam = rt.Registry.MainCamera;
        if (cam != null)
        {
            float upp = cam.UnitsPerPixel;
            var sprites = rt.Registry.Sprites.Where(s => s.isVisible && !s.gameObject.destroyed)
                .OrderBy(s => s.sortingLayerIndex).ThenBy(s => s.sortingOrder).ThenBy(s => s.SequenceNumber);
            foreach (var r in sprites)
            {
                var sprite = r.sprite!;
                var t = r.transform;
                var scale = t.lossyScale;
                float sw = MathF.Abs((r.size.X > 0 ? r.size.X : sprite.worldWidth) * scale.X) / upp;
                float sh = MathF.Abs((r.size.Y > 0 ? r.size.Y : sprite.worldHeight) * scale.Y) / upp;
                var tex = renderer.TextureOf(sprite);
                var p = cam.WorldToScreenPoint(t.position);
                into.Add(new Call { Op = Op.Quad, Tex = tex, Src = new Rectangle(0, 0, tex.Width, tex.Height), Dst = new Rectangle(p.X, p.Y, sw, sh), Origin = new Vector2(sw / 2, sh / 2), Rotation = -t.rotationZ, Tint = C(r.color) });
            }
        }
        foreach (var cv in rt.Registry.Canvases.OrderBy(c => c.sortingOrder))
            if (cv.gameObject.activeInHierarchy) RecordUi(cv.gameObject, cv.scaleFactor, 1f, renderer, font, into);
    }

    private static void RecordUi(GameObject o, float k, float alpha, SceneRenderer renderer, Font font, List<Call> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        var ui = o.GetComponent<UIRect>();
        if (ui != null)
        {
            alpha *= ui.alpha;
            if (alpha <= 0.003f) return;
            var r = ui.Rect;
            var rect = new Rectangle(r.X * k, r.Y * k, r.Width * k, r.Height * k);
            if (o.GetComponent<PastryMatch.Engine.Image>() is { enabled: true } img && !(img.filled && img.fillAmount <= 0))
            {
                if (img.sprite != null)
                {
                    var tex = renderer.TextureOf(img.sprite);
                    into.Add(new Call { Op = Op.Quad, Tex = tex, Src = new Rectangle(0, 0, tex.Width, tex.Height), Dst = rect, Tint = C(img.color, alpha) });
                }
                else
                {
                    float rad = img.cornerRadius * k;
                    float round = rect.Width <= 0 || rect.Height <= 0 ? 0 : Math.Clamp(2 * rad / Math.Min(rect.Width, rect.Height), 0, 1);
                    into.Add(new Call { Op = Op.Box, Dst = rect, Rotation = round, Tint = C(img.color, alpha) });
                }
            }
            if (o.GetComponent<Text>() is { enabled: true } text && text.text.Length > 0)
            {
                float size = text.fontSize * k, spacing = size * 0.02f;
                foreach (var line in text.text.Split('\n'))
                {
                    var m = Raylib.MeasureTextEx(font, line, size, spacing);
                    var at = new Vector2(rect.X + (rect.Width - m.X) / 2, rect.Y + (rect.Height - m.Y) / 2);
                    int copies = 1 + (text.shadowColor.a > 0 ? 1 : 0) + (text.outlineColor.a > 0 ? 8 : 0);
                    for (int i = 0; i < copies; i++)
                        into.Add(new Call { Op = Op.Text, Text = line, Origin = at, Size = size, Spacing = spacing, Tint = C(text.color, alpha) });
                }
            }
        }
        foreach (var ch in o.Children) RecordUi(ch, k, alpha, renderer, font, into);
    }
}
