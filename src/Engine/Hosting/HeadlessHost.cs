using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>
/// Runs the engine with no window on a fake clock. Time moves only when <see cref="Advance"/> is
/// called, in frames of exactly the chosen length, with the same physics steps the window would take.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedDataDir;

    /// <param name="diskless">The preferences stay in memory and the data folder is made only if the game
    /// writes a file (the level lab's thousands of plays: making and removing a folder per play cost more
    /// than the play and made the lab's threads queue on the file system).</param>
    public HeadlessHost(int seed = 1, string? dataDir = null, DateTime? wallClock = null, int screenWidth = 720, int screenHeight = 1280, bool rethrow = true, Log? log = null, TimeZoneInfo? zone = null, bool diskless = false)
    {
        if (dataDir == null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "headless-host-" + Guid.NewGuid().ToString("N"));
            _ownedDataDir = dataDir;
        }
        Clock = new ManualClock(wallClock ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local), zone);
        Audio = new SilentAudio();
        var logger = log ?? new Log { ToConsole = false };
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataDir = new DataDirectory(dataDir, create: !diskless),
            PrefsInMemory = diskless,
            Clock = Clock,
            Random = new GameRandom(seed),
            Log = logger,
            Audio = Audio,
            RethrowExceptions = rethrow,
            MaxFixedStepsPerFrame = int.MaxValue,
        });
        Runtime.Screen.width = screenWidth;
        Runtime.Screen.height = screenHeight;
    }

    public GameRuntime Runtime { get; }
    public ManualClock Clock { get; }
    public SilentAudio Audio { get; }
    public Log Log => Runtime.Log;

    /// <summary>Length of one frame; 1/60 s unless a test picks another.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Unscaled time the host has run, counting the frame in progress.</summary>
    public double Elapsed { get; private set; }

    /// <summary>When set, the wall clock moves on with every frame, as it does in the window; otherwise
    /// it moves only when a test moves it.</summary>
    public bool ClockFollowsFrames { get; set; }

    /// <summary>
    /// Frames in which nothing in the game would do anything pass as bookkeeping only
    /// (<see cref="GameRuntime.FrameOrSkip"/>): what the game does, and when, is the same, it just
    /// takes a fraction of the time. Conditions given to <see cref="RunUntil"/> are still asked every
    /// frame; they only read the game (within one run of frames, a frame after a skipped one asks
    /// again only what skipped frames can change). Nothing is drawn either, so clips that only change looks are not posed
    /// (<see cref="GameRuntime.LooksUnseen"/>). Off unless asked for.
    /// </summary>
    public bool SkipQuietFrames
    {
        get => _skipQuiet;
        set { _skipQuiet = value; Runtime.LooksUnseen = value; }
    }

    private bool _skipQuiet;

    /// <summary>Frames this host let pass as bookkeeping only.</summary>
    public long SkippedFrames { get; private set; }

    private void Step()
    {
        Elapsed += FrameSeconds;
        if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        if (!SkipQuietFrames) Runtime.Frame(FrameSeconds);
        else if (Runtime.FrameOrSkip(FrameSeconds)) SkippedFrames++;
    }

    /// <summary>Run whole frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds)
    {
        Runtime.MakeCurrent();
        Runtime.ForgetQuiet();
        double target = Elapsed + seconds;
        while (Elapsed + FrameSeconds <= target + 1e-9) Step();
    }

    /// <summary>Run exactly n frames.</summary>
    public void Frames(int n)
    {
        Runtime.MakeCurrent();
        Runtime.ForgetQuiet();
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Run frames until the condition holds or the time runs out; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        Runtime.MakeCurrent();
        Runtime.ForgetQuiet();
        double end = Elapsed + maxSeconds;
        while (!condition())
        {
            if (Elapsed >= end - 1e-9) return false;
            Step();
        }
        return true;
    }

    public void LoadScene(string name)
    {
        Runtime.MakeCurrent();
        Runtime.Scenes.LoadSceneNow(name);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Runtime.Registry.MainCamera ?? throw new InvalidOperationException("No camera in the scene.");
        return cam.WorldToScreenPoint(new Vector3(world, 0));
    }

    public void PressScreen(Vector2 screen, int button = 0) => Runtime.Input.PushPointerButton(screen, button, true);
    public void ReleaseScreen(Vector2 screen, int button = 0) => Runtime.Input.PushPointerButton(screen, button, false);
    public void MoveScreen(Vector2 screen) => Runtime.Input.PushPointerMove(screen);

    /// <summary>Press at a world point (through the main camera). The event is taken at the next frame.</summary>
    public void Press(Vector2 world, int button = 0) => PressScreen(WorldToScreen(world), button);
    public void Release(Vector2 world, int button = 0) => ReleaseScreen(WorldToScreen(world), button);

    /// <summary>Press at one world point, run a frame, release at another, run a frame.</summary>
    public void Swipe(Vector2 from, Vector2 to)
    {
        Press(from);
        Frames(1);
        MoveScreen(WorldToScreen(to));
        Release(to);
        Frames(1);
    }

    public void Key(Key key, bool down) => Runtime.Input.PushKey(key, down);

    public void TapKey(Key key)
    {
        Key(key, true);
        Frames(1);
        Key(key, false);
        Frames(1);
    }

    /// <summary>Several keys pressed one after another and let go together, one frame each way (Shift+Tab).</summary>
    public void Chord(params Key[] keys)
    {
        foreach (var k in keys) Key(k, true);
        Frames(1);
        foreach (var k in keys) Key(k, false);
        Frames(1);
    }

    /// <summary>Plugs a gamepad in; it drives the game if no other is connected.</summary>
    public void ConnectPad(int pad = 0, string name = "Test Pad") => Runtime.Input.PushPadConnected(pad, name);

    public void DisconnectPad(int pad = 0) => Runtime.Input.PushPadDisconnected(pad);

    public void Pad(PadButton button, bool down, int pad = 0) => Runtime.Input.PushPadButton(pad, button, down);

    /// <summary>Presses a gamepad button for one frame and lets it go for one.</summary>
    public void TapPad(PadButton button, int pad = 0)
    {
        Pad(button, true, pad);
        Frames(1);
        Pad(button, false, pad);
        Frames(1);
    }

    /// <summary>Moves the left stick; it stays there until moved again.</summary>
    public void Stick(float x, float y, int pad = 0)
    {
        Runtime.Input.PushPadAxis(pad, PadAxis.LeftX, x);
        Runtime.Input.PushPadAxis(pad, PadAxis.LeftY, y);
    }

    /// <summary>Press and release a UI button in one frame each.</summary>
    public void Click(Button button)
    {
        var r = button.gameObject.GetComponent<UIRect>() ?? throw new InvalidOperationException("button has no rect");
        var c = r.canvas ?? throw new InvalidOperationException("button is not on a canvas");
        var rect = r.Rect;
        var p = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2) * c.scaleFactor;
        PressScreen(p);
        Frames(1);
        ReleaseScreen(p);
        Frames(1);
    }

    public void Type(string text)
    {
        foreach (char ch in text) Runtime.Input.PushChar(ch);
        Frames(1);
    }

    public void Dispose()
    {
        Runtime.MakeCurrent();
        Runtime.Shutdown();
        Runtime.Dispose();
        if (_ownedDataDir != null && Directory.Exists(_ownedDataDir))
        {
            try { Directory.Delete(_ownedDataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
