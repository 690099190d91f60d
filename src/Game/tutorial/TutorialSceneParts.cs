using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The tutorial's pieces of the level scene: the darkening overlay, the controller with its hand
/// template, and the dialogue UI with its manager. Every level scene has them; on ordinary levels
/// they simply stay hidden.
/// </summary>
public static class TutorialSceneParts
{
    /// <summary>How dark the board is outside the lesson's cells.</summary>
    public const float OverlayAlpha = 0.62f;

    public static TutorialController Build(GameRuntime rt, Board board)
    {
        var overlay = new GameObject(rt, "Tutorial Overlay");
        var shade = overlay.AddComponent<SpriteRenderer>();
        shade.sprite = Shade;
        shade.color = Color.Hex(0x1E0E14).WithAlpha(OverlayAlpha);
        shade.sortingLayerName = TutorialLayers.Overlay;
        // Far wider than any camera frames a grid, so it darkens the whole view wherever the camera sits.
        shade.size = new Vector2(400, 400);
        overlay.SetActive(false);
        board.tutorialPanel = overlay;

        var controller = new GameObject(rt, "Tutorial Controller").AddComponent<TutorialController>();
        controller.tutorialPanel = overlay;
        controller.tutorialPointer = Hand;

        BuildDialogue(rt);
        return controller;
    }

    private static void BuildDialogue(GameRuntime rt)
    {
        // Above the board and the header, below the level's start and end panels.
        var canvas = SceneKit.Canvas(rt, "Tutorial Canvas", sortingOrder: 5);
        // Along the bottom edge, under the grid, so the lesson's cells stay in view.
        var container = SceneKit.Rect(canvas, "Dialogue Container", 0.5f, 1f, 0, -122, 720, 232);
        var panel = SceneKit.Panel(container, "Dialogue Panel", 0.5f, 0.5f, 0, 0, 450, 212);
        panel.GetComponent<Image>()!.raycastTarget = false;
        var text = SceneKit.Label(panel, "", 0.5f, 0.5f, 414, 192, 27, SceneKit.Chocolate, name: "Dialogue Text");
        panel.SetActive(false);

        var manager = new GameObject(rt, "Dialogue Manager").AddComponent<DialogueManager>();
        manager.UIContainer = container;
        manager.tutorialPanelGO = panel;
        manager.tutorialTextArea = text.gameObject;
    }

    /// <summary>A flat colour for the overlay; its tint gives the shade.</summary>
    public static Sprite Shade => SpriteLibrary.GetOrAdd("tutorial/shade", 4, 4, static () =>
    {
        var img = new PixelImage(4, 4);
        Array.Fill(img.Pixels, (byte)255);
        return img;
    }, 4f);

    /// <summary>The pointing hand: the picture sits so that the fingertip rests just above the object's point.</summary>
    public static readonly Prefab Hand = new("Tutorial Pointer", go =>
    {
        var picture = new GameObject(go.Runtime, "Hand Picture");
        picture.SetParent(go, false);
        // The finger of the hand picture is up and to the left of its centre; shifting the picture
        // puts the tip up and to the left of the corner the hand rests on, over the piece.
        picture.transform.localPosition = new Vector3(0.02f, -0.2f, 0);
        picture.transform.localScale = Vector3.One * 0.9f;
        var r = picture.AddComponent<SpriteRenderer>();
        r.sprite = Art.Hand;
        r.sortingLayerName = TutorialLayers.Hand;
        go.AddComponent<HandPointerMovement>();
    });

    /// <summary>The baker who talks the player through the first levels.</summary>
    public static readonly Prefab Chef = Character("Chef", Art.Chef, new Vector3(250, -6, 0), new Vector2(200, 250));

    /// <summary>The character templates level files name.</summary>
    public static Prefab? CharacterNamed(string name) => name == "Chef" ? Chef : null;

    private static Prefab Character(string name, Sprite sprite, Vector3 rightSide, Vector2 size) => new(name, go =>
    {
        go.AddComponent<UIRect>().At(0.5f, 0.5f, rightSide.X, -rightSide.Y, size.X, size.Y);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        go.transform.localPosition = rightSide;
        var pic = go.AddComponent<CharacterPicture>();
        pic.authoredPosition = rightSide;
        pic.picture = sprite;
    });
}
