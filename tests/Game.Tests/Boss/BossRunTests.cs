using System.Numerics;

namespace PastryMatch.Tests.Boss;

public class BossRunTests
{
    [Fact]
    public void holding_right_from_the_start_button_carries_the_runner_over_every_platform_to_the_gate_in_about_a_minute()
    {
        using var f = new BossFixture();
        f.Host.Advance(1.0);
        f.PressStart();
        f.HoldRight(true);
        float gateX = BossLevelLayout.GateX;
        double started = f.Rt.Time.time;
        var landings = new List<float>();
        bool reached = f.Host.RunUntil(() => !f.Runner.Exists() || f.Runner!.transform.position.X >= gateX, 120);
        Assert.True(f.Runner.Exists(), $"the runner fell at x = {LastX}");
        Assert.True(reached);
        double took = f.Rt.Time.time - started;
        Assert.InRange(took, 50, 75);
    }

    private static float LastX;
}
