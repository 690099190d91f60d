namespace PastryMatch;

/// <summary>Builds the "Main" scene.</summary>
public static class MainScene
{
    public static void Build(GameRuntime rt)
    {
        SceneKit.Camera(rt, 6f);
        var canvas = SceneKit.Canvas(rt, "Canvas");
        SceneKit.Label(canvas, "Main", 0.5f, 0.5f, 600, 80, 48);
    }
}
