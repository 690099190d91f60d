namespace PastryMatch.Engine;

/// <summary>
/// Answers the back key (Escape) while its object is shown. Handlers stack up in the order they
/// were shown: the key goes to the one shown last (the popup on top), and a scene's own handler
/// (<see cref="sceneLevel"/>) only gets it when no popup or panel is open. A key that a handler
/// took is not seen by anything else that frame; with no handler at all the key is left for
/// whatever reads it itself.
/// </summary>
public sealed class BackHandler : Behaviour
{
    public readonly UIEvent onBack = new();

    /// <summary>The scene's own back (the map goes back to the title): under every popup.</summary>
    public bool sceneLevel;

    internal long ShownAt;

    protected internal override void OnEnable() => Input.AddBackHandler(this);

    protected internal override void OnDisable() => Input.RemoveBackHandler(this);

    protected internal override void OnDestroy() => Input.RemoveBackHandler(this);

    /// <summary>Adds a handler to an object and binds it.</summary>
    public static BackHandler On(GameObject go, Action back, bool sceneLevel = false)
    {
        var h = go.AddComponent<BackHandler>();
        h.sceneLevel = sceneLevel;
        h.onBack.AddListener(back);
        return h;
    }
}

/// <summary>
/// Moving the keyboard's attention between the text fields of one panel: Tab goes to the next
/// field, Shift+Tab to the one before, in the order the panel lays them out (its object order).
/// A panel marks itself with a <see cref="FocusScope"/>; without one, the fields of the whole canvas
/// take part.
/// </summary>
public static class FocusNavigation
{
    public static InputField? Next(InputField from, bool backwards)
    {
        var root = Scope(from.gameObject);
        var fields = new List<InputField>();
        Collect(root, fields);
        int i = fields.IndexOf(from);
        if (fields.Count < 2 || i < 0) return null;
        int n = fields.Count;
        return fields[((backwards ? i - 1 : i + 1) % n + n) % n];
    }

    private static GameObject Scope(GameObject o)
    {
        GameObject top = o;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<FocusScope>() != null) return p;
            top = p;
        }
        return top;
    }

    internal static void CollectFields(GameObject o, List<InputField> into) => Collect(o, into);

    private static void Collect(GameObject o, List<InputField> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        var f = o.GetComponent<InputField>();
        if (f != null && f.isActiveAndEnabled && f.interactable) into.Add(f);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], into);
    }
}

/// <summary>Marks a panel whose text fields Tab moves between (and no further).</summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Put the keyboard in the panel's first empty field whenever the panel is shown.</summary>
    public bool focusFirstEmptyOnShow;

    protected internal override void OnEnable()
    {
        if (!focusFirstEmptyOnShow) return;
        var fields = new List<InputField>();
        FocusNavigation.CollectFields(gameObject, fields);
        (fields.FirstOrDefault(f => f.text.Length == 0) ?? fields.FirstOrDefault())?.Focus();
    }
}
