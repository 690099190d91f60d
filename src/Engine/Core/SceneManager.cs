namespace PastryMatch.Engine;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The window as the game sees it: size in pixels and the orientation a scene asks for.</summary>
public sealed class Screen
{
    public int width = 720;
    public int height = 1280;
    public ScreenOrientation orientation = ScreenOrientation.Portrait;
    public bool fullScreen;
    /// <summary>
    /// The window was given a size for this run (the command line): the host keeps it, whatever
    /// the settings or a scene's orientation ask, and nothing about it is remembered.
    /// </summary>
    public bool sizeFixed;
}

public readonly record struct SceneInfo(string name, int buildIndex);

/// <summary>
/// Scenes by name and build index. A load asked for during a frame happens at the end of that frame:
/// every object not marked to survive is destroyed, then the scene's builder makes the new objects.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _rt;
    private readonly List<(string Name, Action<GameRuntime> Build)> _scenes = new();
    private int? _pending;

    internal SceneManager(GameRuntime rt) { _rt = rt; }

    public SceneInfo activeScene { get; private set; } = new("", -1);

    public event Action<SceneInfo>? sceneLoaded;

    /// <summary>Raised before the objects of the scene being left are destroyed, while they can still be read.</summary>
    public event Action<SceneInfo>? sceneUnloading;

    public int sceneCountInBuildSettings => _scenes.Count;

    public int LoadCount { get; private set; }

    /// <summary>Add a scene at the next build index.</summary>
    public void Register(string name, Action<GameRuntime> build) => _scenes.Add((name, build));

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            _rt.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pending = i;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            _rt.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pending = buildIndex;
    }

    public bool LoadPending => _pending.HasValue;

    /// <summary>Load at once (hosts at start-up and tests between frames).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        _rt.MakeCurrent();
        if (activeScene.buildIndex >= 0) sceneUnloading?.Invoke(activeScene);
        _rt.UnloadScene();
        // A scene starts on a physics step boundary with its own count of quiet frames, so what
        // happens in it does not depend on where the clock stood in the scene before.
        _rt.Time.FixedNow = _rt.Time.Now;
        _rt.Time.framesSinceFixedStep = 0;
        _rt.Physics.ResetForScene();
        var (name, build) = _scenes[index];
        activeScene = new SceneInfo(name, index);
        LoadCount++;
        build(_rt);
        _rt.FlushPending();
        _rt.Log.Info($"Scene {name} opened");
        sceneLoaded?.Invoke(activeScene);
    }
}
