namespace PastryMatch.Engine;

/// <summary>
/// An object template: a named factory that builds a fresh object with its components and values.
/// Instantiating runs the factory, then Awake for everything it built, as if the object had been
/// copied out of the editor.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build, string tag = "Untagged", bool reuse = false)
    {
        Name = name;
        Tag = tag;
        Reuse = reuse;
        _build = build;
    }

    /// <summary>
    /// Copies are kept for reuse: destroying one hides it instead, and the next instantiation shows
    /// it again where asked, moving bodies at rest and animators from their first state, instead of
    /// building a new one. For shots and puffs that come and go many times a second, so that a scene
    /// in play makes no garbage. A reused copy keeps whatever its own code changed (its behaviours
    /// put that right in OnEnable); it is really destroyed with its scene.
    /// </summary>
    public bool Reuse { get; }

    public string Name { get; }

    /// <summary>The tag of the object this template makes (pieces are told apart by tag).</summary>
    public string Tag { get; }

    internal void Build(GameObject target) => _build(target);

    public override string ToString() => Name;
}
