/*
 * Shows a fixed table of controls as a card over the settings panel, with a live line about the
 * gamepad. Build lays out the labels once from Rows, adds the component to the settings container
 * rather than to the card, and hands it back closed. Open and Close then only switch the card's
 * active flag, and Update refreshes the gamepad line while that flag is set. The table is display
 * text: no input is read from it, so a changed key must be changed here too.
 */
namespace PastryMatch;

/// <summary>
/// The settings panel's "Controls" card: every key and gamepad button the game answers, side by
/// side, and whether a gamepad is connected now (they come and go while the game runs).
/// </summary>
public sealed class ControlsCard : Behaviour
{
    /// <summary>What each control does, on the keyboard and on a gamepad (buttons named by where they sit, Xbox letters beside).</summary>
    public static readonly (string Action, string Keyboard, string Gamepad)[] Rows =
    {
        ("Move: board, menus, map", "Arrows or W A S D", "D-pad or left stick"),
        ("Pick a piece, press a button", "Space or Enter", "A (bottom)"),
        ("Swap the picked piece", "an arrow", "D-pad or stick"),
        ("Let the piece go", "Space or Enter again", "A again"),
        ("Next, previous button", "Tab, Shift+Tab", "RB, LB"),
        ("Slider", "Left, Right", "D-pad left, right"),
        ("Back, pause, close", "Esc", "B (right) or Start"),
        ("Boss level: run", "Left, Right or A, D", "Left stick or D-pad"),
        ("Boss level: jump", "Up or W", "A or D-pad up"),
        ("Boss level: drop", "Down or S", "D-pad down"),
        ("Boss level: shoot", "Space", "X, Y or RT"),
        ("Replay: pause, next, close", "Space, Right, Esc", "A, D-pad right, B"),
        ("Editor: paint a cell", "Arrows, Enter", "D-pad, A"),
        ("Full screen", "F11", ""),
    };

    public GameObject? card;
    public Text? padLine;
    public Button? backButton;

    /// <summary>
    /// Reads the card's own flag, not the container's, so SettingsPanel.Close closes the card as
    /// well; otherwise it would still be showing when the settings are next opened.
    /// </summary>
    public bool IsOpen => card != null && card.activeSelf;

    public void Open()
    {
        if (card == null) return;
        card.SetActive(true);
        // Fills the line at once, since Update leaves it alone while the card is closed and it may
        // be empty or out of date.
        ShowPad();
    }

    public void Close() => card?.SetActive(false);

    protected override void Update()
    {
        // The component sits on the container, which stays active behind a closed card, hence the
        // check.
        if (IsOpen) ShowPad();
    }

    private void ShowPad()
    {
        if (padLine == null) return;
        var name = Input.gamepadName;
        padLine.text = name == null ? "No gamepad connected: plug one in at any time." : "Gamepad: " + name;
    }

    /// <summary>Builds the card over the settings panel, in the same container, closed.</summary>
    public static ControlsCard Build(GameObject container)
    {
        var card = SceneKit.Panel(container, "Controls Card", 0.5f, 0.5f, 0, 0, 660, 1140);
        card.GetComponent<Image>()!.gradientBottom = Color.Hex(0xF6DFC4);
        var ribbon = SceneKit.Rect(card, "Ribbon", 0.5f, 0f, 0, 0, 420, 100);
        var rb = SceneKit.Box(ribbon, SceneKit.Strawberry, 40, SceneKit.Chocolate, 5);
        rb.gradientBottom = Color.Lerp(SceneKit.Strawberry, SceneKit.Chocolate, 0.3f);
        SceneKit.Label(ribbon, "Controls", 0.5f, 0.5f, 400, 90, 54, Color.White, name: "Controls Title").outlineColor = SceneKit.Chocolate;

        // Columns start at 30, 260 and 450 and end at 640, inside the 660 wide card.
        const float left = 30, actionW = 230, keysW = 190, padW = 190, rowH = 54, top = 120;
        Header(card, "Keyboard", left + actionW, keysW, top);
        Header(card, "Gamepad", left + actionW + keysW, padW, top);
        for (int i = 0; i < Rows.Length; i++)
        {
            var (action, keys, pad) = Rows[i];
            // Row 0 starts at 164 and the last of the 14 rows ends at 164 + 14 * 54 = 920. The
            // gamepad line starts at 928, so one more row would run into it unless the card or the
            // row height changes.
            float y = top + 44 + i * rowH;
            if (i % 2 == 0)
            {
                // Made before the row's cells so that the text is drawn over the band.
                var band = SceneKit.Rect(card, "Band " + i, 0.5f, 0f, 0, y + rowH / 2, 620, rowH);
                SceneKit.Box(band, SceneKit.Caramel.WithAlpha(0.16f), 12).raycastTarget = false;
            }
            Cell(card, action, left, actionW, y, rowH, SceneKit.Chocolate, "Controls Action " + i);
            Cell(card, keys, left + actionW, keysW, y, rowH, SceneKit.Strawberry.Darker(0.2f), "Controls Keys " + i);
            Cell(card, pad, left + actionW + keysW, padW, y, rowH, Color.Hex(0x2F7F66), "Controls Pad " + i);
        }

        // Added before the Back button, whose press handler is this component's Close.
        var c = container.AddComponent<ControlsCard>();
        c.card = card;
        c.padLine = SceneKit.Label(card, "", 0.5f, 1f, 600, 64, 24, SceneKit.Chocolate, y: -180, name: "Gamepad Line");
        c.backButton = SceneKit.WithIcon(SceneKit.Button(card, "Controls Back Button", "Back", 0.5f, 1f, 0, -80, 300, 104, c.Close, SceneKit.Mint, 44), "back");
        c.backButton.preferredFocus = true;
        card.SetActive(false);
        return c;
    }

    private static void Header(GameObject card, string text, float x, float width, float y)
        => SceneKit.Label(card, text, 0f, 0f, width, 40, 28, SceneKit.Chocolate, x: x + width / 2, y: y + 20, name: "Controls Header " + text);

    private static void Cell(GameObject card, string text, float x, float width, float y, float height, Color color, string name)
    {
        // Callers pass the cell's left and top edges, while the label is placed by its centre.
        // Being 10 narrower than its column, the text keeps 5 clear on each side.
        var label = SceneKit.Label(card, text, 0f, 0f, width - 10, height, 22, color, x: x + width / 2, y: y + height / 2, alignment: TextAnchor.MiddleLeft, name: name);
        label.raycastTarget = false;
    }
}
