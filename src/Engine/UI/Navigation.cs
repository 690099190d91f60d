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

/// <summary>The text fields under an object, in object order (a panel's own order).</summary>
public static class FocusNavigation
{
    internal static void CollectFields(GameObject o, List<InputField> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        var f = o.GetComponent<InputField>();
        if (f != null && f.isActiveAndEnabled && f.interactable) into.Add(f);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectFields(ch[i], into);
    }
}

/// <summary>
/// Marks a panel the keys go round: from anything inside it, Tab, Shift+Tab and the directions stay
/// among its fields and buttons (in reading order) and never step out to another panel.
/// </summary>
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
