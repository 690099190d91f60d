namespace PastryMatch;

/// <summary>Builds the title scene: the game's name and the play button that opens the map.</summary>
public static class TitleScene
{
    public static void Build(GameRuntime rt)
    {
        rt.Screen.orientation = ScreenOrientation.Portrait;
        SceneKit.Camera(rt, 6f, background: Color.Hex(0xF9D9C4));
        // The player record lives on this object; entering the title again makes a copy that removes itself.
        GameData.Create(rt);
        var canvas = SceneKit.Canvas(rt, "Canvas");
        var title = SceneKit.Label(canvas, "Pastry Match", 0.5f, 0.3f, 680, 160, 96, SceneKit.Chocolate);
        title.outlineColor = Color.White;
        SceneKit.Label(canvas, "a bakery of puzzles", 0.5f, 0.3f, 600, 60, 36, SceneKit.Strawberry, y: 100);
        var pastries = new GameObject(rt, "Pastries");
        for (int i = 0; i < Art.PieceTags.Length; i++)
        {
            var p = new GameObject(rt, "Pastry " + i);
            p.SetParent(pastries, false);
            p.transform.localPosition = new System.Numerics.Vector3((i - 2) * 1.3f, 0.2f, 0);
            var r = p.AddComponent<SpriteRenderer>();
            r.sprite = Art.Piece(Art.PieceTags[i]);
        }
        SceneKit.Button(canvas, "Play Button", "Play", 0.5f, 0.72f, 0, 0, 360, 120, () => rt.Scenes.LoadScene(SceneNames.World), fontSize: 56);
    }
}
