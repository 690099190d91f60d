using System.Numerics;

namespace PastryMatch.Engine;

public enum Key
{
    None, Escape, Left, Right, Up, Down, A, D, W, S, Space, Enter, Backspace, Tab, F11, Delete, Home, End,
}

/// <summary>
/// Pointer, keys and the horizontal axis. Hosts push raw events; the runtime dispatches them once a
/// frame: the UI gets the first look, then the collider under the pointer in the main camera's world.
/// A press and its release reach the object the press began on.
/// </summary>
public sealed class Input
{
    private readonly GameRuntime _rt;
    private readonly Queue<RawEvent> _queue = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly System.Text.StringBuilder _typed = new();
    private GameObject? _pressedWorld;
    private UIRect? _pressedUi;

    private enum RawKind { Move, Button, Key, Scroll, Char }

    private readonly record struct RawEvent(RawKind Kind, Vector2 Position, int Button, bool Down, Key Key, float Amount, char Char);

    internal Input(GameRuntime rt) { _rt = rt; }

    // ------------------------------------------------------------ what the host feeds

    public void PushPointerMove(Vector2 screen) => _queue.Enqueue(new RawEvent(RawKind.Move, screen, 0, false, Key.None, 0, '\0'));

    public void PushPointerButton(Vector2 screen, int button, bool down) => _queue.Enqueue(new RawEvent(RawKind.Button, screen, button, down, Key.None, 0, '\0'));

    public void PushKey(Key key, bool down) => _queue.Enqueue(new RawEvent(RawKind.Key, default, 0, down, key, 0, '\0'));

    public void PushScroll(float amount) => _queue.Enqueue(new RawEvent(RawKind.Scroll, default, 0, false, Key.None, amount, '\0'));

    public void PushChar(char c) => _queue.Enqueue(new RawEvent(RawKind.Char, default, 0, false, Key.None, 0, c));

    // ------------------------------------------------------------ what the game reads

    public Vector2 mousePosition { get; private set; } = new(-1, -1);

    public float mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string inputString => _typed.ToString();

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    public bool GetKey(Key key) => _keys.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public bool GetKeyUp(Key key) => _keysUp.Contains(key);

    /// <summary>"Horizontal": -1, 0 or 1 from the arrow keys and A/D (plus any on-screen control), without smoothing.</summary>
    public float GetAxis(string axis) => GetAxisRaw(axis);

    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);

    /// <summary>
    /// An on-screen control's share of an axis (a held touch steering the runner); it adds to the
    /// keys, the sum held within -1..1, and stays until the control sets it again.
    /// </summary>
    public void SetVirtualAxis(string axis, float value) => _virtualAxes[axis] = Math.Clamp(value, -1f, 1f);

    public float GetAxisRaw(string axis)
    {
        float touch = _virtualAxes.TryGetValue(axis, out var t) ? t : 0f;
        return Math.Clamp(KeyAxis(axis) + touch, -1f, 1f);
    }

    private float KeyAxis(string axis)
    {
        if (axis == "Horizontal")
        {
            float v = 0;
            if (GetKey(Key.Left) || GetKey(Key.A)) v -= 1;
            if (GetKey(Key.Right) || GetKey(Key.D)) v += 1;
            return v;
        }
        if (axis == "Vertical")
        {
            float v = 0;
            if (GetKey(Key.Down) || GetKey(Key.S)) v -= 1;
            if (GetKey(Key.Up) || GetKey(Key.W)) v += 1;
            return v;
        }
        return 0;
    }

    /// <summary>The UI field that takes typed text, if any.</summary>
    public InputField? focusedField { get; internal set; }

    // ------------------------------------------------------------ dispatch

    /// <summary>
    /// Called at the start of every frame's event dispatch, before the host's events: a replay
    /// puts the recorded inputs in here, at the same point of the frame the player's came in.
    /// </summary>
    public Action? BeforeDispatch { get; set; }

    internal void Dispatch()
    {
        BeforeDispatch?.Invoke();
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            switch (e.Kind)
            {
                case RawKind.Move:
                    mousePosition = e.Position;
                    _pressedUi?.PointerDrag(e.Position);
                    break;
                case RawKind.Button:
                    mousePosition = e.Position;
                    if ((uint)e.Button >= 3) break;
                    if (e.Down)
                    {
                        _buttons[e.Button] = true;
                        _buttonsDown[e.Button] = true;
                        if (e.Button == 0) PressAt(e.Position);
                    }
                    else
                    {
                        _buttons[e.Button] = false;
                        _buttonsUp[e.Button] = true;
                        if (e.Button == 0) ReleaseAt(e.Position);
                    }
                    break;
                case RawKind.Key:
                    if (e.Down) { if (_keys.Add(e.Key)) _keysDown.Add(e.Key); focusedField?.KeyPressed(e.Key); }
                    else if (_keys.Remove(e.Key)) _keysUp.Add(e.Key);
                    break;
                case RawKind.Scroll:
                    mouseScrollDelta += e.Amount;
                    break;
                case RawKind.Char:
                    _typed.Append(e.Char);
                    focusedField?.CharTyped(e.Char);
                    break;
            }
        }
        Hover();
    }

    private void PressAt(Vector2 screen)
    {
        var ui = UiHit(screen);
        if (ui != null)
        {
            if (focusedField != null && ui.GetComponent<InputField>() != focusedField) focusedField.Blur();
            _pressedUi = ui;
            ui.PointerDown(screen);
            return;
        }
        focusedField?.Blur();
        var target = WorldHit(screen);
        _pressedWorld = target;
        if (target != null) Send(target, static b => b.OnMouseDown());
    }

    private void ReleaseAt(Vector2 screen)
    {
        if (_pressedUi != null)
        {
            var ui = _pressedUi;
            _pressedUi = null;
            ui.PointerUp(screen, UiHit(screen) == ui);
        }
        var target = _pressedWorld;
        _pressedWorld = null;
        if (target != null && !target.destroyed) Send(target, static b => b.OnMouseUp());
    }

    private void Hover()
    {
        if (mousePosition.X < 0 || !_rt.HasHoverTargets) return;
        if (UiHit(mousePosition) != null) return;
        var target = WorldHit(mousePosition);
        if (target != null) Send(target, static b => b.OnMouseOver());
    }

    private void Send(GameObject target, Action<Behaviour> call)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled || !b.Started) continue;
            try { call(b); } catch (Exception ex) { _rt.ReportException(ex, $"pointer callback of {b.GetType().Name}"); }
        }
    }

    /// <summary>The topmost UI element under a screen point that takes pointer events.</summary>
    public UIRect? UiHit(Vector2 screen)
    {
        UIRect? best = null;
        int bestCanvas = int.MinValue;
        var canvases = _rt.Registry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.gameObject.activeInHierarchy || c.gameObject.destroyed) continue;
            if (c.sortingOrder < bestCanvas) continue;
            var hit = c.HitTest(screen);
            if (hit != null) { best = hit; bestCanvas = c.sortingOrder; }
        }
        return best;
    }

    /// <summary>The object under a screen point in the main camera's world, topmost drawn first.</summary>
    public GameObject? WorldHit(Vector2 screen)
    {
        var cam = _rt.Registry.MainCamera;
        if (cam == null) return null;
        var w = cam.ScreenToWorldPoint(screen);
        return WorldHitAt(new Vector2(w.X, w.Y));
    }

    public GameObject? WorldHitAt(Vector2 world)
    {
        GameObject? best = null;
        long bestKey = long.MinValue;
        var cols = _rt.Registry.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!c.IsLive || !c.OverlapPoint(world)) continue;
            var r = c.gameObject.GetComponent<SpriteRenderer>();
            long key = r == null ? i : ((long)r.SortingLayer << 40) + ((long)(r.sortingOrder + 32768) << 24) + i;
            if (key >= bestKey) { bestKey = key; best = c.gameObject; }
        }
        return best;
    }

    /// <summary>Nothing to hand out this frame: no event waits and no hover test would run.</summary>
    internal bool IsQuiet => _queue.Count == 0 && (mousePosition.X < 0 || !_rt.HasHoverTargets);

    internal void EndFrame()
    {
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _keysDown.Clear();
        _keysUp.Clear();
        _typed.Clear();
        mouseScrollDelta = 0;
    }
}
