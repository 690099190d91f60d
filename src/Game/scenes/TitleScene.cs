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
        var title = SceneKit.Label(canvas, "Pastry Match", 0.5f, 0.22f, 680, 160, 100, SceneKit.Chocolate);
        title.outlineColor = Color.White;
        SceneKit.Label(canvas, "a bakery of puzzles", 0.5f, 0.22f, 600, 60, 38, SceneKit.Strawberry, y: 104);

        var pastries = SceneKit.Rect(canvas, "Pastries", 0.5f, 0.42f, 0, 0, 680, 140);
        for (int i = 0; i < Art.PieceTags.Length; i++)
        {
            var p = SceneKit.Rect(pastries, "Pastry " + i, 0.5f, 0.5f, (i - 2) * 128f, i % 2 == 0 ? 0 : -18, 120, 120);
            var img = p.AddComponent<Image>();
            img.sprite = Art.Piece(Art.PieceTags[i]);
            img.preserveAspect = true;
            img.raycastTarget = false;
        }

        var controller = canvas.AddComponent<StartGameController>();
        var play = SceneKit.WithIcon(SceneKit.Button(canvas, "Play Button", "Play", 0.5f, 0.6f, 0, 0, 380, 130, controller.StartGame, fontSize: 60), "play");
        play.preferredFocus = true;

        var settings = SettingsPanel.Build(rt);
        SettingsPanel.OpenButton(canvas, settings, 1f, 0f, -76, 76);

        // The account panels (panelConfirm, panelLogin), the games-service and ranking buttons; the services start here.
        OnlinePanels.BuildTitle(canvas, controller, play.gameObject);

        // A player file that could not be read is told about here, once.
        LoadNoticePanel.Build(rt);
    }
}
