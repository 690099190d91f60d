namespace PastryMatch.Tests.Lab;

/// <summary>
/// The lab's own replays of plays that broke a rule once a player swiped specials or played a jam
/// jar level: a cookie's lock leaving a line standing, a colour bomb's two pieces left marked, and a
/// jar swapped onto an exit and parked there for good.
/// </summary>
public class SpecialsReplayTests
{
    [Theory]
    [InlineData(4, 162, "2,5,right;2,5,up;3,2,right")]
    [InlineData(23, 270, "5,3,right;0,4,right;3,2,right;3,0,left")]
    [InlineData(33, 32, "2,0,right;4,2,up;2,2,right;2,5,up;3,0,up")]
    public void the_replays_of_specials_and_jars_keep_every_rule(int level, int seed, string moves)
    {
        var world = LevelLoader.LoadText(File.ReadAllText(LevelLoader.DefaultWorldPath), "world.json", GameLevelTemplates.Instance).World!;
        var script = moves.Split(';').Select(m => m.Split(',')).Select(p => new SwapSearch.Swap(int.Parse(p[0]), int.Parse(p[1]), p[2])).ToList();
        var played = new LabPlay { World = world, Level = level, Seed = seed, Bot = new ScriptBot(script), Scripted = true }.Run();
        Assert.Null(played.Violation);
        Assert.Equal(script.Count, played.Moves);
    }
}
