using PastryMatch.Desktop;

namespace PastryMatch;

/// <summary>What the command line chose for this run of the game.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public string? ScreenshotFile { get; init; }
    public double ScreenshotAfter { get; init; } = 2.0;
    public bool Cheats { get; init; }
    /// <summary>The game services server to use; null starts one inside the game.</summary>
    public string? ServicesUrl { get; init; }
    /// <summary>Screenshots only: a later moment of the first scene (see <see cref="ShowStage"/>).</summary>
    public string? Show { get; init; }
    /// <summary>A window size (or full screen) for this run only.</summary>
    public WindowSize? Window { get; init; }
    /// <summary>A recorded play to watch instead of playing.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>Open the level editor instead of the game.</summary>
    public bool Editor { get; init; }
    /// <summary>The editor's world file; null for the default.</summary>
    public string? WorldFile { get; init; }
}

/// <summary>Choices of this run of the game that its parts read while it runs; one set per runtime.</summary>
public sealed class RunChoices
{
    private readonly GameRuntime _rt;
    private bool _cheats;

    private RunChoices(GameRuntime rt) => _rt = rt;

    /// <summary>Testing aids (the right-click piece cycle), on only with --cheats.</summary>
    public bool Cheats
    {
        get => _cheats;
        set
        {
            if (_cheats == value) return;
            _cheats = value;
            // Pieces want the pointer's rest only with cheats on.
            _rt.HoverWishesChanged();
        }
    }

    public static RunChoices Of(GameRuntime rt) => rt.Services.Get<RunChoices>() ?? rt.Services.GetOrAdd(() => new RunChoices(rt));
}

/// <summary>Sets a runtime up as the game: scenes in build order, then the first scene.</summary>
public static class GameBoot
{
    public const string Title = "Pastry Match";

    /// <summary>The game's folder in the per-user application data folder.</summary>
    public const string AppFolder = "PastryMatch";

    public static void Configure(GameRuntime rt, string? servicesUrl = null)
    {
        // With speakers, every sound is synthesised on worker threads from the start (the music
        // first); a silent game never makes one.
        if (rt.Audio.Audible) Sounds.PrepareAll();
        SceneRegistry.RegisterAll(rt);
        OnlineServices.Configure(rt, new OnlineOptions { ServicesUrl = servicesUrl });
        // Music, the player's settings and the fade between scenes live above every scene.
        GameShell.Create(rt);
    }

    /// <summary>Open the scene the player (or a tool) asked for: a level, a named scene, or the title.</summary>
    public static void Start(GameRuntime rt, string? scene, int? level)
    {
        if (level is int n)
        {
            rt.Prefs.SetInt(PrefKeys.Level, n);
            rt.Prefs.SetInt(PrefKeys.CurrentLevel, n - 1);
            rt.Scenes.LoadSceneNow(SceneNames.Main);
            return;
        }
        rt.Scenes.LoadSceneNow(scene ?? SceneNames.Title);
    }
}
