namespace PastryMatch.Engine;

/// <summary>A gamepad's buttons by where they sit, whatever the maker prints on them.</summary>
public enum PadButton
{
    /// <summary>The bottom face button (A on most pads, the cross on others).</summary>
    South,
    /// <summary>The right face button (B, the circle).</summary>
    East,
    /// <summary>The left face button (X, the square).</summary>
    West,
    /// <summary>The top face button (Y, the triangle).</summary>
    North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    /// <summary>The small button left of centre (Back, Select, Share).</summary>
    Select,
    /// <summary>The small button right of centre (Start, Menu, Options).</summary>
    Start,
    LeftStick, RightStick,
}

/// <summary>A gamepad's sticks, -1..1; the vertical ones are positive upward.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY }

/// <summary>One connected gamepad as the input sees it.</summary>
internal sealed class PadState
{
    public const int ButtonCount = (int)PadButton.RightStick + 1;
    public const int AxisCount = (int)PadAxis.RightY + 1;

    public PadState(int id, string name) { Id = id; Name = name; }

    public int Id { get; }
    public string Name { get; }
    public readonly bool[] Held = new bool[ButtonCount];
    public readonly float[] Axes = new float[AxisCount];

    /// <summary>The left stick read as four directions, with a gap between pushing and letting go so a stick resting near the line does not flicker.</summary>
    public bool StickUp, StickDown, StickLeft, StickRight;

    public const float StickOn = 0.5f;
    public const float StickOff = 0.3f;

    public void UpdateStick()
    {
        float x = Axes[(int)PadAxis.LeftX], y = Axes[(int)PadAxis.LeftY];
        // The stronger axis wins, so a slightly crooked push goes one way only.
        bool horizontal = MathF.Abs(x) >= MathF.Abs(y);
        StickRight = Step(StickRight, horizontal ? x : 0);
        StickLeft = Step(StickLeft, horizontal ? -x : 0);
        StickUp = Step(StickUp, horizontal ? 0 : y);
        StickDown = Step(StickDown, horizontal ? 0 : -y);
    }

    private static bool Step(bool on, float v) => on ? v > StickOff : v > StickOn;
}
