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

    /// <summary>Go from a state (null: any state) to another when the condition holds.</summary>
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
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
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
    public float StateTime { get; private set; }

    public void SetBool(string name, bool value) => _params[name] = value ? 1 : 0;
    public bool GetBool(string name) => _params.TryGetValue(name, out var v) && v != 0;
    public void SetInteger(string name, int value) => _params[name] = value;
    public int GetInteger(string name) => _params.TryGetValue(name, out var v) ? (int)v : 0;
    public void SetFloat(string name, float value) => _params[name] = value;
    public float GetFloat(string name) => _params.TryGetValue(name, out var v) ? v : 0;
    public void SetTrigger(string name) => _triggers.Add(name);
    public bool HasTrigger(string name) => _triggers.Contains(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Consume a trigger inside a transition condition.</summary>
    public bool TakeTrigger(string name) => _triggers.Remove(name);

    public void Play(string state)
    {
        if (_controller == null || !_controller.States.ContainsKey(state)) return;
        CurrentState = state;
        StateTime = 0;
        _controller.States[state].Sample?.Invoke(gameObject, 0);
    }

    internal override void OnRegister(GameRuntime runtime) => runtime.Registry.Add(this);
    internal override void OnUnregister(GameRuntime runtime) => runtime.Registry.Remove(this);

    internal void Tick(float dt)
    {
        if (_controller == null) return;
        if (CurrentState == "" && _controller.DefaultState != "") Play(_controller.DefaultState);
        AnimationClip? clip;
        if (_clip != null && ReferenceEquals(_clipState, CurrentState) && _clipController == _controller && _clipVersion == _controller.Version)
            clip = _clip;
        else
        {
            if (!_controller.States.TryGetValue(CurrentState, out clip)) return;
            (_clip, _clipState, _clipController, _clipVersion) = (clip, CurrentState, _controller, _controller.Version);
        }

        // Parameter transitions first: a state changes before its clip advances.
        foreach (var t in _controller.Transitions)
        {
            if (t.AfterClipEnds || (t.From != null && t.From != CurrentState) || t.To == CurrentState) continue;
            if (t.Condition(this)) { Play(t.To); clip = _controller.States[t.To]; break; }
        }

        float before = StateTime;
        StateTime += dt * speed;
        float len = Math.Max(clip.length, 1e-4f);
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

        if (!clip.loop && StateTime >= len)
        {
            foreach (var t in _controller.Transitions)
            {
                if (!t.AfterClipEnds || t.From != CurrentState) continue;
                if (t.Condition(this)) { Play(t.To); break; }
            }
        }
    }

    /// <summary>
    /// True when a tick of <paramref name="dt"/> would only move the state's time on: the state's clip has
    /// played to its end (and its end pose is held), no transition would be taken and no event is ahead.
    /// Changes nothing (transition conditions are asked only while no trigger waits, so none is taken).
    /// </summary>
    internal bool IsIdleFor(float dt)
    {
        if (_controller == null) return true;
        if (CurrentState == "" && _controller.DefaultState != "") return false;
        if (!_controller.States.TryGetValue(CurrentState, out var clip)) return true;
        if (_triggers.Count > 0 || clip.loop) return false;
        float len = Math.Max(clip.length, 1e-4f);
        float before = StateTime, after = before + dt * speed;
        if (before <= 0 || before < len) return false;
        foreach (var t in _controller.Transitions)
        {
            if (t.AfterClipEnds ? t.From != CurrentState : (t.From != null && t.From != CurrentState) || t.To == CurrentState) continue;
            if (t.Condition(this)) return false;
        }
        foreach (var (time, _) in clip.Events)
            if (before < time + 1e-6f && after + 1e-6f >= time && !(before > 0 && before >= time)) return false;
        return true;
    }

    /// <summary>A skipped tick: the state's time moves on exactly as <see cref="Tick"/> would move it.</summary>
    internal void SkipTick(float dt)
    {
        if (_controller != null && _controller.States.ContainsKey(CurrentState)) StateTime += dt * speed;
    }

    private static bool CrossedLooped(float before, float after, float time, float len)
    {
        if (after - before >= len) return true;
        float a = before % len, b = after % len;
        return a <= b ? (time > a || (before == 0 && time == 0)) && time <= b : time > a || time <= b;
    }
}
