using System.Collections;

namespace PastryMatch.Engine;

/// <summary>Something a timed routine can wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>
/// Wait this many seconds of scaled game time (frozen while the time scale is 0). The wait is read
/// when the routine yields it, so a routine that waits over and over may keep one and change its
/// seconds before each yield instead of making a new one each time.
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }

    [ThreadStatic] private static WaitForSeconds? _shared;

    /// <summary>
    /// A wait to yield at once. The scheduler reads a wait the moment it is yielded, so the routines
    /// of a thread can all yield this one object instead of a new one per wait (the board's routines
    /// wait hundreds of times a play). Keep nothing of it: the next call changes it.
    /// </summary>
    public static WaitForSeconds Shared(float seconds)
    {
        var w = _shared ??= new WaitForSeconds(0);
        w.Seconds = seconds;
        return w;
    }
}

/// <summary>Wait this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Wait while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A running timed routine, owned by a behaviour.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine) { Owner = owner; Routine = routine; }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Routine;
    internal Coroutine? Child;      // a yielded IEnumerator runs as part of this routine
    internal Coroutine? Parent;
    internal Coroutine? Awaited;    // a yielded Coroutine started elsewhere
    internal WaitKind Kind;
    internal double WakeAt;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal bool ConditionNegated;

    public bool IsDone { get; internal set; }

    /// <summary>Why the routine ended early: the error thrown by it, by a routine nested in it or by one it waited on.</summary>
    public Exception? Fault { get; internal set; }

    internal enum WaitKind { Frame, Scaled, Realtime, Until, Fixed, Child, Awaited }
}

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait when started; after that it
/// resumes in the routine phase of a later frame (after Update), in the order routines were started.
/// </summary>
public sealed class CoroutineScheduler
{
    // Waits are compared with a little slack so that twelve frames of 1/60 s count as 0.2 s exactly.
    internal const double Epsilon = 1e-7;

    private readonly GameRuntime _rt;
    private readonly List<Coroutine> _running = new();
    private bool _needsCompaction;

    internal CoroutineScheduler(GameRuntime rt) { _rt = rt; }

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _rt.CheckThread();
        var co = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy || owner.Destroyed)
        {
            // Like the engine we model: an inactive object cannot start routines.
            _rt.Log.Warning($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        // Stopping a routine stops the nested routines it is running through.
        var top = co;
        while (top.Parent != null) top = top.Parent;
        Kill(top);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) Kill(_running[i]);
    }

    internal void StopAllOf(GameObject obj)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner.gameObject == obj) Kill(_running[i]);
    }

    private void Kill(Coroutine co, Exception? fault = null)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Fault = fault;
        _needsCompaction = true;
        if (co.Child != null) Kill(co.Child, fault);
    }

    /// <summary>
    /// A step of <paramref name="co"/> failed: the whole chain it runs in ends, from the outermost
    /// routine down, as stopping it would; a caller left waiting on a routine that is gone would wait
    /// for good. Routines waiting on any of them end too, when they next look.
    /// </summary>
    private void Fail(Coroutine co, Exception fault)
    {
        var top = co;
        while (top.Parent != null) top = top.Parent;
        Kill(top, fault);
    }

    private void Report(Coroutine co, Exception e) =>
        _rt.ReportException(e, $"routine of {co.Owner.GetType().Name} on '{co.Owner.gameObject.name}'");

    /// <summary>Evaluates a wait condition; one that throws fails its routine like a failing step.</summary>
    private bool TryCondition(Coroutine co, Func<bool> condition, out bool holds)
    {
        try
        {
            holds = condition();
            return true;
        }
        catch (Exception e)
        {
            holds = false;
            Fail(co, e);
            Report(co, e);
            return false;
        }
    }

    /// <summary>Resume every routine whose wait is over. Routines started during this pass wait for the next.</summary>
    internal void ResumeFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (!co.Owner.gameObject.activeInHierarchy || co.Owner.Destroyed) { Kill(co); continue; }
            if (co.YieldFrame >= _rt.Time.frameCount) continue;
            bool ready;
            switch (co.Kind)
            {
                case Coroutine.WaitKind.Frame: ready = true; break;
                case Coroutine.WaitKind.Scaled: ready = _rt.Time.Now + Epsilon >= co.WakeAt; break;
                case Coroutine.WaitKind.Realtime: ready = _rt.Time.UnscaledNow + Epsilon >= co.WakeAt; break;
                case Coroutine.WaitKind.Until:
                    if (!TryCondition(co, co.Condition!, out bool holds)) continue;
                    ready = holds != co.ConditionNegated;
                    break;
                case Coroutine.WaitKind.Awaited:
                    ready = co.Awaited!.IsDone;
                    // The routine it waited on failed: this one cannot go on as if it had finished.
                    // The error was logged where it was thrown.
                    if (ready && co.Awaited.Fault is { } fault) { Fail(co, fault); continue; }
                    break;
                default: ready = false; break;
            }
            if (ready) Step(co);
        }
        Compact();
    }

    /// <summary>
    /// True when no routine would resume or end in the frame the clock has just moved to: every one
    /// waits for a time still ahead, or for another routine that has not ended. A routine waiting a
    /// frame, for a condition or for the physics step keeps the frame running.
    /// </summary>
    internal bool IsQuiet()
    {
        var t = _rt.Time;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (!co.Owner.gameObject.activeInHierarchy || co.Owner.Destroyed) return false;
            if (co.Kind == Coroutine.WaitKind.Fixed) return false;
            if (co.Kind == Coroutine.WaitKind.Child || co.YieldFrame >= t.frameCount) continue;
            bool wakes = co.Kind switch
            {
                Coroutine.WaitKind.Scaled => t.Now + Epsilon >= co.WakeAt,
                Coroutine.WaitKind.Realtime => t.UnscaledNow + Epsilon >= co.WakeAt,
                Coroutine.WaitKind.Awaited => co.Awaited!.IsDone,
                _ => true,
            };
            if (wakes) return false;
        }
        return true;
    }

    /// <summary>Resume routines waiting for the physics step that just ran.</summary>
    internal void ResumeFixed()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.Kind != Coroutine.WaitKind.Fixed) continue;
            if (!co.Owner.gameObject.activeInHierarchy || co.Owner.Destroyed) { Kill(co); continue; }
            Step(co);
        }
    }

    internal void Compact()
    {
        if (!_needsCompaction) return;
        _running.RemoveAll(static c => c.IsDone);
        _needsCompaction = false;
    }

    private void Step(Coroutine co)
    {
        while (true)
        {
            bool more;
            try
            {
                more = co.Routine.MoveNext();
            }
            catch (Exception e)
            {
                Fail(co, e);
                Report(co, e);
                return;
            }
            if (co.IsDone) return; // stopped from inside itself
            if (!more)
            {
                co.IsDone = true;
                _needsCompaction = true;
                if (co.Parent != null)
                {
                    // The nested routine is over: its caller goes on in the same frame.
                    var p = co.Parent;
                    p.Child = null;
                    co = p;
                    continue;
                }
                return;
            }
            co.YieldFrame = _rt.Time.frameCount;
            switch (co.Routine.Current)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Scaled;
                    co.WakeAt = _rt.Time.Now + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Kind = Coroutine.WaitKind.Realtime;
                    co.WakeAt = _rt.Time.UnscaledNow + r.Seconds;
                    return;
                case WaitUntil u:
                    if (!TryCondition(co, u.Condition, out bool until)) return;
                    if (until) continue;
                    co.Kind = Coroutine.WaitKind.Until; co.Condition = u.Condition; co.ConditionNegated = false;
                    return;
                case WaitWhile ww:
                    if (!TryCondition(co, ww.Condition, out bool whilst)) return;
                    if (!whilst) continue;
                    co.Kind = Coroutine.WaitKind.Until; co.Condition = ww.Condition; co.ConditionNegated = true;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.Fixed;
                    return;
                case Coroutine other:
                    if (other.IsDone && other.Fault is { } fault) { Fail(co, fault); return; }
                    if (other.IsDone) continue;
                    co.Kind = Coroutine.WaitKind.Awaited; co.Awaited = other;
                    return;
                case IEnumerator nested:
                    var child = new Coroutine(co.Owner, nested) { Parent = co };
                    co.Child = child;
                    co.Kind = Coroutine.WaitKind.Child;
                    _running.Add(child);
                    co = child;
                    continue;
                default:
                    co.Kind = Coroutine.WaitKind.Frame;
                    return;
            }
        }
    }
}
