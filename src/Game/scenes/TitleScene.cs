namespace PastryMatch;

/// <summary>
/// Builds the title scene: the game's name over a row of pastries and the play button that opens the
/// world map. The lower part of the screen is kept for the account panels and the games-service buttons.
/// </summary>
public static class TitleScene
{
    public static void Build(GameRuntime rt)
    {
        rt.Screen.orientation = ScreenOrientation.Portrait;
        SceneKit.Camera(rt, 6f, background: Color.Hex(0xF9D9C4));
        // The player record lives on this object; entering the title again makes a copy that removes itself.
        GameData.Create(rt);
        var canvas = SceneKit.Canvas(rt, "Canvas");
        var backdrop = SceneKit.Fill(canvas, "Backdrop");
        backdrop.AddComponent<Image>().sprite = Art.Backdrop("title");
        // Everything but the backdrop and the cog stands in one column laid out for a tall window;
        // a short or wide window shrinks the column as a whole, so nothing overlaps.
        var column = SceneKit.Rect(canvas, "Title Column", 0.5f, 0.5f, 0, 0, 720, 1280);
        var fit = column.GetComponent<UIRect>()!;
        fit.fitWithin = true;
        fit.fitMargin = 0;
        var title = SceneKit.Label(column, "Pastry Match", 0.5f, 0.22f, 680, 160, 100, SceneKit.Chocolate);
        title.outlineColor = Color.White;
        SceneKit.Label(column, "a bakery of puzzles", 0.5f, 0.22f, 600, 60, 38, SceneKit.Strawberry, y: 104);

        var pastries = SceneKit.Rect(column, "Pastries", 0.5f, 0.42f, 0, 0, 680, 140);
        for (int i = 0; i < Art.PieceTags.Length; i++)
        {
            var p = SceneKit.Rect(pastries, "Pastry " + i, 0.5f, 0.5f, (i - 2) * 128f, i % 2 == 0 ? 0 : -18, 120, 120);
            var img = p.AddComponent<Image>();
            img.sprite = Art.Piece(Art.PieceTags[i]);
            img.preserveAspect = true;
            img.raycastTarget = false;
        }

        var controller = canvas.AddComponent<StartGameController>();
        var play = SceneKit.WithIcon(SceneKit.Button(column, "Play Button", "Play", 0.5f, 0.6f, 0, 0, 380, 130, controller.StartGame, fontSize: 60), "play");
        play.preferredFocus = true;

        var settings = SettingsPanel.Build(rt);
        SettingsPanel.OpenButton(canvas, settings, 1f, 0f, -76, 76);

        // The account panels (panelConfirm, panelLogin), the games-service and ranking buttons; the services start here.
        OnlinePanels.BuildTitle(canvas, controller, play.gameObject, column);

        // A player file that could not be read is told about here, once.
        LoadNoticePanel.Build(rt);

        // Back on the title means leaving the game: ask first.
        var quit = QuitQuestion(canvas);
        BackHandler.On(canvas, () => quit.SetActive(true), sceneLevel: true);
    }

    /// <summary>"Leave Pastry Match?" with Quit and Stay; hidden until the back key asks it.</summary>
    public static GameObject QuitQuestion(GameObject canvas)
    {
        var rt = canvas.Runtime;
        var root = SceneKit.Fill(canvas, "Quit Question");
        var dim = SceneKit.Dim(root, "Dim");
        var panel = SceneKit.Panel(dim, "Quit Panel", 0.5f, 0.5f, 0, 0, 560, 360);
        SceneKit.Label(panel, "Leave Pastry Match?", 0.5f, 0f, 500, 70, 46, SceneKit.Chocolate, y: 70, name: "Quit Title");
        SceneKit.Label(panel, "Your progress is saved.", 0.5f, 0f, 500, 50, 30, SceneKit.Chocolate.WithAlpha(0.8f), y: 140);
        void Stay() => root.SetActive(false);
        SceneKit.Button(panel, "Stay Button", "Stay", 0.5f, 1f, -130, -80, 220, 100, Stay, SceneKit.Mint, 42).preferredFocus = true;
        SceneKit.Button(panel, "Quit Button", "Quit", 0.5f, 1f, 130, -80, 220, 100, rt.Quit, SceneKit.Strawberry, 42);
        SceneKit.Dismissable(root, dim, panel, Stay);
        root.SetActive(false);
        return root;
    }
}
