using System.Globalization;
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The editor's screen, built from the shared UI widgets: the level list, the brushes, the board,
/// the level's settings, the faults, the lab's figures and the status line. It lays itself out for
/// the window it is in (wide: list, board and settings side by side; tall: stacked) and again when
/// the window changes shape. Every value it shows comes from the model; every press goes to it.
/// </summary>
public sealed partial class EditorView : Behaviour
{
    public EditorSession session = null!;

    private EditorModel Model => session.Model;
    private Canvas _canvas = null!;
    private Vector2 _builtFor;
    private bool _refreshing;
    private readonly List<GameObject> _regions = new();

    /// <summary>True when the screen is laid out tall (portrait).</summary>
    public bool Portrait { get; private set; }

    protected override void Start()
    {
        _canvas = gameObject.GetComponent<Canvas>()!;
        Model.Changed += OnModelChanged;
        Layout();
    }

    protected override void OnDestroy()
    {
        if (session != null) Model.Changed -= OnModelChanged;
    }

    private void OnModelChanged()
    {
        _reloadArmed = false;
        if (!_refreshing) Refresh();
    }

    protected override void Update()
    {
        var screen = new Vector2(Runtime.Screen.width, Runtime.Screen.height);
        if (screen != _builtFor) Layout();
        UpdateJobs();
        Shortcuts();
        // The wheel pages the level list when the pointer is over it.
        if (Input.mouseScrollDelta != 0 && _list != null && Contains(_list, Input.mousePosition))
            Page(Input.mouseScrollDelta > 0 ? -1 : 1);
    }

    /// <summary>
    /// The keys every editor has: Control+Z undoes, Control+Y or Control+Shift+Z redoes, Control+S
    /// saves. They work from inside a field too; what was typed there so far is one step.
    /// </summary>
    private void Shortcuts()
    {
        bool Chord(Key k) => Input.GetKeyDownWith(k, Key.Control);
        bool redo = Chord(Key.Y) || (Chord(Key.Z) && Input.GetKeyDownWith(Key.Z, Key.Shift));
        if (redo || Chord(Key.Z))
        {
            // The field being typed in shows what the step brought back, as every other field does.
            _walking = true;
            try { Do(() => { Model.EndStep(); if (redo) Model.Redo(); else Model.Undo(); }); }
            finally { _walking = false; }
        }
        else if (Chord(Key.S)) Do(() => { Model.EndStep(); Model.Save(); });
    }

    /// <summary>True while Undo or Redo runs from the keys: the focused field is rewritten too.</summary>
    private bool _walking;

    private bool Contains(GameObject o, Vector2 screen)
        => o.GetComponent<UIRect>()!.Rect.Contains(_canvas.ScreenToCanvas(screen));

    // ---------------------------------------------------------------- layout

    /// <summary>Builds the screen for the window's present shape.</summary>
    public void Layout()
    {
        var s = Runtime.Screen;
        _builtFor = new Vector2(s.width, s.height);
        Portrait = s.height > s.width;
        _canvas.referenceResolution = Portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);
        // Fit the reference size inside the window, so nothing is ever cut off; the spare room goes to the board.
        float windowAspect = s.width / (float)Math.Max(1, s.height), refAspect = _canvas.referenceResolution.X / _canvas.referenceResolution.Y;
        _canvas.matchWidthOrHeight = windowAspect > refAspect ? 1f : 0f;
        string? focused = Input.focusedField is { } f && !f.gameObject.destroyed ? f.gameObject.name : null;
        foreach (var r in _regions) { r.SetActive(false); Destroy(r); }
        _regions.Clear();
        ClearWidgets();
        var rect = _canvas.rect;
        float W = rect.Width, H = rect.Height;
        const float m = 10, statusH = 34;
        Region("Backdrop", 0, 0, W, H, r => SceneKit.Box(r, EditorScene.Background, 0).raycastTarget = false);
        Region("Status Bar", m, H - statusH - 6, W - 2 * m, statusH, BuildStatus);
        if (!Model.CanEdit)
        {
            Region("Top Bar", m, m, W - 2 * m, 60, BuildTopBar);
            Region("Open Errors", m, 80, W - 2 * m, H - 80 - statusH - 16, BuildOpenErrors);
        }
        else if (Portrait)
        {
            float top = 130, listH = 150, paletteH = 120, faultsH = 64, lowerH = 410;
            float gridY = top + m + listH + m + paletteH + m;
            float gridH = H - statusH - 16 - lowerH - m - faultsH - m - gridY;
            Region("Top Bar", m, m, W - 2 * m, top - m, BuildTopBar);
            Region("Level List", m, top + m, W - 2 * m, listH, BuildList);
            Region("Palette", m, top + m + listH + m, W - 2 * m, paletteH, BuildPalette);
            Region("Board", m, gridY, W - 2 * m, gridH, BuildBoard);
            Region("Faults", m, gridY + gridH + m, W - 2 * m, faultsH, BuildFaults);
            float lowerY = H - statusH - 16 - lowerH;
            Region("Settings", m, lowerY, 440, lowerH, BuildSettings);
            Region("Lab", 460, lowerY, W - 460 - m, lowerH, BuildLab);
        }
        else
        {
            float top = 64, listW = 250, rightW = 440, settingsH = 376;
            float centreX = m + listW + m, centreW = W - listW - rightW - 4 * m;
            float bodyY = top + m, bodyH = H - statusH - 16 - bodyY;
            float paletteH = 116, faultsH = 84;
            Region("Top Bar", m, 4, W - 2 * m, top - 4, BuildTopBar);
            Region("Level List", m, bodyY, listW, bodyH, BuildList);
            Region("Palette", centreX, bodyY, centreW, paletteH, BuildPalette);
            Region("Board", centreX, bodyY + paletteH + m, centreW, bodyH - paletteH - faultsH - 2 * m, BuildBoard);
            Region("Faults", centreX, bodyY + bodyH - faultsH, centreW, faultsH, BuildFaults);
            Region("Settings", W - rightW - m, bodyY, rightW, settingsH, BuildSettings);
            Region("Lab", W - rightW - m, bodyY + settingsH + m, rightW, bodyH - settingsH - m, BuildLab);
        }
        Refresh();
        if (focused != null && FindField(focused) is { } again) again.Focus();
    }

    private InputField? FindField(string name)
        => _regions.SelectMany(r => r.GetComponentsInChildren<InputField>()).FirstOrDefault(f => f.gameObject.name == name);

    private void Region(string name, float x, float y, float w, float h, Action<GameObject> build)
    {
        var go = SceneKit.Rect(gameObject, name, 0, 0, x + w / 2, y + h / 2, w, h);
        _regions.Add(go);
        build(go);
    }

    private static Vector2 SizeOf(GameObject o) => o.GetComponent<UIRect>()!.sizeDelta;

    /// <summary>A child placed by its top-left corner inside its parent, in reference pixels.</summary>
    private static GameObject At(GameObject parent, string name, float x, float y, float w, float h)
        => SceneKit.Rect(parent, name, 0, 0, x + w / 2, y + h / 2, w, h);

    private static Button Btn(GameObject parent, string name, string label, float x, float y, float w, float h, Action click, Color? color = null, float font = 24)
        => SceneKit.Button(parent, name, label, 0, 0, x + w / 2, y + h / 2, w, h, click, color ?? SceneKit.Caramel, font);

    private static Text Lbl(GameObject parent, string name, string text, float x, float y, float w, float h, float font = 22, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
        => SceneKit.Label(parent, text, 0, 0, w, h, font, color ?? SceneKit.Chocolate, x + w / 2, y + h / 2, align, name);

    private static Image Icon(GameObject parent, string name, Sprite sprite, float x, float y, float size)
    {
        var img = At(parent, name, x, y, size, size).AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A number field in the house style; the model hears every keystroke.</summary>
    private InputField Field(GameObject parent, string name, float x, float y, float w, float h, Action<string> changed)
    {
        var f = SceneKit.Input(parent, name, "", 0, 0, x + w / 2, y + h / 2, w, h, fontSize: 22);
        f.characterLimit = 7;
        f.onValueChanged.AddListener(v => { if (!_refreshing) changed(v); });
        f.onEndEdit.AddListener(_ => Model.EndStep());
        return f;
    }

    // ---------------------------------------------------------------- pressing things

    /// <summary>Runs a model change from a widget, then shows the result once.</summary>
    private void Do(Action change)
    {
        _refreshing = true;
        try { change(); }
        finally { _refreshing = false; }
        Refresh();
    }

    public void Refresh()
    {
        if (_canvas == null) return;
        _refreshing = true;
        try
        {
            RefreshTopBar();
            if (Model.CanEdit)
            {
                RefreshList();
                RefreshPalette();
                RefreshBoard();
                RefreshSettings();
                RefreshFaults();
                RefreshLab();
            }
            RefreshStatus();
        }
        finally { _refreshing = false; }
    }

    private IReadOnlyList<DraftFault> CurrentFaults => Model.Current is { } d ? Model.FaultsOf(d) : Array.Empty<DraftFault>();

    private static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
}
