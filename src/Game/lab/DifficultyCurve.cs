namespace PastryMatch;

/// <summary>
/// The difficulty the world is tuned to: the goal-aware bot's win rate a level should have, by its
/// place after the tutorials. It falls in a sawtooth: each run of <see cref="Run"/> levels gets harder
/// level by level, and the next run starts easier again, a little below where the last one started,
/// so a hard level is followed by a breather and the world as a whole gets harder. Tutorials are
/// left out: they are guided and meant to be won.
/// The curve is gentle: it starts at 98 % and ends near 78 %, so the careful player is challenged
/// late but never walled (a steeper curve, from 90 % down to 40 %, left a new player stuck on the
/// first real level). The goal-aware bot reads the goals so much better than a casual player that
/// a curve alone cannot make the first levels fair to one: at 98 % for it, the greedy bot still
/// won fewer than one play in five. So the first levels also keep a casual floor
/// (<see cref="CasualShare"/>): their limit is at least one at which the greedy bot wins that share.
/// </summary>
public static class DifficultyCurve
{
    /// <summary>Levels in one tooth of the saw.</summary>
    public const int Run = 5;

    /// <summary>The win rate of the first level after the tutorials.</summary>
    public const double Start = 0.98;

    /// <summary>How much harder each level of a run is than the one before it.</summary>
    public const double StepInRun = 0.025;

    /// <summary>How much harder each run starts than the run before it.</summary>
    public const double StepPerRun = 0.02;

    /// <summary>The casual bot's share of wins the first level after the tutorials is tuned to keep.</summary>
    public const double CasualStart = 0.35;

    /// <summary>Levels after the tutorials that keep the whole casual share before it falls.</summary>
    public const int CasualLevels = 3;

    /// <summary>How much the casual share falls a level after those, down to nothing.</summary>
    public const double CasualStep = 0.05;

    /// <summary>
    /// The share of plays the casual (greedy) bot should at least win on the k-th level after the
    /// tutorials: a new player gets through the first levels, and the floor fades as the world asks
    /// for more reading of the goals. Zero from the tenth level after the tutorials on.
    /// </summary>
    public static double CasualShare(int k) => Math.Max(0, Math.Round(CasualStart - CasualStep * Math.Max(0, k - (CasualLevels - 1)), 6));

    /// <summary>A level is on the curve while its win rate is within this of the target.</summary>
    public const double HalfBand = 0.10;

    /// <summary>The target win rate of the k-th level after the tutorials (k from 0).</summary>
    public static double Target(int k) => Start - StepPerRun * (k / Run) - StepInRun * (k % Run);

    /// <summary>The k-th place after the tutorials of a level (number from 1), or null for a tutorial.</summary>
    public static int? Place(World world, int level)
    {
        if (world.At(level - 1) is not { } lv || lv.isTutorial) return null;
        int k = 0;
        for (int i = 0; i < level - 1; i++)
            if (world.At(i) is { isTutorial: false }) k++;
        return k;
    }

    /// <summary>The band the goal-aware bot's win rate should fall in, or null for a tutorial.</summary>
    public static (double Low, double Target, double High)? Band(World world, int level)
        => Place(world, level) is int k ? (Math.Max(0, Target(k) - HalfBand), Target(k), Math.Min(1, Target(k) + HalfBand)) : null;
}
