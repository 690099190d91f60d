/*
 * Builds a world of one tutorial level, runs the main scene on a headless host and gives the tests
 * short ways to act on the board and read it. The constructors prepare the level and the
 * preferences, load the scene and run one frame; Started then presses the start button, which has
 * to happen before a test can play. Play swipes and waits for the cascade to end, while Swipe
 * alone lets a test look at the board midway. Cells are given as column and row, with row 0 at the
 * bottom.
 */
using System.Numerics;

namespace PastryMatch.Tests.Tutorial;

/// <summary>
/// A tutorial level on the headless host, written the way level files write it: the board as rows
/// of piece letters (top row first, # a hole), each lesson as rows of * (focus), o (lit) and . (dark),
/// each scripted refill as a string of letters in fill order.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    /// <summary>
    /// Paces the cascade and is handed to the scene's build. Tests time their waits by it: the fall
    /// pass comes 1.5 R, or 0.45 seconds, after detection.
    /// </summary>
    public const float R = 0.3f;

    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    /// <summary>
    /// Filled in by the main scene's build callback, so it is null until the constructor has loaded
    /// that scene. Loading the scene again would put a new board here.
    /// </summary>
    public Board Board { get; private set; } = null!;
    public Level Level { get; }

    public TutorialFixture(string[] board, string[][] lessons, string[] refills, (bool Left, string Text)[]? lines = null, int seed = 1, Action<Level>? edit = null)
        : this(LevelOf(board, lessons, refills, lines), seed, edit) { }

    public TutorialFixture(Level level, int seed = 1, Action<Level>? edit = null, Action<Prefs>? prefs = null)
    {
        Level = level;
        // Changes the caller's own level object, and must run before the scene is built from it.
        edit?.Invoke(level);
        Host = new HeadlessHost(seed);
        // Preferences go in before the scene loads, so that they are already set while it is being
        // built.
        prefs?.Invoke(Rt.Prefs);
        var world = new World { levels = new Level?[] { level } };
        // Title and World are registered with builders that do nothing, so their names are known
        // to the scene list without their content.
        Rt.Scenes.Register(SceneNames.Title, _ => { });
        Rt.Scenes.Register(SceneNames.World, _ => { });
        Rt.Scenes.Register(SceneNames.Main, r => Board = MainScene.Build(r, world, R));
        Host.LoadScene(SceneNames.Main);
        Host.Frames(1);
    }

    public static Level LevelOf(string[] board, string[][] lessons, string[] refills, (bool Left, string Text)[]? lines = null)
    {
        // The width comes from the first row. A shorter row further down throws when it is read,
        // and extra letters in a longer one are ignored.
        int h = board.Length, w = board[0].Length;
        var layout = new List<TileType>();
        var cells = new List<BoardTutorial>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows are written top first but y counts from the bottom: on a board of six rows,
                // y = 2 reads board[3].
                char ch = board[h - 1 - y][x];
                // A cell is either a hole in the layout or has an opening piece, never both.
                if (ch == '#') layout.Add(new TileType(x, y, TileKind.Blank));
                else cells.Add(new BoardTutorial { x = x, y = y, circleTutorialGO = Piece(ch) });
            }
        return new Level
        {
            width = w,
            height = h,
            boardLayout = layout.ToArray(),
            circles = PastryMatch.Art.PieceTags.Select(t => BoardTemplates.Piece(t)!).ToArray(),
            scoreGoals = new[] { 100, 200, 300 },
            endGameRequirements = new EndGameRequirements { gameType = GameType.Moves, counterValue = 30 },
            levelGoals = new[] { new BlankGoal { matchValue = "(nothing)", numberNeeded = 1 } },
            isTutorial = true,
            boardTutorial = cells.ToArray(),
            boardRefill = refills.Select(r => new BoardRefill { refillCircles = r.Select(Piece).ToArray() }).ToArray(),
            tutorialToDo = new TutorialToDo { movesNoShadowArray = lessons.Select(l => Lesson(l)).ToArray() },
            dialogueTutorial = new DialogueTutorial
            {
                tutorialDialogue = (lines ?? new[] { (true, "first"), (false, "second") })
                    .Select(l => new TutorialDialogue { character = TutorialSceneParts.Chef, isLeft = l.Left, textTutorial = l.Text }).ToArray(),
            },
        };
    }

    public static Prefab Piece(char letter) => BoardTemplates.Piece(TutorialRows.TagOf(letter))!;

    public static MovesNoShadowArray Lesson(string[] rows)
    {
        int h = rows.Length;
        var lit = new List<MovesNoShadow>();
        // Columns are the outer loop, so entries run column by column from the bottom up. The
        // lesson SwapDown gives (1, 1), (2, 1), (3, 1), (3, 2).
        for (int x = 0; x < rows[0].Length; x++)
            for (int y = 0; y < h; y++)
            {
                char ch = rows[h - 1 - y][x];
                // Anything other than a dot is lit, and only a star has focus, so a mistyped
                // letter counts as lit.
                if (ch != '.') lit.Add(new MovesNoShadow { x = x, y = y, isFocus = ch == '*' });
            }
        return new MovesNoShadowArray { movesNoShadow = lit.ToArray() };
    }

    /// <summary>Taps the start panel's button the way a player does, once it has dropped in.</summary>
    public TutorialFixture Started()
    {
        // The start panel needs this time to drop in before its button can be pressed.
        Host.Advance(0.7);
        FlowSceneParts.PressStart(Rt);
        Assert.True(Host.RunUntil(() => Board.currentState == GameState.move, 3), "play never started");
        return this;
    }

    public TutorialController Controller => Rt.FindObjectOfType<TutorialController>()!;
    public DialogueManager Dialogue => Rt.FindObjectOfType<DialogueManager>()!;
    public GameObject Overlay => Board.tutorialPanel!;

    /// <summary>
    /// Null for a cell without a piece. Touchable and Layer need a piece there and throw otherwise.
    /// </summary>
    public GameObject? At(int c, int r) => Board.allCircles[c, r];

    public bool Touchable(int c, int r) => At(c, r)!.GetComponent<Collider2D>()!.enabled;

    public string Layer(int c, int r) => At(c, r)!.GetComponent<SpriteRenderer>()!.sortingLayerName;

    public string Text => Dialogue.tutorialTextArea!.GetComponent<Text>()!.text;

    public bool DialogueShown => Dialogue.UIContainer!.activeInHierarchy && Dialogue.tutorialPanelGO!.activeInHierarchy;

    /// <summary>Which cells take touches, as rows like the lessons: * touchable, . not.</summary>
    public string[] TouchRows()
    {
        var rows = new string[Board.height];
        for (int y = 0; y < Board.height; y++)
        {
            var cs = new char[Board.width];
            // The test for null comes first because Touchable would throw on an empty cell. Such a
            // cell shows as a space, so it is not mistaken for an untouchable piece.
            for (int x = 0; x < Board.width; x++) cs[x] = At(x, y) == null ? ' ' : Touchable(x, y) ? '*' : '.';
            rows[Board.height - 1 - y] = new string(cs);
        }
        return rows;
    }

    /// <summary>
    /// The last two numbers are a step, not a target: (3, 2, 0, -1) swipes from (3, 2) to (3, 1).
    /// </summary>
    public void Swipe(int c, int r, int dc, int dr) => Host.Swipe(new Vector2(c, r), new Vector2(c + dc, r + dr));

    /// <summary>Plays a swipe and waits until the cascade it started is over.</summary>
    public void Play(int c, int r, int dc, int dr)
    {
        Swipe(c, r, dc, dr);
        Settle();
    }

    public void Settle(double max = 30) => Assert.True(Host.RunUntil(() => Board.IsSettled, max), "the board never came to rest");

    public string[] Rows => BoardText.Rows(Board);

    public int LogCount(string text) => Host.Log.Lines.Count(l => l.Message.Contains(text));

    public void Dispose() => Host.Dispose();
}
