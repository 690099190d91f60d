/*
 * Measures what lab plays and resting level frames cost in time and managed memory.
 * LabProfileBench times world loading, scene building and whole plays in separate passes, then
 * gets the cost of the frames by subtraction. The two allocation benches pair an exact byte
 * counter for the total with AllocationSampler's sampled runtime events for the split by type:
 * warm up, Start, run the work, Stop, then Snapshot. The byte counter sees the calling thread
 * alone, so measured work has to stay on that thread, which is why the lab runs here set Threads
 * to 1.
 */
using System.Diagnostics;
using PastryMatch.Engine;

namespace PastryMatch.Bench;

/// <summary>
/// Where a lab play spends its time and memory, on one thread: `-- labprof [plays] [level]`.
/// Splits a play into the world's set-up, the scene build and the frames, and counts what a frame
/// walks over (objects, behaviours, colliders, canvases, animators, routines) at the first move.
/// </summary>
public static class LabProfileBench
{
    public static int Run(string[] args)
    {
        // A missing or non-numeric argument falls back to its default: 50 plays, level 4.
        int plays = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 50;
        int level = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 4;
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        var lab = new LabRun { WorldJson = json, WorldLabel = "world.json", Level = level, Plays = plays, Bot = "random", Threads = 1, Clock = new BenchClock() };
        for (int i = 1; i <= 5; i++) lab.Play(i); // warm up the JIT

        var (worldMs, worldBytes) = Time(plays, _ => lab.LoadWorld());
        var world = lab.LoadWorld();
        // The host is created and disposed inside the timed delegate, so both costs belong to the
        // scene figure, along with one frame after the load. The world is parsed beforehand and
        // shared by these builds, which keeps parsing out of this figure.
        var (sceneMs, sceneBytes) = Time(plays, i =>
        {
            using var host = new HeadlessHost(i, log: new Log { ToConsole = false, KeepLines = 0 }, diskless: true) { FrameSeconds = LabPlay.FrameSeconds };
            host.Runtime.CollectMemoryForReal = false;
            host.Runtime.Scenes.Register(SceneNames.Main, r => MainScene.Build(r, world));
            // The two keys count differently: CurrentLevel from zero, Level from one. Level 4 is
            // stored as 3 and 4, and both must name the same level.
            host.Runtime.Prefs.SetInt(PrefKeys.CurrentLevel, level - 1);
            host.Runtime.Prefs.SetInt(PrefKeys.Level, level);
            host.LoadScene(SceneNames.Main);
            host.Frames(1);
        });
        string counts = "";
        double gameSeconds = 0;
        long skipped = 0;
        // Processor time covers the whole process, collector and JIT threads included, so the
        // speed per CPU second can differ from the wall-clock speed even though the plays use one
        // thread.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var (playMs, playBytes) = Time(plays, i =>
        {
            var r = lab.Play(i);
            gameSeconds += r.GameSeconds;
            skipped += r.SkippedFrames;
        });
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        // The object counts come from an extra play made after the timed passes, so walking the
        // scene adds nothing to the measured time or bytes.
        var probe = new LabPlay
        {
            World = lab.LoadWorld(), Level = level, Seed = 1, Bot = LabBots.Create("random", 1),
            OnMove = (n, _, board) =>
            {
                // The callback runs for later moves too; only the first fills in the counts.
                if (n != 1) return;
                var rt = board.Runtime;
                int behaviours = 0;
                foreach (var o in rt.AllObjects)
                {
                    if (o.destroyed) continue;
                    foreach (var c in o.Components)
                        if (c is Behaviour) behaviours++;
                }
                counts = $"objects {rt.ObjectCount}, behaviours {behaviours}, "
                    + $"colliders {rt.Registry.Colliders.Count}, canvases {rt.Registry.Canvases.Count}, animators {rt.Registry.Animators.Count}, "
                    + $"sprites {rt.Registry.Sprites.Count}, routines {rt.Coroutines.Count}";
            },
        };
        probe.Run();
        // Frames are derived from simulated time rather than counted. If a frame were 1/60 s, 30
        // game seconds would give 1800 frames.
        double frames = gameSeconds / LabPlay.FrameSeconds;
        Console.WriteLine($"level {level}, {plays} plays on one thread");
        Console.WriteLine($"  world load:        {worldMs / plays:0.000} ms, {worldBytes / plays / 1e3:0.0} kB per play");
        Console.WriteLine($"  scene build+frame: {sceneMs / plays:0.000} ms, {sceneBytes / plays / 1e3:0.0} kB per play");
        Console.WriteLine($"  whole play:        {playMs / plays:0.000} ms, {playBytes / plays / 1e3:0.0} kB per play, {frames / plays:0} frames, {gameSeconds / (playMs / 1000):0}x real time, {gameSeconds / cpuSeconds:0}x per CPU second");
        Console.WriteLine($"  quiet frames:      {skipped / (double)plays:0} a play passed as bookkeeping only ({100 * skipped / frames:0} %)");
        // What remains of the whole plays after taking off the scene and world passes, spread over
        // the frames. With 500 ms of plays, 100 ms of scenes, 50 ms of loads and 35,000 frames,
        // that is 350 * 1000 / 35,000 = 10 us. The one frame run in each scene pass is taken off
        // as well.
        Console.WriteLine($"  frames only:       {(playMs - sceneMs - worldMs) * 1000 / frames:0.0} us, {(playBytes - sceneBytes - worldBytes) / frames:0} bytes per frame");
        Console.WriteLine($"  at the first move: {counts}");
        return 0;
    }

    /// <summary>
    /// Runs act with 1 to n, so the index can serve as play number or seed, and returns totals,
    /// which callers divide themselves. Bytes allocated by act on other threads would be missed.
    /// </summary>
    private static (double Ms, double Bytes) Time(int n, Action<int> act)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= n; i++) act(i);
        return (sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>Counts the runtime's allocation samples (one per ~100 kB) by type: `-- laballoc [plays] [level]`.</summary>
public sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Estimated bytes by type name, summed from samples. Events can arrive on another thread, so
    /// access goes through the lock; read it with Snapshot.
    /// </summary>
    public readonly Dictionary<string, long> Bytes = new();
    /// <summary>
    /// Lets samples through only between Start and Stop. Volatile access makes a switch on the
    /// measuring thread visible to the thread delivering events.
    /// </summary>
    private bool _on;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // Allocation ticks are verbose-level events, so a lower level here would leave the tally
        // empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    public void Start() => Volatile.Write(ref _on, true);
    public void Stop() => Volatile.Write(ref _on, false);

    /// <summary>The tally so far, copied under the lock: an event already past the switch may still be counting.</summary>
    public Dictionary<string, long> Snapshot()
    {
        lock (Bytes) return new Dictionary<string, long>(Bytes);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // The runtime adds a version suffix to the event name, hence the prefix match. Other
        // collector events arrive through the same subscription and are dropped here.
        if (!Volatile.Read(ref _on) || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        // Fields are found by name because their positions depend on the event's version. Without
        // a type name the sample goes under "?"; without an amount it counts as 100,000 bytes,
        // about one sampling interval.
        int ti = e.PayloadNames!.IndexOf("TypeName");
        int ai = e.PayloadNames!.IndexOf("AllocationAmount64");
        string type = ti >= 0 ? e.Payload[ti]?.ToString() ?? "?" : "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
        lock (Bytes) Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>A third argument counts one part of each play only: "host" (the engine made, before the
    /// level opens), "scene" (the level opened, to its first move), "moves" (first move to the end, the
    /// host's disposal included); by default the whole play.</summary>
    public static int Run(string[] args)
    {
        int plays = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 200;
        int level = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 4;
        string part = args.Length > 2 ? args[2] : "all";
        if (part is not ("all" or "host" or "scene" or "moves"))
        {
            Console.Error.WriteLine($"laballoc: unknown part \"{part}\" (all, host, scene or moves)");
            return 2;
        }
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        using var sampler = new AllocationSampler();
        // counted adds up exact thread bytes over the chosen part, and mark holds the counter's
        // value when that part was last opened.
        long counted = 0, mark = 0;
        // On and Off ignore calls for parts other than the chosen one, so each boundary can be
        // announced unconditionally. With "scene" chosen, Setup starts the count and the first
        // move stops it, while the host and moves calls do nothing.
        void On(string from)
        {
            if (part != from) return;
            mark = GC.GetAllocatedBytesForCurrentThread();
            sampler.Start();
        }
        void Off(string upTo)
        {
            if (part != upTo) return;
            sampler.Stop();
            counted += GC.GetAllocatedBytesForCurrentThread() - mark;
        }
        bool measuring = false;
        // Dress reads measuring when it is called, so the warm-up plays go through undressed and
        // later ones get the boundary hooks. The replacement play carries over the world, level,
        // seed, bot and invariant setting; a further setting that matters to the play has to be
        // copied here too.
        var lab = new LabRun
        {
            WorldJson = json, WorldLabel = "world.json", Level = level, Plays = plays, Bot = "random", Threads = 1, Clock = new BenchClock(),
            Dress = (_, play) => !measuring || part == "all" ? play : new LabPlay
            {
                World = play.World, Level = play.Level, Seed = play.Seed, Bot = play.Bot, CheckInvariants = play.CheckInvariants,
                Setup = _ => { Off("host"); On("scene"); },
                OnMove = (n, _, _) => { if (n == 1) { Off("scene"); On("moves"); } },
            },
        };
        for (int i = 1; i <= 5; i++) lab.Play(i);
        // Gives samples from the warm-up time to arrive while the switch is still off, so they are
        // discarded.
        Thread.Sleep(500);
        measuring = true;
        // The whole-play case opens once around the entire loop instead of once per play.
        if (part == "all") On("all");
        for (int i = 1; i <= plays; i++)
        {
            On("host");
            lab.Play(i);
            Off("moves");
        }
        Off("all");
        var tally = sampler.Snapshot();
        long total = tally.Values.Sum();
        Console.WriteLine($"level {level}, {plays} plays, part {part}: {counted / (double)plays / 1e3:0.0} kB a play");
        // Percentages are shares of the sampled total, not of the exact figure printed above, so
        // the two need not add up alike. An empty tally prints no rows and never reaches the
        // division.
        foreach (var (type, bytes) in tally.OrderByDescending(kv => kv.Value).Take(40))
            Console.WriteLine($"{bytes / (double)plays / 1e3,9:0.0} kB/play {100.0 * bytes / total,5:0.0}%  {type}");
        return 0;
    }
}

/// <summary>Managed bytes per headless frame of a level at rest, by type: `-- idlealloc [frames] [level] [moves first]`.</summary>
public static class IdleAllocBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 20000;
        int level = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 4;
        var world = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance).World!;
        using var host = new HeadlessHost(7, log: new Log { ToConsole = false, KeepLines = 0 }, screenWidth: 540, screenHeight: 960);
        var rt = host.Runtime;
        rt.Scenes.Register(SceneNames.Main, r => MainScene.Build(r, world));
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, level - 1);
        rt.Prefs.SetInt(PrefKeys.Level, level);
        host.LoadScene(SceneNames.Main);
        host.Frames(2);
        FlowSceneParts.PressStart(rt);
        var board = rt.FindObjectOfType<Board>()!;
        host.RunUntil(() => board.IsSettled, 60);
        // A few moves first, as a player makes them; then the pointer rests where the last swipe ended.
        var bot = new GreedyBot();
        int moves = args.Length > 2 && int.TryParse(args[2], out int mv) ? mv : 4;
        // Stops early if the level ends or the bot finds no swap, so fewer moves than asked may be
        // made.
        for (int m = 0; m < moves && board.currentState == GameState.move; m++)
        {
            if (bot.Choose(board) is not SwapSearch.Swap s) break;
            host.Swipe(new System.Numerics.Vector2(s.Column, s.Row), new System.Numerics.Vector2(s.Column, s.Row) + s.Direction);
            host.RunUntil(() => board.IsSettled, 60);
        }
        if (board.currentState != GameState.move)
        {
            // The level ended: a fresh board in the same runtime, as a player's retry.
            host.Frames(120);
            host.LoadScene(SceneNames.Main);
            host.Frames(2);
            FlowSceneParts.PressStart(rt);
            // Loading the scene again builds a new board, so the reference must be fetched anew
            // before waiting on it.
            board = rt.FindObjectOfType<Board>()!;
            host.RunUntil(() => board.IsSettled, 60);
        }
        host.Frames(1200); // past the hint's first glow, whose pictures are painted once
        using var sampler = new AllocationSampler();
        Thread.Sleep(200);
        sampler.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Drives the runtime directly at 1/60 s a frame, with no window drawing in the figure.
        for (int i = 0; i < frames; i++) rt.Frame(1.0 / 60.0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The exact byte count is already taken, so this wait only lets late samples reach the
        // tally before the switch goes off.
        Thread.Sleep(200);
        sampler.Stop();
        Console.WriteLine($"level {level} at rest: {bytes / (double)frames:0.0} managed bytes per headless frame over {frames} frames");
        // Samples are coarse: over 20,000 frames a single one of 100,000 bytes shows as 5 B/frame,
        // so small rows may rest on one or two samples.
        foreach (var (type, b) in sampler.Snapshot().OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"{b / (double)frames,9:0.0} B/frame  {type}");
        return 0;
    }
}
