namespace PastryMatch.Engine;

/// <summary>What the host draws and the input system hits, kept as flat lists so a frame allocates nothing.</summary>
public sealed class RenderRegistry
{
    private long _sequence;

    public readonly List<SpriteRenderer> Sprites = new(256);
    public readonly List<TextMesh> Texts = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<Collider2D> Colliders = new(128);
    public readonly List<Animator> Animators = new(128);
    private bool _dirty;
    // Made once: a method group handed to RemoveAll would be a new delegate at every compaction.
    private readonly Predicate<Component> _isRemoved;

    public RenderRegistry() => _isRemoved = IsRemoved;

    /// <summary>Wakes every resting animator (the host draws again: their poses matter once more).</summary>
    internal void WakeAnimators()
    {
        foreach (var a in Animators) a.StopResting();
    }

    internal void Add(SpriteRenderer r) { r.Sequence = _sequence++; Sprites.Add(r); }

    /// <summary>The object's renderers (and its children's) draw after everything before them, as new ones do.</summary>
    internal void BringToFront(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer r) r.Sequence = _sequence++;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) BringToFront(kids[i]);
    }
    internal void Add(TextMesh t) => Texts.Add(t);
    internal void Add(Camera c) => Cameras.Add(c);
    internal void Add(Canvas c) => Canvases.Add(c);
    internal void Add(Collider2D c) => Colliders.Add(c);
    internal void Add(Animator a)
    {
        Animators.Add(a);
        a.RegistryIndex = Animators.Count - 1;
        // A new one plays; made in the middle of a tick pass (by an animation event), it ticks in that
        // same pass, last, as it would walking the whole list.
        if (_passPos >= 0) _awake.Add(a);
        else _awakeDirty = true;
    }

    // The animators that are not resting, in the order of Animators, so a frame walks only what plays
    // (a board's resting pieces are most of them). Rebuilt before the next walk after one rests or
    // wakes or the list changes; during a tick pass the list in hand stays good for that pass (one that
    // rests in it is passed over, one that wakes or is made in it is put in its place).
    private readonly List<Animator> _awake = new(64);
    private bool _awakeDirty = true;
    private int _passPos = -1, _passAt = -1;

    internal void AnimatorRested() => _awakeDirty = true;

    /// <summary>
    /// A resting animator wakes. In the middle of a tick pass it still ticks in that pass if it stands
    /// after the one ticking now, exactly as walking the whole list would have reached it.
    /// </summary>
    internal void AnimatorWoke(Animator a)
    {
        _awakeDirty = true;
        if (_passPos < 0) return;
        if (a.RegistryIndex <= _passAt || a.RegistryIndex >= Animators.Count || Animators[a.RegistryIndex] != a) return;
        int at = _passPos + 1;
        while (at < _awake.Count && _awake[at].RegistryIndex < a.RegistryIndex) at++;
        if (at < _awake.Count && _awake[at] == a) return;
        _awake.Insert(at, a);
    }

    private List<Animator> Awake()
    {
        if (!_awakeDirty) return _awake;
        _awake.Clear();
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            a.RegistryIndex = i;
            if (!a.IsResting) _awake.Add(a);
        }
        _awakeDirty = false;
        return _awake;
    }

    internal void Remove(Component c) { c.LeftRegistry = true; _dirty = true; }

    internal void Compact()
    {
        if (!_dirty) return;
        Sprites.RemoveAll(_isRemoved);
        Texts.RemoveAll(_isRemoved);
        Cameras.RemoveAll(_isRemoved);
        Canvases.RemoveAll(_isRemoved);
        Colliders.RemoveAll(_isRemoved);
        Animators.RemoveAll(_isRemoved);
        _awakeDirty = true;
        _dirty = false;
    }

    // Asked for every animator and camera each frame: a flag on the component, not a set to look in.
    private static bool IsRemoved(Component c) => c.LeftRegistry;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (IsRemoved(c) || !c.enabled || !c.gameObject.activeInHierarchy) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>True when no animator that would tick has anything to do but let its time run on.</summary>
    internal bool AnimatorsIdle(float scaled, float unscaled)
    {
        // The one that played last time most likely still plays.
        if (_lastBusy is { } last && !last.IsResting && !IsRemoved(last) && last.enabled && last.gameObject.activeInHierarchy && !last.IsIdleFor(last.unscaledTime ? unscaled : scaled)) return false;
        var awake = Awake();
        for (int i = 0; i < awake.Count; i++)
        {
            var a = awake[i];
            if (a.IsResting || IsRemoved(a) || !a.enabled || !a.gameObject.activeInHierarchy) continue;
            if (!a.IsIdleFor(a.unscaledTime ? unscaled : scaled)) { _lastBusy = a; return false; }
        }
        _lastBusy = null;
        return true;
    }

    private Animator? _lastBusy;

    internal void SkipAnimators(float scaled, float unscaled)
    {
        var awake = Awake();
        for (int i = 0; i < awake.Count; i++)
        {
            var a = awake[i];
            if (a.IsResting || IsRemoved(a) || !a.enabled || !a.gameObject.activeInHierarchy) continue;
            a.SkipTick(a.unscaledTime ? unscaled : scaled);
        }
    }

    internal void TickAnimators(float scaled, float unscaled)
    {
        var awake = Awake();
        try
        {
            for (_passPos = 0; _passPos < awake.Count; _passPos++)
            {
                var a = awake[_passPos];
                _passAt = a.RegistryIndex;
                if (a.IsResting || IsRemoved(a) || !a.enabled || !a.gameObject.activeInHierarchy) continue;
                a.Tick(a.unscaledTime ? unscaled : scaled);
            }
        }
        finally { _passPos = _passAt = -1; }
    }
}
