using System.Numerics;
using PastryMatch.Engine;
using Raylib_cs;

namespace PastryMatch.Desktop;

public sealed class WindowOptions
{
    public required string Title { get; init; }
    public required DataDirectory DataDir { get; init; }
    /// <summary>Write a PNG of the window after this much game time, then close.</summary>
    public string? ScreenshotFile { get; init; }
    public double ScreenshotAfterSeconds { get; init; } = 1.0;
    /// <summary>A size (or full screen) for this run only, in place of the remembered placement.</summary>
    public WindowSize? Window { get; init; }
    public int Seed { get; init; } = Environment.ProcessId ^ DateTime.UtcNow.Millisecond;
    public Log? Log { get; init; }
    /// <summary>The version of the code that paints the pictures (<see cref="PictureCache.VersionOf"/>):
    /// painted pictures are kept in the data folder for the next start of the same version. Null keeps none.</summary>
    public string? PictureCacheVersion { get; init; }
}

/// <summary>
/// The desktop window: turns mouse and keys into engine events, runs one engine frame per display
/// frame, and draws the scene. Portrait scenes get a tall window, landscape scenes a wide one; each
/// keeps the size the player last gave it, and the window opens where it was closed. The window can
/// be resized freely down to a minimum (the canvases scale with it), and full screen is a borderless
/// window over the monitor, asked for by the game's settings or the F11 key.
/// </summary>
public sealed class WindowHost
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap =
    {
        // Modifiers first: pressed in the same frame as a key, they are held when it arrives (Shift+Tab).
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.V, Key.V), (KeyboardKey.C, Key.C), (KeyboardKey.X, Key.X), (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y),
    };

    /// <summary>The engine's keys the keyboard can press in the window.</summary>
    public static IReadOnlySet<Key> KeyboardKeys { get; } = KeyMap.Select(k => k.Engine).ToHashSet();

    /// <summary>The same map by the window system's key number (raylib's key numbers are GLFW's).</summary>
    private static readonly Dictionary<int, Key> KeyByCode = KeyMap.GroupBy(k => (int)k.Raylib).ToDictionary(g => g.Key, g => g.First().Engine);

    private static readonly (GamepadButton Raylib, PadButton Engine)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    };

    // Raylib numbers gamepads 0..3; which are there and where their sticks were last told.
    private const int PadSlots = 4;
    private readonly bool[] _padThere = new bool[PadSlots];
    private readonly float[,] _padAxes = new float[PadSlots, 4];

    /// <summary>
    /// Every game frame is this long, whatever the display's rate: the clock the game sees moves in
    /// equal frames, so the same inputs at the same frames make the same play and a recorded play
    /// runs again exactly. The display shows as many of them as real time owes.
    /// </summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>A display frame runs at most this many game frames; a longer stall slows the game rather than letting it jump.</summary>
    private const int MaxFramesPerDisplayFrame = 4;

    private readonly WindowOptions _options;

    public WindowHost(WindowOptions options) { _options = options; }

    /// <summary>Open the window, let <paramref name="setup"/> register and load scenes, run until closed. Returns the exit code.</summary>
    public int Run(Action<GameRuntime> setup)
    {
        var log = _options.Log ?? new Log();
        log.OpenFile(_options.DataDir.File("log.txt"));
        bool screenshotMode = _options.ScreenshotFile != null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (screenshotMode ? 0 : ConfigFlags.VSyncHint) | ConfigFlags.HighDpiWindow);
        // Screenshots always use the default placement, so they look the same on every machine; a
        // size from the command line holds for the run and is not remembered either.
        var fixedSize = _options.Window;
        bool remember = !screenshotMode && fixedSize == null;
        string placementFile = _options.DataDir.File("window.json");
        var placement = remember ? WindowPlacement.Load(placementFile, log) : new WindowPlacement();
        var (w0, h0) = fixedSize is { FullScreen: false } fs ? (fs.Width, fs.Height) : placement.SizeFor(ScreenOrientation.Portrait);
        Raylib.InitWindow(w0, h0, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (is there a display? try xvfb-run -a).");
            return 1;
        }
        if (remember) RestorePlacement(placement);
        if (fixedSize != null) Raylib.SetWindowMinSize(WindowSize.MinSide, WindowSize.MinSide);
        else SetMinSize(ScreenOrientation.Portrait);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        if (!screenshotMode) Raylib.SetTargetFPS(60);
        // Every press and release in the order they came, even several within one frame.
        if (!GlfwEvents.TryInstall(out string noHook))
            log.Warning($"Input is read once a frame ({noHook}): a click shorter than a frame may be missed.");

        IAudioBackend audio = new SilentAudio();
        RaylibAudio? realAudio = null;
        if (!screenshotMode)
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) audio = realAudio = new RaylibAudio();
            else log.Info("No audio device: the game plays in silence.");
        }

        var rt = new GameRuntime(new RuntimeOptions
        {
            DataDir = _options.DataDir,
            Clock = new SystemClock(),
            Random = new GameRandom(_options.Seed),
            Log = log,
            Audio = audio,
            MaxFixedStepsPerFrame = 5,
            MaxFrameSeconds = 0.1,
        });
        rt.Screen.width = Raylib.GetScreenWidth();
        rt.Screen.height = Raylib.GetScreenHeight();
        rt.Screen.sizeFixed = fixedSize != null;
        rt.Input.clipboard = ClipboardText;
        var cache = _options.PictureCacheVersion is { } version ? new PictureCache(_options.DataDir.File(Path.Combine("cache", "pictures")), version, log) : null;
        using var renderer = new SceneRenderer(cache: cache);
        var orientation = rt.Screen.orientation;
        bool fullScreen = false;
        // A resize asked of the window manager lands a few frames later; until then the size on
        // screen is the old one and must not be remembered for the new orientation.
        int settling = 0;
        int exit = 0;
        try
        {
            setup(rt);
            double gameSeconds = 0, owed = 0;
            Vector2 lastMouse = new(-1, -1);
            var driverInput = new DriverInput();
            while (!Raylib.WindowShouldClose() && !rt.QuitRequested)
            {
                // The game asks for full screen by setting the flag; F11 flips it from the keyboard.
                // A size from the command line wins over both for the whole run.
                bool wantFull = fixedSize is { } f ? f.FullScreen
                    : rt.Screen.fullScreen != fullScreen ? rt.Screen.fullScreen : fullScreen ^ Raylib.IsKeyPressed(KeyboardKey.F11);
                if (wantFull != fullScreen) { Raylib.ToggleBorderlessWindowed(); fullScreen = IsFullScreen(); settling = 15; }
                rt.Screen.fullScreen = fullScreen;
                if (rt.Screen.orientation != orientation)
                {
                    orientation = rt.Screen.orientation;
                    if (fixedSize == null) SetMinSize(orientation);
                    if (!fullScreen && fixedSize == null)
                    {
                        var (w, h) = placement.SizeFor(orientation);
                        Raylib.SetWindowSize(w, h);
                        KeepOnMonitor(w, h);
                        settling = 15;
                    }
                }
                else if (settling > 0) settling--;
                else if (!fullScreen && remember)
                {
                    // What the player made of the window, for next time.
                    placement.Remember(orientation, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    var pos = Raylib.GetWindowPosition();
                    placement.X = (int)pos.X;
                    placement.Y = (int)pos.Y;
                }

                // A replay watched from inside the game takes the window until it is closed.
                if (rt.Guest is { QuitRequested: true } done)
                {
                    rt.Guest = null;
                    done.Shutdown();
                    done.Dispose();
                    lastMouse = new(-1, -1);
                }
                var active = rt.Guest ?? rt;
                active.Screen.width = rt.Screen.width = Raylib.GetScreenWidth();
                active.Screen.height = rt.Screen.height = Raylib.GetScreenHeight();

                double real = screenshotMode ? FrameSeconds : Raylib.GetFrameTime();
                if (active.Driver is { } driver)
                {
                    driverInput.Clear();
                    CollectDriverInput(driverInput);
                    GlfwEvents.Discard(); // a replay takes its input from raylib's own state
                    driver.Drive(real, driverInput);
                    gameSeconds += real;
                }
                else
                {
                    FeedInput(active, ref lastMouse);
                    FeedGamepads(active.Input);
                    int frames = screenshotMode ? 1 : FramesOwed(ref owed, real);
                    for (int i = 0; i < frames; i++) active.Frame(FrameSeconds);
                    gameSeconds += frames * FrameSeconds;
                }
                realAudio?.Tick();

                Raylib.BeginDrawing();
                renderer.Draw(active);
                Raylib.EndDrawing();

                if (screenshotMode && gameSeconds + 1e-9 >= _options.ScreenshotAfterSeconds)
                {
                    var img = Raylib.LoadImageFromScreen();
                    string file = Path.GetFullPath(_options.ScreenshotFile!);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    bool ok = Raylib.ExportImage(img, file);
                    Raylib.UnloadImage(img);
                    if (!ok) { log.Error($"The screenshot could not be written to {file}"); exit = 1; }
                    else log.Info($"Screenshot written to {file}");
                    break;
                }
            }
            if (rt.Guest is { } guest)
            {
                rt.Guest = null;
                guest.Shutdown();
                guest.Dispose();
            }
            rt.Shutdown();
            if (remember) placement.Save(placementFile, log);
        }
        finally
        {
            realAudio?.Dispose();
            if (realAudio != null) Raylib.CloseAudioDevice();
            renderer.Dispose();
            Raylib.CloseWindow();
            rt.Dispose();
        }
        return exit;
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static void SetMinSize(ScreenOrientation o)
    {
        var (w, h) = WindowPlacement.MinSizeFor(o);
        Raylib.SetWindowMinSize(w, h);
    }

    /// <summary>A window widened or heightened in place can hang off its monitor's edge: move it back in.</summary>
    private static void KeepOnMonitor(int w, int h)
    {
        if (Raylib.GetMonitorCount() == 0) return;
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var pos = Raylib.GetWindowPosition();
        var (x, y) = WindowPlacement.KeepOn((int)pos.X, (int)pos.Y, w, h, ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        if (x != (int)pos.X || y != (int)pos.Y) Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Back to last time's size and corner, fitted to the monitor the window opened on.</summary>
    private static void RestorePlacement(WindowPlacement placement)
    {
        int monitors = Raylib.GetMonitorCount();
        if (monitors > 0)
        {
            int current = Raylib.GetCurrentMonitor();
            int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
            for (int i = 0; i < monitors; i++)
            {
                var at = Raylib.GetMonitorPosition(i);
                left = Math.Min(left, (int)at.X); top = Math.Min(top, (int)at.Y);
                right = Math.Max(right, (int)at.X + Raylib.GetMonitorWidth(i)); bottom = Math.Max(bottom, (int)at.Y + Raylib.GetMonitorHeight(i));
            }
            placement.Fit(Raylib.GetMonitorWidth(current), Raylib.GetMonitorHeight(current), (left, top, right, bottom));
        }
        else placement.Fit(0, 0);
        var (w, h) = placement.SizeFor(ScreenOrientation.Portrait);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (placement.X is int x && placement.Y is int y) Raylib.SetWindowPosition(x, y);
    }

    private static readonly HashSet<KeyboardKey> _pressedKeys = new();

    /// <summary>Gamepads come and go while the game runs: each is told once when it appears and when it goes.</summary>
    private void FeedGamepads(Input input)
    {
        for (int i = 0; i < PadSlots; i++)
        {
            bool there = Raylib.IsGamepadAvailable(i);
            if (there != _padThere[i])
            {
                _padThere[i] = there;
                for (int a = 0; a < 4; a++) _padAxes[i, a] = 0;
                if (there) input.PushPadConnected(i, PadName(i));
                else input.PushPadDisconnected(i);
            }
            if (!there) continue;
            foreach (var (rb, eb) in PadMap)
            {
                if (Raylib.IsGamepadButtonPressed(i, rb)) input.PushPadButton(i, eb, true);
                if (Raylib.IsGamepadButtonReleased(i, rb)) input.PushPadButton(i, eb, false);
            }
            // Raylib's vertical axes grow downward; the engine's grow upward.
            Axis(input, i, 0, PadAxis.LeftX, Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX));
            Axis(input, i, 1, PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            Axis(input, i, 2, PadAxis.RightX, Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX));
            Axis(input, i, 3, PadAxis.RightY, -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY));
        }
    }

    private void Axis(Input input, int pad, int slot, PadAxis axis, float value)
    {
        if (MathF.Abs(value - _padAxes[pad, slot]) < 0.01f) return;
        _padAxes[pad, slot] = value;
        input.PushPadAxis(pad, axis, value);
    }

    private static string PadName(int pad)
    {
        var name = Raylib.GetGamepadName_(pad);
        return string.IsNullOrWhiteSpace(name) ? $"Gamepad {pad + 1}" : name.Trim();
    }

    /// <summary>How many game frames real time owes now; a display frame near one game frame long counts as exactly one, so a 60 Hz display never stutters.</summary>
    internal static int FramesOwed(ref double owed, double realSeconds)
    {
        owed += Math.Max(0, realSeconds);
        if (Math.Abs(owed - FrameSeconds) < 0.002) owed = FrameSeconds;
        int frames = (int)Math.Floor((owed + 1e-9) / FrameSeconds);
        if (frames > MaxFramesPerDisplayFrame) { owed = 0; return MaxFramesPerDisplayFrame; }
        owed = Math.Max(0, owed - frames * FrameSeconds);
        return frames;
    }

    private static void CollectDriverInput(DriverInput input)
    {
        // The queue of pressed keys, not the key states: a key tapped within one frame still counts.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (rk, ek) in KeyMap)
                if ((int)rk == k) input.KeysDown.Add(ek);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Clicks.Add(Raylib.GetMousePosition());
        for (int pad = 0; pad < PadSlots; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (rb, eb) in PadMap)
                if (Raylib.IsGamepadButtonPressed(pad, rb)) input.PadDown.Add(eb);
        }
        while (Raylib.GetCharPressed() != 0) { } // typed text belongs to nobody while a replay runs
    }

    private static string? ClipboardText()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception e) when (e is ArgumentException or NullReferenceException) { return null; }
    }

    private static void FeedInput(GameRuntime rt, ref Vector2 lastMouse)
    {
        if (GlfwEvents.Installed) { FeedEvents(rt.Input, ref lastMouse); return; }
        var input = rt.Input;
        var m = Raylib.GetMousePosition();
        if (m != lastMouse) { input.PushPointerMove(m); lastMouse = m; }
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(mb)) input.PushPointerButton(m, b, true);
            if (Raylib.IsMouseButtonReleased(mb)) input.PushPointerButton(m, b, false);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.PushScroll(wheel);
        // A key pressed and let go between two frames shows neither as pressed nor as released to
        // the per-frame state; raylib's queue of presses still has it. Held keys repeat (Backspace in a field).
        _pressedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedKeys.Add((KeyboardKey)k);
        foreach (var (rk, ek) in KeyMap)
        {
            bool pressed = _pressedKeys.Contains(rk) || Raylib.IsKeyPressed(rk);
            if (pressed) input.PushKey(ek, true);
            else if (Raylib.IsKeyPressedRepeat(rk)) input.PushKeyRepeat(ek);
            if (Raylib.IsKeyReleased(rk) || (pressed && Raylib.IsKeyUp(rk))) input.PushKey(ek, false);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) input.PushChar((char)c);
    }

    /// <summary>The window system's events since the last frame, handed on one by one in their order.</summary>
    private static void FeedEvents(Input input, ref Vector2 lastMouse)
    {
        while (GlfwEvents.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case GlfwEvents.Kind.Move:
                    if (e.Position != lastMouse) { input.PushPointerMove(e.Position); lastMouse = e.Position; }
                    break;
                case GlfwEvents.Kind.Button:
                    if ((uint)e.Code < 3 && e.Action is 0 or 1) input.PushPointerButton(e.Position, e.Code, e.Action == 1);
                    break;
                case GlfwEvents.Kind.Key:
                    if (!KeyByCode.TryGetValue(e.Code, out var key)) break;
                    if (e.Action == 2) input.PushKeyRepeat(key);
                    else input.PushKey(key, e.Action == 1);
                    break;
                case GlfwEvents.Kind.Char:
                    if (e.Code is > 0 and < 0x10000) input.PushChar((char)e.Code);
                    break;
                case GlfwEvents.Kind.Scroll:
                    if (e.Amount != 0) input.PushScroll(e.Amount);
                    break;
            }
        }
    }
}
