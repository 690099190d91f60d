using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>What the viewer did during one display frame, for a runtime whose frames a driver runs.</summary>
public sealed class DriverInput
{
    /// <summary>Keys that went down this display frame.</summary>
    public List<Key> KeysDown { get; } = new();

    /// <summary>Screen points where the primary button was released this display frame.</summary>
    public List<Vector2> Clicks { get; } = new();

    /// <summary>Gamepad buttons that went down this display frame (a player with a pad alone).</summary>
    public List<PadButton> PadDown { get; } = new();

    public void Clear()
    {
        KeysDown.Clear();
        Clicks.Clear();
        PadDown.Clear();
    }
}

/// <summary>Runs a runtime's frames itself instead of the host's clock (see <see cref="GameRuntime.Driver"/>).</summary>
public interface IFrameDriver
{
    /// <summary>Called once per display frame with the real seconds that passed and what the viewer did.</summary>
    void Drive(double realSeconds, DriverInput input);
}
