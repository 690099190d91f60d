using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The settings panel: music and effects volume, animation speed, hints and full screen, each saved
/// and applied the moment it changes. In a level the same panel is the pause: game time stands still
/// while it is open and runs on exactly as before when it closes.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject? container;
    public Slider? musicSlider, effectsSlider;
    public Toggle? fastToggle, hintsToggle, fullScreenToggle;
    public Button? closeButton;
    /// <summary>Set in a level: opening the panel pauses the game.</summary>
    public bool pausesGame;

    /// <summary>In a level: the way out, through the level's own question (may be absent).</summary>
    public Button? leaveButton;

    /// <summary>The card listing the keys and gamepad buttons, and the button that shows it.</summary>
    public ControlsCard? controls;
    public Button? controlsButton;

    private bool _syncing;
    private readonly TimeHold _hold = new();
    // What the rows are built from, on the first opening: most scenes are left without the panel
    // ever being opened, and its hundred-odd objects were a quarter of what opening a level made.
    private Action? _leave;
    private bool _built = true;
    private List<Action<GameObject>>? _extraRows;

    public bool IsOpen => container != null && container.activeSelf;

    /// <summary>True when a settings panel of the scene is open (the level's back key waits for it to close).</summary>
    public static bool AnyOpen(GameRuntime rt)
    {
        foreach (var p in rt.FindObjectsOfType<SettingsPanel>()) if (p.IsOpen) return true;
        return false;
    }

    private void Listen()
    {
        musicSlider?.onValueChanged.AddListener(v => { if (!_syncing) GameSettings.SetMusicVolume(Runtime, v); });
        effectsSlider?.onValueChanged.AddListener(v =>
        {
            if (_syncing) return;
            GameSettings.SetEffectsVolume(Runtime, v);
            // Let the player hear the new level at once (not on every drag step: the clip would pile up).
            if (!Runtime.Audio.IsPlaying(Sounds.Pop)) Runtime.Audio.Play(Sounds.Pop, 0.7f, false);
        });
        fastToggle?.onValueChanged.AddListener(on => { if (!_syncing) GameSettings.SetFastAnimations(Runtime, on); });
        hintsToggle?.onValueChanged.AddListener(on => { if (!_syncing) GameSettings.SetHints(Runtime, on); });
        fullScreenToggle?.onValueChanged.AddListener(on => { if (!_syncing) GameSettings.SetFullScreen(Runtime, on); });
    }

    /// <summary>
    /// Adds to the panel's card once it is built (at once if it is): <paramref name="addRow"/> gets the
    /// card ("Settings Panel") to add its own row to.
    /// </summary>
    public void AddRow(Action<GameObject> addRow)
    {
        if (_built && container != null) addRow(Card());
        else (_extraRows ??= new()).Add(addRow);
    }

    private GameObject Card() => container!.Children.First(c => c.name == "Settings Panel");

    /// <summary>Makes the rows if this is the first opening; they come alive at once, closed.</summary>
    private void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        BuildContents(this, gameObject, pausesGame, _leave);
        _leave = null;
        if (_extraRows != null)
        {
            var card = Card();
            foreach (var add in _extraRows) add(card);
            _extraRows = null;
        }
        Listen();
        Runtime.FlushPending();
    }

    public void Open()
    {
        EnsureBuilt();
        if (container == null || IsOpen) return;
        Sync();
        container.SetActive(true);
        if (pausesGame) Freeze();
    }

    public void Close()
    {
        if (container == null || !IsOpen) return;
        controls?.Close();
        container.SetActive(false);
        if (pausesGame) Unfreeze();
    }

    /// <summary>Shows what is stored now (full screen may have changed by the window's own key).</summary>
    private void Sync()
    {
        _syncing = true;
        try
        {
            var prefs = PlayerPrefs;
            if (musicSlider != null) musicSlider.value = GameSettings.MusicVolume(prefs);
            if (effectsSlider != null) effectsSlider.value = GameSettings.EffectsVolume(prefs);
            fastToggle?.SetIsOnWithoutNotify(GameSettings.FastAnimations(prefs));
            hintsToggle?.SetIsOnWithoutNotify(GameSettings.HintsOn(prefs));
            fullScreenToggle?.SetIsOnWithoutNotify(Runtime.Screen.fullScreen);
        }
        finally { _syncing = false; }
    }

    private void Freeze() => _hold.Freeze(this);

    private void Unfreeze() => _hold.Release(this);

    protected override void OnDestroy()
    {
        if (IsOpen && pausesGame) Unfreeze();
    }

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Builds the panel on a canvas of its own above the scene's, closed. <paramref name="pausesGame"/>
    /// makes it the level's pause; <paramref name="leave"/> adds a Leave button beside Resume that
    /// closes the pause and runs it.
    /// </summary>
    public static SettingsPanel Build(GameRuntime rt, bool pausesGame = false, Action? leave = null)
    {
        var canvas = SceneKit.Canvas(rt, "Settings Canvas", sortingOrder: 50);
        var p = canvas.AddComponent<SettingsPanel>();
        p.pausesGame = pausesGame;
        p._leave = leave;
        p._built = false;
        return p;
    }

    /// <summary>The dimmed container, the card and its rows, closed, on the panel's canvas.</summary>
    private static void BuildContents(SettingsPanel p, GameObject canvas, bool pausesGame, Action? leave)
    {
        var container = SceneKit.Dim(canvas, "Settings Container", 0.5f);
        var panel = SceneKit.Panel(container, "Settings Panel", 0.5f, 0.5f, 0, 0, 620, 960);
        panel.GetComponent<Image>()!.gradientBottom = Color.Hex(0xF6DFC4);

        var ribbon = SceneKit.Rect(panel, "Ribbon", 0.5f, 0f, 0, 0, 420, 100);
        var rb = SceneKit.Box(ribbon, SceneKit.Strawberry, 40, SceneKit.Chocolate, 5);
        rb.gradientBottom = Color.Lerp(SceneKit.Strawberry, SceneKit.Chocolate, 0.3f);
        var title = SceneKit.Label(ribbon, pausesGame ? "Paused" : "Settings", 0.5f, 0.5f, 400, 90, 54, Color.White, name: "Settings Title");
        title.outlineColor = SceneKit.Chocolate;

        p.container = container;
        float y = 110;
        p.musicSlider = SliderRow(panel, "Music", "music", y += 0, GameSettings.DefaultMusicVolume);
        p.effectsSlider = SliderRow(panel, "Effects", "sound", y += 110, GameSettings.DefaultEffectsVolume);
        p.fastToggle = ToggleRow(panel, "Fast animations", "fast", y += 120);
        p.hintsToggle = ToggleRow(panel, "Hints", "hint", y += 105);
        p.fullScreenToggle = ToggleRow(panel, "Full screen", "fullscreen", y += 105);
        p.controls = ControlsCard.Build(container);
        p.controlsButton = ButtonRow(panel, "Keys and gamepad", "gamepad", "Controls", y += 105, p.controls.Open);

        float closeX = leave == null ? 0 : 150, closeWidth = leave == null ? 330 : 270, font = leave == null ? 46 : 40;
        p.closeButton = SceneKit.WithIcon(SceneKit.Button(panel, "Settings Close Button", pausesGame ? "Resume" : "Done",
            0.5f, 1f, closeX, -80, closeWidth, 110, p.Close, SceneKit.Mint, font), pausesGame ? "play" : "check");
        p.closeButton.preferredFocus = true;
        if (leave != null)
        {
            p.leaveButton = SceneKit.WithIcon(SceneKit.Button(panel, "Leave Button", "Leave", 0.5f, 1f, -150, -80, 270, 110,
                () => { p.Close(); leave(); }, SceneKit.Caramel, font), "home");
        }
        SceneKit.Label(panel, pausesGame ? "Esc: resume" : "Esc: close", 0.5f, 1f, 500, 40, 28, SceneKit.Chocolate, y: -168, name: "Escape Hint");
        // The back key, or a press beside the panel, closes it too (the level's back key waits meanwhile).
        SceneKit.Dismissable(container, container, panel, () => { if (p.controls is { IsOpen: true } card) card.Close(); else p.Close(); });
        // The controls card stands over the panel: it fits the window too, and Escape closes it first.
        if (p.controls?.card is { } controlsCard)
        {
            SceneKit.FitWithRibbon(controlsCard);
            BackHandler.On(controlsCard, p.controls.Close);
        }
        container.SetActive(false);
    }

    private static void RowIcon(GameObject row, string icon)
    {
        var go = SceneKit.Rect(row, "Icon", 0f, 0.5f, 40, 0, 72, 72);
        var bg = SceneKit.Box(go, SceneKit.Caramel, 36, SceneKit.Chocolate, 4);
        bg.raycastTarget = false;
        var glyph = SceneKit.Rect(go, "Glyph", 0.5f, 0.5f, 0, 0, 50, 50);
        var img = glyph.AddComponent<Image>();
        img.sprite = Art.Icon(icon);
        img.preserveAspect = true;
        img.raycastTarget = false;
    }

    private static Slider SliderRow(GameObject panel, string label, string icon, float y, float initial)
    {
        var row = SceneKit.Rect(panel, label + " Row", 0.5f, 0f, 0, y + 50, 540, 100);
        RowIcon(row, icon);
        SceneKit.Label(row, label, 0f, 0f, 300, 40, 32, SceneKit.Chocolate, x: 240, y: 22, alignment: TextAnchor.MiddleLeft);

        var track = SceneKit.Rect(row, label + " Slider", 0f, 0.5f, 308, 20, 420, 44);
        var slider = track.AddComponent<Slider>();
        var bg = SceneKit.Box(SceneKit.Fill(track, "Track", 10), Color.Hex(0x6B4030, 0.85f), 12, SceneKit.Chocolate, 3);
        var fill = SceneKit.Box(SceneKit.Fill(track, "Fill", 14), SceneKit.Strawberry, 8);
        fill.gradientBottom = Color.Lerp(SceneKit.Strawberry, SceneKit.Chocolate, 0.25f);
        fill.filled = true;
        fill.fillMethod = FillMethod.Horizontal;
        var knob = SceneKit.Rect(track, "Knob", 0f, 0.5f, 0, 0, 52, 52);
        SceneKit.Box(knob, SceneKit.Cream, 26, SceneKit.Chocolate, 5);
        var look = track.AddComponent<SliderLook>();
        look.slider = slider;
        look.fill = fill;
        look.knob = knob.GetComponent<UIRect>();
        slider.value = initial;
        return slider;
    }

    private static Button ButtonRow(GameObject panel, string label, string icon, string buttonText, float y, Action onClick)
    {
        var row = SceneKit.Rect(panel, label + " Row", 0.5f, 0f, 0, y + 50, 540, 90);
        RowIcon(row, icon);
        SceneKit.Label(row, label, 0f, 0.5f, 300, 60, 32, SceneKit.Chocolate, x: 240, alignment: TextAnchor.MiddleLeft);
        return SceneKit.Button(row, buttonText + " Button", buttonText, 1f, 0.5f, -100, 0, 190, 76, onClick, SceneKit.Caramel, 32);
    }

    private static Toggle ToggleRow(GameObject panel, string label, string icon, float y)
    {
        var row = SceneKit.Rect(panel, label + " Row", 0.5f, 0f, 0, y + 50, 540, 90);
        RowIcon(row, icon);
        SceneKit.Label(row, label, 0f, 0.5f, 300, 60, 32, SceneKit.Chocolate, x: 240, alignment: TextAnchor.MiddleLeft);

        var sw = SceneKit.Rect(row, label + " Toggle", 1f, 0.5f, -70, 0, 130, 64);
        var toggle = sw.AddComponent<Toggle>();
        SceneKit.Box(sw, Color.Hex(0xCDB8A8), 32, SceneKit.Chocolate, 4);
        var off = SceneKit.Rect(sw, "Off Knob", 0f, 0.5f, 34, 0, 50, 50);
        SceneKit.Box(off, SceneKit.Cream, 25, SceneKit.Chocolate, 3);
        var on = SceneKit.Fill(sw, "On");
        var onBox = SceneKit.Box(on, SceneKit.Mint, 32, SceneKit.Chocolate, 4);
        onBox.gradientBottom = Color.Hex(0x3FA37F);
        var knob = SceneKit.Rect(on, "On Knob", 1f, 0.5f, -34, 0, 50, 50);
        SceneKit.Box(knob, SceneKit.Cream, 25, SceneKit.Chocolate, 3);
        var tick = SceneKit.Rect(on, "Tick", 0f, 0.5f, 38, 0, 40, 40);
        var ti = tick.AddComponent<Image>();
        ti.sprite = Art.Icon("check");
        ti.preserveAspect = true;
        ti.raycastTarget = false;
        toggle.graphic = on;
        on.SetActive(false);
        toggle.onValueChanged.AddListener(_ => sw.Runtime.Audio.Play(Sounds.Button, 0.7f, false));
        return toggle;
    }

    /// <summary>The button that opens a scene's settings panel: a round cog.</summary>
    public static Button OpenButton(GameObject parent, SettingsPanel panel, float anchorX, float anchorY, float x, float y, float size = 104, string icon = "settings", string name = "Settings Button")
        => SceneKit.IconButton(parent, name, icon, anchorX, anchorY, x, y, size, panel.Open);
}

/// <summary>Draws a slider's fill and moves its knob to follow the value.</summary>
public sealed class SliderLook : Behaviour
{
    public Slider? slider;
    public Image? fill;
    public UIRect? knob;

    protected override void LateUpdate() => Follow();

    protected override void Start() => Follow();

    protected override bool IsIdle => !Follow(apply: false);

    /// <summary>True when the look changes (with <paramref name="apply"/> false, only says so).</summary>
    private bool Follow(bool apply = true)
    {
        if (slider == null) return false;
        float t = slider.normalizedValue;
        bool changes = fill != null && fill.fillAmount != t;
        if (apply && fill != null) fill.fillAmount = t;
        var r = slider.gameObject.GetComponent<UIRect>();
        if (knob != null && r != null)
        {
            var at = new Vector2(10 + t * (r.sizeDelta.X - 20), 0);
            changes |= knob.anchoredPosition != at;
            if (apply) knob.anchoredPosition = at;
        }
        return changes;
    }
}
