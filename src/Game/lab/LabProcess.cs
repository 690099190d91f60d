using System.Diagnostics;
using System.Runtime;

namespace PastryMatch;

/// <summary>
/// The collector a level lab run wants. Plays on every core make garbage on every core; with the
/// first generation sized for a window that makes almost none, collections came many times a second
/// and every one stopped all the plays (a third to two fifths of a 15-thread run's time went to
/// waiting for them). A lab run is therefore played in a process of its own whose first generation
/// holds a few hundred plays' garbage, so collections are rare and short (the plays keep next to
/// nothing). Measured on 15 cores, the collector that does each collection on one thread beat the
/// server collector, whose fifteen collecting threads had to wait for processors on a busy machine;
/// see docs/performance.md. The collector is chosen as a process starts, so the command starts itself
/// again with these settings and passes its output and exit code through.
/// </summary>
public static class LabProcess
{
    /// <summary>Set in the process started with the lab's settings, so it does not start another.</summary>
    public const string Marker = "PASTRY_LAB_PROCESS";

    /// <summary>The settings, as the runtime reads them from the environment at start.</summary>
    public static readonly (string Name, string Value)[] Settings =
    {
        ("DOTNET_gcServer", "0"),
        ("DOTNET_gcConcurrent", "0"),
        // 128 MB: a lab play makes about half a megabyte; a collection every few hundred plays.
        ("DOTNET_GCgen0size", "0x8000000"),
        (Marker, "1"),
    };

    /// <summary>True in a process already started with the settings (or by someone who set them).</summary>
    public static bool HasSettings => Environment.GetEnvironmentVariable(Marker) == "1" || Environment.GetEnvironmentVariable("DOTNET_GCgen0size") != null;

    /// <summary>
    /// Runs this command again in a process with the lab's settings and returns its exit code; null
    /// when that is not needed (already there) or not possible (the caller then runs in this process).
    /// </summary>
    public static int? RunWithSettings(string[] args)
    {
        if (HasSettings) return null;
        string? exe = Environment.ProcessPath;
        if (exe == null) return null;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Started as "dotnet Game.dll": the assembly comes first again.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in Settings) psi.Environment[name] = value;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>What this process's collector is, for the figures a run prints.</summary>
    public static string Collector => (GCSettings.IsServerGC ? "server" : "workstation") + " collector" + (HasSettings ? ", large first generation" : "");
}
