/*
 * Maps the command-line names of the timed benchmarks to methods that take string arguments and
 * return an exit code. RegisterAll hands the pairs to Program.Register.
 */
namespace PastryMatch.Bench;

/// <summary>The timed command-line benchmarks by name. Add a line per benchmark.</summary>
public static partial class BenchCatalog
{
    public static void RegisterAll()
    {
        Program.Register("draw200", DrawBench.Run);
        Program.Register("frame200", FrameAllocBench.Run);
        Program.Register("art", ArtBench.RunTimed);
        // LabSpeedBench starts its worker processes with the literal word "lab" as their first
        // argument, so the two must change together.
        Program.Register("lab", LabSpeedBench.Run);
        Program.Register("soak", SoakBench.Run);
        Program.Register("fuzz", FuzzBench.Run);
        Program.Register("labprof", LabProfileBench.Run);
        Program.Register("idlealloc", IdleAllocBench.Run);
        Program.Register("startup", StartupBench.Run);
        Program.Register("levelframe", LevelFrameBench.Run);
        Program.Register("laballoc", AllocationSampler.Run);
        Program.Register("boss", BossBench.Run);
        Program.Register("labcorpus", LabCorpusBench.Run);
        Program.Register("labcount", LabCountBench.Run);
    }
}
