namespace PastryMatch.Tests.Lab;

/// <summary>Plays the lab once caught breaking a rule on the shipped levels, replayed to the end.</summary>
public class ShippedLevelReplayTests
{
    [Theory]
    // The lab's own replays of the two faults it found on the shipped levels (numbered after the
    // three tutorial levels at the start of the world).
    [InlineData(9, 2, "")]
    [InlineData(4, 488, "4,3,up;0,0,up;4,7,right;3,4,right;2,5,up;0,5,right;3,6,right;2,2,up;2,2,up;1,5,up;4,7,right;2,3,up")]
    public void the_lab_replays_of_the_faults_keep_every_rule(int level, int seed, string moves)
    {
        var world = LevelLoader.LoadText(File.ReadAllText(LevelLoader.DefaultWorldPath), "world.json", GameLevelTemplates.Instance).World!;
        var script = moves.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(m => m.Split(','))
            .Select(p => new SwapSearch.Swap(int.Parse(p[0]), int.Parse(p[1]), p[2]))
            .ToList();
        // Recorded before the levels were tuned to shorter limits: the limit never steers a play
        // before it runs out, so with room for every move the replay is the same game.
        var limit = world.At(level - 1)!.endGameRequirements;
        limit.counterValue = Math.Max(limit.counterValue, script.Count + 1);
        var played = new LabPlay { World = world, Level = level, Seed = seed, Bot = new ScriptBot(script), Scripted = true }.Run();
        Assert.Null(played.Violation);
        Assert.Equal(script.Count, played.Moves);
    }
}
