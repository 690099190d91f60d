/*
 * Checks how the tutorial dialogue places its speaker, changes its text and closes. Three tests
 * drive the dialogue by hand on a level whose start button has not been pressed: StartDialogue
 * comes first and creates the speaker, then NextDialogue moves it and replaces the text. Another
 * starts a level and calls the board's refill step directly, to tie the lines to the scripted
 * refills. The last one presses start with the tutorial flag off and expects no dialogue.
 */
using System.Numerics;

namespace PastryMatch.Tests.Tutorial;

public class DialogueTests
{
    private static TutorialDialogue Line(bool left, string text) => new() { character = TutorialSceneParts.Chef, isLeft = left, textTutorial = text };

    /// <summary>
    /// One lesson and no scripted refills. Started is not called, so the test itself decides when a
    /// line is spoken.
    /// </summary>
    private static TutorialFixture Scene() => new(GuidedMoveTests.Board, new[] { GuidedMoveTests.SwapDown }, Array.Empty<string>());

    [Fact]
    public void lines_from_the_left_the_right_and_the_left_mirror_the_chef_across_the_middle()
    {
        using var f = Scene();
        var d = f.Dialogue;
        const float x = 250f; // where the chef stands when it speaks from the right

        d.StartDialogue(Line(true, "left"));
        var chef = d.characterTutorial!;
        Assert.Same(d.UIContainer, chef.Parent);
        Assert.Equal(0, chef.GetSiblingIndex()); // behind the panel and its text
        Assert.Equal((-x, 0f, true), (chef.transform.localPosition.X, chef.transform.localEulerAngles.Y, d.isLeft));

        d.NextDialogue(Line(false, "right"));
        Assert.Same(chef, d.characterTutorial);
        // The same object is moved and turned, not replaced: x goes from -250 to 250 and the turn
        // about Y from 0 to 180.
        Assert.Equal((x, 180f, false), (chef.transform.localPosition.X, chef.transform.localEulerAngles.Y, d.isLeft));

        d.NextDialogue(Line(true, "left again"));
        Assert.Equal((-x, 0f, true), (chef.transform.localPosition.X, chef.transform.localEulerAngles.Y, d.isLeft));
        Assert.Equal("left again", f.Text);
        // One StartDialogue and two NextDialogue calls give 2, so the opening line is not counted.
        Assert.Equal(2, d.iteration);
    }

    [Fact]
    public void a_line_from_the_right_shows_the_picture_mirrored_on_the_canvas()
    {
        using var f = Scene();
        f.Dialogue.StartDialogue(Line(false, "right"));
        f.Host.Frames(1);
        var chef = f.Dialogue.characterTutorial!;
        var pic = chef.GetComponent<CharacterPicture>()!;
        Assert.True(pic.Mirrored);
        Assert.Equal(CharacterPicture.MirrorOf(PastryMatch.Art.Chef), chef.GetComponent<Image>()!.sprite);
        Assert.Equal(250f, chef.GetComponent<UIRect>()!.anchoredPosition.X);
        f.Dialogue.NextDialogue(Line(true, "left"));
        f.Host.Frames(1);
        Assert.Equal(PastryMatch.Art.Chef, chef.GetComponent<Image>()!.sprite);
        Assert.Equal(-250f, chef.GetComponent<UIRect>()!.anchoredPosition.X);
        // The mirrored picture really is the chef turned round.
        var a = PastryMatch.Art.Chef.Image; var m = CharacterPicture.MirrorOf(PastryMatch.Art.Chef).Image;
        // Mirroring sends column k to Width - 1 - k and keeps the row, so column 10 must land on
        // Width - 11.
        Assert.Equal(a.Get(10, 100), m.Get(a.Width - 11, 100));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void two_lines_from_one_side_keep_the_picture_and_change_only_the_text(bool left)
    {
        using var f = Scene();
        f.Dialogue.StartDialogue(Line(left, "one"));
        var chef = f.Dialogue.characterTutorial!;
        var (pos, turn) = (chef.transform.localPosition, chef.transform.localEulerAngles);
        f.Dialogue.NextDialogue(Line(left, "two"));
        Assert.Same(chef, f.Dialogue.characterTutorial);
        Assert.Equal((pos, turn), (chef.transform.localPosition, chef.transform.localEulerAngles));
        Assert.Equal("two", f.Text);
        Assert.Equal(1, f.Dialogue.iteration);
    }

    [Fact]
    public void three_scripted_refills_and_two_lines_speak_both_and_close_at_the_refill_after_the_third()
    {
        // Four lessons on the same line: the refill steps are driven directly, the board never moves.
        var same = GuidedMoveTests.SwapDown;
        using var f = new TutorialFixture(GuidedMoveTests.Board, new[] { same, same, same, same }, new[] { "", "", "" },
            lines: new[] { (true, "line 0"), (false, "line 1") }).Started();
        Assert.True(f.Host.RunUntil(() => f.DialogueShown, 1.5));
        Assert.Equal("line 0", f.Text);

        var spoken = new List<(string, int, bool)>();
        // Three refills are scripted, so the fourth call is the one that finds none left and must
        // report the end.
        for (int refill = 0; refill < 4; refill++)
        {
            bool ended = f.Board.TutorialRefill();
            spoken.Add((f.Text, f.Board.tutorialIndexDialogue, ended));
        }
        // The first refill moves the index from 0 to 1. With two lines, 1 is the last, so later
        // refills keep the text instead of running past the end.
        Assert.Equal(new[] { ("line 1", 1, false), ("line 1", 1, false), ("line 1", 1, false), ("line 1", 1, true) }, spoken);
        Assert.False(f.Dialogue.UIContainer!.activeSelf);
        Assert.False(f.Overlay.activeSelf);
        // The closing call does not count as a refill, so four calls leave 3.
        Assert.Equal(3, f.Board.refillTutorialNumber);
    }

    [Fact]
    public void the_start_button_opens_the_dialogue_only_on_a_tutorial_level()
    {
        using var f = Scene();
        // Cleared after the scene is built but before the button is pressed. The level still
        // carries its dialogue lines, so the flag alone must hold them back.
        f.Board.isTutorial = false; // as if the level were an ordinary one
        f.Started();
        f.Host.Advance(2);
        Assert.False(f.Dialogue.tutorialPanelGO!.activeSelf);
        Assert.Null(f.Dialogue.characterTutorial);
    }
}
