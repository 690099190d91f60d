namespace PastryMatch;

/// <summary>
/// Builds the level editor's scene: a camera for the backdrop colour and one canvas that the
/// editor's view fills and lays out for the window (see <see cref="EditorView"/>). The editor asks
/// for a wide window; a window made tall gets the tall layout.
/// </summary>
public static class EditorScene
{
    public static readonly Color Background = Color.Hex(0xF3E2D0);

    public static void Build(GameRuntime rt)
    {
        rt.Screen.orientation = ScreenOrientation.Landscape;
        SceneKit.Camera(rt, 6f, background: Background);
        var canvas = SceneKit.Canvas(rt, "Editor Canvas");
        if (EditorSession.Of(rt) is not { } session)
        {
            SceneKit.Label(canvas, "The editor opens with --editor.", 0.5f, 0.5f, 900, 80, 36);
            return;
        }
        canvas.AddComponent<EditorView>().session = session;
    }
}
