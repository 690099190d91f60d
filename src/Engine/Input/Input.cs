using System.Numerics;

namespace PastryMatch.Engine;

public enum Key
{
    None, Escape, Left, Right, Up, Down, A, D, W, S, Space, Enter, Backspace, Tab, F11, Delete, Home, End,
    /// <summary>Either shift key, either control key (the letter keys below matter with Control).</summary>
    Shift, Control, V, C, X, Z, Y,
}

/// <summary>
/// Pointer, keys, gamepads and the axes. Hosts push raw events; the runtime dispatches them once a
/// frame: the UI gets the first look, then the collider under the pointer in the main camera's world.
/// A press and its release reach the object the press began on. The first gamepad connected drives
/// the game: its D-pad reads as the arrow keys and its east and Start buttons as Escape, so every
/// key the game answers works from the pad too. Keys and pad also give the UI's navigation
/// (<see cref="focus"/>), which only shows while they, not the mouse, are in use.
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
    private readonly Dictionary<Key, Key[]> _downWith = new();
    private static readonly Key[] Modifiers = { Key.Control, Key.Shift };
    private readonly HashSet<Key> _keysUp = new();
    private readonly System.Text.StringBuilder _typed = new();
    private GameObject? _pressedWorld;
    private UIRect? _pressedUi;

    private enum RawKind { Move, Button, Key, Scroll, Char, PadConnect, PadDisconnect, PadButton, PadAxis }

    private readonly record struct RawEvent(RawKind Kind, Vector2 Position, int Button, bool Down, Key Key, float Amount, char Char, int Code = 0, string? Name = null, bool Repeat = false);

    internal Input(GameRuntime rt) { _rt = rt; focus = new UiFocus(rt); }

    // ------------------------------------------------------------ what the host feeds

    public void PushPointerMove(Vector2 screen) => _queue.Enqueue(new RawEvent(RawKind.Move, screen, 0, false, Key.None, 0, '\0'));

    public void PushPointerButton(Vector2 screen, int button, bool down) => _queue.Enqueue(new RawEvent(RawKind.Button, screen, button, down, Key.None, 0, '\0'));

    public void PushKey(Key key, bool down) => _queue.Enqueue(new RawEvent(RawKind.Key, default, 0, down, key, 0, '\0'));

    /// <summary>The system's key repeat of a held key: it reaches the focused text field, it is not a new press.</summary>
    public void PushKeyRepeat(Key key) => _queue.Enqueue(new RawEvent(RawKind.Key, default, 0, true, key, 0, '\0', Repeat: true));

    /// <summary>Reads the system clipboard's text (the window host sets it; null when there is none).</summary>
    public Func<string?>? clipboard { get; set; }

    public void PushScroll(float amount) => _queue.Enqueue(new RawEvent(RawKind.Scroll, default, 0, false, Key.None, amount, '\0'));

    public void PushChar(char c) => _queue.Enqueue(new RawEvent(RawKind.Char, default, 0, false, Key.None, 0, c));

    /// <summary>A gamepad was plugged in (or was there at start); <paramref name="pad"/> is the host's number for it.</summary>
    public void PushPadConnected(int pad, string name) => _queue.Enqueue(new RawEvent(RawKind.PadConnect, default, pad, true, Key.None, 0, '\0', 0, name));

    public void PushPadDisconnected(int pad) => _queue.Enqueue(new RawEvent(RawKind.PadDisconnect, default, pad, false, Key.None, 0, '\0'));

    public void PushPadButton(int pad, PadButton button, bool down) => _queue.Enqueue(new RawEvent(RawKind.PadButton, default, pad, down, Key.None, 0, '\0', (int)button));

    /// <summary>A stick's new position, -1..1 (vertical axes positive upward).</summary>
    public void PushPadAxis(int pad, PadAxis axis, float value) => _queue.Enqueue(new RawEvent(RawKind.PadAxis, default, pad, false, Key.None, value, '\0', (int)axis));

    // ------------------------------------------------------------ what the game reads

    public Vector2 mousePosition { get; private set; } = new(-1, -1);

    public float mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string inputString => _typed.ToString();

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    /// <summary>Held on the keyboard, or by the gamepad button that stands for it.</summary>
    public bool GetKey(Key key) => _keys.Contains(key) || _padKeys.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    /// <summary>
    /// The key went down this frame while <paramref name="modifier"/> (Control or Shift) was held:
    /// held when the key went down, so a chord pressed and let go within one frame still counts.
    /// </summary>
    public bool GetKeyDownWith(Key key, Key modifier) => _downWith.TryGetValue(key, out var held) && held.Contains(modifier);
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
        return Math.Clamp(KeyAxis(axis) + touch + StickAxis(axis), -1f, 1f);
    }

    /// <summary>The driving pad's left stick, past a small dead zone so a resting stick reads 0.</summary>
    private float StickAxis(string axis)
    {
        var pad = ActivePad;
        if (pad == null) return 0;
        float v = axis switch { "Horizontal" => pad.Axes[(int)PadAxis.LeftX], "Vertical" => pad.Axes[(int)PadAxis.LeftY], _ => 0 };
        const float dead = 0.2f;
        return MathF.Abs(v) <= dead ? 0 : MathF.Sign(v) * (MathF.Abs(v) - dead) / (1 - dead);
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

    // ------------------------------------------------------------ the back key

    private readonly List<BackHandler> _backHandlers = new();
    private long _shownCount;

    internal void AddBackHandler(BackHandler h)
    {
        if (_backHandlers.Contains(h)) return;
        h.ShownAt = ++_shownCount;
        _backHandlers.Add(h);
    }

    internal void RemoveBackHandler(BackHandler h) => _backHandlers.Remove(h);

    /// <summary>The handler the back key goes to now: the popup shown last, else the scene's own.</summary>
    public BackHandler? TopBackHandler
    {
        get
        {
            BackHandler? top = null;
            foreach (var h in _backHandlers)
            {
                if (!h.isActiveAndEnabled || h.gameObject.destroyed) continue;
                if (top == null || (top.sceneLevel && !h.sceneLevel) || (top.sceneLevel == h.sceneLevel && h.ShownAt > top.ShownAt)) top = h;
            }
            return top;
        }
    }

    /// <summary>Gives the back key to the top handler; false when there is none (the key is left as it is).</summary>
    private bool Back()
    {
        var top = TopBackHandler;
        if (top == null) return false;
        try { top.onBack.Invoke(); }
        catch (Exception ex) { _rt.ReportException(ex, $"back key of '{top.gameObject.name}'"); }
        return true;
    }

    /// <summary>The UI field that takes typed text, if any.</summary>
    public InputField? focusedField { get; internal set; }

    // ------------------------------------------------------------ gamepads

    // In the order they were connected: the first one drives the game.
    private readonly List<PadState> _pads = new();
    private readonly HashSet<Key> _padKeys = new();
    private readonly HashSet<Key> _padWants = new();
    private readonly bool[] _padDown = new bool[PadState.ButtonCount];
    private readonly bool[] _padUp = new bool[PadState.ButtonCount];

    private PadState? ActivePad => _pads.Count > 0 ? _pads[0] : null;

    /// <summary>True while a gamepad is connected.</summary>
    public bool gamepadConnected => _pads.Count > 0;

    /// <summary>The name of the gamepad that drives the game, or null.</summary>
    public string? gamepadName => ActivePad?.Name;

    public bool GetPadButton(PadButton b) => ActivePad?.Held[(int)b] == true;
    public bool GetPadButtonDown(PadButton b) => _padDown[(int)b];
    public bool GetPadButtonUp(PadButton b) => _padUp[(int)b];
    public float GetPadAxis(PadAxis a) => ActivePad?.Axes[(int)a] ?? 0f;

    private PadState? Pad(int id)
    {
        foreach (var p in _pads) if (p.Id == id) return p;
        return null;
    }

    private void PadEvent(in RawEvent e)
    {
        switch (e.Kind)
        {
            case RawKind.PadConnect:
                if (Pad(e.Button) != null) return;
                _pads.Add(new PadState(e.Button, e.Name ?? "Gamepad"));
                _rt.Log.Info(_pads.Count == 1 ? $"Gamepad connected: {e.Name}" : $"Gamepad connected: {e.Name} (the first one connected still drives the game)");
                break;
            case RawKind.PadDisconnect:
            {
                var pad = Pad(e.Button);
                if (pad == null) return;
                bool driving = pad == ActivePad;
                _pads.Remove(pad);
                _rt.Log.Info($"Gamepad disconnected: {pad.Name}");
                // What the lost pad held is let go; the next pad takes over with nothing held,
                // so a button it happens to hold is not read as a press.
                if (driving && ActivePad is { } next)
                {
                    Array.Clear(next.Held);
                    Array.Clear(next.Axes);
                    next.StickUp = next.StickDown = next.StickLeft = next.StickRight = false;
                }
                break;
            }
            case RawKind.PadButton:
            {
                var pad = Pad(e.Button);
                if (pad == null || (uint)e.Code >= PadState.ButtonCount || pad.Held[e.Code] == e.Down) return;
                pad.Held[e.Code] = e.Down;
                if (pad != ActivePad) return;
                if (e.Down) { _padDown[e.Code] = true; NavPressed(PadNav((PadButton)e.Code), fromPad: true); }
                else _padUp[e.Code] = true;
                break;
            }
            case RawKind.PadAxis:
            {
                var pad = Pad(e.Button);
                if (pad == null || (uint)e.Code >= PadState.AxisCount) return;
                pad.Axes[e.Code] = Math.Clamp(e.Amount, -1f, 1f);
                if (pad != ActivePad) return;
                bool up = pad.StickUp, down = pad.StickDown, left = pad.StickLeft, right = pad.StickRight;
                pad.UpdateStick();
                if (pad.StickUp && !up) NavPressed(NavAction.Up, true);
                if (pad.StickDown && !down) NavPressed(NavAction.Down, true);
                if (pad.StickLeft && !left) NavPressed(NavAction.Left, true);
                if (pad.StickRight && !right) NavPressed(NavAction.Right, true);
                break;
            }
        }
        SyncPadKeys();
    }

    private static NavAction? PadNav(PadButton b) => b switch
    {
        PadButton.South => NavAction.Submit,
        PadButton.DpadUp => NavAction.Up,
        PadButton.DpadDown => NavAction.Down,
        PadButton.DpadLeft => NavAction.Left,
        PadButton.DpadRight => NavAction.Right,
        PadButton.RightShoulder => NavAction.Next,
        PadButton.LeftShoulder => NavAction.Previous,
        _ => null,
    };

    /// <summary>The keys the driving pad holds now: its D-pad for the arrows, its east and Start buttons for Escape.</summary>
    private void SyncPadKeys()
    {
        _padWants.Clear();
        if (ActivePad is { } p)
        {
            if (p.Held[(int)PadButton.DpadUp]) _padWants.Add(Key.Up);
            if (p.Held[(int)PadButton.DpadDown]) _padWants.Add(Key.Down);
            if (p.Held[(int)PadButton.DpadLeft]) _padWants.Add(Key.Left);
            if (p.Held[(int)PadButton.DpadRight]) _padWants.Add(Key.Right);
            if (p.Held[(int)PadButton.East] || p.Held[(int)PadButton.Start]) _padWants.Add(Key.Escape);
        }
        foreach (var k in _padKeys)
            if (!_padWants.Contains(k) && !_keys.Contains(k)) _keysUp.Add(k);
        foreach (var k in _padWants)
            if (!_padKeys.Contains(k) && !_keys.Contains(k)) KeyWentDown(k, fromPad: true);
        _padKeys.Clear();
        _padKeys.UnionWith(_padWants);
    }

    // ------------------------------------------------------------ navigation

    private readonly bool[] _nav = new bool[NavActionCount];
    private readonly bool[] _navFromPad = new bool[NavActionCount];
    // This frame's steps in the order they came, for the focus to take one after another.
    private readonly List<(NavAction Action, bool FromPad)> _navQueue = new();
    internal IReadOnlyList<(NavAction Action, bool FromPad)> NavSteps => _navQueue;
    private readonly float[] _navHeld = new float[4];
    private const int NavActionCount = (int)NavAction.Previous + 1;
    private Vector2 _navigatingFrom;

    /// <summary>A held direction repeats after this long, then every <see cref="NavRepeatEvery"/> (real seconds).</summary>
    public const float NavRepeatAfter = 0.4f;
    public const float NavRepeatEvery = 0.11f;

    /// <summary>
    /// True while the player steers with keys or a gamepad; the focus ring and the board's cursor
    /// show then. Moving the mouse (more than a nudge) or pressing it hands over to the pointer.
    /// </summary>
    public bool navigating { get; private set; }

    /// <summary>Moving between the UI's buttons and the parts of a scene that take keys.</summary>
    public UiFocus focus { get; }

    /// <summary>A navigation step asked for this frame (a press, or the repeat of a held direction).</summary>
    public bool GetNav(NavAction a) => _nav[(int)a];

    /// <summary>True when this frame's step came from the gamepad (a pad's Left and Right do not move a text caret).</summary>
    public bool NavFromPad(NavAction a) => _navFromPad[(int)a];

    private void NavPressed(NavAction? a, bool fromPad)
    {
        if (a is not NavAction n) return;
        _nav[(int)n] = true;
        _navFromPad[(int)n] |= fromPad;
        _navQueue.Add((n, fromPad));
        if ((int)n < 4) _navHeld[(int)n] = 0;
        StartNavigating();
    }

    private void StartNavigating()
    {
        if (!navigating) _navigatingFrom = mousePosition;
        navigating = true;
    }

    /// <summary>The pointer took over when it pressed or travelled a few pixels from where the keys took over.</summary>
    private void PointerUsed(Vector2 at, bool pressed)
    {
        if (!navigating) return;
        if (pressed || _navigatingFrom.X < 0 || (at - _navigatingFrom).Length() > 3f) navigating = false;
    }

    private void KeyWentDown(Key k, bool fromPad)
    {
        if (k == Key.Escape)
        {
            StartNavigating();
            // Escape is Back: the top popup or the scene's own handler takes it; only with none
            // does it read as a key press for whatever looks for it.
            if (Back()) return;
        }
        _keysDown.Add(k);
        _downWith[k] = Modifiers.Where(GetKey).ToArray();
        if (fromPad) return; // the pad's own buttons give its steps
        bool typing = focusedField != null;
        NavPressed(k switch
        {
            Key.Up => NavAction.Up,
            Key.Down => NavAction.Down,
            Key.Left => NavAction.Left,
            Key.Right => NavAction.Right,
            Key.W when !typing => NavAction.Up,
            Key.S when !typing => NavAction.Down,
            Key.A when !typing => NavAction.Left,
            Key.D when !typing => NavAction.Right,
            Key.Enter => NavAction.Submit,
            Key.Space when !typing => NavAction.Submit,
            Key.Tab => GetKey(Key.Shift) ? NavAction.Previous : NavAction.Next,
            _ => null,
        }, fromPad: false);
    }

    /// <summary>Held directions repeat, on real time (a pause's frozen clock does not stop the menus).</summary>
    private void RepeatHeldDirections()
    {
        bool typing = focusedField != null;
        var pad = ActivePad;
        for (int d = 0; d < 4; d++)
        {
            var (arrow, letter) = d switch { 0 => (Key.Up, Key.W), 1 => (Key.Down, Key.S), 2 => (Key.Left, Key.A), _ => (Key.Right, Key.D) };
            bool stick = pad != null && d switch { 0 => pad.StickUp, 1 => pad.StickDown, 2 => pad.StickLeft, _ => pad.StickRight };
            bool held = GetKey(arrow) || (!typing && _keys.Contains(letter)) || stick;
            if (!held) { _navHeld[d] = -1; continue; }
            if (_navHeld[d] < 0) continue; // held since before it counted (a text field had it)
            float before = _navHeld[d];
            _navHeld[d] += _rt.Time.unscaledDeltaTime;
            if (before < NavRepeatAfter && _navHeld[d] < NavRepeatAfter) continue;
            if (before < NavRepeatAfter || (int)((_navHeld[d] - NavRepeatAfter) / NavRepeatEvery) > (int)((before - NavRepeatAfter) / NavRepeatEvery))
            {
                bool fromPad = stick || _padKeys.Contains(arrow);
                _nav[d] = true;
                _navFromPad[d] = fromPad;
                _navQueue.Add(((NavAction)d, fromPad));
            }
        }
    }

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
                    PointerUsed(e.Position, false);
                    _pressedUi?.PointerDrag(e.Position);
                    break;
                case RawKind.Button:
                    mousePosition = e.Position;
                    if ((uint)e.Button >= 3) break;
                    PointerUsed(e.Position, e.Down);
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
                    if (e.Repeat) { if (_keys.Contains(e.Key)) focusedField?.KeyPressed(e.Key); }
                    else if (e.Down)
                    {
                        bool fresh = _keys.Add(e.Key);
                        // A key the typing field takes for itself (Tab to its panel's next field) steps nothing else.
                        bool taken = focusedField?.KeyPressed(e.Key) == true;
                        if (fresh && !_padKeys.Contains(e.Key) && !taken) KeyWentDown(e.Key, fromPad: false);
                    }
                    else if (_keys.Remove(e.Key) && !_padKeys.Contains(e.Key)) _keysUp.Add(e.Key);
                    break;
                case RawKind.Scroll:
                    mouseScrollDelta += e.Amount;
                    break;
                case RawKind.Char:
                    _typed.Append(e.Char);
                    focusedField?.CharTyped(e.Char);
                    break;
                default:
                    PadEvent(e);
                    break;
            }
        }
        RepeatHeldDirections();
        focus.Step();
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
        _downWith.Clear();
        _keysUp.Clear();
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        Array.Clear(_nav);
        Array.Clear(_navFromPad);
        _navQueue.Clear();
        _typed.Clear();
        mouseScrollDelta = 0;
    }
}
