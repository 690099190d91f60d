namespace PastryMatch;

/// <summary>Builds the "Boss" scene.</summary>
public static class BossScene
{
    public static void Build(GameRuntime rt)
    {
        SceneKit.Camera(rt, 6f);
        var canvas = SceneKit.Canvas(rt, "Canvas");
        SceneKit.Label(canvas, "Boss", 0.5f, 0.5f, 600, 80, 48);
    }
}
