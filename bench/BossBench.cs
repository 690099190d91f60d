using System.Diagnostics;
using PastryMatch.Engine;

namespace PastryMatch.Bench;

/// <summary>
/// The boss level's frame cost: the real scene on the headless host, the runner travelling with the
/// axis held (about seventy solver bodies, triggers and the kinematic bounds), against a puzzle-sized
/// set of pointer colliders with the world off, which must stay as cheap as plain objects.
/// </summary>
public static class BossBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3600;
        using (var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720))
        {
            GameBoot.Configure(host.Runtime);
            host.LoadScene(SceneNames.Boss);
            host.Advance(0.6);
            host.Runtime.FindObjectOfType<Special_StartGame>()!.StartGame();
            host.Key(Key.Right, true);
            host.Frames(60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.Runtime.Frame(1.0 / 60.0);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"boss level run: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame, {bytes / (double)frames:0} managed bytes/frame over {frames} frames, {host.Runtime.Physics.BodyCount} solver bodies at the end");
        }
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
}
