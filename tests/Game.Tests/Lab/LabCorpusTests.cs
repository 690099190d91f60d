namespace PastryMatch.Tests.Lab;

/// <summary>
/// The lab corpus (Lab/lab-corpus.tsv) was recorded before the engine and the lab were made faster:
/// every level with every bot and two seeds, each play's end, score, moves, shuffles, game seconds,
/// frames, swipes and a fingerprint of the board after every move. Each play must come out exactly
/// the same today. A change that is meant to change play (a board rule, a level) records the corpus
/// anew: `dotnet run -c Release --project bench -- labcorpus`.
/// </summary>
public class LabCorpusTests
{
    [Fact]
    public void every_recorded_play_comes_out_move_for_move_as_it_was_recorded()
    {
        var recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Lab", "lab-corpus.tsv")).Where(l => !l.StartsWith('#')).ToArray();
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        var world = LevelLoader.LoadText(json, "world.json", GameLevelTemplates.Instance).World!;
        Assert.Equal(LabCorpus.Plays(world).Count(), recorded.Length);
        var now = new string[recorded.Length];
        OwnThreads.For(recorded.Length, Environment.ProcessorCount, i =>
        {
            var (level, bot, seed) = LabCorpus.KeyOf(recorded[i]);
            now[i] = LabCorpus.Play(world, level, bot, seed);
        });
        var differ = Enumerable.Range(0, recorded.Length).Where(i => now[i] != recorded[i])
            .Select(i => $"recorded: {recorded[i]}\nnow:      {now[i]}").ToArray();
        Assert.True(differ.Length == 0, $"{differ.Length} of {recorded.Length} plays differ; the first:\n{string.Join("\n", differ.Take(3))}");
    }
}
