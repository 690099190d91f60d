using Xunit.Abstractions;

namespace PastryMatch.Tests.Lab;

/// <summary>
/// Every level of the shipped world, played by bots with the rules checked at every rest. Kept to
/// well under a minute on a few cores; the long run is `dotnet run -c Release --project bench -- soak`.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// Faults the soak has found that wait for a fix by the board's owners. Each is matched by the
    /// checker's own words, so any other broken rule still fails the run; delete a line once its
    /// fault is fixed.
    /// </summary>
    private static readonly (string[] Says, string Fault)[] Waiting =
    {
    };

    [Theory]
    [InlineData("random", 60)]
    [InlineData("greedy", 12)]
    [InlineData("lookahead", 12)]
    // Players who swipe every special they see, and players who swipe anything at all.
    [InlineData("specials", 12)]
    [InlineData("any", 6)]
    public void bots_play_every_level_without_breaking_a_rule(string bot, int plays)
    {
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        var world = LevelLoader.LoadText(json, "world.json", GameLevelTemplates.Instance).World!;
        var unexpected = new List<string>();
        int waited = 0, played = 0;
        for (int level = 1; level <= world.levels.Length; level++)
        {
            var run = new LabRun
            {
                WorldJson = json, WorldLabel = "world.json", Level = level, Plays = plays, Bot = bot, Seed = 1000 * level,
                Threads = Environment.ProcessorCount, Clock = new ManualClock(new DateTime(2026, 1, 1)),
            }.Run();
            played += run.Results.Length;
            foreach (var r in run.Results.Where(r => r.Violation != null))
            {
                if (Waiting.Any(w => w.Says.All(say => r.Violation!.Contains(say, StringComparison.Ordinal)))) { waited++; continue; }
                var text = new StringWriter();
                SimCommand.ReportViolation(text, r);
                unexpected.Add(text.ToString());
            }
        }
        output.WriteLine($"{played} plays by {bot}; {waited} stopped on faults waiting for a fix");
        Assert.Equal(world.levels.Length * plays, played);
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected.Take(5)));
    }
}
