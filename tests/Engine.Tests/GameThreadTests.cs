namespace PastryMatch.Tests;

/// <summary>Work from other threads reaches a runtime only through its game thread.</summary>
public class GameThreadTests
{
    private sealed class UpdateMark : Behaviour
    {
        public List<string>? Log;
        protected internal override void Update() => Log?.Add("Update");
    }

    [Fact]
    public void work_posted_from_other_threads_runs_on_the_game_thread_before_update_in_the_order_it_came()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        new GameObject(host.Runtime, "marks").AddComponent<UpdateMark>().Log = seen;
        host.Frames(1);
        seen.Clear();
        int gameThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                int n = i;
                host.Runtime.Post(() =>
                {
                    seen.Add("posted " + n);
                    threads.Add(Environment.CurrentManagedThreadId);
                    if (n == 0) host.Runtime.Post(() => seen.Add("posted by posted work"));
                });
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(seen);

        host.Frames(1);
        Assert.Equal(new[] { "posted 0", "posted 1", "posted 2", "Update" }, seen);
        Assert.All(threads, t => Assert.Equal(gameThread, t));
        host.Frames(1);
        Assert.Equal(new[] { "posted by posted work", "Update" }, seen.Skip(4));
    }

    [Fact]
    public void a_tasks_outcome_reaches_a_behaviour_on_the_game_thread_and_not_once_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var alive = new GameObject(host.Runtime, "alive").AddComponent<RoutineRunner>();
        var doomed = new GameObject(host.Runtime, "doomed").AddComponent<RoutineRunner>();
        host.Frames(1);
        var answer = new TaskCompletionSource<int>();
        int? got = null;
        bool doomedHeard = false;
        alive.ContinueOnGameThread(answer.Task, t => got = t.Result);
        doomed.ContinueOnGameThread(answer.Task, _ => doomedHeard = true);
        host.Runtime.Destroy(doomed.gameObject);
        host.Frames(1);

        answer.SetResult(7);
        Assert.True(SpinWait.SpinUntil(() => { host.Frames(1); return got != null; }, TimeSpan.FromSeconds(10)));
        Assert.Equal(7, got);
        Assert.False(doomedHeard);
    }

    private sealed class Session : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void each_runtime_keeps_its_own_services_and_ends_them_with_itself()
    {
        var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var mine = a.Runtime.Services.GetOrAdd(() => new Session());
        Assert.Same(mine, a.Runtime.Services.GetOrAdd(() => new Session()));
        Assert.Null(b.Runtime.Services.Get<Session>());
        Assert.NotSame(mine, b.Runtime.Services.GetOrAdd(() => new Session()));

        a.Dispose();
        Assert.True(mine.Disposed);
        Assert.False(b.Runtime.Services.Get<Session>()!.Disposed);
    }

#if DEBUG
    [Fact]
    public void touching_a_runtime_from_another_thread_fails_at_once_in_a_debug_build()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Runtime, "owner").AddComponent<RoutineRunner>();
        host.Frames(1);
        static System.Collections.IEnumerator Nothing() { yield break; }
        var attempts = new Action[]
        {
            () => _ = new GameObject(host.Runtime, "from a worker"),
            () => host.Runtime.Destroy(owner.gameObject),
            () => owner.StartCoroutine(Nothing()),
            () => owner.gameObject.SetActive(false),
            () => host.Runtime.Frame(0.01),
        };
        foreach (var attempt in attempts)
        {
            var e = OnAnotherThread(() => Record.Exception(attempt));
            Assert.True(e is InvalidOperationException, $"attempt {Array.IndexOf(attempts, attempt)}: {e}");
            Assert.Contains("hand work to it with Post", e!.Message);
        }
        Assert.True(owner.isActiveAndEnabled);
        // Handed over on purpose, the other thread may run it.
        Assert.Null(OnAnotherThread(() => Record.Exception(() => { host.Runtime.MakeCurrent(); host.Runtime.Frame(0.01); })));
    }

    // A task waited on can run inline on the waiting thread: a thread of its own never does.
    private static T OnAnotherThread<T>(Func<T> work)
    {
        T result = default!;
        var t = new Thread(() => result = work());
        t.Start();
        t.Join();
        return result;
    }
#endif
}
