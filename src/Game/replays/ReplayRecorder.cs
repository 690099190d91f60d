using System.Globalization;
using System.Text;

namespace PastryMatch;

/// <summary>
/// Records one level play as it happens: the header when the level opens, then each input at the
/// moment the game takes it (the start, every accepted swipe with the score and board as they
/// stood, pauses, speed changes, testing cheats), and the end. Each line reaches the file at once,
/// so even a play cut short by a crash leaves its inputs behind.
/// </summary>
public sealed class ReplayRecorder : Behaviour
{
    public ReplayShelf? shelf;
    public PlaySeeds seeds;
    /// <summary>The physics step count when the level scene was built: a play counts its moments from here.</summary>
    public long baseStep;
    public string worldLabel = "world.json";

    private Board? _board;
    private ReplayHeader? _header;
    private StreamWriter? _out;
    private string? _path;
    private bool _inFolder;
    private readonly StringBuilder _lines = new();
    private int _moves;
    private float _speed;
    private bool _finished, _unsteady;

    public static ReplayRecorder? Of(GameRuntime rt) => rt.FindObjectOfType<ReplayRecorder>();

    /// <summary>The file being written, once the play has begun.</summary>
    public string? FilePath => _path;

    public bool Recording => _out != null && !_finished;

    public ReplayHeader? Header => _header;

    protected override void Start()
    {
        _board = FindObjectOfType<Board>();
        var record = _board?.world?.At(_board.level);
        if (_board == null || record == null || shelf == null) return;
        int level = _board.level + 1;
        _header = new ReplayHeader
        {
            Source = shelf.source,
            Recorded = Runtime.Clock.Now.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            World = worldLabel,
            Level = level,
            LevelRecord = RecordPrint(record),
            BoardSeed = seeds.Board,
            HintSeed = seeds.Hint,
            FrameSeconds = Time.frameSeconds,
            Speed = GameSettings.Speed(PlayerPrefs),
            Cherry = PlayBoosters.Used(Runtime).Cherry,
            Cassata = PlayBoosters.Used(Runtime).Cassata,
        };
        _speed = _header.Speed;
        _inFolder = shelf.nextFile == null;
        _path = shelf.NewPlayFile(level);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            _out = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No recording is no reason to stop the player playing.
            Debug.Warning($"This play is not recorded: {e.Message}");
            _out = null;
            return;
        }
        Write(ReplayFile.HeaderLine(_header));
        Runtime.Scenes.sceneUnloading += OnUnloading;
    }

    /// <summary>The fingerprint a replay checks against; a level built in code has none and gets zeros.</summary>
    public static string RecordPrint(Level record) => record.recordHash.Length == 16 ? record.recordHash : new string('0', 16);

    private (long Step, int Idle) Now => (Time.fixedStepCount - baseStep, Time.framesSinceFixedStep);

    private ReplayEvent Event(ReplayEventKind kind) { var (s, i) = Now; return new ReplayEvent { Kind = kind, Step = s, Idle = i }; }

    /// <summary>A swipe the board took, noted before the pieces move.</summary>
    public void Swipe(Circle piece, float angle)
    {
        if (!Recording || _board == null) return;
        var e = Event(ReplayEventKind.swipe);
        e.Move = ++_moves;
        e.Column = piece.column;
        e.Row = piece.row;
        e.Angle = angle;
        e.Score = Score;
        e.Board = ReplayFile.BoardPrint(BoardText.Rows(_board), BoardText.TileRows(_board));
        Write(ReplayFile.EventLine(e));
    }

    public void Cheat(Circle piece)
    {
        if (!Recording) return;
        var e = Event(ReplayEventKind.cheat);
        e.Column = piece.column;
        e.Row = piece.row;
        Write(ReplayFile.EventLine(e));
    }

    /// <summary>The start, a pause or the end of a pause.</summary>
    public void Note(ReplayEventKind kind)
    {
        if (Recording) Write(ReplayFile.EventLine(Event(kind)));
    }

    protected override void LateUpdate()
    {
        if (!Recording || _board == null) return;
        if (!_unsteady && Time.frameSeconds != _header!.FrameSeconds)
        {
            // A host that does not keep its frames equal cannot be replayed exactly; say so in the file.
            _unsteady = true;
            Note(ReplayEventKind.unsteady);
        }
        // The player's choice is what is recorded; what speed the level runs at for it is the game's rule.
        if (GameSettings.Speed(PlayerPrefs) != _speed)
        {
            _speed = GameSettings.Speed(PlayerPrefs);
            var e = Event(ReplayEventKind.speed);
            e.Value = _speed;
            Write(ReplayFile.EventLine(e));
        }
        if (_board.currentState is GameState.lose && _board.IsSettled || _board.currentState is GameState.win && WinShown()) Finish();
    }

    /// <summary>
    /// A win ends where the player sees it end: once the sweet finish has fired the moves left and the
    /// panel is up. The board rests between the finish's beats, so a still board is not yet the end,
    /// and a recording closed there would keep a lower score than the player got.
    /// </summary>
    private bool WinShown()
    {
        if (_board is not { IsSettled: true }) return false;
        var end = Runtime.FindObjectOfType<EndGameManager>();
        return end?.youWinPanel is { } panel ? panel.activeSelf : Runtime.FindObjectOfType<WinCelebration>() is not { Running: true };
    }

    private int Score => Runtime.FindObjectOfType<ScoreManager>()?.score ?? 0;

    /// <summary>How the play stands now, as the end line writes it.</summary>
    public ReplayEnd Snapshot(string? result = null) => ReplayEnd.Take(Runtime, Now, _moves, result);

    /// <summary>Writes the end and closes the file; later calls do nothing.</summary>
    public void Finish(string? result = null)
    {
        if (!Recording) return;
        var end = Snapshot(result);
        Write(ReplayFile.EndLine(end));
        _finished = true;
        _out!.Dispose();
        _out = null;
        Runtime.Scenes.sceneUnloading -= OnUnloading;
        shelf?.Finished(_path!, end, _header!.Level, _inFolder);
    }

    /// <summary>
    /// Writes the play so far to another file, ended as it stands now ("paused"), so that it can be
    /// sent with a bug report and replayed to exactly this moment. Returns false when there is nothing to save.
    /// </summary>
    public bool SaveCopy(string file)
    {
        if (_header == null) return false;
        var text = _lines.ToString() + (_finished ? "" : ReplayFile.EndLine(Snapshot("paused")) + "\n");
        string tmp = file + ".tmp";
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, file, overwrite: true);
        return true;
    }

    private void Write(string line)
    {
        _lines.Append(line).Append('\n');
        try
        {
            _out!.WriteLine(line);
            _out.Flush();
        }
        catch (IOException e)
        {
            Debug.Warning($"The recording of this play stopped: {e.Message}");
            _out?.Dispose();
            _out = null;
        }
    }

    private void OnUnloading(SceneInfo _) => Finish();

    protected override void OnApplicationQuit() => Finish();

    protected override void OnDestroy()
    {
        Runtime.Scenes.sceneUnloading -= OnUnloading;
        Finish();
    }
}
