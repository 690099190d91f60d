using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>A list of handlers, like the editor's event fields that buttons are bound to.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;
    public void Invoke() { foreach (var h in _handlers.ToArray()) h(); }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public void Invoke(T v) { foreach (var h in _handlers.ToArray()) h(v); }
}

/// <summary>A pressable thing: shrinks a little while held, takes no presses when not interactable.</summary>
public abstract class Selectable : Behaviour, IPointerHandler
{
    public bool interactable = true;

    /// <summary>Where the keys start when a panel holding it opens (its main action).</summary>
    public bool preferredFocus;

    /// <summary>False keeps it out of keyboard and gamepad navigation.</summary>
    public bool focusable = true;

    /// <summary>True while the pointer holds it down (the host draws it pressed).</summary>
    public bool isPressed { get; private set; }

    /// <summary>True while the keys or the gamepad are on it.</summary>
    public bool hasFocus => Input.focus.current == this;

    public virtual void OnPointerDown(UIRect rect, Vector2 screen)
    {
        if (!interactable) return;
        isPressed = true;
        Input.focus.Follow(this);
    }

    /// <summary>Enter or the gamepad's south button on it.</summary>
    protected internal virtual void Submit() { }

    /// <summary>Left (-1) or Right (1) on it; false when that does not change it (the focus moves instead).</summary>
    protected internal virtual bool Nudge(int direction) => false;

    public virtual void OnPointerDrag(UIRect rect, Vector2 screen) { }

    public virtual void OnPointerUp(UIRect rect, Vector2 screen, bool releasedInside)
    {
        bool was = isPressed;
        isPressed = false;
        if (was && releasedInside && interactable) Clicked(screen);
    }

    protected abstract void Clicked(Vector2 screen);

    protected internal override void OnDisable() => isPressed = false;
}

/// <summary>
/// A press and release on this object's own rectangle, not on the rectangles inside it: the dimmed
/// area round a popup closes it, a press on the popup itself does not. Nothing is drawn pressed.
/// </summary>
public sealed class ClickCatcher : Behaviour, IPointerHandler
{
    public readonly UIEvent onClick = new();
    private bool _down;

    public void OnPointerDown(UIRect rect, Vector2 screen) => _down = rect.gameObject == gameObject;

    public void OnPointerUp(UIRect rect, Vector2 screen, bool releasedInside)
    {
        bool was = _down;
        _down = false;
        if (was && releasedInside && rect.gameObject == gameObject) onClick.Invoke();
    }
}

public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();

    /// <summary>Press it from code (tests, keyboard shortcuts).</summary>
    public void Click() { if (interactable && isActiveAndEnabled) onClick.Invoke(); }

    protected override void Clicked(Vector2 screen) => onClick.Invoke();

    protected internal override void Submit() => Click();
}

public sealed class Toggle : Selectable
{
    private bool _isOn;

    public readonly UIEvent<bool> onValueChanged = new();

    /// <summary>Shown while on (the tick).</summary>
    public GameObject? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { graphic?.SetActive(value); return; }
            _isOn = value;
            graphic?.SetActive(value);
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Set without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; graphic?.SetActive(value); }

    protected override void Clicked(Vector2 screen) => isOn = !isOn;

    protected internal override void Submit() { if (interactable) isOn = !isOn; }
}

public sealed class Slider : Selectable
{
    private float _value;
    public float minValue;
    public float maxValue = 1f;
    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>How far one press of Left or Right moves it, as a share of its range.</summary>
    public float keyStep = 0.05f;

    protected internal override bool Nudge(int direction)
    {
        if (!interactable) return false;
        // Snapped to the steps, so a value dragged in between lands on the same marks as a fresh one.
        float range = maxValue - minValue, step = range * keyStep;
        if (step <= 0) return true;
        float at = MathF.Round((_value - minValue) / step);
        value = minValue + Math.Clamp((at + direction) * step, 0, range);
        return true;
    }

    public override void OnPointerDown(UIRect rect, Vector2 screen) { base.OnPointerDown(rect, screen); SetFrom(screen); }
    public override void OnPointerDrag(UIRect rect, Vector2 screen) { if (isPressed) SetFrom(screen); }
    protected override void Clicked(Vector2 screen) { }

    private void SetFrom(Vector2 screen)
    {
        var r = gameObject.GetComponent<UIRect>();
        var c = r?.canvas;
        if (r == null || c == null) return;
        var p = c.ScreenToCanvas(screen);
        var rect = r.Rect;
        float t = rect.Width <= 0 ? 0 : Math.Clamp((p.X - rect.X) / rect.Width, 0, 1);
        value = minValue + t * (maxValue - minValue);
    }
}

public enum ContentType { Standard, EmailAddress, Password }

/// <summary>
/// A one-line text field. Typed characters go in at the caret; Backspace and Delete take one out
/// on either side of it (held down, they repeat), the arrows, Home and End move it, Enter submits,
/// Tab and Shift+Tab go on to the next or the last thing of the panel to press or fill in (the
/// focus's reading order, see <see cref="UiFocus"/>), and Ctrl+V pastes the first line of the
/// clipboard. Text longer than the box scrolls to keep the caret in view.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _caret;

    public Text? textComponent;
    public Text? placeholder;
    public ContentType contentType = ContentType.Standard;
    public int characterLimit = 64;
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    /// <summary>Enter in the field: the panel's main action (log in, register).</summary>
    public readonly UIEvent<string> onSubmit = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) return;
            _text = v;
            _caret = v.Length;
            Refresh();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Where typing goes in, 0 (before the first character) to the text's length.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); Refresh(); }
    }

    protected internal override void Start() => Refresh();

    protected override void Clicked(Vector2 screen) => Focus();

    protected internal override void Submit() => Focus();

    public void Focus()
    {
        if (Input.focusedField != null && Input.focusedField != this) Input.focusedField.Blur();
        isFocused = true;
        Input.focusedField = this;
        _caret = _text.Length;
        Input.focus.Follow(this, byPointer: false);
        Refresh();
    }

    internal void Blur()
    {
        if (!isFocused) return;
        isFocused = false;
        if (Input.focusedField == this) Input.focusedField = null;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    internal void CharTyped(char c)
    {
        if (!isFocused || char.IsControl(c) || Input.GetKey(Key.Control)) return;
        Insert(c.ToString());
    }

    /// <summary>Puts text in at the caret, as far as the limit allows; the caret ends after it.</summary>
    public void Insert(string s)
    {
        if (characterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, characterLimit - _text.Length))];
        if (s.Length == 0) return;
        int at = _caret;
        SetKeepingCaret(_text.Insert(at, s), at + s.Length);
    }

    private void SetKeepingCaret(string value, int caret)
    {
        text = value;
        _caret = Math.Clamp(caret, 0, _text.Length);
        Refresh();
    }

    /// <summary>A key while typing; true when the field took it wholly (nothing else should step on it).</summary>
    internal bool KeyPressed(Key k)
    {
        if (!isFocused) return false;
        switch (k)
        {
            case Key.Backspace when _caret > 0: SetKeepingCaret(_text.Remove(_caret - 1, 1), _caret - 1); break;
            case Key.Delete when _caret < _text.Length: SetKeepingCaret(_text.Remove(_caret, 1), _caret); break;
            case Key.Left: caretPosition = _caret - 1; break;
            case Key.Right: caretPosition = _caret + 1; break;
            case Key.Home: caretPosition = 0; break;
            case Key.End: caretPosition = _text.Length; break;
            case Key.Enter: onSubmit.Invoke(_text); break;
            case Key.V when Input.GetKey(Key.Control): Paste(); break;
        }
        return false;
    }

    /// <summary>The clipboard's first line, without control characters.</summary>
    private void Paste()
    {
        var clip = Input.clipboard?.Invoke();
        if (string.IsNullOrEmpty(clip)) return;
        int end = clip.IndexOfAny(new[] { '\r', '\n' });
        var line = end >= 0 ? clip[..end] : clip;
        Insert(new string(line.Where(ch => !char.IsControl(ch)).ToArray()));
    }

    /// <summary>What the label shows: the text (dots for a password) or the placeholder.</summary>
    public string DisplayText => contentType == ContentType.Password ? new string('\u2022', _text.Length) : _text;

    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.text = DisplayText;
            textComponent.wrap = false;
            textComponent.fieldLine = true;
            textComponent.caretIndex = isFocused ? _caret : -1;
        }
        // The hint stays until the first letter: a field that opens with the caret in it still says what goes there.
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void OnDisable() { base.OnDisable(); Blur(); }
}
