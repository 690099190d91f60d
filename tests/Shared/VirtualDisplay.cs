using System.Diagnostics;

namespace PastryMatch.Tests;

/// <summary>
/// Runs a command on a virtual display of its own. xvfb-run's "-a" takes the first display number
/// without a lock file, so two runs started in the same instant (test classes and test assemblies run
/// side by side) can choose the same number; the second Xvfb then fails and its program never starts.
/// Each run here starts the search at a number no other run of this machine's test processes starts at.
/// </summary>
internal static class VirtualDisplay
{
    private static int started;

    /// <summary>Makes <paramref name="psi"/> run xvfb-run with the given server arguments, then the command.</summary>
    internal static void Wrap(ProcessStartInfo psi, string command, string? screen = null)
    {
        int first = 1000 + Environment.ProcessId % 500 * 100 + Interlocked.Increment(ref started) % 100;
        psi.FileName = "xvfb-run";
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-n");
        psi.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (screen != null)
        {
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 " + screen);
        }
        psi.ArgumentList.Add(command);
    }
}
