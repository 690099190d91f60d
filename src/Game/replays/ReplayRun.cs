using System.Globalization;

namespace PastryMatch;

/// <summary>
/// Plays a recording again on a runtime of its own: the level scene with the recorded seeds and
/// boosters, frames of the recorded length, and each input given back to the game at the moment it
/// was taken, at the start of that frame's input handling, where the player's came in. Along the
/// way it compares the board and score at every swipe and, at the end, the board, score, goals
/// and result; the first thing that differs stops it (or, when watching, is only reported).
/// </summary>
public sealed class ReplayRun
{
    public Replay Replay { get; }
    public GameRuntime Runtime { get; }
    private readonly World _world;
    private long _base;
    private int _next;

    /// <summary>The first way this run strayed from the recording, with the frame; null while it matches.</summary>
    public string? Difference { get; private set; }
    /// <summary>The board as it stood when the run strayed, rows from the top.</summary>
    public string[]? DifferenceBoard { get; private set; }
    /// <summary>The recording's end has been reached (or its last input, when it has none).</summary>
    public bool Ended { get; private set; }
    public int SwipesDone { get; private set; }
    /// <summary>Watching goes on after a difference; checking stops.</summary>
    public bool StopAtDifference { get; init; } = true;
    /// <summary>
    /// Re-recording: a swipe whose moment finds the board still busy (the rules changed how long a
    /// move takes) is given at the first frame the board takes it, and everything after it moves
    /// later by as much. Nothing is compared.
    /// </summary>
    public bool Lenient { get; init; }
    private long _shift;
    private int _tail;

    /// <summary>Frames a recording without an end plays past its last input at most, for the board to come to rest.</summary>
    public const int TailFrames = 6000;

    /// <summary>Told of every input given back, with the piece of a swipe (the viewer draws the touch).</summary>
    public event Action<ReplayEvent, Circle?>? Played;

    public ReplayRun(Replay replay, World world, GameRuntime rt)
    {
        Replay = replay;
        _world = world;
        Runtime = rt;
        var h = replay.Header;
        rt.Scenes.Register(SceneNames.Main, r => MainScene.Build(r, _world, seeds: new PlaySeeds(h.BoardSeed, h.HintSeed), worldLabel: h.World));
        rt.Input.BeforeDispatch = Inject;
    }

    /// <summary>Why a recording cannot be played on this world at all, or null when it can.</summary>
    public static string? Refusal(Replay replay, World world)
    {
        var h = replay.Header;
        var record = world.At(h.Level - 1);
        if (record == null) return $"this play is of level {h.Level}, which this game does not have";
        string now = ReplayRecorder.RecordPrint(record);
        if (now != h.LevelRecord)
            return $"this play was recorded on level {h.Level} as it was then; the level has changed since (its record was {h.LevelRecord}, it is {now} now), so the play cannot be shown on it";
        if (replay.Events.Any(e => e.Kind == ReplayEventKind.unsteady))
            return "this play was recorded by a host whose frames were not all of one length, so it cannot be played again exactly";
        return null;
    }

    /// <summary>Opens the level as the recording found it; again from the start when called again.</summary>
    public void Begin()
    {
        var h = Replay.Header;
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.Level, h.Level);
        prefs.SetInt(PrefKeys.CurrentLevel, h.Level - 1);
        PlayBoosters.Give(Runtime, h.Cherry, h.Cassata);
        Runtime.Time.timeScale = 1f;
        ChooseSpeed(h.Speed);
        _next = 0;
        _shift = 0;
        _tail = 0;
        SwipesDone = 0;
        Ended = false;
        Difference = null;
        DifferenceBoard = null;
        Runtime.Scenes.LoadSceneNow(SceneNames.Main);
        _base = Runtime.Time.fixedStepCount;
    }

    public Board? Board => Runtime.FindObjectOfType<Board>();

    /// <summary>Where the run stands: steps since the level opened, and quiet frames since the last step.</summary>
    public (long Step, int Idle) Now => (Runtime.Time.fixedStepCount - _base, Runtime.Time.framesSinceFixedStep);

    /// <summary>The next input still to come, if any.</summary>
    public ReplayEvent? NextEvent => _next < Replay.Events.Count ? Replay.Events[_next] : null;

    private (long, int) Due(ReplayEvent e) => (e.Step + _shift, e.Idle);

    private bool Halted => Ended || (Difference != null && StopAtDifference);

    /// <summary>Runs one frame of the recorded length.</summary>
    public void Frame()
    {
        if (Ended) return;
        Runtime.Frame(Replay.Header.FrameSeconds);
        AfterFrame();
    }

    private void Inject()
    {
        if (Halted) return;
        var now = Now;
        while (_next < Replay.Events.Count)
        {
            var e = Replay.Events[_next];
            int c = Due(e).CompareTo(now);
            if (c > 0) return;
            if (c < 0 && !Lenient)
            {
                Differ($"{Moment(e.Step, e.Idle)}: this frame never came (the play had reached {Moment(now.Step, now.Idle)}): the game did not stand still where it did", e);
                return;
            }
            if (Lenient && e.Kind == ReplayEventKind.swipe)
            {
                // The board is still busy under today's rules: try again next frame; once it is
                // taken, everything after it moves along by as much.
                if (!TakesSwipe(e)) return;
                _shift = Math.Max(_shift, now.Step - e.Step);
            }
            _next++;
            Apply(e);
            if (Halted) return;
        }
    }

    private bool TakesSwipe(ReplayEvent e) => PieceAt(e.Column, e.Row) is { } p && p.TakesTouches;

    private Circle? PieceAt(int column, int row)
    {
        var b = Board;
        if (b == null || column >= b.width || row >= b.height) return null;
        return b.allCircles[column, row]?.GetComponent<Circle>();
    }

    private void Apply(ReplayEvent e)
    {
        Circle? piece = null;
        switch (e.Kind)
        {
            case ReplayEventKind.start:
                FlowSceneParts.PressStart(Runtime);
                break;
            case ReplayEventKind.pause:
                PausePanel()?.Open();
                break;
            case ReplayEventKind.resume:
                PausePanel()?.Close();
                break;
            case ReplayEventKind.speed:
                ChooseSpeed(e.Value);
                // What the player's toggle showed, for whoever watches the pause.
                PausePanel()?.fastToggle?.SetIsOnWithoutNotify(e.Value > 1f);
                break;
            case ReplayEventKind.cheat:
                piece = PieceAt(e.Column, e.Row);
                if (piece == null) { Differ($"{Moment(e)}: there is no piece at ({e.Column},{e.Row}) to change", e); return; }
                piece.CycleSpecial();
                break;
            case ReplayEventKind.swipe:
                var b = Board;
                if (b == null) { Differ($"{Moment(e)}: the level is not open", e); return; }
                if (!Lenient && !CheckSwipe(e, b)) return;
                piece = PieceAt(e.Column, e.Row);
                if (piece == null) { Differ($"{Moment(e)}, move {e.Move}: there is no piece at ({e.Column},{e.Row}) to swipe", e); return; }
                if (!piece.TakesTouches) { Differ($"{Moment(e)}, move {e.Move}: the board did not take the swipe (it was in state {b.currentState})", e); return; }
                piece.AcceptSwipe(e.Angle);
                SwipesDone++;
                break;
        }
        Played?.Invoke(e, piece);
    }

    private bool CheckSwipe(ReplayEvent e, Board b)
    {
        int score = Runtime.FindObjectOfType<ScoreManager>()?.score ?? 0;
        string print = ReplayFile.BoardPrint(BoardText.Rows(b), BoardText.TileRows(b));
        if (print != e.Board) { Differ($"{Moment(e)}, before move {e.Move}: the board is not the one recorded (fingerprint {print}, recorded {e.Board}); score {score}, recorded {e.Score}", e); return false; }
        if (score != e.Score) { Differ($"{Moment(e)}, before move {e.Move}: the score is {score}, recorded {e.Score}", e); return false; }
        return true;
    }

    /// <summary>The player's animation speed, put into effect as the settings do (a time level still holds normal speed).</summary>
    private void ChooseSpeed(float speed)
    {
        Runtime.Prefs.SetInt(PrefKeys.FastAnimations, speed > 1f ? 1 : 0);
        Runtime.Time.baseTimeScale = GameSettings.Speed(Runtime);
    }

    private SettingsPanel? PausePanel() => Runtime.FindObjectsOfType<SettingsPanel>().FirstOrDefault(p => p.pausesGame);

    private void AfterFrame()
    {
        if (Halted) return;
        var now = Now;
        var end = Replay.End;
        if (end == null)
        {
            // A recording cut short (a crash): it plays as far as it goes, and on until the board is still.
            if (_next >= Replay.Events.Count && (Board is not { } b || b.IsSettled || ++_tail > TailFrames)) Ended = true;
            return;
        }
        int c = (end.Step + _shift, end.Idle).CompareTo(now);
        if (c > 0) return;
        if (Lenient)
        {
            if (_next >= Replay.Events.Count) Ended = true;
            return;
        }
        if (c < 0 || _next < Replay.Events.Count)
        {
            Differ($"{Moment(end.Step, end.Idle)}: the end never came as recorded (the play had reached {Moment(now.Step, now.Idle)} with {Replay.Events.Count - _next} inputs still to give)", null);
            Ended = true;
            return;
        }
        CompareEnd(end);
        Ended = true;
    }

    private void CompareEnd(ReplayEnd end)
    {
        var got = Snapshot();
        string at = Moment(end.Step, end.Idle) + ", at the end";
        string? d =
            got.Result != end.Result ? $"the play ended '{got.Result}', recorded '{end.Result}'"
            : got.Score != end.Score ? $"the score is {got.Score}, recorded {end.Score}"
            : !got.Board.SequenceEqual(end.Board) ? "the board is not the one recorded" + RowDiff(got.Board, end.Board)
            : !got.Tiles.SequenceEqual(end.Tiles) ? "the tiles are not the ones recorded" + RowDiff(got.Tiles, end.Tiles)
            : got.Muffins != end.Muffins ? $"{got.Muffins} muffins, recorded {end.Muffins}"
            : GoalsText(got.Goals) != GoalsText(end.Goals) ? $"the goals stand at {GoalsText(got.Goals)}, recorded {GoalsText(end.Goals)}"
            : got.Counter != end.Counter ? $"the counter shows {got.Counter}, recorded {end.Counter}"
            : got.Moves != end.Moves ? $"{got.Moves} moves were made, recorded {end.Moves}"
            : null;
        if (d != null) Differ($"{at}: {d}", null);
    }

    /// <summary>The play as it stands, in the end line's terms.</summary>
    public ReplayEnd Snapshot() => ReplayEnd.Take(Runtime, Now, SwipesDone, null, Replay.End?.Result is "paused" ? "paused" : "left");

    public static string GoalsText(List<ReplayGoal> goals)
        => goals.Count == 0 ? "none" : string.Join(", ", goals.Select(g => $"{g.Tag} {g.Collected}/{g.Needed}"));

    private static string RowDiff(string[] got, string[] want)
    {
        for (int i = 0; i < Math.Max(got.Length, want.Length); i++)
        {
            string a = i < got.Length ? got[i] : "(none)", b = i < want.Length ? want[i] : "(none)";
            if (a != b) return $" (row {i + 1} from the top is '{a}', recorded '{b}')";
        }
        return "";
    }

    private void Differ(string what, ReplayEvent? e)
    {
        Difference ??= what;
        if (Board is { } b) DifferenceBoard ??= BoardText.Rows(b);
        if (StopAtDifference) Ended = true;
    }

    private static string Moment(ReplayEvent e) => Moment(e.Step, e.Idle);

    /// <summary>A frame as people read it: the step count, and "+n" for the n-th quiet frame after it.</summary>
    public static string Moment(long step, int idle)
        => "frame " + step.ToString(CultureInfo.InvariantCulture) + (idle > 0 ? "+" + idle.ToString(CultureInfo.InvariantCulture) : "");
}
