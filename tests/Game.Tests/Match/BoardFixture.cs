using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>
/// A level scene on the headless host with a board written as rows of letters, top row first:
/// R B G N Y pieces, @ a collectable, # a hole, ? a random piece. Tiles, in the same shape:
/// . none, b/l/c followed by hit points for breakable, lock, concrete, x an exit.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public const float R = 0.45f;

    /// <summary>
    /// A board with exactly one line-making swap: (2, 0) up lines up three reds on the bottom row,
    /// under full columns. Shared by the cascade, limit, hint and sound tests.
    /// </summary>
    public static readonly string[] BottomLine =
    {
        "B N G Y R",
        "G Y N R B",
        "N B Y G N",
        "Y G R N Y",
        "R R G B N",
    };

    public HeadlessHost Host { get; }
    public Board Board { get; private set; } = null!;
    public GameRuntime Rt => Host.Runtime;

    /// <param name="rethrow">False runs the board as the window does: a failing component is logged and play goes on.</param>
    public BoardFixture(string[] rows, string[]? tiles = null, int seed = 1, float refillDelay = R, bool withLimit = false, int moves = 20, bool rethrow = true)
    {
        Host = new HeadlessHost(seed, rethrow: rethrow);
        var level = LevelOf(rows, tiles, moves);
        var world = new World { levels = new Level?[] { level } };
        Rt.Scenes.Register(SceneNames.Title, _ => { });
        Rt.Scenes.Register(SceneNames.World, _ => { });
        Rt.Scenes.Register(SceneNames.Main, r =>
        {
            Board = MainScene.Build(r, world, refillDelay);
            Board.openingFill = (c, row) =>
            {
                char ch = rows[rows.Length - 1 - row].Split(' ', StringSplitOptions.RemoveEmptyEntries)[c][0];
                return "RBGNY".Contains(ch) ? BoardTemplates.Piece(BoardText.TagOf(ch)) : null;
            };
            if (withLimit) new GameObject(r, "Limit").AddComponent<EndGameManager>();
        });
        Host.LoadScene(SceneNames.Main);
        Host.Frames(1);
        FlowSceneParts.PressStart(Rt); // no one to tap the start panel's button
        if (tiles != null) SetHitPoints(tiles);
    }

    public static Level LevelOf(string[] rows, string[]? tiles = null, int moves = 20)
    {
        int h = rows.Length, w = Tokens(rows[0]).Length;
        var layout = new List<TileType>();
        for (int j = 0; j < h; j++)
        {
            var cells = Tokens(rows[h - 1 - j]);
            var ts = tiles == null ? null : Tokens(tiles[h - 1 - j]);
            for (int i = 0; i < w; i++)
            {
                if (cells[i] == "#") layout.Add(new TileType(i, j, TileKind.Blank));
                if (cells[i] == "@") layout.Add(new TileType(i, j, TileKind.Collectable));
                switch (ts?[i][0])
                {
                    case 'b': layout.Add(new TileType(i, j, TileKind.Breakable)); break;
                    case 'l': layout.Add(new TileType(i, j, TileKind.Lock)); break;
                    case 'c': layout.Add(new TileType(i, j, TileKind.Concrete)); break;
                    case 'x': layout.Add(new TileType(i, j, TileKind.Exit)); break;
                }
            }
        }
        return new Level
        {
            width = w,
            height = h,
            boardLayout = layout.ToArray(),
            circles = PastryMatch.Art.PieceTags.Select(t => BoardTemplates.Piece(t)!).ToArray(),
            scoreGoals = new[] { 100, 200, 300 },
            endGameRequirements = new EndGameRequirements { gameType = GameType.Moves, counterValue = moves },
            // A goal nothing counts: a level without goals is won at its first clearing.
            levelGoals = new[] { new BlankGoal { matchValue = "(nothing)", numberNeeded = 1 } },
        };
    }

    private static string[] Tokens(string row) => row.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private void SetHitPoints(string[] tiles)
    {
        int h = tiles.Length;
        for (int j = 0; j < h; j++)
        {
            var ts = Tokens(tiles[h - 1 - j]);
            for (int i = 0; i < ts.Length; i++)
            {
                if (ts[i].Length < 2) continue;
                var t = ts[i][0] switch { 'b' => Board.breakableTiles[i, j], 'l' => Board.lockTiles[i, j], 'c' => Board.concreteTiles[i, j], _ => null };
                if (t != null) t.hitPoints = int.Parse(ts[i][1..]);
            }
        }
    }

    /// <summary>
    /// Runs past the start of play: one second of game time after the scene opened, or later when
    /// an opening board without a move is still being dealt.
    /// </summary>
    public BoardFixture Started()
    {
        Host.RunUntil(() => Board.currentState == GameState.move, 30);
        return this;
    }

    public string[] Rows => BoardText.Rows(Board);

    public GameObject? At(int c, int r) => Board.allCircles[c, r];

    public Circle PieceAt(int c, int r) => Board.allCircles[c, r]!.GetComponent<Circle>()!;

    /// <summary>Swipes a piece by one cell through the real pointer path.</summary>
    public void Swipe(int c, int r, string dir)
    {
        var from = new Vector2(c, r);
        Host.Swipe(from, from + new SwapSearch.Swap(c, r, dir).Direction);
    }

    public void Settle(double max = 30) => Assert.True(Host.RunUntil(() => Board.IsSettled, max), "the board never came to rest");

    public int Score => Rt.FindObjectOfType<ScoreManager>()!.score;

    public void Dispose() => Host.Dispose();
}
