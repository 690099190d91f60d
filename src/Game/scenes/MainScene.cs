using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Builds the level scene "Main": camera and framing, the grid controller with its templates and
/// tuning, the match finder, the clearing sounds, the header and the shuffle notice. A level file
/// that cannot be read gives a scene that says why, with a way back to the map.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// Base delay of the cascade steps. Short enough that a chain feels lively, long enough (above
    /// 0.35 s) that the swap routine still finds its two pieces when it checks the swap.
    /// </summary>
    public const float RefillDelay = 0.45f;

    /// <summary>Refilled pieces start this many rows (halved) above their cell and slide in.</summary>
    public const int OffSet = 12;

    /// <summary>Seconds of play on an untouched board before a possible move glows.</summary>
    public const float HintDelay = 6f;

    public static readonly Color Background = Color.Hex(0xF6DCC8);

    public static void Build(GameRuntime rt) => BuildFromFile(rt, LevelLoader.DefaultWorldPath);

    /// <summary>The level scene for a world file; a file that is refused gives the refusal scene instead.</summary>
    public static void BuildFromFile(GameRuntime rt, string worldPath)
    {
        var load = LevelLoader.LoadFile(worldPath, GameLevelTemplates.Instance);
        if (!load.Ok)
        {
            rt.Log.Error(load.Message);
            BuildRefusal(rt, load.Message);
            return;
        }
        Build(rt, load.World!, worldLabel: Path.GetFileName(worldPath));
    }

    /// <summary>
    /// The level scene. Given <paramref name="seeds"/> (a replay, the lab) the board and the hint
    /// draw from them; a game that records its plays draws fresh ones and records them.
    /// </summary>
    public static Board Build(GameRuntime rt, World world, float refillDelay = RefillDelay, PlaySeeds? seeds = null, string worldLabel = "world.json")
    {
        rt.Screen.orientation = ScreenOrientation.Portrait;
        var cam = SceneKit.Camera(rt, 6f, new Vector3(0, 0, -10), Background);
        var scaler = cam.gameObject.AddComponent<CameraScaler>();
        scaler.cameraOffset = -10f;
        // The window is narrower than the phone the framing rule was made for; these keep every
        // grid from 5 × 5 to 9 × 9 whole on screen, the header included.
        scaler.padding = 2.5f;
        scaler.aspectRatio = 0.42f;
        CameraBackdrop.Add(rt, cam, Art.Backdrop("level"));

        var canvas = SceneKit.Canvas(rt, "Canvas");
        // The level flow: header (limit, goals, score, muffins), start panel, end panels.
        var flow = FlowSceneParts.Build(rt);
        var levelLabel = flow.LevelText;

        // The pause: a button in the header opens the settings panel with game time stopped.
        var pause = SettingsPanel.Build(rt, pausesGame: true, leave: flow.Exit.Back);
        var header = flow.Canvas.Children.FirstOrDefault(c => c.name == "Header");
        if (header != null) flow.Hud.pause = SettingsPanel.OpenButton(header, pause, 1f, 0.5f, -100, 62, 64, "pause", "Pause Button").gameObject.GetComponent<UIRect>();

        var notice = SceneKit.Dim(canvas, "Shuffle Container", 0.35f);
        var shuffle = SceneKit.Panel(notice, "Shuffle Panel", 0.5f, 0.5f, 0, 0, 520, 180);
        SceneKit.Label(shuffle, "No moves left!\nShuffling…", 0.5f, 0.5f, 480, 150, 44, SceneKit.Chocolate);
        shuffle.AddComponent<Animator>().runtimeAnimatorController = ShufflePanelAnim.Controller();
        shuffle.AddComponent<ShufflePanelAnim>().container = notice;
        flow.Fade.shuffleAnim = shuffle.GetComponent<Animator>();
        notice.SetActive(false);
        shuffle.SetActive(false);

        var boardObject = new GameObject(rt, "Board") { tag = "Board" };
        var board = boardObject.AddComponent<Board>();
        boardObject.AddComponent<TapPick>().board = board;
        board.world = world;
        board.level = 0;
        board.refillDelay = refillDelay;
        board.offSet = OffSet;
        board.width = 7;
        board.height = 9;
        board.circles = Art.PieceTags.Select(t => BoardTemplates.Piece(t)!).ToArray();
        board.scoreGoals = new[] { 1000, 2000, 3000 };
        board.tilePrefab = BoardTemplates.BackgroundTile;
        board.breakableTilePrefab = BoardTemplates.BreakableTile;
        board.lockTilePrefab = BoardTemplates.LockTile;
        board.concreteTilePrefab = BoardTemplates.ConcreteTile;
        board.collectablePrefab = BoardTemplates.Collectable;
        board.destroyEffectRed = BoardTemplates.Burst(PieceKinds.Red.Tag);
        board.destroyEffectBlue = BoardTemplates.Burst(PieceKinds.Blue.Tag);
        board.destroyEffectGreen = BoardTemplates.Burst(PieceKinds.Green.Tag);
        board.destroyEffectBrown = BoardTemplates.Burst(PieceKinds.Brown.Tag);
        board.destroyEffectYellow = BoardTemplates.Burst(PieceKinds.Yellow.Tag);
        board.cherryBombPrefabExploding = SpecialEffects.BigExplosion;
        board.textLevelPro = levelLabel;
        board.shufflePanel = shuffle;
        board.containerShufflePanel = notice;
        // The keyboard's and gamepad's way onto the board.
        BoardCursor.AddTo(boardObject);

        TutorialSceneParts.Build(rt, board);

        // The grid fills whatever the header and the tutorial's dialogue leave of the window.
        var framing = cam.gameObject.AddComponent<BoardFraming>();
        framing.board = board;
        framing.hud.AddRange(flow.HudRects);
        var dialogue = rt.Find("Dialogue Container")?.GetComponent<UIRect>();
        flow.Hud.dialogue = dialogue;
        framing.bottomBand = dialogue;
        var dialogueManager = rt.Find("Dialogue Manager")?.GetComponent<DialogueManager>();
        // A tutorial keeps the dialogue's room from the start, so the board does not jump when the chef speaks.
        framing.bandInUse = () => board.isTutorial || (dialogueManager?.tutorialPanelGO?.activeSelf ?? false);

        new GameObject(rt, "FindMatches").AddComponent<FindMatches>();

        var hints = new GameObject(rt, "Hint Manager").AddComponent<HintManager>();
        hints.hintDelay = HintDelay;
        hints.hintParticle = HintGlow.Prefab;

        var shelf = ReplayShelf.Of(rt);
        if (shelf != null) ReplayButtons.Add(rt, flow, pause);
        if (seeds == null && shelf != null) seeds = PlaySeeds.Draw(rt.Random);
        if (seeds is { } drawn)
        {
            rt.Random = new GameRandom(drawn.Board);
            hints.random = new GameRandom(drawn.Hint);
            if (shelf != null)
            {
                var recorder = new GameObject(rt, "Replay Recorder").AddComponent<ReplayRecorder>();
                recorder.shelf = shelf;
                recorder.seeds = drawn;
                recorder.baseStep = rt.Time.fixedStepCount;
                recorder.worldLabel = worldLabel;
            }
        }

        var sounds = new GameObject(rt, "Sound Manager");
        var sm = sounds.AddComponent<SoundManager>();
        AudioSource Noise(string name, AudioClip clip)
        {
            var o = new GameObject(rt, name);
            o.SetParent(sounds, false);
            var a = o.AddComponent<AudioSource>();
            a.clip = clip;
            a.volume = 0.6f;
            return a;
        }
        sm.destroyNoise = new[] { Sounds.Pop, Sounds.Clear(1), Sounds.Clear(2), Sounds.Clear(3) }.Select((clip, i) => Noise("Destroy Noise " + i, clip)).ToArray();
        sm.chainNoise = Enumerable.Range(1, 8).Select(link => Noise("Chain Noise " + link, Sounds.Clear(link))).ToArray();

        return board;
    }

    /// <summary>The level file was refused: say why, and offer the way back.</summary>
    public static void BuildRefusal(GameRuntime rt, string message)
    {
        rt.Screen.orientation = ScreenOrientation.Portrait;
        SceneKit.Camera(rt, 6f, background: Background);
        var canvas = SceneKit.Canvas(rt, "Canvas");
        var panel = SceneKit.Panel(canvas, "Level Error Panel", 0.5f, 0.45f, 0, 0, 640, 560);
        SceneKit.Label(panel, "This level cannot be opened", 0.5f, 0f, 580, 80, 40, SceneKit.Strawberry, y: 70, name: "Level Error Title");
        var text = SceneKit.Label(panel, message, 0.5f, 0.5f, 580, 320, 28, name: "Level Error Text");
        text.alignment = TextAnchor.UpperLeft;
        SceneKit.Button(panel, "Back Button", "Back to map", 0.5f, 1f, 0, -70, 320, 90, () => rt.Scenes.LoadScene(SceneNames.World), SceneKit.Mint);
    }
}
