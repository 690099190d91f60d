namespace PastryMatch.Tests;

/// <summary>Small helpers the obstacle, shuffle and hint tests share.</summary>
internal static class ObstacleKit
{
    public const double Frame = 1 / 60.0;
    public const float R = BoardFixture.R;

    /// <summary>Gives the level goals for these tags and returns them, to read their counts.</summary>
    public static BlankGoal[] Goals(BoardFixture f, params string[] tags)
    {
        var goals = tags.Select(t => new BlankGoal { matchValue = t, numberNeeded = 99 }).ToArray();
        var gm = f.Rt.FindObjectOfType<GoalManager>()!;
        gm.levelGoals = goals;
        return goals;
    }

    public static int Count(BlankGoal[] goals, string tag) => goals.Single(g => g.matchValue == tag).numberCollected;

    /// <summary>Starts a detection pass on the board as it stands and runs to just after its clearing.</summary>
    public static void ClearStandingLines(BoardFixture f)
    {
        f.Board.findMatches!.FindAllMatches(false);
        f.Host.Advance(0.2 + R + 3 * Frame);
    }

    public static ObstacleTile? Tile(Board b, char kind, int c, int r) => kind switch
    {
        'b' => b.breakableTiles[c, r],
        'l' => b.lockTiles[c, r],
        _ => b.concreteTiles[c, r],
    };
}
