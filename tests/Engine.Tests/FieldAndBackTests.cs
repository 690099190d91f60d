/*
 * Checks how text fields take typing, paste, Tab and Enter, and who gets the back key, by pushing
 * keys into a HeadlessHost and reading the result back. No state is shared: Canvas() makes a fresh
 * host and root object, and the test disposes that host. Field() hangs an input field under a
 * parent, and Press() plays one key over two frames. A field test builds its objects, runs a
 * frame, focuses a field and then sends keys, because typed text goes to the focused field.
 */
namespace PastryMatch.Tests;

/// <summary>Text fields as a keyboard user meets them, and the back key's order.</summary>
public class FieldAndBackTests
{
    /// <summary>
    /// The caller owns the host and has to dispose it; the canvas lives in that host's runtime.
    /// </summary>
    private static (HeadlessHost Host, GameObject Canvas) Canvas()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject(host.Runtime, "canvas");
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>
    /// The rect is anchored at the parent's centre and moved by y alone; at 80 high, fields 100
    /// apart do not overlap.
    /// </summary>
    private static InputField Field(GameObject parent, string name, float y)
    {
        var f = new GameObject(parent.Runtime, name);
        f.SetParent(parent, false);
        f.AddComponent<UIRect>().At(0.5f, 0.5f, 0, y, 300, 80);
        f.AddComponent<Image>();
        return f.AddComponent<InputField>();
    }

    /// <summary>
    /// Down and up fall in separate frames, so the runtime sees the key held and then let go. A
    /// modifier pushed beforehand stays down throughout, which the Shift and Control cases rely on.
    /// </summary>
    private static void Press(HeadlessHost h, Key k) { h.Key(k, true); h.Frames(1); h.Key(k, false); h.Frames(1); }

    [Fact]
    public void typing_goes_in_at_the_caret_which_the_arrows_home_and_end_move_and_held_keys_repeat()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        var field = Field(canvas, "field", 0);
        host.Frames(1);
        field.Focus();
        host.Type("bakr");
        // Typing left the caret at 4; Left puts it at 3, so the e lands between k and r and the
        // caret is at 4 again.
        Press(host, Key.Left);
        host.Type("e");
        Assert.Equal("baker", field.text);
        Assert.Equal(4, field.caretPosition);
        Press(host, Key.Home);
        host.Type("the ");
        Press(host, Key.End);
        Assert.Equal("the baker", field.text);
        // Backspace held down: one press, then the system's repeats, each taking one more.
        host.Key(Key.Backspace, true);
        host.Frames(1);
        // One press and three repeats take four characters, so "the baker" loses "aker".
        for (int i = 0; i < 3; i++) host.Runtime.Input.PushKeyRepeat(Key.Backspace);
        host.Frames(1);
        host.Key(Key.Backspace, false);
        host.Frames(1);
        Assert.Equal("the b", field.text);
        Press(host, Key.Home);
        Press(host, Key.Delete);
        Assert.Equal("he b", field.text);
        Assert.Equal(0, field.caretPosition);
        Assert.Equal(0, field.textComponent?.caretIndex ?? 0);
    }

    [Fact]
    public void ctrl_v_pastes_the_first_line_of_the_clipboard_within_the_limit()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        var field = Field(canvas, "field", 0);
        // Three typed characters leave room for nine of the pasted line: "sugar@ove".
        field.characterLimit = 12;
        host.Runtime.Input.clipboard = () => "sugar@oven.example\nsecond line";
        host.Frames(1);
        field.Focus();
        host.Type("to:");
        // Control goes down outside Press so that it is still held for V and for the typed letter
        // after it.
        host.Key(Key.Control, true);
        Press(host, Key.V);
        host.Type("v"); // a letter typed with Control held is not text
        host.Key(Key.Control, false);
        host.Frames(1);
        Assert.Equal("to:sugar@ove", field.text);
    }

    [Fact]
    public void a_fields_hint_stays_until_the_first_letter_and_a_long_line_stays_inside_its_box_with_the_caret_in_view_or_from_its_start()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        var field = Field(canvas, "field", 0);
        var label = new GameObject(host.Runtime, "label");
        label.SetParent(field.gameObject, false);
        label.AddComponent<UIRect>();
        field.textComponent = label.AddComponent<Text>();
        var hint = new GameObject(host.Runtime, "hint");
        hint.SetParent(field.gameObject, false);
        hint.AddComponent<UIRect>();
        field.placeholder = hint.AddComponent<Text>();
        var other = Field(canvas, "other", 100);
        host.Frames(1);
        field.Focus();
        Assert.True(field.placeholder.enabled, "a field that has the caret but nothing typed does not say what goes in it");
        host.Type("a.very.long.address@pastry.example");
        Assert.False(field.placeholder.enabled);
        var t = field.textComponent;
        Assert.True(Desktop.FieldLine.Applies(t));
        // Box 300 wide from x 100, the line 600 wide, the caret at its end: the line moves left by
        // just what keeps the caret 10 inside the right edge.
        Assert.Equal(100 - (600 - 290), Desktop.FieldLine.Left(100, 300, 600, 600, centred: false, pad: 10));
        other.Focus();
        Assert.Equal(-1, t.caretIndex);
        Assert.True(Desktop.FieldLine.Applies(t), "a field without the caret draws its line past its box");
        // A 600 line in a 300 box starts at the box's left edge even when centring is asked for,
        // so its beginning can be read.
        Assert.Equal(100, Desktop.FieldLine.Left(100, 300, 600, 0, centred: true, pad: 10));
        // A line that fits is centred: 100 + (300 - 200) / 2 = 150.
        Assert.Equal(150, Desktop.FieldLine.Left(100, 300, 200, 0, centred: true, pad: 10));
    }

    [Fact]
    public void tab_and_shift_tab_go_round_the_fields_of_one_panel_and_enter_submits()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        var panel = new GameObject(host.Runtime, "panel");
        panel.SetParent(canvas, false);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<FocusScope>();
        var a = Field(panel, "a", -100);
        var b = Field(panel, "b", 0);
        var c = Field(panel, "c", 100);
        // This field sits outside the FocusScope, so Tab from c has to wrap to a and pass it by.
        var other = Field(canvas, "elsewhere", 300);
        string? submitted = null;
        b.onSubmit.AddListener(t => submitted = t);
        host.Frames(1);
        a.Focus();
        Press(host, Key.Tab);
        Assert.True(b.isFocused);
        Press(host, Key.Tab);
        Press(host, Key.Tab);
        Assert.True(a.isFocused); // round again, never out to the field of another panel
        Assert.False(other.isFocused);
        host.Key(Key.Shift, true);
        Press(host, Key.Tab);
        host.Key(Key.Shift, false);
        // The release of Shift gets a frame of its own, so the next Tab steps forward again.
        host.Frames(1);
        Assert.True(c.isFocused);
        // Two steps forward go from c to a to b, so the text and Enter reach the field with the
        // listener.
        Press(host, Key.Tab);
        Press(host, Key.Tab);
        host.Type("flour");
        Press(host, Key.Enter);
        Assert.Equal("flour", submitted);
    }

    [Fact]
    public void the_back_key_goes_to_the_popup_shown_last_then_to_the_scene_and_only_without_either_to_whoever_reads_it()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        var calls = new List<string>();
        // Registered first and marked sceneLevel, this handler gets the key once neither popup is
        // showing.
        BackHandler.On(canvas, () => calls.Add("scene"), sceneLevel: true);
        var first = new GameObject(host.Runtime, "first popup");
        // The popup hides itself in its own handler, which lets the next Escape go to the one
        // beneath.
        BackHandler.On(first, () => { calls.Add("first"); first.SetActive(false); });
        var second = new GameObject(host.Runtime, "second popup");
        BackHandler.On(second, () => { calls.Add("second"); second.SetActive(false); });
        var watcher = new GameObject(host.Runtime, "reader").AddComponent<EscapeReader>();
        host.Frames(1);
        Press(host, Key.Escape);
        Press(host, Key.Escape);
        Press(host, Key.Escape);
        Assert.Equal(new[] { "second", "first", "scene" }, calls);
        Assert.Equal(0, watcher.Seen); // taken by a handler: nobody else sees it
        // Shown again, it is the top one again.
        first.SetActive(true);
        host.Frames(1);
        Press(host, Key.Escape);
        Assert.Equal("first", calls[^1]);
        // Nobody left to take it: the key reads as a plain key press.
        first.SetActive(false);
        canvas.SetActive(false);
        host.Frames(1);
        Press(host, Key.Escape);
        // Press runs two frames but adds one, because GetKeyDown holds just for the frame in which
        // the key went down.
        Assert.Equal(1, watcher.Seen);
    }

    /// <summary>
    /// Polls the key as game code would; its count shows whether a handler took the press first.
    /// </summary>
    private sealed class EscapeReader : Behaviour
    {
        public int Seen;
        protected internal override void Update() { if (Input.GetKeyDown(Key.Escape)) Seen++; }
    }
}
