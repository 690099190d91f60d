using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>A step of keyboard or gamepad navigation. The four directions come first, in this order.</summary>
public enum NavAction { Up, Down, Left, Right, Submit, Next, Previous }

/// <summary>
/// Lets a part of the UI decide where a direction leads from one of its selectables (the world map
/// walks its path level by level), and bring a selectable into view when it gets the focus.
/// Found on the selectable's object or any object above it on its canvas.
/// </summary>
public interface IFocusNavigator
{
    /// <summary>Where the direction leads from <paramref name="from"/>; null leaves it to the nearest selectable that way.</summary>
    Selectable? Navigate(Selectable from, NavAction direction);

    /// <summary>Scrolls so the selectable that now has the focus is in view.</summary>
    void Reveal(Selectable target);

    /// <summary>
    /// True when the selectable, scrolled out of view, would be pressable once <see cref="Reveal"/>
    /// brought it back (nothing covers the scrolling part): Tab still reaches it then.
    /// </summary>
    bool CanReveal(Selectable target) => false;
}

/// <summary>
/// A part of the screen that takes the keys itself while it has the focus (the board under its
/// cursor, the runner). It stands in the focus order like a button: Tab leaves it, a popup over it
/// takes the focus away and gives it back when it closes. While it has the focus it gets every
/// direction and Submit in <see cref="onNav"/>; the focus does nothing else with them.
/// </summary>
public sealed class KeyRegion : Behaviour
{
    /// <summary>The part of the window it covers, in window pixels; the whole window when null.</summary>
    public Func<RectF>? area;

    public readonly UIEvent<NavAction> onNav = new();

    /// <summary>True while the keys come here.</summary>
    public bool HasFocus => Input.focus.current == this;

    /// <summary>True while the keys come here and are what the player is using: show a cursor then.</summary>
    public bool ShowsCursor => HasFocus && Input.navigating;

    internal RectF ScreenArea => area?.Invoke() ?? new RectF(0, 0, Runtime.Screen.width, Runtime.Screen.height);

    protected internal override void OnEnable() => Input.focus.AddRegion(this);

    protected internal override void OnDisable() => Input.focus.RemoveRegion(this);

    protected internal override void OnDestroy() => Input.focus.RemoveRegion(this);
}

/// <summary>
/// Where the keys and the gamepad are in the UI. The focus moves between every selectable the
/// player could press now (shown, interactable, not covered by a popup or panel above it) and every
/// <see cref="KeyRegion"/>: Tab and Shift+Tab (the shoulder buttons) go through them in reading order,
/// the directions to the nearest one that way; Submit presses a button, flips a toggle or starts typing
/// in a field, Left and Right move a slider. When a popup covers the focus, the popup takes it (its
/// preferred button, else its first); when the popup closes, the focus goes back where it was.
/// Only kept up while the player navigates, so mouse play costs nothing.
/// </summary>
public sealed class UiFocus
{
    private readonly GameRuntime _rt;
    private readonly List<KeyRegion> _regions = new();
    // Places the focus was taken from by something covering them, newest last: it goes back there.
    private readonly List<Component> _covered = new();
    private readonly List<Entry> _order = new();
    private readonly List<Entry> _scratch = new();
    // What could take the focus at the last look: what is new since then has just opened.
    private readonly HashSet<Component> _seen = new();
    private bool _shown;
    // The focus could be pressed at the last look (not covered by a notice, not scrolled away).
    private bool _reachable;
    // The focus went somewhere by itself, not to a preferred place: a preferred one that shows up
    // a moment later (a panel still growing in) takes it, unless the player has moved since.
    private bool _provisional;
    // Where a panel on its way out handed the keys, and the panels shown at that moment (the one
    // leaving among them): while only they lie over it, the focus waits there.
    private Component? _handedTo;
    private readonly HashSet<GameObject> _shownAtHandover = new();

    private readonly record struct Entry(Component Target, RectF Rect, bool Preferred)
    {
        public Vector2 Centre => new(Rect.X + Rect.Width / 2, Rect.Y + Rect.Height / 2);
    }

    internal UiFocus(GameRuntime rt) { _rt = rt; }

    /// <summary>The selectable or key region that has the focus, or null.</summary>
    public Component? current { get; private set; }

    /// <summary>The selectable to draw the focus ring round: the focus, while the player navigates.</summary>
    public Selectable? ringTarget => _rt.Input.navigating && _reachable && current is Selectable s && Live(s) ? s : null;

    /// <summary>Everything the focus can go to now, in reading order (tests and tools).</summary>
    public IReadOnlyList<Component> Order()
    {
        Collect();
        return _order.Select(e => e.Target).ToList();
    }

    internal void AddRegion(KeyRegion r) { if (!_regions.Contains(r)) _regions.Add(r); }

    internal void RemoveRegion(KeyRegion r)
    {
        _regions.Remove(r);
        if (current == r) current = null;
        _covered.Remove(r);
    }

    /// <summary>
    /// A press with the pointer moves the focus too (hidden until keys are used), so keys carry on
    /// from there; a field taking the keys by itself (its panel opening) does as well, but then what
    /// the panel covers still gets them back when it closes.
    /// </summary>
    public void Follow(Selectable s, bool byPointer = true)
    {
        if (current == s) return;
        if (byPointer) _covered.Clear();
        // A panel opening with the keys in its field covers what had them: they go back there after it.
        else if (current != null && !_covered.Contains(current)) _covered.Add(current);
        current = s;
    }

    /// <summary>
    /// Puts the focus on a selectable or region (a panel choosing where the keys start). If it is
    /// still covered (by a panel on its way out) it waits there for it, unless something new opens.
    /// </summary>
    public void Set(Component target)
    {
        _provisional = false;
        MoveTo(target);
        _handedTo = target;
        _shownAtHandover.Clear();
        foreach (var cv in _rt.Registry.Canvases)
        {
            if (!cv.gameObject.activeInHierarchy) continue;
            foreach (var top in cv.gameObject.Children) if (top.activeSelf) _shownAtHandover.Add(top);
        }
    }

    /// <summary>
    /// A panel that is leaving hands the keys to the scene's key region (the board, the runner) at
    /// once, rather than holding them through its way out.
    /// </summary>
    public void GiveToRegion()
    {
        foreach (var r in _regions)
            if (r.isActiveAndEnabled) { Set(r); return; }
    }

    /// <summary>Once a frame, after the input events: keep the focus on something there, then take the steps.</summary>
    internal void Step()
    {
        var input = _rt.Input;
        var steps = input.NavSteps;
        if (!input.navigating && steps.Count == 0)
        {
            _shown = false;
            return;
        }
        // A field that is typing shows where the keys are already, with its caret.
        bool typing = current is InputField { isFocused: true };
        Collect();
        Upkeep();
        bool wasShown = _shown;
        _shown = input.navigating;
        // The first key after the mouse only shows where the focus is.
        if (steps.Count == 0 || (!wasShown && !typing)) return;
        for (int i = 0; i < steps.Count; i++)
        {
            var (action, fromPad) = steps[i];
            _provisional = false;
            if (Take(action, fromPad))
            {
                // A press can open or close a panel: look again before the next step.
                Collect();
                Upkeep();
            }
        }
    }

    /// <summary>One step; true when it pressed something (the screen may have changed).</summary>
    private bool Take(NavAction action, bool fromPad)
    {
        if (current == null) return false;
        if (action is NavAction.Next or NavAction.Previous)
        {
            var to = Neighbour(current, action == NavAction.Next);
            if (to != null) MoveTo(to);
            return false;
        }
        if (current is KeyRegion region)
        {
            try { region.onNav.Invoke(action); }
            catch (Exception ex) { _rt.ReportException(ex, $"keys of '{region.gameObject.name}'"); }
            return action == NavAction.Submit;
        }
        var s = (Selectable)current;
        if (action == NavAction.Submit)
        {
            // Enter in a field that is typing is the field's own (it submits its panel).
            if (s is InputField { isFocused: true }) return false;
            try { s.Submit(); }
            catch (Exception ex) { _rt.ReportException(ex, $"press of '{s.gameObject.name}'"); }
            return true;
        }
        bool sideways = action is NavAction.Left or NavAction.Right;
        if (sideways && s.Nudge(action == NavAction.Right ? 1 : -1)) return false;
        // The keyboard's Left and Right move the caret of a field that is typing.
        if (sideways && !fromPad && s is InputField { isFocused: true }) return false;
        var next = NavigatorOf(s)?.Navigate(s, action) ?? Nearest(s, action);
        if (next != null) MoveTo(next);
        return false;
    }

    private void MoveTo(Component target)
    {
        var field = _rt.Input.focusedField;
        if (field != null && field != target) field.Blur();
        current = target;
        if (target is Selectable s)
        {
            if (s is InputField f && _rt.Input.navigating && !f.isFocused) f.Focus();
            NavigatorOf(s)?.Reveal(s);
        }
    }

    /// <summary>
    /// Keeps the focus on something that can be pressed now. Covered by a popup or panel with
    /// something to press, the focus goes into it and comes back when it closes; covered by
    /// something with nothing to press (a notice), or scrolled out of view, it stays. Gone, it goes
    /// back where it was before, or to the next best.
    /// </summary>
    private void Upkeep()
    {
        try
        {
            if (current != null && IndexOf(current) >= 0)
            {
                if (current == _handedTo) _handedTo = null;
                if (_provisional && PreferredFresh() is { } preferred) { _provisional = false; MoveTo(preferred); }
                return;
            }
            if (current != null && StillThere(current))
            {
                var over = CoverOf(current, out bool outOfView);
                // Handed over by a panel on its way out: wait for it to go, unless something else opens.
                if (current == _handedTo && (over == null || _shownAtHandover.Contains(over))) return;
                // Scrolled away, the focus stays put unless a popup's dimming now lies over the screen.
                var into = over == null ? null : (outOfView ? null : Default(within: over)) ?? InFrontOf(over);
                if (into == null) return;
                if (!_covered.Contains(current)) _covered.Add(current);
                current = null;
                Land(into);
                return;
            }
            Component? back = null;
            for (int i = _covered.Count - 1; i >= 0; i--)
            {
                if (IndexOf(_covered[i]) < 0) continue;
                back = _covered[i];
                _covered.RemoveRange(i, _covered.Count - i);
                break;
            }
            _covered.RemoveAll(c => !StillThere(c));
            current = null;
            if (back != null) { _provisional = false; MoveTo(back); }
            else if (Default(within: null) is { } to) Land(to);
        }
        finally
        {
            _reachable = current != null && IndexOf(current) >= 0;
            _seen.Clear();
            foreach (var e in _order) _seen.Add(e.Target);
        }
    }

    /// <summary>
    /// The panel lying over a place: the top object, under its canvas, of what a press there would
    /// hit. A place scrolled out of the window is judged at the nearest point inside it.
    /// </summary>
    private GameObject? CoverOf(Component c, out bool outOfView)
    {
        outOfView = false;
        RectF r;
        if (c is KeyRegion region) r = region.ScreenArea;
        else if (c.gameObject.GetComponent<UIRect>() is { } ui && ui.canvas is { } cv)
        {
            var u = ui.Rect;
            float k = cv.scaleFactor;
            r = new RectF(u.X * k, u.Y * k, u.Width * k, u.Height * k);
        }
        else return null;
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (!new RectF(0, 0, _rt.Screen.width, _rt.Screen.height).Contains(at))
        {
            outOfView = true;
            at = new Vector2(Math.Clamp(at.X, 0, _rt.Screen.width - 1), Math.Clamp(at.Y, 0, _rt.Screen.height - 1));
        }
        var o = _rt.Input.UiHit(at)?.gameObject;
        while (o?.Parent != null && o.Parent.GetComponent<Canvas>() == null) o = o.Parent;
        return o;
    }

    /// <summary>
    /// A popup's dimming lies behind the popup as its own object with nothing to press: the keys go
    /// to what stands in front of it.
    /// </summary>
    private Component? InFrontOf(GameObject dimming)
    {
        if (dimming.GetComponent<ClickCatcher>() == null || dimming.Parent is not { } parent) return null;
        var siblings = parent.Children;
        int at = -1;
        for (int i = 0; i < siblings.Count; i++) if (siblings[i] == dimming) at = i;
        for (int i = at + 1; at >= 0 && i < siblings.Count; i++)
            if (Default(within: siblings[i]) is { } into) return into;
        return null;
    }

    private static bool Inside(Component c, GameObject root)
    {
        for (var o = c.gameObject; o != null; o = o.Parent) if (o == root) return true;
        return false;
    }

    /// <summary>A preferred button first (a panel's main action), then a key region (the board), then the first in reading order.</summary>
    private Component? Default(GameObject? within)
    {
        foreach (var e in _order) if (e.Preferred && In(e, within)) return e.Target;
        foreach (var e in _order) if (e.Target is KeyRegion && In(e, within)) return e.Target;
        foreach (var e in _order) if (In(e, within)) return e.Target;
        return null;
    }

    private static bool In(Entry e, GameObject? within) => within == null || Inside(e.Target, within);

    private Component? PreferredFresh()
    {
        foreach (var e in _order) if (e.Preferred && !_seen.Contains(e.Target)) return e.Target;
        return null;
    }

    /// <summary>The focus goes somewhere by itself; unless that is a preferred place, a preferred one may still come.</summary>
    private void Land(Component to)
    {
        _provisional = !(to is Selectable { preferredFocus: true });
        MoveTo(to);
    }

    private int IndexOf(Component c)
    {
        for (int i = 0; i < _order.Count; i++) if (_order[i].Target == c) return i;
        return -1;
    }

    private static bool StillThere(Component c) => c switch
    {
        Selectable s => Live(s),
        KeyRegion r => r.isActiveAndEnabled,
        _ => false,
    };

    private static bool Live(Selectable s) => s.isActiveAndEnabled && s.interactable && s.focusable;

    private Component? Neighbour(Component from, bool forward)
    {
        if (IndexOf(from) < 0) return _order.Count > 0 ? _order[0].Target : null;
        var scope = ScopeOf(from);
        int i = -1, n = 0;
        foreach (var e in _order)
        {
            if (scope != null && !Inside(e.Target, scope)) continue;
            if (e.Target == from) i = n;
            n++;
        }
        int want = ((forward ? i + 1 : i - 1) % n + n) % n;
        foreach (var e in _order)
        {
            if (scope != null && !Inside(e.Target, scope)) continue;
            if (want-- == 0) return e.Target;
        }
        return null;
    }

    /// <summary>The panel the keys go round (a <see cref="FocusScope"/> above the place), or null.</summary>
    private static GameObject? ScopeOf(Component c)
    {
        for (var o = c.gameObject; o != null; o = o.Parent)
            if (o.GetComponent<FocusScope>() is { } s && s.isActiveAndEnabled) return o;
        return null;
    }

    /// <summary>The nearest place in the direction (distance along it, and twice the distance across); else the next or last in reading order.</summary>
    private Component? Nearest(Component from, NavAction dir)
    {
        int i = IndexOf(from);
        if (i < 0) return null;
        var c = _order[i].Centre;
        var axis = dir switch { NavAction.Up => new Vector2(0, -1), NavAction.Down => new Vector2(0, 1), NavAction.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        Component? best = null;
        float bestScore = float.MaxValue;
        var scope = ScopeOf(from);
        foreach (var e in _order)
        {
            if (e.Target == from || (scope != null && !Inside(e.Target, scope))) continue;
            var d = e.Centre - c;
            float along = Vector2.Dot(d, axis);
            if (along < 1f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = e.Target; }
        }
        return best ?? Neighbour(from, dir is NavAction.Down or NavAction.Right);
    }

    private static IFocusNavigator? NavigatorOf(Selectable s)
    {
        for (var o = s.gameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IFocusNavigator n && comps[i] is Behaviour b && b.isActiveAndEnabled) return n;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ------------------------------------------------------------ what can take the focus now

    private void Collect()
    {
        _order.Clear();
        _scratch.Clear();
        var screen = new RectF(0, 0, _rt.Screen.width, _rt.Screen.height);
        var canvases = _rt.Registry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (!cv.gameObject.activeInHierarchy || cv.gameObject.destroyed) continue;
            Visit(cv.gameObject, cv.scaleFactor, 1f, screen);
        }
        foreach (var r in _regions)
        {
            if (!r.isActiveAndEnabled) continue;
            var a = r.ScreenArea;
            var e = new Entry(r, a, false);
            // A region takes keys only where no UI lies over it.
            if (screen.Contains(e.Centre) && _rt.Input.UiHit(e.Centre) == null) _scratch.Add(e);
        }
        ReadingOrder(_scratch, _order);
        KeepScrollingTogether(_order);
    }

    private void Visit(GameObject o, float k, float alpha, RectF screen)
    {
        if (!o.activeSelf || o.destroyed) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            alpha *= rect.alpha;
            if (alpha <= 0.01f) return;
            var s = o.GetComponent<Selectable>();
            if (s != null && Live(s))
            {
                var r = rect.Rect;
                var e = new Entry(s, new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k), s.preferredFocus);
                // Scrolled away or under a fixed bar, a scrolling part's selectable is still reached
                // when its part can bring it back into view.
                if ((screen.Contains(e.Centre) && Reaches(s, e.Centre)) || NavigatorOf(s)?.CanReveal(s) == true) _scratch.Add(e);
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], k, alpha, screen);
    }

    /// <summary>True when a press at the point would land on the selectable (nothing lies over it).</summary>
    private bool Reaches(Selectable s, Vector2 at)
    {
        var hit = _rt.Input.UiHit(at);
        for (var o = hit?.gameObject; o != null; o = o.Parent)
            if (o == s.gameObject) return true;
        return false;
    }

    /// <summary>
    /// The selectables of a scrolling part (one with a navigator: the map's levels) move together as
    /// it scrolls, so they keep one place in the order, where the part's visible middle stands; else
    /// Tab, scrolling to the next one, would land among the fixed buttons again and go round in a loop.
    /// </summary>
    private void KeepScrollingTogether(List<Entry> order)
    {
        GameObject? part = null;
        for (int i = 0; i < order.Count && part == null; i++)
            if (order[i].Target is Selectable s && NavigatorOf(s) is Component nav) part = nav.gameObject;
        if (part?.GetComponent<UIRect>() is not { canvas: { } cv } area) return;
        _scratch.Clear();
        int w = 0;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i].Target is Selectable s && NavigatorOf(s) is Component nav && nav.gameObject == part) _scratch.Add(order[i]);
            else order[w++] = order[i];
        }
        order.RemoveRange(w, order.Count - w);
        var r = area.Rect;
        float k = cv.scaleFactor, top = Math.Max(r.Y * k, 0), bottom = Math.Min((r.Y + r.Height) * k, _rt.Screen.height);
        float middle = (top + bottom) / 2;
        int at = 0;
        while (at < order.Count && order[at].Centre.Y <= middle) at++;
        order.InsertRange(at, _scratch);
        _scratch.Clear();
    }

    /// <summary>Top to bottom in rows (centres within half a height of a row's first), left to right in each.</summary>
    private static void ReadingOrder(List<Entry> items, List<Entry> into)
    {
        items.Sort(ByY.Instance);
        int start = 0;
        while (start < items.Count)
        {
            var first = items[start];
            int end = start + 1;
            while (end < items.Count && items[end].Centre.Y - first.Centre.Y < Math.Max(first.Rect.Height, 1f) / 2f) end++;
            items.Sort(start, end - start, ByX.Instance);
            start = end;
        }
        into.AddRange(items);
    }

    private sealed class ByY : IComparer<Entry>
    {
        public static readonly ByY Instance = new();
        public int Compare(Entry a, Entry b) => a.Centre.Y.CompareTo(b.Centre.Y);
    }

    private sealed class ByX : IComparer<Entry>
    {
        public static readonly ByX Instance = new();
        public int Compare(Entry a, Entry b) => a.Centre.X.CompareTo(b.Centre.X);
    }
}
