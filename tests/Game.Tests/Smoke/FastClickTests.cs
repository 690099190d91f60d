using System.Diagnostics;

namespace PastryMatch.Tests;

/// <summary>
/// Real input through the real window: the window system gets press-and-release pairs with no
/// time between them (xdotool), as a quick tap or a fast mouse makes them, and every one must
/// reach the game. Runs on a virtual display of its own when there is none.
/// </summary>
public class FastClickTests
{
    private const int Rounds = 5;

    [Fact]
    public async Task clicks_shorter_than_a_frame_and_quick_key_taps_all_reach_the_game()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pastry-fastclick-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        try
        {
            // At 540x960 the title's column is laid out 1:1 in reference pixels scaled by 0.75:
            // the Play button's centre is at (360, 768) reference pixels.
            string game = typeof(Program).Assembly.Location;
            string script = $$"""
                set -u
                dotnet '{{game}}' --data-dir '{{data}}' --window 540x960 --scene Title >'{{dir}}/game.out' 2>&1 &
                pid=$!
                win=$(timeout 60 xdotool search --sync --name '^Pastry Match$' | head -1)
                [ -n "$win" ] || { echo "no window"; kill $pid; exit 3; }
                sleep 3
                for i in $(seq {{Rounds}}); do
                  xdotool mousemove --window "$win" 270 576
                  sleep 0.3
                  xdotool mousedown 1 mouseup 1
                  sleep 2
                  xdotool key --window "$win" Escape
                  sleep 2
                done
                kill $pid
                wait $pid
                exit 0
                """;
            bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
            if (haveDisplay) psi.FileName = "bash";
            else VirtualDisplay.Wrap(psi, "bash", "1280x1024x24");
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(script);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await p.WaitForExitAsync(cancel.Token);
            string log = File.Exists(Path.Combine(data, "log.txt")) ? File.ReadAllText(Path.Combine(data, "log.txt")) : "";
            string all = await output + await errors + log;
            Assert.True(p.ExitCode == 0, $"the run failed ({p.ExitCode}):\n{all}");
            int Count(string s) => log.Split('\n').Count(l => l.Contains(s, StringComparison.Ordinal));
            // Each click opened the map and each Escape brought the title back: none was lost.
            Assert.True(Count("Scene World opened") == Rounds, $"{Count("Scene World opened")} of {Rounds} clicks reached the game:\n{log}");
            Assert.Equal(Rounds + 1, Count("Scene Title opened"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
