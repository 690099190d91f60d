using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Scrolls the world map up and down with the mouse wheel or a drag. A press that moves more than a
/// few pixels is a drag, and the level it began on is not opened when it is let go. With keys or a
/// gamepad, Up and Down walk the path from level to level (Left and Right go to what lies beside),
/// and the map scrolls to keep the chosen level in view.
/// </summary>
public sealed class MapScroller : Behaviour, IFocusNavigator
{
    public UIRect? content;
    /// <summary>The picture behind the map: a drag may start on it as well as on the map itself.</summary>
    public GameObject? backdrop;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float wheelStep = 160f;
    /// <summary>Reference pixels a press may wander before it counts as a drag.</summary>
    public float dragThreshold = 14f;

    /// <summary>Where the map opens: this point (reference pixels from the map's top) is centred.</summary>
    public float? openAt;

    /// <summary>The level the keys start on (the furthest one reached).</summary>
    public int focusLevel;

    /// <summary>The chosen level is kept at least this share of the view away from its top and bottom edges.</summary>
    public float keepInView = 0.25f;

    private bool _pressing;
    private bool _dragging;
    private Vector2 _pressAt;
    private Vector2 _last;

    /// <summary>True while a drag is under way, up to and including the frame it is let go.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Whether the current press of the scene is a drag of the map (level buttons ignore their click then).</summary>
    public static bool DragInProgress(GameRuntime rt) => rt.FindObjectOfType<MapScroller>()?.IsDragging == true;

    protected override void Start()
    {
        if (openAt is float y) CentreOn(y);
    }

    protected override void Update()
    {
        if (content == null) return;
        var canvas = content.canvas;
        if (canvas == null) return;
        if (PopupShown())
        {
            // An open popup has the pointer; the map stays put behind it.
            _pressing = _dragging = false;
            return;
        }
        float k = canvas.scaleFactor;
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            _pressing = StartsOnMap(mouse);
            _dragging = false;
            _pressAt = _last = mouse;
        }
        if (_pressing && Input.GetMouseButton(0))
        {
            if (!_dragging && (mouse - _pressAt).Length() > dragThreshold * k) _dragging = true;
            if (_dragging) ScrollBy((mouse.Y - _last.Y) / k);
            _last = mouse;
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (_pressing && _dragging) ScrollBy((mouse.Y - _last.Y) / k);
            _pressing = _dragging = false;
        }
        if (Input.mouseScrollDelta != 0) ScrollBy(Input.mouseScrollDelta * wheelStep);
        Clamp();
    }

    /// <summary>Moves the map down the screen by this many reference pixels (up the path).</summary>
    public void ScrollBy(float pixels)
    {
        if (content == null) return;
        content.anchoredPosition += new Vector2(0, pixels);
        Clamp();
    }

    /// <summary>Centres a point of the map (reference pixels from the map's top) on the screen.</summary>
    public void CentreOn(float yFromTop)
    {
        if (content == null) return;
        var canvas = content.canvas;
        if (canvas == null) return;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, canvas.rect.Height / 2f - yFromTop);
        Clamp();
    }

    /// <summary>The map's top never comes below the screen's top, nor its bottom above the screen's bottom.</summary>
    private void Clamp()
    {
        var canvas = content!.canvas;
        if (canvas == null) return;
        float viewH = canvas.rect.Height;
        float min = Math.Min(0f, viewH - content.sizeDelta.Y);
        float y = Math.Clamp(content.anchoredPosition.Y, min, 0f);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
    }

    // ------------------------------------------------------------------ keys and gamepad

    /// <summary>The button of level n's unlocked look, or null when it is locked (or not on this map).</summary>
    public Button? LevelButtonOf(int level)
    {
        if (content == null) return null;
        var place = content.transform.Find("Level " + level);
        if (place == null) return null;
        foreach (var b in place.gameObject.GetComponentsInChildren<Button>())
            if (b.interactable && b.isActiveAndEnabled) return b;
        return null;
    }

    private static int LevelOf(Selectable s) => s.gameObject.GetComponentInParent<LevelButton>()?.level ?? 0;

    public Selectable? Navigate(Selectable from, NavAction direction)
    {
        int n = LevelOf(from);
        if (n == 0) return null;
        // Up the path is on to the next level, down it back to the one before; past either end the
        // keys go to what lies that way (the bar at the bottom, the buttons at the top).
        return direction switch
        {
            NavAction.Up => LevelButtonOf(n + 1),
            NavAction.Down => LevelButtonOf(n - 1),
            _ => null,
        };
    }

    public void Reveal(Selectable target)
    {
        if (content == null || LevelOf(target) == 0) return;
        var canvas = content.canvas;
        var rect = target.gameObject.GetComponent<UIRect>();
        if (canvas == null || rect == null) return;
        var r = rect.Rect;
        float centre = r.Y + r.Height / 2f, view = canvas.rect.Height, margin = view * keepInView;
        if (centre < margin) ScrollBy(margin - centre);
        else if (centre > view - margin) ScrollBy(view - margin - centre);
    }

    public bool CanReveal(Selectable target) =>
        LevelOf(target) != 0 && StartsOnMap(new Vector2(Runtime.Screen.width / 2f, Runtime.Screen.height / 2f));

    private bool PopupShown()
    {
        foreach (var p in FindObjectsOfType<Popup>()) if (!p.IsClosing) return true;
        return false;
    }

    private bool StartsOnMap(Vector2 screen)
    {
        var hit = Input.UiHit(screen);
        if (hit == null) return true;
        for (var o = hit.gameObject; o != null; o = o.Parent)
            if (o == content!.gameObject || o == backdrop) return true;
        return false;
    }
}
