namespace PastryMatch;

/// <summary>
/// On the title: says once that the player file could not be read, whether the progress came from
/// the save before it or the game starts afresh, and where the unreadable file was kept.
/// </summary>
public sealed class LoadNoticePanel : Behaviour
{
    public GameObject? container;
    public Text? message;

    protected override void Start()
    {
        string? notice = GameData.gameData?.TakeLoadNotice();
        if (notice == null || container == null) return;
        if (message != null) message.text = notice;
        container.SetActive(true);
    }

    public void Close() => container?.SetActive(false);

    /// <summary>The notice on a canvas of its own above the title, hidden until there is something to say.</summary>
    public static LoadNoticePanel Build(GameRuntime rt)
    {
        var canvas = SceneKit.Canvas(rt, "Notice Canvas", sortingOrder: 55);
        var container = SceneKit.Dim(canvas, "Save Notice", 0.55f);
        var panel = SceneKit.Panel(container, "Save Notice Panel", 0.5f, 0.5f, 0, 0, 620, 560);
        SceneKit.Label(panel, "About your progress", 0.5f, 0f, 560, 70, 44, SceneKit.Strawberry, y: 60);
        var notice = canvas.AddComponent<LoadNoticePanel>(); // on the canvas: the panel itself starts hidden
        notice.container = container;
        notice.message = SceneKit.Label(panel, "", 0.5f, 0.5f, 540, 300, 30, SceneKit.Chocolate, y: -10, name: "Save Notice Text");
        SceneKit.Label(panel, "Esc: close", 0.5f, 1f, 540, 36, 24, SceneKit.Chocolate, y: -145, name: "Escape Hint");
        SceneKit.WithIcon(SceneKit.Button(panel, "Save Notice OK", "OK", 0.5f, 1f, 0, -75, 260, 100, notice.Close, SceneKit.Mint, 46), "check");
        // Escape or a press beside it closes it too, before Escape would ask about quitting.
        SceneKit.Dismissable(container, container, panel, notice.Close);
        container.SetActive(false);
        return notice;
    }
}
