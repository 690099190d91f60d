namespace PastryMatch;

/// <summary>
/// What the editor keeps while the window is open, above every scene: the world being edited, the
/// lab and the test under way, and the level being played. Playing a level leaves the editor scene;
/// coming back finds everything as it was, the history included.
/// </summary>
public sealed class EditorSession : IDisposable
{
    public EditorSession(EditorModel model) { Model = model; }

    public EditorModel Model { get; }
    public ILevelLab Lab { get; set; } = new EditorLab();
    public ILevelTuner? Tuner { get; set; }

    public EditorSession(EditorModel model, bool withTuner) : this(model)
    {
        if (withTuner) Tuner = new EditorTuner(n => DifficultyCurve.Place(CurveWorld(), n));
    }

    /// <summary>
    /// The world being edited as the difficulty curve sees it: a level's place counts the levels before
    /// it that are not tutorials, so only that flag of each level is needed, faults or not.
    /// </summary>
    public World CurveWorld() => new() { levels = Model.Levels.Select(d => (Level?)new Level { isTutorial = d.IsTutorial }).ToArray() };

    /// <summary>Where a tested level sits on the world's difficulty curve, and whether the goal-aware bot's win rate keeps to it.</summary>
    public string CurveLine(LabFigures f)
    {
        var world = CurveWorld();
        if (DifficultyCurve.Place(world, f.Level) is not int k || DifficultyCurve.Band(world, f.Level) is not var (low, target, high))
            return "Curve: a tutorial, guided and off the difficulty curve.";
        string verdict = f.Bots.FirstOrDefault(b => b.Bot == LevelTuner.Bot)?.Summary is not { } g ? ""
            : g.WinLow >= low && g.WinHigh <= high ? ": goal-aware in the band"
            : g.WinLow > high ? ": goal-aware above the band (easier)"
            : g.WinHigh < low ? ": goal-aware below the band (harder)"
            : ": goal-aware's interval crosses the band's edge";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "Curve: place {0} after the tutorials (step {1} of {2}), aims at {3:0} % ({4:0}–{5:0} %){6}.",
            k + 1, k % DifficultyCurve.Run + 1, DifficultyCurve.Run, target * 100, low * 100, high * 100, verdict);
    }

    public EditorJob<LabFigures>? Job { get; set; }
    public EditorJob<TuneProposal>? Tune { get; set; }
    /// <summary>The world the level scene plays while the designer tries a level.</summary>
    public World? PlayWorld { get; set; }
    /// <summary>The brush in hand, kept across scenes like the rest.</summary>
    public Brush Brush { get; set; } = Brush.Hole;
    /// <summary>The first row shown in the level list.</summary>
    public int ListFirst { get; set; }

    public static EditorSession? Of(GameRuntime rt) => rt.Services.Get<EditorSession>();

    /// <summary>Closing the window mid-test stops the workers at their next play.</summary>
    public void Dispose()
    {
        Job?.Cancel();
        Tune?.Cancel();
    }

    /// <summary>
    /// The current level alone, as the game loads it, at its own place in an otherwise empty world:
    /// the level scene and the lab read only the level they are given, and a fault in another level
    /// must not stop the designer trying this one. Null with the loader's message when it is refused.
    /// </summary>
    public (World? World, string LevelJson, string Message) CurrentLevelWorld()
    {
        var m = Model;
        if (m.Current is not { } d) return (null, "", "There is no level to play.");
        string json = d.JsonText();
        var load = LevelLoader.LoadText("{\"levels\":[" + json + "]}", m.FileLabel, GameLevelTemplates.Instance);
        if (!load.Ok) return (null, json, $"Level {m.Selected + 1} has faults; mend them first.");
        var world = new World { levels = new Level?[m.Levels.Count] };
        world.levels[m.Selected] = load.World!.levels[0];
        return (world, json, "");
    }
}

/// <summary>How the editor starts: its own scenes, in place of the map, around the game's level scene.</summary>
public static class EditorBoot
{
    /// <summary>The world the editor opens when none is named: the project's own content when run from the project, else the shipped copy.</summary>
    public static string DefaultWorld()
    {
        string project = Path.Combine(Environment.CurrentDirectory, "content", "world.json");
        return File.Exists(project) ? project : LevelLoader.DefaultWorldPath;
    }

    public static EditorSession Configure(GameRuntime rt, string worldPath)
    {
        var session = new EditorSession(new EditorModel(worldPath), withTuner: true);
        rt.Services.Set(session)?.Dispose();
        rt.Scenes.Register(SceneNames.Editor, EditorScene.Build);
        // Every way out of a level (the end panels, the pause panel, the back key) goes to the map;
        // while the editor runs, the map is the editor.
        rt.Scenes.Register(SceneNames.World, EditorScene.Build);
        rt.Scenes.Register(SceneNames.Main, PlayLevel);
        rt.Scenes.Register(SceneNames.Boss, BossScene.Build);
        GameShell.Create(rt);
        return session;
    }

    /// <summary>The game's level scene on the level the designer chose, exactly as a player gets it.</summary>
    public static void PlayLevel(GameRuntime rt)
    {
        if (EditorSession.Of(rt)?.PlayWorld is World w) MainScene.Build(rt, w);
        else MainScene.BuildRefusal(rt, "No level was chosen in the editor.");
    }

    /// <summary>Opens the chosen level in the level scene; false with the reason in the status line when it cannot be played.</summary>
    public static bool Play(GameRuntime rt)
    {
        var s = EditorSession.Of(rt);
        if (s == null) return false;
        var (world, _, message) = s.CurrentLevelWorld();
        if (world == null) { s.Model.Status = message; return false; }
        s.PlayWorld = world;
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, s.Model.Selected);
        rt.Prefs.SetInt(PrefKeys.Level, s.Model.Selected + 1);
        rt.Scenes.LoadScene(SceneNames.Main);
        return true;
    }
}
