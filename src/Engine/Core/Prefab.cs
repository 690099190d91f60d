namespace PastryMatch.Engine;

/// <summary>
/// An object template: a named factory that builds a fresh object with its components and values.
/// Instantiating runs the factory, then Awake for everything it built, as if the object had been
/// copied out of the editor.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        _build = build;
    }

    public string Name { get; }

    /// <summary>The tag of the object this template makes (pieces are told apart by tag).</summary>
    public string Tag { get; }

    internal void Build(GameObject target) => _build(target);

    public override string ToString() => Name;
}
