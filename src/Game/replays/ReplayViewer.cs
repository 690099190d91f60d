using System.Globalization;
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Shows a recorded play in the window: the level runs at 1×, 2× or 4× from the recording, each
/// swipe drawn as a hand sliding from the piece to its neighbour. The viewer's keys and clicks
/// steer the showing and never reach the level: Space pauses, → plays up to the next move and
/// stops, ↑ and ↓ change the speed, Enter starts again, Escape closes; a gamepad does the same
/// with A, the D-pad, Y and B.
/// </summary>
public sealed class ReplayViewer : IFrameDriver
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>Half a second of the game standing still (a start panel, a pause) is shown; the rest of the wait is skipped.</summary>
    public const int QuietFramesShown = 30;

    private readonly ReplayRun _run;
    private readonly Action _close;
    private double _owed;
    private int _speedIndex;
    private bool _stepping, _sawSwipe;
    private int _sinceEvent, _coasted;

    /// <summary>Frames the level runs on past the recording's end, so its end panel is seen whole.</summary>
    public const int CoastFrames = 90;
    private ReplayOverlay? _overlay;

    public bool Paused { get; private set; }
    public int Speed => Speeds[_speedIndex];
    public ReplayRun Run => _run;

    public ReplayViewer(ReplayRun run, Action close)
    {
        _run = run;
        _close = close;
        run.Played += (e, piece) =>
        {
            _sinceEvent = 0;
            if (e.Kind != ReplayEventKind.swipe) return;
            _sawSwipe = true;
            if (piece != null) ReplayTouch.Show(piece, e.Angle);
        };
    }

    /// <summary>Opens the level from the recording and puts the viewer's bar over it.</summary>
    public void Begin()
    {
        _run.Begin();
        _overlay ??= ReplayOverlay.Build(_run.Runtime, this);
        Paused = false;
        _stepping = false;
        _coasted = 0;
        _sinceEvent = 0;
        Refresh();
    }

    public void Drive(double realSeconds, DriverInput input)
    {
        foreach (var k in input.KeysDown) Key(k);
        foreach (var b in input.PadDown)
        {
            _padUsed = true;
            if (PadKey(b) is { } k) Key(k);
        }
        foreach (var at in input.Clicks) _overlay?.Click(at)?.Invoke();
        if (_run.Ended && _coasted >= CoastFrames) Paused = true;
        if (!Paused) Advance(realSeconds);
        Refresh();
    }

    public void Key(Key k)
    {
        switch (k)
        {
            case PastryMatch.Engine.Key.Space: TogglePause(); break;
            case PastryMatch.Engine.Key.Right: StepMove(); break;
            case PastryMatch.Engine.Key.Up: Faster(); break;
            case PastryMatch.Engine.Key.Down: _speedIndex = Math.Max(0, _speedIndex - 1); break;
            case PastryMatch.Engine.Key.Enter: Begin(); break;
            case PastryMatch.Engine.Key.Escape: _close(); break;
        }
    }

    // The hints name the pad's buttons once the pad is what the viewer uses.
    private bool _padUsed;

    /// <summary>The pad's buttons do what the keys do: A pauses, the D-pad steps and sets the speed, Y starts again, B or Start closes.</summary>
    private static Key? PadKey(PadButton b) => b switch
    {
        PadButton.South => PastryMatch.Engine.Key.Space,
        PadButton.DpadRight => PastryMatch.Engine.Key.Right,
        PadButton.DpadUp => PastryMatch.Engine.Key.Up,
        PadButton.DpadDown => PastryMatch.Engine.Key.Down,
        PadButton.North => PastryMatch.Engine.Key.Enter,
        PadButton.East or PadButton.Start => PastryMatch.Engine.Key.Escape,
        _ => null,
    };

    public void TogglePause()
    {
        if (_run.Ended) { Begin(); return; }
        Paused = !Paused;
        _stepping = false;
    }

    /// <summary>Plays on until the next swipe has been made and the board has come to rest, then pauses.</summary>
    public void StepMove()
    {
        if (_run.Ended) return;
        Paused = false;
        _stepping = true;
        _sawSwipe = false;
    }

    public void Faster() => _speedIndex = (_speedIndex + 1) % Speeds.Length;

    public void Close() => _close();

    private void Advance(double realSeconds)
    {
        double frame = _run.Replay.Header.FrameSeconds;
        // Stepping to the next move goes at the fastest speed: the viewer asked to get there.
        _owed += Math.Min(realSeconds, 0.1) * (_stepping ? Speeds[^1] * 2 : Speed);
        int frames = 0;
        while (_owed >= frame)
        {
            _owed -= frame;
            if (_run.Ended)
            {
                // Past the end nothing is given or compared: the level only finishes its panel's animation.
                if (_coasted++ >= CoastFrames) { Paused = true; break; }
                _run.Runtime.Frame(frame);
                continue;
            }
            _run.Frame();
            _sinceEvent++;
            if (++frames >= 16) { _owed = 0; break; }
            if (StepDone()) return;
        }
        // A long stand-still (the player read the start panel, or paused for a while) is skipped
        // after a moment; each input in it (the speed toggled in a pause) is shown for a moment too.
        for (int skipped = 0; !_run.Ended && Quiet && skipped < 20_000; skipped++) { _run.Frame(); _sinceEvent++; }
    }

    private bool Quiet => Math.Min(_run.Runtime.Time.framesSinceFixedStep, _sinceEvent) > QuietFramesShown
        && _run.NextEvent is { } e && e.Step == _run.Now.Step;

    private bool StepDone()
    {
        if (!_stepping || !_sawSwipe) return false;
        var b = _run.Board;
        if (b != null && !b.IsSettled && b.currentState is not (GameState.win or GameState.lose)) return false;
        if (b != null && b.currentState is GameState.win or GameState.lose && !b.IsSettled) return false;
        _stepping = false;
        Paused = true;
        _owed = 0;
        return true;
    }

    private void Refresh()
    {
        if (_overlay == null) return;
        var h = _run.Replay.Header;
        string state = _run.Ended ? "over" : Paused ? "paused" : _stepping ? "to the next move" : Speed.ToString(CultureInfo.InvariantCulture) + "×";
        _overlay.Show(
            $"Replay · level {h.Level} · move {_run.SwipesDone}/{_run.Replay.Swipes} · {state}",
            _run.Difference != null ? "This replay went differently: " + _run.Difference
            : _run.Ended ? (_padUsed ? "A: from the start · B: close" : "Enter or Play: from the start · Esc: close")
            : _padUsed ? "A pause · Right next move · Up faster · B close" : "Space pause · Right next move · Up faster",
            Paused || _run.Ended, Speed);
    }

    // ------------------------------------------------------------------ opening a replay

    /// <summary>Reads a recording and readies it for a runtime, or says why it cannot be shown.</summary>
    public static ReplayRun? Prepare(string file, World world, GameRuntime rt, out string? problem)
    {
        Replay replay;
        try { replay = ReplayFile.Read(file); }
        catch (ReplayFormatException e) { problem = e.Message; return null; }
        problem = ReplayRun.Refusal(replay, world);
        return problem != null ? null : new ReplayRun(replay, world, rt) { StopAtDifference = false };
    }

    /// <summary>
    /// "Watch again" from inside the game: the recording plays on a runtime of its own that the
    /// window shows until the viewer closes it; the game (its record, lives, settings) is not touched.
    /// </summary>
    public static ReplayViewer? Watch(GameRuntime parent, string file)
    {
        var load = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance);
        if (!load.Ok) { parent.Log.Error("Watch again: " + load.Message); return null; }
        string dir = Path.Combine(Path.GetTempPath(), "pastry-replay-" + Guid.NewGuid().ToString("N"));
        var guest = new GameRuntime(new RuntimeOptions
        {
            DataDir = new DataDirectory(dir),
            Clock = parent.Clock,
            Random = new GameRandom(1),
            Log = new Log { ToConsole = false, KeepLines = 200 },
            Audio = parent.Audio,
            MaxFixedStepsPerFrame = 5,
            MaxFrameSeconds = 0.1,
        });
        guest.Screen.width = parent.Screen.width;
        guest.Screen.height = parent.Screen.height;
        guest.Screen.fullScreen = parent.Screen.fullScreen;
        var run = Prepare(file, load.World!, guest, out string? problem);
        if (run == null)
        {
            parent.Log.Warning("Watch again: " + problem);
            guest.Dispose();
            TryDelete(dir);
            return null;
        }
        var viewer = new ReplayViewer(run, () => { guest.Quit(); TryDelete(dir); });
        guest.MakeCurrent();
        viewer.Begin();
        parent.MakeCurrent();
        guest.Driver = viewer;
        parent.Guest = guest;
        return viewer;
    }

    internal static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The viewer's bar along the bottom of the window: what is shown, and buttons for the keys.</summary>
public sealed class ReplayOverlay : Behaviour
{
    public Text? title, hint;
    public Button? pause, next, speed, close;
    private readonly List<(Button Button, Action Act)> _buttons = new();

    public static ReplayOverlay Build(GameRuntime rt, ReplayViewer viewer)
    {
        var canvas = SceneKit.Canvas(rt, "Replay Overlay", sortingOrder: 900);
        canvas.DontDestroyOnLoad = true;
        var o = canvas.AddComponent<ReplayOverlay>();
        // Along the bottom edge, in the strip the level leaves under the grid: the board stays in view.
        var bar = SceneKit.Rect(canvas, "Replay Bar", 0.5f, 1f, 0, -50, 712, 92);
        SceneKit.Box(bar, SceneKit.Chocolate.WithAlpha(0.9f), 24, SceneKit.Cream, 3);
        o.title = SceneKit.Label(bar, "Replay", 0f, 0.5f, 390, 36, 22, Color.White, x: 211, y: -17, alignment: TextAnchor.MiddleLeft, name: "Replay Title");
        o.hint = SceneKit.Label(bar, "", 0f, 0.5f, 390, 30, 15, SceneKit.Cream, x: 211, y: 20, alignment: TextAnchor.MiddleLeft, name: "Replay Hint");
        void Add(Button b, Action act) => o._buttons.Add((b, act));
        Add(o.pause = SceneKit.IconButton(bar, "Replay Pause", "pause", 1f, 0.5f, -268, 0, 62, () => { }), viewer.TogglePause);
        Add(o.next = SceneKit.IconButton(bar, "Replay Next", "fast", 1f, 0.5f, -196, 0, 62, () => { }), viewer.StepMove);
        Add(o.speed = SceneKit.Button(bar, "Replay Speed", "1×", 1f, 0.5f, -118, 0, 78, 62, () => { }, SceneKit.Caramel, 28), viewer.Faster);
        Add(o.close = SceneKit.IconButton(bar, "Replay Close", "close", 1f, 0.5f, -42, 0, 62, () => { }), viewer.Close);
        return o;
    }

    public void Show(string titleText, string hintText, bool paused, int speedValue)
    {
        if (title != null) title.text = titleText;
        if (hint != null) hint.text = hintText;
        if (pause?.gameObject.Children[0].GetComponent<Image>() is { } glyph) glyph.sprite = Art.Icon(paused ? "play" : "pause");
        if (speed != null) SceneKit.ButtonLabel(speed).text = speedValue.ToString(CultureInfo.InvariantCulture) + "×";
    }

    /// <summary>The action of the button under a screen point, if any.</summary>
    public Action? Click(Vector2 screen)
    {
        foreach (var (b, act) in _buttons)
        {
            var r = b.gameObject.GetComponent<UIRect>();
            var c = r?.canvas;
            if (r == null || c == null) continue;
            var rect = r.Rect;
            var p = screen / c.scaleFactor;
            if (p.X >= rect.X && p.X <= rect.X + rect.Width && p.Y >= rect.Y && p.Y <= rect.Y + rect.Height) return act;
        }
        return null;
    }
}

/// <summary>A recorded swipe as the viewer sees it: a hand that slides from the piece toward its neighbour and fades.</summary>
public sealed class ReplayTouch : Behaviour
{
    public const float SlideSeconds = 0.35f, HoldSeconds = 0.3f, FadeSeconds = 0.6f;
    public Vector3 from, to;
    public SpriteRenderer? hand, ring;
    private float _t;

    public static ReplayTouch Show(Circle piece, float angle)
    {
        var rt = piece.Runtime;
        var go = new GameObject(rt, "Replay Touch");
        var t = go.AddComponent<ReplayTouch>();
        float rad = angle * MathF.PI / 180f;
        t.from = new Vector3(piece.column, piece.row, 0);
        t.to = t.from + new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0) * 0.85f;
        go.transform.position = t.from;
        var ringObject = new GameObject(rt, "Touch Ring");
        ringObject.SetParent(go, false);
        t.ring = ringObject.AddComponent<SpriteRenderer>();
        t.ring.sprite = Art.HintRing;
        t.ring.sortingLayerName = TutorialLayers.Hand;
        var handObject = new GameObject(rt, "Touch Hand");
        handObject.SetParent(go, false);
        handObject.transform.localPosition = new Vector3(0.02f, -0.2f, 0);
        handObject.transform.localScale = Vector3.One * 0.9f;
        t.hand = handObject.AddComponent<SpriteRenderer>();
        t.hand.sprite = Art.Hand;
        t.hand.sortingLayerName = TutorialLayers.Hand;
        t.hand.sortingOrder = 1;
        return t;
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        float slide = Math.Clamp(_t / SlideSeconds, 0f, 1f);
        transform.position = Vector3.Lerp(from, to, slide * (2 - slide));
        float alpha = 1f - Math.Clamp((_t - SlideSeconds - HoldSeconds) / FadeSeconds, 0f, 1f);
        if (hand != null) hand.color = Color.White.WithAlpha(alpha);
        if (ring != null) ring.color = Color.White.WithAlpha(alpha * 0.8f);
        if (_t >= SlideSeconds + HoldSeconds + FadeSeconds) Destroy(gameObject);
    }
}
