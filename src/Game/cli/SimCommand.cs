namespace PastryMatch;

/// <summary>The "sim" tool of the game's command line.</summary>
public static class SimCommand
{
    /// <summary>Runs with the arguments after the tool's name; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("sim: not available yet");
        return 2;
    }
}
