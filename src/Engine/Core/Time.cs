namespace PastryMatch.Engine;

/// <summary>
/// The engine's clock as game code sees it. Values change only between frames (and between fixed
/// steps), never while a component runs, so every routine of one frame sees the same time.
/// </summary>
public sealed class Time
{
    /// <summary>Game time runs at this rate; 0 freezes routines that wait in game time and physics.</summary>
    public float timeScale = 1f;

    /// <summary>
    /// The player's animation speed: multiplies every frame's game time on top of <see cref="timeScale"/>.
    /// Everything that waits in game time (routines, delayed destroys, animators, physics steps) speeds
    /// up together, so the order of events is the same at any speed; a time scale of 0 still freezes.
    /// </summary>
    public float baseTimeScale
    {
        get => _baseTimeScale;
        set => _baseTimeScale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    private float _baseTimeScale = 1f;

    /// <summary>Length of one physics step in game time.</summary>
    public float fixedDeltaTime = 0.02f;

    /// <summary>Scaled length of the current frame (the fixed step inside FixedUpdate).</summary>
    public float deltaTime { get; internal set; }

    public float unscaledDeltaTime { get; internal set; }

    /// <summary>The real length of the current frame exactly as the host gave it (unrounded).</summary>
    public double frameSeconds { get; internal set; }

    /// <summary>Scaled game time since the runtime started, in seconds.</summary>
    public float time => (float)Now;

    public float unscaledTime => (float)UnscaledNow;

    public float realtimeSinceStartup => (float)UnscaledNow;

    public int frameCount { get; internal set; }

    /// <summary>
    /// Physics steps taken since the runtime started. A play's recording names the moment of each
    /// input by this count, so it must only ever advance with the steps themselves.
    /// </summary>
    public long fixedStepCount { get; internal set; }

    /// <summary>
    /// Frames since the last frame that took a physics step (0 in a frame that took one). With
    /// <see cref="fixedStepCount"/> it tells apart the frames of a stretch without steps, such as
    /// a paused level, where several inputs can share one step count.
    /// </summary>
    public int framesSinceFixedStep { get; internal set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public bool inFixedTimeStep { get; internal set; }

    // Double precision for the running totals: a float sum drifts after a few minutes of frames,
    // and the level flow compares waits of 0.2 s and 0.5 s exactly.
    internal double Now;
    internal double UnscaledNow;
    internal double FixedNow;
}
