/*
 * Plays tutorial levels through the fixture to check that idle hints wait for the end of the
 * lessons, and that the second level's guided swap makes the same special piece whatever the
 * random seed.
 */
namespace PastryMatch.Tests.Tutorial;

public class QuietDuringTutorialTests
{
    [Fact]
    public void no_idle_hint_while_the_tutorial_runs_and_the_hint_returns_once_it_is_over()
    {
        using var f = new TutorialFixture(GuidedMoveTests.Board, new[] { GuidedMoveTests.SwapDown, GuidedMoveTests.StackUp }, new[] { "YGB" }).Started();
        var hints = f.Rt.FindObjectOfType<HintManager>()!;
        // More than three full hint delays pass without a move, so a running hint timer would have
        // shown itself.
        f.Host.Advance(hints.hintDelay * 3 + 1);
        Assert.Null(hints.currentHint);
        f.Play(3, 2, 0, -1);
        f.Play(0, 3, 1, 0);
        Assert.False(f.Board.isTutorial);
        Assert.True(f.Host.RunUntil(() => hints.currentHint != null, hints.hintDelay + 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void the_line_of_four_lesson_always_leaves_a_striped_treat_never_a_fortune_cookie(int seed)
    {
        var world = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance).World!;
        using var f = new TutorialFixture(world.At(1)!, seed).Started();
        f.Play(2, 2, 0, -1);
        // The swipe carries the piece from (2, 2) down to (2, 1), so the special piece is looked
        // for where it landed.
        var kept = f.At(2, 1)!.GetComponent<Circle>()!;
        Assert.Equal("Red Circle", kept.tag);
        Assert.True(kept.isColumnBomb);
        Assert.False(kept.isFortuneCookie);
    }
}
