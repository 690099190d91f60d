/*
 * Plays each of the first three levels of the default world from the start button to the last
 * lesson, letting the board name each guided swap, and compares the lines shown on the way with
 * those in the level.
 */
namespace PastryMatch.Tests.Tutorial;

public class ShippedTutorialTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void each_shipped_tutorial_speaks_its_lines_through_its_guided_swaps_and_ends_as_an_ordinary_level(int number)
    {
        var world = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance).World!;
        var level = world.At(number - 1)!;
        using var f = new TutorialFixture(level).Started();
        Assert.True(f.Host.RunUntil(() => f.DialogueShown, 1.5));
        var heard = new List<string> { f.Text };
        int lessons = level.tutorialToDo!.movesNoShadowArray.Length;
        for (int k = 0; k < lessons; k++)
        {
            var swap = LabBots.GuidedSwap(f.Board);
            Assert.True(swap.HasValue, $"lesson {k + 1} has no guided swap on the board");
            var s = swap!.Value;
            f.Play(s.Column, s.Row, (int)s.Direction.X, (int)s.Direction.Y);
            // The text may stay the same between lessons and the dialogue closes after the last
            // one, so a line is noted only while shown and different from the one before.
            if (f.DialogueShown && heard[^1] != f.Text) heard.Add(f.Text);
        }
        Assert.Equal(level.dialogueTutorial!.tutorialDialogue.Select(l => l.textTutorial), heard);
        Assert.False(f.Board.isTutorial);
        Assert.False(f.Overlay.activeSelf);
        Assert.False(f.DialogueShown);
        Assert.DoesNotContain(".", string.Concat(f.TouchRows()));
        // A tutorial also ends when a lesson has no useful swap, so the log must show it did not
        // end that way.
        Assert.Equal(0, f.LogCount("has no swap that makes a line"));
        Assert.Equal(0, f.LogCount("ran out of pieces"));
    }
}
