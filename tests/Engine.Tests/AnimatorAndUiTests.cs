/*
 * Drives a headless engine host frame by frame to check animation states, button and text input,
 * panel layout and pointer callbacks. Each test builds its own host and objects, moves time on
 * with Frames or Advance, and then reads back public state. Input is fed through the host as
 * screen positions, clicks and keys. The layout figures rest on a screen whose centre is (360,
 * 640).
 */
using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>
/// The clip event names its target by the string "Boom", so renaming the method breaks the link
/// without a compile error.
/// </summary>
public sealed class EventSink : Behaviour
{
    public int Hits;
    public void Boom() => Hits++;
}

public class AnimatorAndUiTests
{
    [Fact]
    public void a_bool_parameter_switches_state_and_clips_raise_their_events_once()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "panel");
        var sink = go.AddComponent<EventSink>();
        var anim = go.AddComponent<Animator>();
        // The Out clip does not loop, and its event sits exactly at its 0.5 s end. Its callback
        // sets the scale to 1 - t, so holding the last pose gives 1 - 0.5 = 0.5, the value
        // asserted at the end.
        anim.runtimeAnimatorController = new AnimatorController()
            .State(new AnimationClip("Idle", 1f, loop: true), isDefault: true)
            .State(new AnimationClip("Out", 0.5f, (o, t) => o.transform.localScale = new Vector3(1 - t, 1 - t, 1)).Event(0.5f, "Boom"))
            .When("Idle", a => a.GetBool("Out"), "Out");
        host.Frames(2);
        Assert.Equal("Idle", anim.CurrentState);
        anim.SetBool("Out", true);
        // One second is twice the length of Out: time enough for a second event if the finished
        // clip kept raising it.
        host.Advance(1);
        Assert.Equal("Out", anim.CurrentState);
        Assert.Equal(1, sink.Hits);
        Assert.Equal(0.5f, go.transform.localScale.X, 3);
    }

    [Fact]
    public void a_button_clicks_only_when_released_over_itself_and_ui_shields_the_world()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        new GameObject(rt, "cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var world = new GameObject(rt, "piece");
        // Gives the world object a collider that could take the press, so that the missing "Down"
        // below means the button kept it.
        world.AddComponent<BoxCollider2D>().size = new Vector2(20, 20);
        var rec = world.AddComponent<Recorder>();
        var canvas = new GameObject(rt, "canvas");
        canvas.AddComponent<Canvas>();
        var bgo = new GameObject(rt, "button");
        bgo.SetParent(canvas, false);
        bgo.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 200, 100);
        bgo.AddComponent<Image>();
        var button = bgo.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Frames(1);
        host.Click(button);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("Down", rec.Calls);
        // Pressed on the button, released elsewhere: no click.
        host.PressScreen(new Vector2(360, 640));
        // A frame between press and release lets the engine see them as two separate steps.
        host.Frames(1);
        // The button is 200 by 100 about (360, 640), so it spans 260 to 460 across and 590 to 690
        // down; (10, 10) is well outside.
        host.ReleaseScreen(new Vector2(10, 10));
        host.Frames(1);
        Assert.Equal(1, clicks);
        button.interactable = false;
        host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void a_focused_field_takes_typed_text_and_a_password_shows_dots()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var canvas = new GameObject(rt, "canvas");
        canvas.AddComponent<Canvas>();
        var f = new GameObject(rt, "field");
        f.SetParent(canvas, false);
        f.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 300, 80);
        f.AddComponent<Image>();
        var field = f.AddComponent<InputField>();
        field.contentType = ContentType.Password;
        host.Frames(1);
        // Typed before Focus, so the text must be dropped and not held back for later.
        host.Type("ignored");
        Assert.Equal("", field.text);
        field.Focus();
        host.Type("abc");
        host.TapKey(Key.Backspace);
        Assert.Equal("ab", field.text);
        // One U+2022 bullet per character left after the Backspace; text itself keeps the plain
        // "ab".
        Assert.Equal("\u2022\u2022", field.DisplayText);
    }
}

public class UiLayoutTests
{
    [Fact]
    public void a_scaled_panel_scales_its_children_about_its_pivot_and_siblings_can_be_reordered()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var canvas = new GameObject(rt, "canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject(rt, "panel");
        panel.SetParent(canvas, false);
        panel.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 400, 400);
        var child = new GameObject(rt, "button");
        child.SetParent(panel, false);
        child.AddComponent<UIRect>().At(0.5f, 0.5f, 100, 0, 100, 50);
        rt.FlushPending();
        var before = child.GetComponent<UIRect>()!.Rect;
        // The child's centre is 100 right of the panel's: 360 + 100 less half its width of 50
        // gives a left edge of 410, and 640 less half its height gives 615.
        Assert.Equal(new RectF(360 + 50, 640 - 25, 100, 50), before);
        panel.transform.localScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        // Read again with no frame or flush in between, so Rect has to follow a scale change at
        // once. The offset shrinks from 100 to 50 and the half width from 50 to 25: 360 + 50 - 25
        // = 385.
        var after = child.GetComponent<UIRect>()!.Rect;
        // Half as big, and half as far from the panel's centre.
        Assert.Equal(new RectF(360 + 25, 640 - 12.5f, 50, 25), after);
        var other = new GameObject(rt, "dim");
        other.SetParent(panel, false);
        // The new object joined behind the button; moving it to the front pushes the button from
        // index 0 to 1.
        other.SetAsFirstSibling();
        Assert.Same(other, panel.Children[0]);
        Assert.Equal(1, child.GetSiblingIndex());
    }

    [Fact]
    public void a_clip_given_again_under_its_state_name_plays_from_the_next_tick()
    {
        // Animators keep the clip they last looked up; a controller changed while playing must not leave them on the old one.
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "piece");
        var anim = go.AddComponent<Animator>();
        var controller = new AnimatorController().State(new AnimationClip("Idle", 1f, (o, _) => o.transform.localScale = new Vector3(2, 2, 1), loop: true));
        anim.runtimeAnimatorController = controller;
        host.Frames(3);
        Assert.Equal(2f, go.transform.localScale.X);
        // Same state name, and the controller is not assigned to the animator again: State must
        // replace the clip, and the animator must notice within the single frame that follows.
        controller.State(new AnimationClip("Idle", 1f, (o, _) => o.transform.localScale = new Vector3(3, 3, 1), loop: true));
        host.Frames(1);
        Assert.Equal(3f, go.transform.localScale.X);
    }

    /// <summary>
    /// Counts pointer callbacks and can turn its wish for them on and off. Changing _listening
    /// without calling HoverWishesChanged would leave the engine acting on the old answer.
    /// </summary>
    private sealed class Hover : Behaviour
    {
        private bool _listening = true;
        public int Overs;
        // The engine keeps a behaviour's answer until it says the answer changed.
        public bool Listening { get => _listening; set { _listening = value; Runtime.HoverWishesChanged(); } }
        protected internal override bool WantsMouseOver => _listening;
        protected internal override void OnMouseOver() => Overs++;
    }

    [Fact]
    public void the_pointer_resting_on_an_object_reaches_it_only_while_it_listens()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        new GameObject(rt, "cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var piece = new GameObject(rt, "piece");
        piece.AddComponent<BoxCollider2D>();
        var hover = piece.AddComponent<Hover>();
        host.Frames(1);
        // The pointer is placed once over the piece at the origin and stays there, so the later
        // calls come from resting, not from movement.
        host.MoveScreen(host.WorldToScreen(Vector2.Zero));
        host.Frames(3);
        Assert.Equal(3, hover.Overs);
        hover.Listening = false;
        host.Frames(3);
        Assert.Equal(3, hover.Overs);
        hover.Listening = true;
        // Three calls from before the pause plus two now make 5; the three silent frames are not
        // made up for.
        host.Frames(2);
        Assert.Equal(5, hover.Overs);
    }
}
