using System.Numerics;
using PastryMatch.Engine;

namespace PastryMatch.Engine.Tests;

/// <summary>Keys and gamepads in the UI: the focus order, its steps, what a press does, popups, and the pads themselves.</summary>
public class FocusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameRuntime Rt => _host.Runtime;
    private readonly GameObject _canvas;
    private readonly List<string> _pressed = new();

    public FocusTests()
    {
        _canvas = new GameObject(Rt, "canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>What the game would read in its Update each frame (steps and key changes last one frame).</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<(int Frame, string What)> Seen = new();

        protected internal override void Update()
        {
            foreach (var a in Enum.GetValues<NavAction>()) if (Input.GetNav(a)) Seen.Add((Time.frameCount, "nav " + a));
            foreach (var k in new[] { Key.Escape, Key.Left, Key.Right }) { if (Input.GetKeyDown(k)) Seen.Add((Time.frameCount, "down " + k)); if (Input.GetKeyUp(k)) Seen.Add((Time.frameCount, "up " + k)); }
        }

        public bool Last(string what) => Seen.Count > 0 && Seen.Any(s => s.Frame == Time.frameCount && s.What == what);
    }

    private Reader Read() => new GameObject(Rt, "reader").AddComponent<Reader>();

    private UiFocus Focus => Rt.Input.focus;

    private string? At => Focus.current?.gameObject.name;

    private T Add<T>(GameObject parent, string name, float x, float y, float w = 160, float h = 80) where T : Selectable, new()
    {
        var go = new GameObject(Rt, name);
        go.SetParent(parent, false);
        go.AddComponent<UIRect>().At(0f, 0f, x, y, w, h);
        go.AddComponent<Image>();
        var s = go.AddComponent<T>();
        if (s is Button b) b.onClick.AddListener(() => _pressed.Add(name));
        return s;
    }

    /// <summary>A popup: a dim over the whole window and a panel with a close button and a preferred OK.</summary>
    private (GameObject Root, Button Ok, Button Close) Popup(string name)
    {
        var root = new GameObject(Rt, name);
        root.SetParent(_canvas, false);
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<Image>();
        var close = Add<Button>(root, name + " close", 500, 300, 60, 60);
        var ok = Add<Button>(root, name + " ok", 300, 600);
        ok.preferredFocus = true;
        close.onClick.AddListener(() => root.SetActive(false));
        ok.onClick.AddListener(() => root.SetActive(false));
        return (root, ok, close);
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_in_reading_order_and_the_directions_go_to_the_nearest_that_way()
    {
        // Built out of order on purpose; the second row is a little crooked.
        var d = Add<Button>(_canvas, "bottom right", 400, 410);
        var a = Add<Button>(_canvas, "top left", 100, 100);
        var c = Add<Button>(_canvas, "bottom left", 100, 400);
        var b = Add<Button>(_canvas, "top right", 400, 110);
        var hidden = Add<Button>(_canvas, "hidden", 250, 700);
        hidden.gameObject.SetActive(false);
        var off = Add<Button>(_canvas, "switched off", 250, 800);
        off.interactable = false;
        _host.Frames(1);
        Assert.Equal(new[] { "top left", "top right", "bottom left", "bottom right" }, Focus.Order().Select(o => o.gameObject.name));

        _host.TapKey(Key.Tab); // the first key shows where the focus is: the first in reading order
        Assert.Equal("top left", At);
        Assert.Same(a, Focus.ringTarget);
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++) { _host.TapKey(Key.Tab); seen.Add(At); }
        Assert.Equal(new[] { "top right", "bottom left", "bottom right", "top left" }, seen);
        _host.Chord(Key.Shift, Key.Tab);
        Assert.Equal("bottom right", At);
        _host.TapKey(Key.Up);
        Assert.Equal("top right", At);
        _host.TapKey(Key.A);
        Assert.Equal("top left", At);
        _host.TapKey(Key.Down);
        Assert.Equal("bottom left", At);
        // Nothing further that way: on to the next in reading order.
        _host.TapKey(Key.Down);
        Assert.Equal("bottom right", At);
        _host.TapKey(Key.Enter);
        _host.TapKey(Key.Space);
        Assert.Equal(new[] { "bottom right", "bottom right" }, _pressed);
        Assert.Same(d, Focus.current);
        _ = (b, c);
    }

    [Fact]
    public void Enter_flips_a_toggle_left_and_right_move_a_slider_by_steps_and_up_and_down_leave_it()
    {
        var toggle = Add<Toggle>(_canvas, "toggle", 100, 100);
        var slider = Add<Slider>(_canvas, "slider", 100, 300, 400, 40);
        slider.value = 0.42f;
        _host.Frames(1);
        _host.TapKey(Key.Down); // shows: the toggle
        _host.TapKey(Key.Enter);
        Assert.True(toggle.isOn);
        _host.TapKey(Key.Down);
        Assert.Equal("slider", At);
        _host.TapKey(Key.Right);
        Assert.Equal(0.45f, slider.value, 4); // to the next mark, not 0.47
        _host.TapKey(Key.Left);
        _host.TapKey(Key.Left);
        Assert.Equal(0.35f, slider.value, 4);
        for (int i = 0; i < 30; i++) _host.TapKey(Key.D);
        Assert.Equal(1f, slider.value);
        _host.TapKey(Key.Up);
        Assert.Equal("toggle", At);
    }

    [Fact]
    public void A_text_field_reached_by_keys_takes_typing_keeps_its_letters_and_arrows_and_down_leaves_it()
    {
        var field = Add<InputField>(_canvas, "field", 100, 100, 400, 80);
        var button = Add<Button>(_canvas, "button", 100, 300);
        _host.Frames(1);
        _host.TapKey(Key.Tab); // shows: the field
        _host.TapKey(Key.Tab);
        _host.TapKey(Key.Tab);
        Assert.Equal("field", At);
        Assert.True(field.isFocused);
        // W, A, S, D and Space are letters here; Left and Right are the field's own.
        foreach (var (k, ch) in new[] { (Key.W, 'w'), (Key.A, 'a'), (Key.Space, ' '), (Key.S, 's') })
        {
            Rt.Input.PushKey(k, true);
            Rt.Input.PushChar(ch);
            _host.Frames(1);
            Rt.Input.PushKey(k, false);
            _host.Frames(1);
        }
        _host.TapKey(Key.Left);
        Assert.Equal("wa s", field.text);
        Assert.Equal("field", At);
        Assert.Empty(_pressed);
        _host.TapKey(Key.Down);
        Assert.Equal("button", At);
        Assert.False(field.isFocused);
        // A gamepad cannot type: its D-pad steps out of a field sideways too.
        _host.ConnectPad();
        _host.TapPad(PadButton.DpadUp);
        Assert.True(field.isFocused);
        _host.TapPad(PadButton.DpadRight);
        Assert.Equal("button", At);
    }

    [Fact]
    public void In_a_panel_tab_goes_from_field_to_field_on_to_its_buttons_and_round_never_out_of_the_panel()
    {
        var outside = Add<Button>(_canvas, "outside", 500, 100);
        var panel = new GameObject(Rt, "panel");
        panel.SetParent(_canvas, false);
        panel.AddComponent<UIRect>().At(0f, 0f, 250, 500, 400, 700);
        panel.AddComponent<FocusScope>().focusFirstEmptyOnShow = true;
        var email = Add<InputField>(panel, "email", 200, 100, 360, 70);
        var password = Add<InputField>(panel, "password", 200, 200, 360, 70);
        var login = Add<Button>(panel, "login", 200, 320);
        panel.SetActive(false);
        _host.Frames(1);
        panel.SetActive(true); // the panel puts the keys in its first empty field
        _host.Frames(1);
        Assert.True(email.isFocused);
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++) { _host.TapKey(Key.Tab); seen.Add(At); }
        Assert.Equal(new[] { "password", "login", "email", "password" }, seen);
        Assert.True(password.isFocused);
        _host.TapKey(Key.Tab);
        _host.TapKey(Key.Enter);
        Assert.Equal(new[] { "login" }, _pressed);
        _host.Chord(Key.Shift, Key.Tab);
        _host.Chord(Key.Shift, Key.Tab);
        _host.Chord(Key.Shift, Key.Tab);
        Assert.Equal("login", At);
        // Nothing of the panel to the right: on in the panel's order, not out to the button beside it.
        _host.TapKey(Key.Right);
        Assert.Equal("email", At);
        Assert.DoesNotContain(outside, new[] { Focus.current });
    }

    [Fact]
    public void A_popup_takes_the_focus_on_its_preferred_button_gives_it_back_when_it_closes_and_a_notice_leaves_it()
    {
        var first = Add<Button>(_canvas, "first", 100, 100);
        var opener = Add<Button>(_canvas, "opener", 100, 300);
        var (popup, ok, close) = Popup("popup");
        popup.SetActive(false);
        opener.onClick.AddListener(() => popup.SetActive(true));
        _host.Frames(1);
        _host.TapKey(Key.Down);
        _host.TapKey(Key.Down);
        Assert.Equal("opener", At);
        _host.TapKey(Key.Enter);
        Assert.Same(ok, Focus.current);
        // Nothing behind the popup can be reached while it is open.
        Assert.DoesNotContain(first, Focus.Order());
        _host.TapKey(Key.Tab);
        Assert.Same(close, Focus.current);
        _host.TapKey(Key.Tab);
        Assert.Same(ok, Focus.current);
        _host.TapKey(Key.Enter);
        Assert.False(popup.activeSelf);
        Assert.Same(opener, Focus.current);

        // A popup opened by the mouse takes the focus as soon as keys are used again.
        _host.Click(opener);
        _host.TapKey(Key.Right);
        Assert.Same(ok, Focus.current);
        popup.SetActive(false);
        _host.Frames(1);
        Assert.Same(opener, Focus.current);

        // A notice with nothing to press over the focus leaves it where it is.
        var notice = new GameObject(Rt, "notice");
        notice.SetParent(_canvas, false);
        notice.AddComponent<UIRect>().Stretch();
        notice.AddComponent<Image>();
        _host.Frames(2);
        Assert.Same(opener, Focus.current);
    }

    [Fact]
    public void The_first_key_after_the_mouse_only_shows_the_focus_and_a_click_moves_it_there()
    {
        var a = Add<Button>(_canvas, "a", 100, 100);
        var b = Add<Button>(_canvas, "b", 100, 300);
        _host.Frames(1);
        _host.Click(b);
        Assert.Null(Focus.ringTarget);
        _host.TapKey(Key.Enter); // shows b, presses nothing
        Assert.Same(b, Focus.ringTarget);
        Assert.Equal(new[] { "b" }, _pressed);
        _host.TapKey(Key.Up);
        Assert.Same(a, Focus.current);
        // The mouse moving away hides the ring; the next key shows it again without stepping.
        _host.MoveScreen(new Vector2(600, 1100));
        _host.Frames(1);
        Assert.Null(Focus.ringTarget);
        _host.TapKey(Key.Down);
        Assert.Same(a, Focus.ringTarget);
    }

    [Fact]
    public void The_first_pad_connected_drives_its_buttons_stand_for_keys_and_an_unplugged_pad_leaves_nothing_held()
    {
        var input = Rt.Input;
        var read = Read();
        _host.ConnectPad(3, "Blue");
        _host.ConnectPad(1, "Red");
        _host.Frames(1);
        Assert.Equal("Blue", input.gamepadName);
        // The second pad is not read while the first is there.
        _host.Pad(PadButton.DpadLeft, true, pad: 1);
        _host.Frames(1);
        Assert.False(input.GetKey(Key.Left));
        // East and Start stand for Escape, the D-pad for the arrows.
        _host.Pad(PadButton.East, true, pad: 3);
        _host.Frames(1);
        Assert.True(read.Last("down Escape"));
        _host.Pad(PadButton.East, false, pad: 3);
        _host.Pad(PadButton.DpadRight, true, pad: 3);
        _host.Frames(1);
        Assert.True(read.Last("down Right"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        // Unplugged with the D-pad held: let go at once; the other pad takes over with nothing held.
        _host.DisconnectPad(3);
        _host.Frames(1);
        Assert.True(read.Last("up Right"));
        Assert.False(input.GetKey(Key.Right));
        Assert.False(input.GetKey(Key.Left));
        Assert.Equal("Red", input.gamepadName);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        _host.Pad(PadButton.DpadLeft, false, pad: 1);
        _host.Pad(PadButton.DpadLeft, true, pad: 1);
        _host.Frames(1);
        Assert.True(read.Last("down Left"));
        _host.DisconnectPad(1);
        _host.Frames(1);
        Assert.False(input.gamepadConnected);
        Assert.False(input.GetKey(Key.Left));
    }

    [Fact]
    public void A_held_direction_steps_at_once_again_after_four_tenths_of_a_second_then_every_eleven_hundredths_and_the_stick_has_a_gap()
    {
        _host.FrameSeconds = 0.01;
        var input = Rt.Input;
        var read = Read();
        _host.ConnectPad();
        _host.Frames(1);
        var steps = new List<int>();
        void Run(int frames)
        {
            int from = read.Seen.Count;
            _host.Frames(frames);
            steps.AddRange(read.Seen.Skip(from).Where(s => s.What == "nav Down").Select(s => s.Frame));
        }
        int start = Rt.Time.frameCount + 1;
        _host.Stick(0, -0.6f);
        Run(70);
        // Pressed at frame 0; repeats at 0.40, 0.51, 0.62 s.
        Assert.Equal(new[] { 0, 40, 51, 62 }, steps.Select(f => f - start));
        // Back to 0.4 it is still held (the gap), under 0.3 it is let go.
        steps.Clear();
        _host.Stick(0, -0.4f);
        Run(5);
        Assert.True(input.GetPadAxis(PadAxis.LeftY) < 0);
        _host.Stick(0, -0.2f);
        Run(5);
        steps.Clear();
        _host.Stick(0, -0.45f);
        Run(60);
        Assert.Empty(steps); // not pushed far enough to count as a new press
    }
}
