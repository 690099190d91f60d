namespace PastryMatch.Tests.Lab;

/// <summary>
/// The readers of outside bytes answer every damaged input with a refusal, never an exception or a
/// hang. The full 100,000-input runs are `dotnet run -c Release --project bench -- fuzz`; the suite
/// runs a slice of the same seeded inputs.
/// </summary>
public class FuzzTests
{
    private const int Inputs = 4000;

    [Fact]
    public void the_player_file_reader_refuses_mutated_files_without_throwing()
    {
        var corpus = ReaderFuzz.PlayerCorpus();
        int refused = Run(corpus, ReaderFuzz.ReadPlayer, seed: 1);
        Assert.InRange(refused, Inputs / 4, Inputs); // the mutations do reach the decoder's error paths
    }

    [Fact]
    public void the_level_loader_refuses_mutated_level_files_without_throwing()
    {
        var corpus = ReaderFuzz.LevelCorpus(File.ReadAllText(LevelLoader.DefaultWorldPath));
        int refused = Run(corpus, ReaderFuzz.ReadLevels, seed: 2);
        Assert.InRange(refused, Inputs / 4, Inputs);
    }

    [Fact]
    public void the_same_seed_gives_the_same_inputs()
    {
        var corpus = ReaderFuzz.PlayerCorpus();
        Assert.Equal(ReaderFuzz.Input(corpus, 9, 123), ReaderFuzz.Input(corpus, 9, 123));
        Assert.NotEqual(ReaderFuzz.Input(corpus, 9, 123), ReaderFuzz.Input(corpus, 9, 124));
    }

    /// <summary>Feeds the inputs with a watchdog; returns how many the reader refused.</summary>
    private static int Run(byte[][] corpus, ReaderFuzz.Reader read, int seed)
    {
        int refused = 0;
        // A thread of its own: the shared pool answers the online tests' servers in this process.
        var work = Task.Factory.StartNew(() =>
        {
            for (int i = 0; i < Inputs; i++)
            {
                var input = ReaderFuzz.Input(corpus, seed, i);
                var failure = read(input, out bool accepted);
                Assert.True(failure == null, $"input {i} of seed {seed}: {failure}");
                if (!accepted) refused++;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(work.Wait(TimeSpan.FromMinutes(2)), "the reader hung on a fuzzed input");
        work.GetAwaiter().GetResult();
        return refused;
    }
}

public class LevelFileDuplicateTests
{
    [Fact]
    public void a_level_file_that_gives_a_field_twice_is_refused_with_the_field_named()
    {
        // Found by the fuzz run: the loader used to throw on the second "y" instead of refusing the file.
        var r = LevelLoader.LoadText("{\"levels\":[{\"width\":5,\"height\":5,\"width\":6}]}", "dup.json", GameLevelTemplates.Instance);
        Assert.False(r.Ok);
        Assert.Contains("dup.json", r.Message);
        Assert.Contains("'width'", r.Message);
    }
}
