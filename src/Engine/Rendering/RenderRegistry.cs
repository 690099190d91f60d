namespace PastryMatch.Engine;

/// <summary>What the host draws and the input system hits, kept as flat lists so a frame allocates nothing.</summary>
public sealed class RenderRegistry
{
    private long _sequence;

    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<TextMesh> Texts = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<Collider2D> Colliders = new();
    public readonly List<Animator> Animators = new();
    private bool _dirty;
    private readonly HashSet<Component> _removed = new();
    // Made once: a method group handed to RemoveAll would be a new delegate at every compaction.
    private readonly Predicate<Component> _isRemoved;

    public RenderRegistry() => _isRemoved = IsRemoved;

    /// <summary>Wakes every resting animator (the host draws again: their poses matter once more).</summary>
    internal void WakeAnimators()
    {
        foreach (var a in Animators) a.StopResting();
    }

    internal void Add(SpriteRenderer r) { r.Sequence = _sequence++; Sprites.Add(r); }
    internal void Add(TextMesh t) => Texts.Add(t);
    internal void Add(Camera c) => Cameras.Add(c);
    internal void Add(Canvas c) => Canvases.Add(c);
    internal void Add(Collider2D c) => Colliders.Add(c);
    internal void Add(Animator a) => Animators.Add(a);

    internal void Remove(Component c) { _removed.Add(c); _dirty = true; }

    internal void Compact()
    {
        if (!_dirty) return;
        Sprites.RemoveAll(_isRemoved);
        Texts.RemoveAll(_isRemoved);
        Cameras.RemoveAll(_isRemoved);
        Canvases.RemoveAll(_isRemoved);
        Colliders.RemoveAll(_isRemoved);
        Animators.RemoveAll(_isRemoved);
        _removed.Clear();
        _dirty = false;
    }

    // Asked for every animator and camera each frame; the set is nearly always empty, and hashing
    // into an empty set still costs.
    private bool IsRemoved(Component c) => _removed.Count > 0 && _removed.Contains(c);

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
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (a.IsResting || IsRemoved(a) || !a.enabled || !a.gameObject.activeInHierarchy) continue;
            if (!a.IsIdleFor(a.unscaledTime ? unscaled : scaled)) { _lastBusy = a; return false; }
        }
        _lastBusy = null;
        return true;
    }

    private Animator? _lastBusy;

    internal void SkipAnimators(float scaled, float unscaled)
    {
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (a.IsResting || IsRemoved(a) || !a.enabled || !a.gameObject.activeInHierarchy) continue;
            a.SkipTick(a.unscaledTime ? unscaled : scaled);
        }
    }

    internal void TickAnimators(float scaled, float unscaled)
    {
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (a.IsResting || IsRemoved(a) || !a.enabled || !a.gameObject.activeInHierarchy) continue;
            a.Tick(a.unscaledTime ? unscaled : scaled);
        }
    }
}
