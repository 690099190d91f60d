using static PastryMatch.Tests.ObstacleKit;

namespace PastryMatch.Tests;

/// <summary>
/// Jam jars leave at any exit they come to rest on, however they got there, and nothing a goal
/// counts leaves the board without the goal being told.
/// </summary>
public class JamJarTests
{
    /// <summary>A board with an exit under (1, 0), a swipe, the fortune draw it gets, and the goal counts it must leave.</summary>
    public sealed record JarCase(string Name, string[] Rows, int C, int R, string Dir, int Draw, int Jars, int Cookies)
    {
        public override string ToString() => Name;
    }

    private static readonly string[] Exit = { ". . . . .", ". . . . .", ". . . . .", ". x . . ." };

    public static TheoryData<JarCase> Cases => new()
    {
        // The jar goes down onto the exit and the red it swapped with lines up three.
        new("a jar swapped onto an exit by a line-making swap", new[] { "R R B R G", "G Y N B G", "R @ R Y N", "B R Y G B" }, 1, 1, "down", -1, 1, 0),
        // A cherry bomb on the exit: the jar lands there and the sweep passes it by.
        new("a jar swapped onto an exit with a cherry bomb", new[] { "R R B R G", "G Y N B G", "N @ Y B N", "B K Y G B" }, 1, 1, "down", -1, 1, 0),
        // The jar is the swiped piece, so the lock lands on its cell and takes it off the board.
        new("a jar swiped into a cookie that draws a lock", new[] { "R R B R G", "G Y N B G", "N @ F Y N", "B R Y G B" }, 1, 1, "right", 70, 1, 1),
        new("a jar swiped into a cookie that draws concrete", new[] { "R R B R G", "G Y N B G", "N @ F Y N", "B R Y G B" }, 1, 1, "right", 85, 1, 1),
        // The cookie is the swiped piece: the concrete takes the cookie itself.
        new("a cookie swiped into a pastry that draws concrete", new[] { "R R B R G", "G Y N B G", "N Y F B N", "B R Y G B" }, 2, 1, "left", 85, 0, 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void a_jar_or_a_cookie_leaving_the_board_is_counted_and_no_jar_stays_on_an_exit(JarCase s)
    {
        var (f, rng) = SpecialsKit.Board(s.Rows, Exit, withLimit: true);
        using var _ = f;
        var b = f.Board;
        var goals = Goals(f, "Collectable", "FortuneCookie");
        if (s.Draw >= 0) rng.Force(100, s.Draw);
        f.Swipe(s.C, s.R, s.Dir);
        f.Settle();
        Assert.Equal((s.Jars, s.Cookies), (Count(goals, "Collectable"), Count(goals, "FortuneCookie")));
        Assert.DoesNotContain(f.Pieces(), p => p.P.isCollectable);
        Assert.Null(new InvariantChecker(b).AtRest());
    }
}
