using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>Services a runtime is built from; hosts fill these in.</summary>
public sealed class RuntimeOptions
{
    public required DataDirectory DataDir { get; init; }
    public IClock Clock { get; init; } = new SystemClock();
    public IRandom Random { get; init; } = new GameRandom();
    public Log Log { get; init; } = new Log();
    public IAudioBackend Audio { get; init; } = new SilentAudio();
    /// <summary>Headless tests want a failing component to fail the test; the window logs and goes on.</summary>
    public bool RethrowExceptions { get; init; }
    /// <summary>Most physics steps taken in one frame; the rest of a stalled frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    /// <summary>Longest frame the clock accepts; a longer stall counts as this long.</summary>
    public double MaxFrameSeconds { get; init; } = double.MaxValue;
    /// <summary>Preferences kept in memory only, never read from or written to the data folder.</summary>
    public bool PrefsInMemory { get; init; }
}

/// <summary>
/// One running game: objects, components, the clock, routines, input, scenes and services.
///
/// Each frame, in this order:
///  1. the clock advances (scaled by <see cref="Time.timeScale"/> and the player's <see cref="Time.baseTimeScale"/>);
///  2. objects created since the last frame become live (Awake, OnEnable);
///  3. Start for behaviours that have not started;
///  4. physics steps of 0.02 s game time, as many as the scaled time owes (capped):
///     FixedUpdate, then the physics world with its contact callbacks, then routines waiting for the step;
///  5. pointer and key events (UI first, then colliders in the world);
///  6. work handed to the game thread with <see cref="Post"/> (service answers) runs, in the order it came;
///  7. Update;
///  8. timed routines resume;
///  9. animators advance, then LateUpdate;
/// 10. objects scheduled for destruction are removed;
/// 11. a requested scene change happens.
/// Drawing is the host's, after the frame. A headless host may let a frame in which nothing would
/// happen pass as bookkeeping only (<see cref="FrameOrSkip"/>); a frame that runs runs in this order.
///
/// A runtime belongs to one thread: the one that made it, or the last to call <see cref="MakeCurrent"/>.
/// Other threads only <see cref="Post"/> to it (debug builds check this).
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] private static GameRuntime? _current;

    /// <summary>The runtime working on this thread (set while it runs a frame or a build).</summary>
    public static GameRuntime? Current => _current;

    // Sized for a level scene: growing them from empty in every lab play made garbage.
    private readonly List<GameObject> _objects = new(512);
    private readonly List<GameObject> _pending = new();
    private readonly List<Behaviour> _behaviours = new(256);
    // The awake behaviours of each phase, in the order they became live (the order of _behaviours): a
    // frame walks only those that have something to do there. And the ones of each phase that keep
    // books in a skipped frame (OnSkippedFrame), which is what a skipped frame walks.
    private readonly AwakeBehaviours _fixedAwake = new(1, 128), _updateAwake = new(2, 64), _lateAwake = new(4, 64);
    private readonly List<Behaviour> _fixedKeepers = new(), _updateKeepers = new(), _lateKeepers = new();
    private long _behaviourSerial;
    // The behaviours with bookkeeping of their own in a skipped frame (OnSkippedFrame): the only ones
    // whose idleness a skipped frame can change.
    private readonly List<Behaviour> _skipKeepers = new();
    private readonly List<Behaviour> _hoverTargets = new();
    private readonly List<Behaviour> _toStart = new(128);
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<GameObject> _delayed = new();
    // Hidden copies of reusable templates, waiting to be handed out again.
    private readonly Dictionary<Prefab, Stack<GameObject>> _parked = new();
    // Buffers for walking children and components while callbacks may change them: rented and
    // given back, so walks inside walks (a destroy inside an OnDestroy) each have their own.
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private int _thread = Environment.CurrentManagedThreadId;
    private bool _objectsDirty;
    private bool _behavioursDirty;
    private readonly RuntimeOptions _options;

    public GameRuntime(RuntimeOptions options)
    {
        _options = options;
        DataDir = options.DataDir;
        Clock = options.Clock;
        Random = options.Random;
        Log = options.Log;
        Audio = options.Audio;
        Prefs = new Prefs(options.PrefsInMemory ? null : DataDir.File("prefs.json"), Log);
        Time = new Time();
        Coroutines = new CoroutineScheduler(this);
        Input = new Input(this);
        Scenes = new SceneManager(this);
        Physics = new Physics2DWorld(this);
        Screen = new Screen();
        Registry = new RenderRegistry();
        _current = this;
    }

    public Time Time { get; }
    public Input Input { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public Physics2DWorld Physics { get; }
    public Screen Screen { get; }
    public Prefs Prefs { get; }
    public Log Log { get; }
    public IRandom Random { get; set; }
    public IClock Clock { get; set; }
    public DataDirectory DataDir { get; }
    public IAudioBackend Audio { get; set; }

    /// <summary>Nothing draws this game (a headless host skipping quiet frames): animation clips that
    /// only change how things look let their time run on without posing anything.</summary>
    public bool LooksUnseen
    {
        get => _looksUnseen;
        set
        {
            if (_looksUnseen && !value) Registry.WakeAnimators();
            _looksUnseen = value;
        }
    }

    private bool _looksUnseen;

    /// <summary>What the game keeps for the life of this runtime, one per type.</summary>
    public RuntimeServices Services { get; } = new();

    /// <summary>Everything the host draws: renderers, cameras, canvases.</summary>
    public RenderRegistry Registry { get; }

    /// <summary>Asked for by the game to leave (the host closes the window).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// When set, the window leaves this runtime's frames to the driver (a replay being watched runs
    /// its own frames at its own pace) and hands it the viewer's keys and clicks instead of the scene.
    /// </summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>
    /// A second runtime the window shows in place of this one until it quits, such as a replay
    /// watched from inside the game; this one stands still meanwhile and owns nothing of it.
    /// </summary>
    public GameRuntime? Guest { get; set; }

    public int ObjectCount { get { int n = 0; foreach (var o in _objects) if (!o.destroyed) n++; return n; } }

    /// <summary>Every object in the order made; destroyed ones may still be listed for a while (skip them).</summary>
    public IReadOnlyList<GameObject> AllObjects => _objects;

    /// <summary>
    /// False when no behaviour in the scene listens for the pointer resting on it just now: the
    /// hover hit tests (every UI rectangle and collider, each frame) can be skipped.
    /// </summary>
    internal bool HasHoverTargets
    {
        get
        {
            // Asked every frame (whether the frame is quiet, then by the hover test): the answer
            // holds until a target joins or goes, or one says its wish changed.
            if (_hoverAnsweredAt == _hoverVersion) return _hoverAnswer;
            _hoverAnsweredAt = _hoverVersion;
            var list = _hoverTargets;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].Destroyed && list[i].WantsMouseOver) return _hoverAnswer = true;
            return _hoverAnswer = false;
        }
    }

    /// <summary>
    /// A behaviour's <see cref="Behaviour.WantsMouseOver"/> may answer differently from now on: the
    /// engine asks again instead of keeping its last answer.
    /// </summary>
    public void HoverWishesChanged() => _hoverVersion++;

    private int _hoverVersion, _hoverAnsweredAt = -1;
    private bool _hoverAnswer;

    /// <summary>Make this runtime the current one on the calling thread, and hand it to that thread.</summary>
    public void MakeCurrent()
    {
        _current = this;
        _thread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Debug builds: fails at once when a thread other than the runtime's own touches it (a task's
    /// continuation, say), instead of corrupting lists the frame is walking.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckThread()
    {
        int now = Environment.CurrentManagedThreadId;
        if (now != _thread)
            throw new InvalidOperationException($"This game runtime belongs to thread {_thread} and was used from thread {now}; hand work to it with Post.");
    }

    // ---------------------------------------------------------------- other threads

    /// <summary>Runs <paramref name="action"/> on the game thread in the next frame (any thread may call this).</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Runs <paramref name="then"/> on the game thread in the frame after <paramref name="task"/> ends, however it ends.</summary>
    public void ContinueOnGameThread(Task task, Action<Task> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        task.ContinueWith(t => Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <inheritdoc cref="ContinueOnGameThread(Task, Action{Task})"/>
    public void ContinueOnGameThread<T>(Task<T> task, Action<Task<T>> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        task.ContinueWith(t => Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void RunPosted()
    {
        // Only what was there when the step began: work posted by posted work waits a frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--)
        {
            try { action(); } catch (Exception e) { ReportException(e, "work posted to the game thread"); }
        }
    }

    // ---------------------------------------------------------------- frame

    public void Frame(double seconds)
    {
        AdvanceClock(seconds);
        RunFrame();
    }

    /// <summary>
    /// A frame, or, when nothing in the game would do anything in it, only its bookkeeping: the clock
    /// moves exactly as <see cref="Frame"/> moves it (physics steps counted), animators' state times run
    /// on, behaviours do what <see cref="Behaviour.OnSkippedFrame"/> does. Nothing moves when no object
    /// waits to come alive or start, no event, posted work, destruction or scene change is due, physics
    /// is off, every routine waits for a time still ahead (or for another routine), every animator has
    /// played its clip out, and every behaviour that would run says it is idle. Headless hosts use it
    /// to run the long waits between moves at the cost of a few comparisons a frame; the order of a
    /// frame that does run is unchanged. True when the frame was skipped.
    /// </summary>
    public bool FrameOrSkip(double seconds)
    {
        AdvanceClock(seconds);
        int steps = FixedStepsDue();
        if (steps < 0 || !IsQuiet(steps > 0))
        {
            RunFrame();
            return false;
        }
        var t = Time;
        _quietAt = (t.frameCount, t.deltaTime, t.unscaledDeltaTime, steps > 0, _sceneVersion);
        for (int i = 0; i < steps; i++) t.FixedNow += t.fixedDeltaTime;
        // A skipped frame still took its steps: the counts a recorded play names its moments by stay true.
        t.fixedStepCount += steps;
        t.framesSinceFixedStep = steps > 0 ? 0 : t.framesSinceFixedStep + 1;
        Registry.SkipAnimators(t.deltaTime, t.unscaledDeltaTime);
        SkipBehaviours(_fixedKeepers, steps > 0);
        SkipBehaviours(_updateKeepers, true);
        SkipBehaviours(_lateKeepers, true);
        Input.EndFrame();
        return true;
    }

    private void AdvanceClock(double seconds)
    {
        CheckThread();
        _current = this;
        if (seconds < 0) seconds = 0;
        var t = Time;
        t.frameCount++;
        // The frame after a scene opened (the first one too) carries the time the loading took:
        // that time is dropped like any stall, but it is not the game running behind.
        _loadingFrame = Scenes.LoadCount != _loadsAtLastFrame;
        _loadsAtLastFrame = Scenes.LoadCount;
        if (seconds > _options.MaxFrameSeconds)
        {
            NoteDroppedTime(seconds - _options.MaxFrameSeconds);
            seconds = _options.MaxFrameSeconds;
        }
        t.unscaledDeltaTime = (float)seconds;
        t.frameSeconds = seconds;
        double scaled = seconds * t.timeScale * t.baseTimeScale;
        t.deltaTime = (float)scaled;
        t.UnscaledNow += seconds;
        t.Now += scaled;
    }

    /// <summary>The physics steps this frame owes, counted as <see cref="RunFixedSteps"/> counts them; -1 when the catch-up cap would cut them.</summary>
    private int FixedStepsDue()
    {
        var t = Time;
        double step = t.fixedDeltaTime;
        if (step <= 0) return 0;
        int steps = 0;
        for (double at = t.FixedNow; at + step <= t.Now + CoroutineScheduler.Epsilon; at += step)
            if (++steps > _options.MaxFixedStepsPerFrame) return -1;
        return steps;
    }

    private bool IsQuiet(bool fixedSteps)
    {
        if (_pending.Count > 0 || !_posted.IsEmpty || _destroyQueue.Count > 0 || Scenes.LoadPending || Physics.enabled || !Input.IsQuiet) return false;
        if (_startsDue)
            for (int i = 0; i < _toStart.Count; i++)
                if (_toStart[i] is { Started: false, Destroyed: false, isActiveAndEnabled: true }) return false;
        var t = Time;
        for (int i = 0; i < _delayed.Count; i++)
            if (_delayed[i].destroyed || t.Now + CoroutineScheduler.Epsilon >= _delayed[i].DestroyAt) return false;
        // What kept the last frame busy (a falling piece, a playing animation) most likely still does.
        if (_lastBusy is { IsAsleep: false, Started: true, isActiveAndEnabled: true, IsIdle: false } && (fixedSteps || !_lastBusy.HasFixedUpdate || _lastBusy.HasUpdate || _lastBusy.HasLateUpdate)) return false;
        if (!Coroutines.IsQuiet()) return false;
        if (FollowsQuietFrame(fixedSteps))
        {
            // Nothing but skipped-frame bookkeeping has run since every behaviour said it was idle:
            // only the ones that keep books can have changed their answer.
            if (!KeepersIdle(fixedSteps)) return false;
        }
        else
        {
            if (fixedSteps && !AllIdle(_fixedAwake)) return false;
            if (!AllIdle(_updateAwake) || !AllIdle(_lateAwake)) return false;
        }
        return Registry.AnimatorsIdle(t.deltaTime, t.unscaledDeltaTime);
    }

    // The last frame let pass as bookkeeping only: its number, its clock steps, whether it took physics
    // steps (and so asked the physics-step behaviours too) and the scene's count of changes then.
    private (int Frame, float Delta, float Unscaled, bool Fixed, int Scene) _quietAt = (-1, 0, 0, false, 0);

    /// <summary>
    /// Forget the last quiet frame: the host is about to do something of its own between frames (a
    /// headless host's run of frames begins), so the next frame is judged afresh.
    /// </summary>
    internal void ForgetQuiet() => _quietAt.Frame = -1;

    /// <summary>
    /// True when this frame comes straight after a skipped one, in the same run of frames, with the
    /// same clock step, nothing in the scene changed and no physics-step behaviour left unasked: then no
    /// FixedUpdate, Update, LateUpdate, routine, event or animator tick has run since every behaviour
    /// said it was idle, and only skipped-frame bookkeeping could have changed an answer.
    /// </summary>
    private bool FollowsQuietFrame(bool fixedSteps)
    {
        var t = Time;
        var q = _quietAt;
        return q.Frame == t.frameCount - 1 && q.Delta == t.deltaTime && q.Unscaled == t.unscaledDeltaTime
            && (q.Fixed || !fixedSteps) && q.Scene == _sceneVersion;
    }

    private bool KeepersIdle(bool fixedSteps)
    {
        var list = _skipKeepers;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Asked as the full walk asks it: in the phases the frame would run.
            if (!(b.HasUpdate || b.HasLateUpdate || (fixedSteps && b.HasFixedUpdate))) continue;
            if (!b.IsAsleep && b.Started && b.isActiveAndEnabled && !b.IsIdle) { _lastBusy = b; return false; }
        }
        return true;
    }

    private Behaviour? _lastBusy;

    private bool AllIdle(AwakeBehaviours list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsAsleep && b.Started && b.isActiveAndEnabled && !b.IsIdle) { _lastBusy = b; return false; }
        }
        return true;
    }

    private static void SkipBehaviours(List<Behaviour> list, bool phaseRuns)
    {
        if (!phaseRuns) return;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Once a frame each: a behaviour in several phases is skipped in the first of them.
            if (b.HasSkippedFrame && !b.IsAsleep && b.Started && b.isActiveAndEnabled && b.SkippedAt != b.Runtime.Time.frameCount)
            {
                b.SkippedAt = b.Runtime.Time.frameCount;
                b.OnSkippedFrame();
            }
        }
    }

    private void RunFrame()
    {
        var t = Time;
        FlushPending();
        RunStarts();
        RunFixedSteps();
        Input.Dispatch();
        RunPosted();
        RunUpdate();
        Coroutines.ResumeFrame();
        FlushPending();
        Registry.TickAnimators(t.deltaTime, t.unscaledDeltaTime);
        RunLateUpdate();
        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        Input.EndFrame();
    }

    // Set when a behaviour waiting to start may have become startable: it joined, or something was
    // switched on. The rest of the time the waiting list (switched-off panels, mostly) needs no look.
    private bool _startsDue;

    internal void StartsMayBeDue() => _startsDue = true;

    internal void BehaviourSlept(Behaviour b)
    {
        if (b.HasFixedUpdate) _fixedAwake.Stale();
        if (b.HasUpdate) _updateAwake.Stale();
        if (b.HasLateUpdate) _lateAwake.Stale();
    }

    internal void BehaviourWoke(Behaviour b)
    {
        if (b.HasFixedUpdate) _fixedAwake.Woke(b);
        if (b.HasUpdate) _updateAwake.Woke(b);
        if (b.HasLateUpdate) _lateAwake.Woke(b);
    }

    private void RunStarts()
    {
        if (!_startsDue) return;
        _startsDue = false;
        // Behaviours that become live during this pass start too, like objects made in Start.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var b = _toStart[i];
            if (b.Started || b.Destroyed) continue;
            if (!b.isActiveAndEnabled) continue;
            b.Started = true;
            try { b.Start(); } catch (Exception e) { ReportException(e, $"Start of {b.GetType().Name}"); }
        }
        _toStart.RemoveAll(static b => b.Started || b.Destroyed);
    }

    private void RunFixedSteps()
    {
        var t = Time;
        double step = t.fixedDeltaTime;
        if (step <= 0) return;
        int steps = 0;
        while (t.FixedNow + step <= t.Now + CoroutineScheduler.Epsilon)
        {
            if (steps == _options.MaxFixedStepsPerFrame)
            {
                // Cap the catch-up so a stalled frame does not spiral; the owed time is dropped.
                NoteDroppedTime(t.Now - t.FixedNow);
                t.FixedNow = t.Now;
                break;
            }
            steps++;
            t.fixedStepCount++;
            t.FixedNow += step;
            double frameNow = t.Now;
            float frameDelta = t.deltaTime;
            t.Now = t.FixedNow;
            t.deltaTime = (float)step;
            t.inFixedTimeStep = true;
            var list = _fixedAwake;
            for (var b = list.First(_behaviourSerial); b != null; b = list.Next())
            {
                if (b.IsAsleep || !b.Started || !b.isActiveAndEnabled) continue;
                try { b.FixedUpdate(); } catch (Exception e) { ReportException(e, $"FixedUpdate of {b.GetType().Name}"); }
            }
            Physics.Step((float)step);
            Coroutines.ResumeFixed();
            t.inFixedTimeStep = false;
            t.Now = frameNow;
            t.deltaTime = frameDelta;
        }
        t.framesSinceFixedStep = steps > 0 ? 0 : t.framesSinceFixedStep + 1;
    }

    /// <summary>Shortest real time between two warnings about dropped time; a stall that lasts says so now and then, not every frame.</summary>
    internal const double DroppedTimeWarningInterval = 10.0;

    private double _droppedSeconds;
    private int _droppedFrames;
    private int _lastDroppedFrame = -1;
    private double _lastDroppedWarning = double.NegativeInfinity;
    private int _loadsAtLastFrame = -1;
    private bool _loadingFrame;

    private void NoteDroppedTime(double seconds)
    {
        if (_loadingFrame) return;
        _droppedSeconds += seconds;
        if (_lastDroppedFrame != Time.frameCount) { _droppedFrames++; _lastDroppedFrame = Time.frameCount; }
        if (Time.UnscaledNow - _lastDroppedWarning < DroppedTimeWarningInterval) return;
        _lastDroppedWarning = Time.UnscaledNow;
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Running behind: {_droppedFrames} stalled frame{(_droppedFrames == 1 ? "" : "s")} dropped {_droppedSeconds:0.000} s of game time"));
        _droppedSeconds = 0;
        _droppedFrames = 0;
    }

    private void RunUpdate()
    {
        var list = _updateAwake;
        for (var b = list.First(_behaviourSerial); b != null; b = list.Next())
        {
            if (b.IsAsleep || !b.Started || !b.isActiveAndEnabled) continue;
            try { b.Update(); } catch (Exception e) { ReportException(e, $"Update of {b.GetType().Name} on '{b.gameObject.name}'"); }
        }
    }

    private void RunLateUpdate()
    {
        var list = _lateAwake;
        for (var b = list.First(_behaviourSerial); b != null; b = list.Next())
        {
            if (b.IsAsleep || !b.Started || !b.isActiveAndEnabled) continue;
            try { b.LateUpdate(); } catch (Exception e) { ReportException(e, $"LateUpdate of {b.GetType().Name}"); }
        }
    }

    internal void ReportException(Exception e, string where)
    {
        // A handler reached by name (buttons, animation events, Invoke) fails inside reflection:
        // the handler's own error is the one worth reading.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"{where}: {e.GetType().Name}: {e.Message}");
        if (_options.RethrowExceptions) throw new InvalidOperationException($"{where} failed", e);
    }

    // ---------------------------------------------------------------- objects

    // Anything that can change what a search by type or tag finds (an object made or destroyed, switched
    // on or off, a component added or removed, a tag changed) counts here; a search remembers what it
    // found until the count moves. Every new piece looks up the board, the finder and the managers, and
    // walking three hundred objects for each was a good share of making one.
    private int _sceneVersion;
    // The same count for changes to objects that were already there at the last search. A search that
    // found something finds the first match in the list of objects, and objects join that list at its
    // end: one made since, whatever is done to it, comes after the match and cannot change the answer.
    // A refill makes a piece after piece, and each of them asked the same questions again.
    private int _olderVersion;
    private long _nextSerial;
    // Objects from this serial on were made after every remembered search.
    private long _newSince;
    private readonly Dictionary<Type, (int Version, int Older, object? Found)> _foundByType = new();
    private readonly Dictionary<string, (int Version, int Older, GameObject? Found)> _foundByTag = new(StringComparer.Ordinal);

    /// <summary>Something about <paramref name="o"/> (null: anything) changed that a search could see.</summary>
    internal void SceneChanged(GameObject? o)
    {
        _sceneVersion++;
        if (o == null || o.Serial < _newSince) _olderVersion++;
    }

    private bool StillFound(int version, int older, bool found) => found ? older == _olderVersion : version == _sceneVersion;

    private void Remembered() => _newSince = _nextSerial;

    internal void Track(GameObject o)
    {
        CheckThread();
        o.Serial = _nextSerial++;
        SceneChanged(o);
        _objects.Add(o);
        _pending.Add(o);
    }

    /// <summary>Bring every newly created object to life: components registered, Awake, OnEnable.</summary>
    public void FlushPending()
    {
        if (_pending.Count == 0) return;
        CheckThread();
        _current = this;
        // Objects may be created while we bring others to life: loop until none are left.
        while (_pending.Count > 0)
        {
            var batch = RentCopy(_pending);
            _pending.Clear();
            for (int i = 0; i < batch.Count; i++)
            {
                var o = batch[i];
                if (o.destroyed || o.Live) continue;
                o.Live = true;
                var components = RentCopy(o.Components);
                for (int k = 0; k < components.Count; k++) RegisterComponent(components[k]);
                GiveBack(components);
            }
            for (int i = 0; i < batch.Count; i++)
            {
                var o = batch[i];
                if (o.destroyed || !o.activeInHierarchy) continue;
                var components = RentCopy(o.Components);
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is Behaviour b) WakeAndEnable(b);
                GiveBack(components);
            }
            GiveBack(batch);
        }
    }

    private void RegisterComponent(Component c)
    {
        c.OnRegister(this);
        if (c is Behaviour b)
        {
            var type = b.GetType();
            b.HasUpdate = Overrides(type, nameof(Behaviour.Update));
            b.HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
            b.HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
            b.HasSkippedFrame = Overrides(type, nameof(Behaviour.OnSkippedFrame));
            if (Overrides(type, nameof(Behaviour.OnMouseOver))) { _hoverTargets.Add(b); _hoverVersion++; }
            _behaviours.Add(b);
            b.Serial = ++_behaviourSerial;
            if (b.HasFixedUpdate) { _fixedAwake.Joined(b); if (b.HasSkippedFrame) _fixedKeepers.Add(b); }
            if (b.HasUpdate) { _updateAwake.Joined(b); if (b.HasSkippedFrame) _updateKeepers.Add(b); }
            if (b.HasLateUpdate) { _lateAwake.Joined(b); if (b.HasSkippedFrame) _lateKeepers.Add(b); }
            if (b.HasSkippedFrame && (b.HasFixedUpdate || b.HasUpdate || b.HasLateUpdate)) _skipKeepers.Add(b);
            _toStart.Add(b);
            _startsDue = true;
        }
    }

    // Shared by runtimes on every thread; read without a lock since every component registration asks.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    private static bool Overrides(Type type, string method)
    {
        if (OverrideCache.TryGetValue((type, method), out bool v)) return v;
        var mi = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        v = mi != null && mi.DeclaringType != typeof(Behaviour);
        OverrideCache[(type, method)] = v;
        return v;
    }

    private void WakeAndEnable(Behaviour b)
    {
        if (b.Destroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            try { b.Awake(); } catch (Exception e) { ReportException(e, $"Awake of {b.GetType().Name} on '{b.gameObject.name}'"); }
        }
        if (b.enabled && !b.Destroyed && b.gameObject.activeInHierarchy)
        {
            try { b.OnEnable(); } catch (Exception e) { ReportException(e, $"OnEnable of {b.GetType().Name}"); }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        CheckThread();
        RegisterComponent(c);
        if (c is Behaviour b && c.gameObject.activeInHierarchy) WakeAndEnable(b);
    }

    internal void OnActiveChanged(GameObject root, bool nowActive)
    {
        if (nowActive) _startsDue = true;
        ActiveChanged(root, root, nowActive, 0);
    }

    // Shown and hidden objects come and go all the time in play (reused shots and puffs): this walk
    // makes no garbage. The components are copied first, as a callback may add or remove some.
    private void ActiveChanged(GameObject o, GameObject root, bool nowActive, int depth)
    {
        if (!o.Live || o.destroyed) return;
        // Only objects whose own flag is set change with their parent.
        if (o != root && !o.activeSelf) return;
        var comps = RentCopy(o.Components);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (nowActive) WakeAndEnable(b);
            else if (b.Awoken && b.enabled)
            {
                try { b.OnDisable(); } catch (Exception e) { ReportException(e, $"OnDisable of {b.GetType().Name}"); }
            }
        }
        GiveBack(comps);
        if (!nowActive) Coroutines.StopAllOf(o);
        for (int i = 0; i < o.Children.Count; i++) ActiveChanged(o.Children[i], root, nowActive, depth + 1);
    }

    private List<Component> RentCopy(ComponentList from)
    {
        var list = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        for (int i = 0; i < from.Count; i++) list.Add(from[i]);
        return list;
    }

    private void GiveBack(List<Component> list) => GiveBack(_componentLists, list);
    private List<GameObject> RentCopy(IReadOnlyList<GameObject> from) => RentCopy(_objectLists, from);
    private void GiveBack(List<GameObject> list) => GiveBack(_objectLists, list);

    private static List<T> RentCopy<T>(Stack<List<T>> pool, IReadOnlyList<T> from)
    {
        var list = pool.Count > 0 ? pool.Pop() : new List<T>();
        for (int i = 0; i < from.Count; i++) list.Add(from[i]);
        return list;
    }

    private static void GiveBack<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    public GameObject Instantiate(Prefab template, Vector3 position, float rotationZ = 0f, GameObject? parent = null)
    {
        CheckThread();
        _current = this;
        if (template.Reuse && TakeParked(template) is GameObject again)
        {
            ShowAgain(again, position, rotationZ, parent);
            return again;
        }
        var o = new GameObject(this, template.Name) { tag = template.Tag };
        if (template.Reuse) o.ReusableTemplate = template;
        template.Build(o);
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        o.transform.position = position;
        o.transform.rotationZ = rotationZ;
        FlushPending();
        return o;
    }

    /// <summary>Schedule an object (and its children) for removal at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.destroyed || obj.PendingDestroy) return;
        CheckThread();
        if (delaySeconds <= 0f)
        {
            obj.PendingDestroy = true;
            _destroyQueue.Add(obj);
        }
        else
        {
            double at = Time.Now + delaySeconds;
            if (at < obj.DestroyAt)
            {
                // A reused copy may still be on the list from an earlier life: once is enough.
                if (!obj.InDelayedList) { obj.InDelayedList = true; _delayed.Add(obj); }
                obj.DestroyAt = at;
            }
        }
    }

    private GameObject? TakeParked(Prefab template)
    {
        if (!_parked.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            // Gone with a parent in the meantime (a shot parked on a runner that fell).
            if (!o.destroyed) return o;
        }
        return null;
    }

    private void ShowAgain(GameObject o, Vector3 position, float rotationZ, GameObject? parent)
    {
        o.IsParked = false;
        o.Showings++;
        // Drawn over what came before it, as a new copy would be.
        Registry.BringToFront(o);
        o.PendingDestroy = false;
        o.DestroyAt = double.MaxValue;
        o.SetParent(parent, worldPositionStays: false);
        o.transform.position = position;
        o.transform.rotationZ = rotationZ;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody2D rb) rb.velocity = Vector2.Zero;
            else if (comps[i] is Animator a) a.Restart();
        }
        o.SetActive(true);
    }

    /// <summary>A copy of a reusable template is done: hide it and keep it for the next instantiation.</summary>
    private void Park(GameObject o)
    {
        o.IsParked = true;
        o.PendingDestroy = false;
        o.DestroyAt = double.MaxValue;
        o.SetActive(false);
        Physics.TakeOut(o);
        Coroutines.StopAllOf(o);
        if (!_parked.TryGetValue(o.ReusableTemplate!, out var stack)) _parked[o.ReusableTemplate!] = stack = new Stack<GameObject>();
        stack.Push(o);
    }

    internal void DestroyComponent(Component c)
    {
        if (c is Behaviour b && !b.Destroyed)
        {
            if (b.Awoken && b.enabled && c.gameObject.activeInHierarchy)
                try { b.OnDisable(); } catch (Exception e) { ReportException(e, "OnDisable"); }
            b.Destroyed = true;
            _hoverVersion++;
            SceneChanged(c.gameObject);
            try { b.OnDestroy(); } catch (Exception e) { ReportException(e, "OnDestroy"); }
            Coroutines.StopAll(b);
            _behavioursDirty = true;
        }
        c.OnUnregister(this);
        c.gameObject.RemoveComponent(c);
    }

    private void ProcessDestroys()
    {
        if (_delayed.Count > 0)
        {
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                var o = _delayed[i];
                if (o.destroyed) { _delayed.RemoveAt(i); o.InDelayedList = false; continue; }
                if (Time.Now + CoroutineScheduler.Epsilon >= o.DestroyAt)
                {
                    _delayed.RemoveAt(i);
                    o.InDelayedList = false;
                    if (!o.PendingDestroy) { o.PendingDestroy = true; _destroyQueue.Add(o); }
                }
            }
        }
        if (_destroyQueue.Count > 0)
        {
            // Destroying may schedule more (OnDestroy handlers); take them in the same pass.
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var o = _destroyQueue[i];
                if (o.ReusableTemplate != null && !o.destroyed) Park(o);
                else DestroyNow(o);
            }
            _destroyQueue.Clear();
        }
        Compact();
    }

    /// <summary>Remove an object at once (scene unloads, tests).</summary>
    public void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        CheckThread();
        bool wasActive = o.activeInHierarchy;
        var children = RentCopy(o.Children);
        for (int i = 0; i < children.Count; i++) DestroyNow(children[i]);
        GiveBack(children);
        var components = RentCopy(o.Components);
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is Behaviour b && !b.Destroyed)
            {
                if (wasActive && b.Awoken && b.enabled)
                    try { b.OnDisable(); } catch (Exception e) { ReportException(e, $"OnDisable of {b.GetType().Name}"); }
                b.Destroyed = true;
                _hoverVersion++;
                SceneChanged(o);
                if (b.Awoken)
                    try { b.OnDestroy(); } catch (Exception e) { ReportException(e, $"OnDestroy of {b.GetType().Name}"); }
            }
            c.OnUnregister(this);
        }
        GiveBack(components);
        Coroutines.StopAllOf(o);
        o.destroyed = true;
        o.DetachFromParent();
        _objectsDirty = true;
        _objectsGone++;
        _behavioursDirty = true;
    }

    // Destroyed objects and behaviours since the lists were last swept. Every walk passes over
    // destroyed entries, so they may wait: the lists are swept once an eighth of them has gone, not
    // after each frame that cleared a piece (sweeping hundreds of objects each time was a cost of its own).
    private int _objectsGone;

    private void Compact(bool everything = false)
    {
        if (_objectsDirty && (everything || _objectsGone * 8 >= _objects.Count))
        {
            _objects.RemoveAll(static o => o.destroyed);
            _objectsDirty = false;
            _objectsGone = 0;
        }
        if (_behavioursDirty && (everything || _objectsGone == 0))
        {
            _behaviours.RemoveAll(static b => b.Destroyed);
            _skipKeepers.RemoveAll(static b => b.Destroyed);
            _fixedKeepers.RemoveAll(static b => b.Destroyed);
            _updateKeepers.RemoveAll(static b => b.Destroyed);
            _lateKeepers.RemoveAll(static b => b.Destroyed);
            _fixedAwake.Stale();
            _updateAwake.Stale();
            _lateAwake.Stale();
            _hoverTargets.RemoveAll(static b => b.Destroyed);
            _behavioursDirty = false;
        }
        Registry.Compact();
        Coroutines.Compact();
    }

    /// <summary>Destroy every object that does not survive scene changes.</summary>
    internal void UnloadScene()
    {
        foreach (var o in _objects.ToArray())
            if (!o.destroyed && o.Parent == null && !o.DontDestroyOnLoad) DestroyNow(o);
        _pending.RemoveAll(static o => o.destroyed);
        _destroyQueue.Clear();
        _delayed.RemoveAll(static o => o.destroyed);
        _parked.Clear();
        Compact(everything: true);
    }

    // ---------------------------------------------------------------- finding

    public T? FindObjectOfType<T>() where T : class
    {
        if (_foundByType.TryGetValue(typeof(T), out var known) && StillFound(known.Version, known.Older, known.Found != null)) return (T?)known.Found;
        T? found = null;
        for (int i = 0; i < _objects.Count && found == null; i++)
        {
            var o = _objects[i];
            if (o.destroyed || !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null && (c is not Behaviour b || !b.Destroyed)) found = c;
        }
        _foundByType[typeof(T)] = (_sceneVersion, _olderVersion, found);
        Remembered();
        return found;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.destroyed || !o.activeInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++) if (comps[k] is T t) list.Add(t);
        }
        return list;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (_foundByTag.TryGetValue(tag, out var known) && StillFound(known.Version, known.Older, known.Found != null)) return known.Found;
        GameObject? found = null;
        for (int i = 0; i < _objects.Count && found == null; i++)
        {
            var o = _objects[i];
            if (!o.destroyed && o.activeInHierarchy && o.tag == tag) found = o;
        }
        _foundByTag[tag] = (_sceneVersion, _olderVersion, found);
        Remembered();
        return found;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects) if (!o.destroyed && o.activeInHierarchy && o.tag == tag) list.Add(o);
        return list;
    }

    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.destroyed && o.activeInHierarchy && o.name == name) return o;
        }
        return null;
    }

    /// <summary>Full garbage collection, as the game asks for at the end of a cascade.</summary>
    public void CollectGarbage()
    {
        GarbageCollections++;
        if (CollectMemoryForReal) GC.Collect();
    }

    public int GarbageCollections { get; private set; }

    /// <summary>The level lab turns real collections off: thousands of plays would spend their time in the collector.</summary>
    public bool CollectMemoryForReal { get; set; } = true;

    public void Quit()
    {
        QuitRequested = true;
    }

    /// <summary>The game is closing: quit hooks run once.</summary>
    public void Shutdown()
    {
        _current = this;
        foreach (var b in _behaviours.ToArray())
        {
            if (b.Destroyed || !b.Awoken) continue;
            try { b.OnApplicationQuit(); } catch (Exception e) { ReportException(e, "OnApplicationQuit"); }
        }
        foreach (var o in _objects.ToArray()) if (o.Parent == null) DestroyNow(o);
        Compact(everything: true);
    }

    public void Dispose()
    {
        Services.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}
