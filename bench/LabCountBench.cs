namespace PastryMatch.Bench;

/// <summary>
/// Plays the lab's plays and nothing else, for counting the instructions a play takes:
/// `-- labcount [plays] [levels]` makes plays 1 to N of the first levels with the random bot at
/// seed 7, on one thread, with no warm-up and no timing. bench/lab-instructions.sh runs it at two
/// lengths under valgrind and takes the difference: everything the process does once (start-up,
/// compiling, reading the world) cancels out, and what is left is a figure per play that is the
/// same from run to run to a few thousandths of a percent, where the wall clock of this shared
/// machine moves by half.
/// </summary>
public static class LabCountBench
{
    public static int Run(string[] args)
    {
        int plays = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 4;
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        var world = LabRun.Parse(json, "world.json");
        int levels = world.levels.Length;
        if (args.Length > 1 && int.TryParse(args[1], out int first)) levels = Math.Clamp(first, 1, levels);
        int made = 0, moves = 0;
        for (int level = 1; level <= levels; level++)
        {
            var run = new LabRun
            {
                WorldJson = json, WorldLabel = "world.json", ParsedWorld = world, Level = level, Plays = plays, Bot = "random", Seed = 7, Threads = 1,
                Clock = new BenchClock(),
            }.Run();
            made += run.Results.Length;
            moves += run.Results.Sum(r => r.Moves);
        }
        Console.WriteLine($"{made} plays, {moves} moves, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        return 0;
    }
}
