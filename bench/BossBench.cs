using System.Diagnostics;
using PastryMatch.Engine;

namespace PastryMatch.Bench;

/// <summary>
/// The boss level's frame cost: the real scene on the headless host, played by the careful bot at
/// the keys, through the run (moving and crumbly cakes, sour drops, the bounds riding with the view)
/// and through a long fight (the bot only dodges, so the boss keeps shooting and jumping). Only the
/// engine's frames are timed and weighed, not the bot's thinking between them. Then a puzzle-sized
/// set of pointer colliders with the world off, which must stay as cheap as plain objects.
/// </summary>
public static class BossBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3600;
        Measure("boss level run", fromGate: false, new FighterBossBot(), warmSeconds: 3, frames: 60 * 18, until: v => v.Position.X >= BossLevelLayout.GateX);
        Measure("boss level fight", fromGate: true, new FighterBossBot { shoots = false }, warmSeconds: 8, frames: frames, until: _ => false);

        using (var host = new HeadlessHost())
        {
            var rt = host.Runtime;
            const int rounds = 200;
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < rounds; r++)
            {
                var made = new List<GameObject>(81);
                for (int i = 0; i < 81; i++)
                {
                    var go = new GameObject(rt, "piece");
                    go.transform.position = new System.Numerics.Vector3(i % 9, i / 9, 0);
                    go.AddComponent<BoxCollider2D>();
                    made.Add(go);
                }
                host.Frames(1);
                foreach (var go in made) rt.Destroy(go);
                host.Frames(1);
            }
            sw.Stop();
            Console.WriteLine($"81 pointer colliders made and destroyed with physics off: {sw.Elapsed.TotalMilliseconds * 1000 / rounds:0.0} us a round, {rt.Physics.BodyCount} solver bodies");
        }
        return 0;
    }

    private static void Measure(string label, bool fromGate, IBossBot bot, double warmSeconds, int frames, Func<BossView, bool> until)
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        if (fromGate) BossCheckpoint.Reach(rt);
        host.LoadScene(SceneNames.Boss);
        host.Advance(0.6);
        rt.FindObjectOfType<Special_StartGame>()!.StartGame();
        var view = new BossView(rt);
        var pad = new BossPad(rt);
        const double frame = 1.0 / 60.0;
        for (int i = 0; i < warmSeconds * 60; i++) { bot.Act(pad, view); rt.Frame(frame); pad.EndFrame(); }
        long bytes = 0;
        var sw = new Stopwatch();
        int n = 0;
        for (; n < frames && view.Alive && !until(view); n++)
        {
            bot.Act(pad, view);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            rt.Frame(frame);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            pad.EndFrame();
        }
        var game = rt.FindObjectOfType<GameController>()!;
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, n):0.0} us/frame, {bytes / (double)Math.Max(1, n):0.0} managed bytes/frame over {n} frames, {rt.Physics.BodyCount} solver bodies at the end, level {game.currentState}");
    }
}
