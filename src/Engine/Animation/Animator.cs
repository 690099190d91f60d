namespace PastryMatch.Engine;

/// <summary>
/// A code-defined animation: a duration, a sampler that poses the object at a time, and named events
/// raised as the clip passes their times (sent to the object's behaviours by method name).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<GameObject, float>? sample = null, bool loop = false)
    {
        this.name = name;
        this.length = length;
        Sample = sample;
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }

    /// <summary>
    /// The clip changes only how its object looks (sizes, colours, pictures of what it draws), which
    /// nothing but the window's drawing reads. A host that draws nothing may let frames pass while it
    /// plays (<see cref="GameRuntime.FrameOrSkip"/>); the next frame that runs poses it where its time has got to.
    /// </summary>
    public bool LooksOnly { get; init; }
    internal Action<GameObject, float>? Sample { get; }
    internal readonly List<(float Time, string Name)> Events = new();

    public AnimationClip Event(float time, string methodName) { Events.Add((time, methodName)); return this; }
}

/// <summary>A state machine of clips switched by parameters.</summary>
public sealed class AnimatorController
{
    internal readonly Dictionary<string, AnimationClip> States = new();
    internal readonly List<Transition> Transitions = new();
    public string DefaultState { get; private set; } = "";
    /// <summary>Counts changes to the states, so animators know when a clip they looked up may be stale.</summary>
    internal int Version;

    internal sealed record Transition(string? From, Func<Animator, bool> Condition, string To, bool AfterClipEnds);

    public AnimatorController State(AnimationClip clip, bool isDefault = false)
    {
        States[clip.name] = clip;
        Version++;
        if (isDefault || DefaultState == "") DefaultState = clip.name;
        return this;
    }

    /// <summary>Go from a state (null: any state) to another when the condition holds. The condition reads
    /// only the animator's parameters, triggers and state: it is asked again only after one of them changed.</summary>
    public AnimatorController When(string? from, Func<Animator, bool> condition, string to, bool afterClipEnds = false)
    {
        Transitions.Add(new Transition(from, condition, to, afterClipEnds));
        return this;
    }

    /// <summary>Move on from a state when its clip has played once.</summary>
    public AnimatorController Then(string from, string to) => When(from, static _ => true, to, afterClipEnds: true);
}

/// <summary>Plays an <see cref="AnimatorController"/> on its object, driven by bool/int/float parameters and triggers.</summary>
public sealed class Animator : Component
{
    // Parameters in the order first written, made with the first: an animator has a handful at most,
    // and the dictionary each one had was most of what a piece allocated when its line was found.
    private (string Name, float Value)[]? _params;
    private int _paramCount;
    // Made when first written: most animators (every piece and burst) never get a trigger.
    private HashSet<string>? _triggers;
    private AnimatorController? _controller;
    // The clip of the current state as last looked up: every animator ticks every frame, and the
    // state's clip rarely changes between two ticks.
    private AnimationClip? _clip;
    private string? _clipState;
    private AnimatorController? _clipController;
    private int _clipVersion;

    public bool enabled = true;
    /// <summary>Run on real time, so panels animate while game time is frozen.</summary>
    public bool unscaledTime;
    public float speed = 1f;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set { _controller = value; if (value != null) Play(value.DefaultState); }
    }

    public string CurrentState { get; private set; } = "";
    /// <summary>Seconds into the current state. Holds while the animator rests (see <see cref="GameRuntime.LooksUnseen"/>).</summary>
    public float StateTime { get; private set; }

    public void SetBool(string name, bool value) => SetParam(name, value ? 1 : 0);
    public bool GetBool(string name) => Param(name) != 0;
    public void SetInteger(string name, int value) => SetParam(name, value);
    public int GetInteger(string name) => (int)Param(name);
    public void SetFloat(string name, float value) => SetParam(name, value);
    public float GetFloat(string name) => Param(name);
    public void SetTrigger(string name) { if ((_triggers ??= new(StringComparer.Ordinal)).Add(name)) InputsChanged(); }
    public bool HasTrigger(string name) => _triggers != null && _triggers.Contains(name);
    public void ResetTrigger(string name) { if (_triggers != null && _triggers.Remove(name)) InputsChanged(); }

    /// <summary>Consume a trigger inside a transition condition.</summary>
    public bool TakeTrigger(string name)
    {
        if (_triggers == null || !_triggers.Remove(name)) return false;
        InputsChanged();
        return true;
    }

    private void SetParam(string name, float value)
    {
        int i = ParamIndex(name);
        if (i >= 0)
        {
            if (_params![i].Value.Equals(value)) return;
            _params[i].Value = value;
        }
        else
        {
            _params ??= new (string, float)[4];
            if (_paramCount == _params.Length) Array.Resize(ref _params, _paramCount * 2);
            _params[_paramCount++] = (name, value);
        }
        InputsChanged();
    }

    /// <summary>A parameter's value; 0 for one never written.</summary>
    private float Param(string name)
    {
        int i = ParamIndex(name);
        return i < 0 ? 0 : _params![i].Value;
    }

    private int ParamIndex(string name)
    {
        for (int i = 0; i < _paramCount; i++)
            if (string.Equals(_params![i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void InputsChanged()
    {
        _inputs++;
        StopResting();
    }

    // Resting: nothing draws, the state's clip only changes looks, has no events and nothing follows
    // its end, and no transition would be taken. Until a parameter, trigger or the state changes, a
    // tick would do nothing anyone can see, so the animator is not ticked (its state time holds).
    private bool _resting;
    private int _restVersion;

    internal bool IsResting => _resting && _restVersion == _controller!.Version;

    internal void StopResting()
    {
        if (!_resting) return;
        _resting = false;
        if (gameObject != null) Runtime.Registry.AnimatorWoke(this);
    }

    /// <summary>Where this animator stands in the registry's list, as of its last rebuild of the playing ones.</summary>
    internal int RegistryIndex;

    // What transition conditions read (parameters, triggers, the state) changes only through this
    // animator, so a state whose transitions were all found false stays so until one of those moves.
    // Every animator ticks every frame; asking each condition again each tick was most of the cost.
    private int _inputs;
    private (int Inputs, string? State, AnimatorController? Controller, int Version) _quiet = (-1, null, null, 0), _quietAfterEnd = (-1, null, null, 0);

    private bool Quiet((int Inputs, string? State, AnimatorController? Controller, int Version) q)
        => q.Inputs == _inputs && ReferenceEquals(q.State, CurrentState) && ReferenceEquals(q.Controller, _controller) && q.Version == _controller!.Version;

    public void Play(string state)
    {
        if (_controller == null || !_controller.States.ContainsKey(state)) return;
        CurrentState = state;
        StateTime = 0;
        StopResting();
        _controller.States[state].Sample?.Invoke(gameObject, 0);
    }

    /// <summary>Back to the first state with no parameters set, as when the object was made.</summary>
    internal void Restart()
    {
        if (_params != null) Array.Clear(_params, 0, _paramCount);
        _paramCount = 0;
        _triggers?.Clear();
        InputsChanged();
        CurrentState = "";
        StateTime = 0;
        if (_controller != null) Play(_controller.DefaultState);
    }

    internal override void OnRegister(GameRuntime runtime) => runtime.Registry.Add(this);
    internal override void OnUnregister(GameRuntime runtime) => runtime.Registry.Remove(this);

    /// <summary>The clip of the current state, remembered while the state and the controller's states stay as they are.</summary>
    private AnimationClip? CurrentClip()
    {
        if (_clip != null && ReferenceEquals(_clipState, CurrentState) && _controller != null && _clipController == _controller && _clipVersion == _controller.Version)
            return _clip;
        if (_controller == null || !_controller.States.TryGetValue(CurrentState, out var clip)) return null;
        (_clip, _clipState, _clipController, _clipVersion) = (clip, CurrentState, _controller, _controller.Version);
        return clip;
    }

    internal void Tick(float dt)
    {
        if (_controller == null) return;
        if (CurrentState == "" && _controller.DefaultState != "") Play(_controller.DefaultState);
        if (CurrentClip() is not { } clip) return;

        // Parameter transitions first: a state changes before its clip advances.
        if (!ParameterTransitionsQuiet)
        {
            bool taken = false;
            foreach (var t in _controller.Transitions)
            {
                if (t.AfterClipEnds || (t.From != null && t.From != CurrentState) || t.To == CurrentState) continue;
                if (t.Condition(this)) { Play(t.To); clip = _controller.States[t.To]; taken = true; break; }
            }
            if (!taken) _quiet = (_inputs, CurrentState, _controller, _controller.Version);
        }

        float before = StateTime;
        StateTime += dt * speed;
        float len = Math.Max(clip.length, 1e-4f);
        // Nobody will see the pose: a clip that only changes looks just lets its time run on, and once
        // no transition would be taken it rests.
        if (clip.LooksOnly && clip.Events.Count == 0 && Runtime.LooksUnseen && !HasAfterEndTransition())
        {
            if (ParameterTransitionsQuiet && !_resting)
            {
                (_resting, _restVersion) = (true, _controller.Version);
                Runtime.Registry.AnimatorRested();
            }
            return;
        }
        // Events whose times the clip passed during this tick.
        foreach (var (time, name) in clip.Events)
        {
            bool crossed = clip.loop
                ? CrossedLooped(before, StateTime, time, len)
                : before < time + 1e-6f && StateTime + 1e-6f >= time && !(before > 0 && before >= time);
            if (crossed) MessageDispatch.SendToObject(gameObject, name);
            if (CurrentState != clip.name) return; // an event switched state
        }
        float local = clip.loop ? StateTime % len : Math.Min(StateTime, len);
        clip.Sample?.Invoke(gameObject, local);

        if (!clip.loop && StateTime >= len && !AfterEndTransitionsQuiet)
        {
            bool taken = false;
            foreach (var t in _controller.Transitions)
            {
                if (!t.AfterClipEnds || t.From != CurrentState) continue;
                if (t.Condition(this)) { Play(t.To); taken = true; break; }
            }
            if (!taken) _quietAfterEnd = (_inputs, CurrentState, _controller, _controller.Version);
        }
    }

    private bool ParameterTransitionsQuiet => Quiet(_quiet);
    private bool AfterEndTransitionsQuiet => Quiet(_quietAfterEnd);

    /// <summary>
    /// True when a tick of <paramref name="dt"/> would only move the state's time on: the state's clip has
    /// played to its end (and its end pose is held), no transition would be taken and no event is ahead.
    /// Changes nothing (transition conditions are asked only while no trigger waits, so none is taken).
    /// </summary>
    internal bool IsIdleFor(float dt)
    {
        if (_controller == null) return true;
        if (CurrentState == "" && _controller.DefaultState != "") return false;
        if (CurrentClip() is not { } clip) return true;
        if (_triggers is { Count: > 0 } || clip.loop) return false;
        float len = Math.Max(clip.length, 1e-4f);
        float before = StateTime, after = before + dt * speed;
        if (clip.LooksOnly && clip.Events.Count == 0 && ParameterTransitionsQuiet && !HasAfterEndTransition()) return true;
        if (before <= 0 || before < len) return false;
        // Only what the last tick found false and nothing has changed since: asked afresh, a condition
        // could hold now, and the tick would take it.
        if (!ParameterTransitionsQuiet || !AfterEndTransitionsQuiet) return false;
        foreach (var (time, _) in clip.Events)
            if (before < time + 1e-6f && after + 1e-6f >= time && !(before > 0 && before >= time)) return false;
        return true;
    }

    private bool HasAfterEndTransition()
    {
        foreach (var t in _controller!.Transitions)
            if (t.AfterClipEnds && t.From == CurrentState) return true;
        return false;
    }

    /// <summary>A skipped tick: the state's time moves on exactly as <see cref="Tick"/> would move it.</summary>
    internal void SkipTick(float dt)
    {
        if (_controller != null && CurrentClip() != null) StateTime += dt * speed;
    }

    private static bool CrossedLooped(float before, float after, float time, float len)
    {
        if (after - before >= len) return true;
        float a = before % len, b = after % len;
        return a <= b ? (time > a || (before == 0 && time == 0)) && time <= b : time > a || time <= b;
    }
}
