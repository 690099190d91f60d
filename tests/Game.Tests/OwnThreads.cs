using System.Runtime.ExceptionServices;

namespace PastryMatch.Tests;

/// <summary>
/// Long CPU-bound test loops run here, on threads of their own, not on the shared thread pool. A
/// pool loop keeps every pool thread busy for as long as it runs, and the servers the online tests
/// start in this process answer on pool threads: while the lab corpus played on the pool, their
/// requests waited past the game's 20-second limit.
/// </summary>
internal static class OwnThreads
{
    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 on <paramref name="threads"/> threads; rethrows the first failure.</summary>
    public static void For(int count, int threads, Action<int> body)
    {
        int next = -1;
        Exception? failure = null;
        var workers = Enumerable.Range(0, Math.Clamp(threads, 1, Math.Max(1, count))).Select(_ => new Thread(() =>
        {
            try
            {
                for (int i; Volatile.Read(ref failure) == null && (i = Interlocked.Increment(ref next)) < count;) body(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        })
        { IsBackground = true, Name = "test worker" }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
    }
}
