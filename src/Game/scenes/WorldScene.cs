namespace PastryMatch;

/// <summary>Builds the world map scene "World".</summary>
public static class WorldScene
{
    public static void Build(GameRuntime rt)
    {
        rt.Screen.orientation = ScreenOrientation.Portrait;
        SceneKit.Camera(rt, 6f, background: Color.Hex(0xCDEBC5));
        var canvas = SceneKit.Canvas(rt, "Canvas");
        SceneKit.Label(canvas, "World Map", 0.5f, 0.1f, 600, 100, 64);
        SceneKit.Button(canvas, "Level 1", "1", 0.5f, 0.5f, 0, 0, 140, 140, () => rt.Scenes.LoadScene(SceneNames.Main), SceneKit.Mint, 64);
        SceneKit.Button(canvas, "Back Button", "Back", 0.5f, 0.9f, 0, 0, 260, 100, () => rt.Scenes.LoadScene(SceneNames.Title), SceneKit.Caramel);
    }
}
