namespace PastryMatch.Tests;

/// <summary>
/// A fault in a match routine, as the window meets it: logged, and the player is not left with a
/// board that never takes a touch again.
/// </summary>
public class FailedRoutineTests
{
    /// <summary>The game's random source, failing from a chosen moment on (once, or for good).</summary>
    private sealed class FailingRandom(IRandom inner) : IRandom
    {
        public int DrawsBeforeFailing, FailuresLeft;

        private void MaybeFail()
        {
            if (FailuresLeft <= 0) return;
            if (DrawsBeforeFailing-- > 0) return;
            FailuresLeft--;
            throw new InvalidOperationException("random source broke");
        }

        public int Range(int minInclusive, int maxExclusive) { MaybeFail(); return inner.Range(minInclusive, maxExclusive); }
        public float Range(float minInclusive, float maxInclusive) { MaybeFail(); return inner.Range(minInclusive, maxInclusive); }
        public float value { get { MaybeFail(); return inner.value; } }
    }

    /// <summary>
    /// The bottom line swiped into place, and the random source failing after some draws. The
    /// clearing pass draws a sound for each of the three pieces (draws 0 to 2: the line half
    /// cleared), then the refill draws a kind and a speed for each new piece (3 on: columns half filled).
    /// </summary>
    private static BoardFixture FailingAfterTheSwipe(int drawsBefore, int failures)
    {
        var f = new BoardFixture(BoardFixture.BottomLine, rethrow: false).Started();
        var random = new FailingRandom(f.Rt.Random);
        f.Rt.Random = random;
        f.Swipe(2, 0, "up");
        random.DrawsBeforeFailing = drawsBefore;
        random.FailuresLeft = failures;
        return f;
    }

    private static string[] Lines(BoardFixture f, LogLevel level) =>
        f.Host.Log.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    [Theory]
    [InlineData(0)] // the line marked, nothing cleared yet
    [InlineData(1)] // one piece of the line gone
    [InlineData(3)] // the columns fallen, the refill not begun
    [InlineData(6)] // the refill half done
    public void a_failure_in_a_pass_is_logged_once_and_the_board_settles_and_takes_the_next_swipe(int drawsBefore)
    {
        using var f = FailingAfterTheSwipe(drawsBefore, failures: 1);
        var b = f.Board;

        f.Settle();

        Assert.Single(Lines(f, LogLevel.Error), m => m.Contains("random source broke"));
        Assert.Equal(GameState.move, b.currentState);
        Assert.False(b.findAllMatchesCoFlag || b.destroyRoutine || b.deadLockedRoutine);
        Assert.DoesNotContain('.', string.Concat(f.Rows)); // every cell filled again
        Assert.False(b.CheckForMatches());

        f.Swipe(0, 0, "up");
        Assert.Equal(GameState.wait, b.currentState);
        f.Settle();
        Assert.Equal(GameState.move, b.currentState);
    }

    [Fact]
    public void a_failure_that_comes_back_while_the_board_recovers_ends_the_level_on_the_map_without_a_freeze()
    {
        using var f = FailingAfterTheSwipe(0, failures: int.MaxValue);

        Assert.True(f.Host.RunUntil(() => f.Rt.Scenes.activeScene.name == SceneNames.World, 10), "the level never ended");

        Assert.Equal(2, Lines(f, LogLevel.Error).Count(m => m.Contains("random source broke")));
        Assert.Contains(Lines(f, LogLevel.Error), m => m.StartsWith("Board: the level cannot go on", StringComparison.Ordinal));
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }
}
