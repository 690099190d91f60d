using System.Collections;
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The grid controller: picks the level, builds the grid, owns every per-cell table and the state of
/// play, and runs the cascade (clear, fall, refill) that the other files of this class hold.
/// Its flags are the only coordination between the match routines.
/// </summary>
/// <remarks>
/// The parts of this class: levels/Board.cs (this file: fields, setup, opening fill, hand-back),
/// match/Board.Cascade.cs (clear, fall, refill), match/Board.Specials.cs (making special pieces),
/// match/Board.Deadlock.cs (deadlock check and shuffle), match/Board.Boosters.cs (boosters at the
/// start), match/Board.Faults.cs (recovery from a failed routine), progress/lives/Board.Leave.cs
/// (leaving with the back key), tutorial/Board.Tutorial.cs (tutorial boards and refills).
/// </remarks>
public sealed partial class Board : Behaviour
{
    public World? world;
    public int level;
    public GameState currentState = GameState.move;
    public int width = 7;
    public int height = 9;
    public int offSet = 10;
    public Prefab? breakableTilePrefab;
    public Prefab? lockTilePrefab;
    public Prefab? tilePrefab;
    public Prefab? concreteTilePrefab;
    public Prefab? collectablePrefab;
    public Prefab[] circles = Array.Empty<Prefab>();
    public Prefab? destroyEffectBlue, destroyEffectRed, destroyEffectBrown, destroyEffectYellow, destroyEffectGreen;
    public Prefab? cherryBombPrefab, cherryBombPrefabExploding;
    public TileType[] boardLayout = Array.Empty<TileType>();
    public bool[,] blankSpaces = new bool[0, 0];
    public ObstacleTile?[,] breakableTiles = new ObstacleTile?[0, 0];
    public ObstacleTile?[,] lockTiles = new ObstacleTile?[0, 0];
    public ObstacleTile?[,] concreteTiles = new ObstacleTile?[0, 0];
    public GameObject?[,] allCircles = new GameObject?[0, 0];
    public GameObject?[,] backGroundTiles = new GameObject?[0, 0];
    public bool[,] backGroundExitTiles = new bool[0, 0];
    public MovesNoShadowArray[] movesNoShadowArray = Array.Empty<MovesNoShadowArray>();
    public Prefab?[,] circlesBoardTutorial = new Prefab?[0, 0];
    public MatchType matchType = new();
    public Circle? currentCircle;
    public FindMatches? findMatches;
    public int basePieceValue = 20;
    public int streakValue = 1;
    public SoundManager? soundManager;
    public GoalManager? goalManager;
    public ScoreManager? scoreManager;
    public float refillDelay = 2.5f;
    public int[] scoreGoals = Array.Empty<int>();
    public Text? textLevelPro;
    public bool findAllMatchesCoFlag;
    public bool destroyRoutine;
    public bool deadLockedRoutine;
    public GameObject? shufflePanel;
    public GameObject? containerShufflePanel;
    public bool isBombExploding;
    public bool isTutorial;
    public int refillTutorialNumber;
    public GameObject? tutorialPanel;
    public int tutorialIndexDialogue;

    // The match routines now running, wherever they run; tools and tests wait for them to end.
    private readonly List<Coroutine> _routines = new();

    /// <summary>Starts a match routine on its owner and keeps track of it.</summary>
    internal Coroutine Run(Behaviour owner, IEnumerator routine)
    {
        var co = owner.StartCoroutine(routine);
        if (!co.IsDone) _routines.Add(co);
        return co;
    }

    private int RunningRoutines
    {
        get
        {
            for (int i = _routines.Count - 1; i >= 0; i--)
            {
                var c = _routines[i];
                if (!c.IsDone) continue;
                if (c.Fault != null) _routineFailed = true; // the board mends itself in its next Update
                _routines.RemoveAt(i);
            }
            return _routines.Count;
        }
    }

    private bool RoutinesRunning => RunningRoutines > 0;

    /// <summary>Set by tests and tools to choose the opening pieces instead of drawing them.</summary>
    internal Func<int, int, Prefab?>? openingFill;

    /// <summary>The level record in play, when the index is valid.</summary>
    public Level? CurrentLevel => world?.At(level);

    protected override void Awake()
    {
        if (PlayerPrefs.HasKey(PrefKeys.CurrentLevel)) level = PlayerPrefs.GetInt(PrefKeys.CurrentLevel);
        var record = world?.At(level);
        if (record == null) return;
        width = record.width;
        height = record.height;
        circles = record.circles;
        scoreGoals = record.scoreGoals;
        boardLayout = record.boardLayout;
        if (record.isTutorial)
        {
            movesNoShadowArray = record.tutorialToDo?.movesNoShadowArray ?? Array.Empty<MovesNoShadowArray>();
            isTutorial = true;
        }
    }

    protected override void Start()
    {
        goalManager = FindObjectOfType<GoalManager>();
        soundManager = FindObjectOfType<SoundManager>();
        scoreManager = FindObjectOfType<ScoreManager>();
        tutorialController = FindObjectOfType<TutorialController>();
        breakableTiles = new ObstacleTile?[width, height];
        lockTiles = new ObstacleTile?[width, height];
        concreteTiles = new ObstacleTile?[width, height];
        findMatches = FindObjectOfType<FindMatches>();
        blankSpaces = new bool[width, height];
        allCircles = new GameObject?[width, height];
        backGroundTiles = new GameObject?[width, height];
        backGroundExitTiles = new bool[width, height];
        circlesBoardTutorial = new Prefab?[width, height];
        if (textLevelPro != null) textLevelPro.text = "Level " + (level + 1);

        if (isTutorial)
        {
            SetUpTutorial();
            tutorialController?.TutorialExecution(allCircles, backGroundTiles, movesNoShadowArray);
        }
        else SetUp();
        currentState = GameState.pause;
        Run(this, GameStartCo());
    }

    /// <summary>No failed routine to mend, no mending to finish, no back key.</summary>
    protected override bool IsIdle
    {
        get
        {
            if (_routineFailed || Input.GetKeyDown(Key.Escape)) return false;
            int running = 0;
            foreach (var c in _routines)
            {
                if (!c.IsDone) running++;
                else if (c.Fault != null) return false;
            }
            return !(_recovering && running == 0 && currentState != GameState.wait);
        }
    }

    protected override void Update()
    {
        WatchRoutines();
        if (Input.GetKeyDown(Key.Escape) && !SettingsPanel.AnyOpen(Runtime)) BackKey(); // an open pause takes the key
    }

    // ------------------------------------------------------------------ layout passes

    public void GenerateBlankSpaces()
    {
        foreach (var t in boardLayout)
            if (t.tileKind == TileKind.Blank) blankSpaces[t.x, t.y] = true;
    }

    public void GenerateBreakableTiles() => PlaceTiles(TileKind.Breakable, breakableTilePrefab, breakableTiles);

    public void GenerateLockTiles() => PlaceTiles(TileKind.Lock, lockTilePrefab, lockTiles);

    public void GenerateConcreteTiles() => PlaceTiles(TileKind.Concrete, concreteTilePrefab, concreteTiles);

    private void PlaceTiles(TileKind kind, Prefab? template, ObstacleTile?[,] table)
    {
        if (template == null) return;
        foreach (var t in boardLayout)
        {
            if (t.tileKind != kind) continue;
            // Tiles stay out of the board's children: they are not pieces and nothing moves them.
            var tile = Runtime.Instantiate(template, new Vector3(t.x, t.y, 0));
            table[t.x, t.y] = tile.GetComponent<ObstacleTile>();
        }
    }

    public void GenerateCollectables()
    {
        if (collectablePrefab == null) return;
        foreach (var t in boardLayout)
        {
            if (t.tileKind != TileKind.Collectable) continue;
            var piece = Instantiate(collectablePrefab, new Vector3(t.x, t.y, 0));
            var c = piece.GetComponent<Circle>()!;
            c.row = t.y;
            c.column = t.x;
            piece.name = $"Collectable({t.x}, {t.y})";
            c.isCollectable = true;
            piece.SetParent(gameObject);
            SetCell(t.x, t.y, piece);
        }
    }

    public void PopulateExitTiles()
    {
        for (int i = 0; i < boardLayout.Length; i++)
        {
            var t = boardLayout[i];
            Debug.Info("boardLayout[i].tileKind: " + t.tileKind);
            if (t.tileKind == TileKind.Exit) backGroundExitTiles[t.x, t.y] = true;
        }
    }

    // ------------------------------------------------------------------ opening fill

    private void SetUp()
    {
        GenerateBlankSpaces();
        GenerateBreakableTiles();
        GenerateLockTiles();
        GenerateConcreteTiles();
        GenerateCollectables();
        PopulateExitTiles();
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                if (blankSpaces[i, j]) continue;
                if (tilePrefab != null)
                {
                    var bg = Instantiate(tilePrefab, new Vector3(i, j, 0));
                    if (backGroundExitTiles[i, j]) { var b = bg.GetComponent<BackgroundTile>(); if (b != null) b.isExit = true; }
                    bg.SetParent(gameObject);
                    bg.name = CellName(i, j);
                }
                if (allCircles[i, j] != null) continue;
                var chosen = openingFill?.Invoke(i, j);
                if (chosen != null) { PlacePiece(chosen, i, j, new Vector3(i, j, 0)); continue; }
                if (circles.Length == 0) continue;
                PlacePiece(circles[OpeningKind(i, j)], i, j, new Vector3(i, j, 0));
            }
        }
        ShuffleOpeningIfStuck();
    }

    /// <summary>
    /// An opening board without a move is dealt out again before play, behind the shuffle notice
    /// like any shuffle: the player is shown why the pieces move and cannot touch them meanwhile.
    /// </summary>
    internal void ShuffleOpeningIfStuck()
    {
        if (!IsDeadLocked()) return;
        Debug.Info("shuffle_start!");
        ShowShuffleNotice();
        Run(this, ShuffleBoard());
    }

    /// <summary>
    /// A kind for the cell that completes no line with the pieces placed so far. With at least
    /// three kinds the in-order fallback always finds one; a level with fewer kinds still gets a
    /// piece in every cell (the first kind), because an empty cell would leave a hole nothing refills.
    /// </summary>
    internal int OpeningKind(int column, int row)
    {
        int k = Random.Range(0, circles.Length);
        int tries = 0;
        while (MatchesAt(column, row, circles[k]) && tries < 90)
        {
            k = Random.Range(0, circles.Length);
            tries++;
        }
        if (!MatchesAt(column, row, circles[k])) return k;
        for (int f = 0; f < circles.Length; f++)
        {
            Debug.Info("Emergency");
            if (!MatchesAt(column, row, circles[f])) return f;
        }
        return 0;
    }

    /// <summary>Creates a piece of a kind for a cell, named and entered in the grid at once.</summary>
    internal GameObject PlacePiece(Prefab kind, int column, int row, Vector3 position)
    {
        var piece = Instantiate(kind, position);
        var c = piece.GetComponent<Circle>()!;
        c.row = row;
        c.column = column;
        piece.SetParent(gameObject);
        piece.name = CellName(column, row);
        SetCell(column, row, piece);
        c.movementVelocity = Random.Range(0.2f, 0.22f);
        return piece;
    }

    internal static string CellName(int column, int row)
        => (uint)column < NamedCells && (uint)row < NamedCells ? CellNames[column, row] ??= Name(column, row) : Name(column, row);

    // Every piece placed is named after its cell: the names are made once.
    private const int NamedCells = 16;
    private static readonly string?[,] CellNames = new string?[NamedCells, NamedCells];

    private static string Name(int column, int row) => "(" + column + ", " + row + ")";

    /// <summary>
    /// Whether a piece of this kind at the cell would complete a line with the two cells to its left
    /// or below it: exactly the lines detection would find there.
    /// </summary>
    public bool MatchesAt(int column, int row, Prefab piece) => MatchesAt(column, row, piece.Tag);

    public bool MatchesAt(int column, int row, GameObject piece) => MatchesAt(column, row, piece.tag);

    public bool MatchesAt(int column, int row, string tag)
    {
        if (column > 1 && PairCounts(column - 1, row, column - 2, row, tag)) return true;
        if (row > 1 && PairCounts(column, row - 1, column, row - 2, tag)) return true;
        return false;
    }

    /// <summary>
    /// The pair (near, far) completes a line with the cell. Detection tests concrete only on the two
    /// ends of a triple: concrete on the far cell ends the line, but a covered piece on the near cell
    /// is the middle of it and still lines up. Ignoring the pair for the near cell's concrete too
    /// let the fill and the refill build lines that detection then sees, left standing on a resting board.
    /// </summary>
    private bool PairCounts(int nearColumn, int nearRow, int farColumn, int farRow, string tag)
    {
        var near = allCircles[nearColumn, nearRow];
        var far = allCircles[farColumn, farRow];
        if (near == null || far == null) return false;
        if (concreteTiles[farColumn, farRow] != null) return false;
        return near.tag == tag && far.tag == tag;
    }

    // ------------------------------------------------------------------ start of play

    private IEnumerator GameStartCo()
    {
        yield return new WaitForSeconds(1f);
        // An opening board still being dealt is not the player's yet: play starts when the deal is done.
        while (deadLockedRoutine) yield return null;
        // A booster turned into a colour or cherry bomb could take a lesson's line apart and leave
        // the player with a guided swap that does nothing: on tutorial levels they come at the end.
        if (isTutorial) boostersDeferred = true;
        else GenerateBooster();
        currentState = GameState.move;
    }

    // ------------------------------------------------------------------ back key

    private void BackKey()
    {
        // A level scene with its flow has its own ways out (it asks before a life is lost).
        if (FindObjectOfType<LevelExit>() is { } exit)
        {
            exit.Back();
            return;
        }
        Time.timeScale = 1f;
        StoreProgressOnLeave();
        SceneManager.LoadScene(SceneNames.World);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>
    /// Hands the board back to the player. A won or lost level stays won or lost: a pass that
    /// comes to rest after the end must not reopen the board, or the level takes moves again and
    /// reports a loss beside the win.
    /// </summary>
    internal void ReturnToMove()
    {
        // Before the start of play (pause) only the start gives the board to the player.
        if (currentState is GameState.win or GameState.lose or GameState.pause) return;
        currentState = GameState.move;
    }

    /// <summary>
    /// Called by a match routine when it comes to rest. Several chains run side by side; only the
    /// last one still running gives the board back, so the player never swipes into a cascade
    /// that is still clearing, falling or refilling. At rest the chain multiplier is 1 again.
    /// Whatever path the move took (a swap-back, a clearing with nothing to fall, a sweep that
    /// removed nothing, a fortune's new tile), the board is only handed back as after a full
    /// cascade: no line standing and nothing marked, no jar resting on an exit, and a move to make
    /// or else a shuffle (unless this is the shuffle's own end, which has done what it can).
    /// </summary>
    internal void HandBack(bool shuffleIfStuck = true)
    {
        // A failed chain never hands back: the recovery does, once it has settled the board.
        if (RunningRoutines > 1 || _routineFailed) return;
        if (findMatches != null && (CheckForMatches() || AnyMarked()))
        {
            findMatches.FindAllMatches(false);
            return;
        }
        if (JarOnAnExit())
        {
            Run(this, DecreaseRowCo2());
            return;
        }
        if (shuffleIfStuck && currentState is not (GameState.win or GameState.lose) && IsDeadLocked())
        {
            Run(this, ShuffleBehindNotice());
            return;
        }
        streakValue = 1;
        ReturnToMove();
    }

    internal bool InGrid(int column, int row) => column >= 0 && column < width && row >= 0 && row < height;

    /// <summary>True when no routine is pending and every piece stands in its cell.</summary>
    public bool IsSettled
    {
        get
        {
            if (allCircles.GetLength(0) != width || allCircles.GetLength(1) != height) return false; // not built yet
            if (RoutinesRunning || _routineFailed || findAllMatchesCoFlag || deadLockedRoutine) return false;
            if (currentState is GameState.wait or GameState.pause) return false;
            // The shuffle notice keeps touches off the pieces until it has left.
            if (containerShufflePanel != null && containerShufflePanel.activeInHierarchy) return false;
            for (int i = 0; i < width; i++)
                for (int j = 0; j < height; j++)
                {
                    var p = allCircles[i, j];
                    if (p == null) continue;
                    var pos = p.transform.position;
                    if (pos.X != i || pos.Y != j) return false;
                }
            return true;
        }
    }
}
