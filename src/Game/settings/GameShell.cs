using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The one object that lives across every scene: it plays the background music, puts the player's
/// settings into effect at start-up and follows the window's full-screen key, and fades each new
/// scene in from the bakery's chocolate so a scene change never cuts hard.
/// </summary>
public sealed class GameShell : Behaviour
{
    /// <summary>How long a new scene takes to come out of the dark, in real seconds.</summary>
    public const float FadeSeconds = 0.35f;

    public AudioSource? music;
    public UIRect? veil;
    private float _fadeLeft;
    private bool _lastFullScreen;

    /// <summary>Builds the shell once for a runtime (a second call returns the first shell).</summary>
    public static GameShell Create(GameRuntime rt)
    {
        var existing = rt.FindObjectOfType<GameShell>();
        if (existing != null) return existing;
        var go = new GameObject(rt, "Game Shell") { DontDestroyOnLoad = true };
        var shell = go.AddComponent<GameShell>();

        var source = go.AddComponent<AudioSource>();
        source.clip = Sounds.Music;
        source.loop = true;
        source.volume = 1f;
        shell.music = source;

        // The veil sits above every scene's canvases and never takes a press.
        var canvasObject = new GameObject(rt, "Scene Fade");
        canvasObject.SetParent(go, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var veil = new GameObject(rt, "Veil");
        veil.SetParent(canvasObject, false);
        var rect = veil.AddComponent<UIRect>().Stretch();
        var image = veil.AddComponent<Image>();
        image.color = Color.Hex(0x2A160C);
        image.raycastTarget = false;
        rect.alpha = 0f;
        shell.veil = rect;

        GameSettings.Apply(rt);
        rt.Scenes.sceneLoaded += shell.OnSceneLoaded;
        return shell;
    }

    /// <summary>True while a scene is still coming out of the fade.</summary>
    public bool Fading => _fadeLeft > 0f;

    protected override void Start()
    {
        _lastFullScreen = Runtime.Screen.fullScreen;
        music?.Play();
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (gameObject.destroyed) { SceneManager.sceneLoaded -= OnSceneLoaded; return; }
        // A scene left while frozen (a pause, a start panel) must not freeze the next one.
        Time.timeScale = 1f;
        _fadeLeft = FadeSeconds;
        if (veil != null) veil.alpha = 1f;
    }

    protected override void Update()
    {
        // The window's own key (F11) can change full screen too; remember what the player ended up with.
        if (Runtime.Screen.fullScreen != _lastFullScreen && !Runtime.Screen.sizeFixed)
        {
            _lastFullScreen = Runtime.Screen.fullScreen;
            if (GameSettings.FullScreen(PlayerPrefs) != _lastFullScreen)
            {
                PlayerPrefs.SetInt(PrefKeys.FullScreen, _lastFullScreen ? 1 : 0);
                PlayerPrefs.Save();
            }
        }
        if (_fadeLeft <= 0f || veil == null) return;
        _fadeLeft = Math.Max(0f, _fadeLeft - Time.unscaledDeltaTime);
        float t = _fadeLeft / FadeSeconds;
        veil.alpha = t * t; // eases out: most of the scene shows early
    }

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;
}
