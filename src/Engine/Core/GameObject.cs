using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>
/// A scene object: name, tag, active flag, parent and children, a transform and components.
/// An object created with <c>new</c> becomes live (Awake, OnEnable) at the runtime's next flush:
/// the end of the Instantiate or scene build that made it, or the next phase of the frame.
/// </summary>
public sealed class GameObject
{
    // The components in an array of the object's own, not a list: a list object more for each of
    // the hundreds of objects a level makes (and a lab play makes a level thousands of times).
    private Component[] _components = new Component[4];
    private int _componentCount;
    // Made with the first child: most objects (pieces, crumbs, labels) never have one.
    private List<GameObject>? _childList;
    private static readonly List<GameObject> NoChildren = new();
    private List<GameObject> _children => _childList ?? NoChildren;
    private List<GameObject> ChildrenToAddTo => _childList ??= new List<GameObject>();
    private bool _activeSelf = true;

    internal bool Live;
    /// <summary>Place in the runtime's list of objects, which only ever grows at the end (none until tracked).</summary>
    internal long Serial = long.MaxValue;
    internal bool PendingDestroy;
    internal double DestroyAt = double.MaxValue;
    /// <summary>The reusable template this object was made from, if any.</summary>
    internal Prefab? ReusableTemplate;

    /// <summary>Hidden and kept for reuse (a reusable template's copy that was destroyed); not part of the scene until shown again.</summary>
    public bool IsParked { get; internal set; }

    /// <summary>How many times a reusable copy has been shown again: each showing is a new life.</summary>
    public int Showings { get; internal set; }
    internal bool InDelayedList;

    public GameObject(string name = "GameObject") : this(GameRuntime.Current ?? throw new InvalidOperationException("No runtime is active on this thread."), name) { }

    public GameObject(GameRuntime runtime, string name = "GameObject")
    {
        Runtime = runtime;
        this.name = name;
        transform = new Transform(this);
        runtime.Track(this);
    }

    public GameRuntime Runtime { get; }

    public string name;

    public string tag
    {
        get => _tag;
        set { _tag = value; Runtime.SceneChanged(this); }
    }

    private string _tag = "Untagged";

    /// <summary>Drawing layer for hit tests and the renderer's default (sprites carry their own sorting layer).</summary>
    public int layer;

    public Transform transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public ComponentList Components => new(this);

    internal Component ComponentAt(int index)
    {
        if ((uint)index >= (uint)_componentCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _components[index];
    }

    internal int ComponentCount => _componentCount;

    /// <summary>Survives scene changes (set by DontDestroyOnLoad).</summary>
    public bool DontDestroyOnLoad;

    /// <summary>True once Destroy has taken effect (the engine's stand-in for a "null" object).</summary>
    public bool destroyed
    {
        get => _destroyed;
        internal set { _destroyed = value; Runtime.SceneChanged(this); RefreshActive(); }
    }

    private bool _destroyed;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent up, and not destroyed. Kept up to date as those change:
    /// every frame asks it of every animator and behaviour, and walking the parents each time added up.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    private bool _activeInHierarchy = true;

    private void RefreshActive()
    {
        bool now = _activeSelf && !_destroyed && (Parent == null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Runtime.SceneChanged(this);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        Runtime.CheckThread();
        bool was = activeInHierarchy;
        _activeSelf = value;
        RefreshActive();
        bool now = activeInHierarchy;
        if (Live && was != now) Runtime.OnActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        c.gameObject = this;
        if (_componentCount == _components.Length) Array.Resize(ref _components, _componentCount * 2);
        _components[_componentCount++] = c;
        Runtime.SceneChanged(this);
        if (Live) Runtime.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c)
    {
        int i = Array.IndexOf(_components, c, 0, _componentCount);
        if (i >= 0)
        {
            _componentCount--;
            Array.Copy(_components, i + 1, _components, i, _componentCount - i);
            _components[_componentCount] = null!;
        }
        Runtime.SceneChanged(this);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _componentCount; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        Collect(this, list);
        return list;

        static void Collect(GameObject o, List<T> into)
        {
            for (int i = 0; i < o._componentCount; i++) if (o._components[i] is T t) into.Add(t);
            foreach (var ch in o._children) Collect(ch, into);
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent) return;
        Runtime.CheckThread();
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        var world = transform.position;
        bool was = activeInHierarchy;
        Parent?._children.Remove(this);
        Parent = newParent;
        newParent?.ChildrenToAddTo.Add(this);
        RefreshActive();
        if (worldPositionStays) transform.position = world;
        bool now = activeInHierarchy;
        if (Live && was != now) Runtime.OnActiveChanged(this, now);
    }

    /// <summary>Move this object among its siblings: 0 draws first (behind), the last index on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The object's own name as the engine shows it in logs.</summary>
    public override string ToString() => name;

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        RefreshActive();
    }
}

/// <summary>An object's components as they stand, read in place (no copy is made).</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly GameObject _owner;

    internal ComponentList(GameObject owner) { _owner = owner; }

    public int Count => _owner.ComponentCount;

    public Component this[int index] => _owner.ComponentAt(index);

    public Enumerator GetEnumerator() => new(_owner);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Component>
    {
        private readonly GameObject _owner;
        private int _index;

        internal Enumerator(GameObject owner) { _owner = owner; _index = -1; }

        public readonly Component Current => _owner.ComponentAt(_index);

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _owner.ComponentCount;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}

public static class GameObjectExtensions
{
    /// <summary>True for an object that exists and has not been destroyed (where Unity-style code tests "!= null").</summary>
    public static bool Exists([NotNullWhen(true)] this GameObject? o) => o != null && !o.destroyed;

    public static bool Exists([NotNullWhen(true)] this Component? c) => c != null && c.gameObject != null && !c.gameObject.destroyed;

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
