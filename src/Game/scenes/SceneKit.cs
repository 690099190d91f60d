using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Small builders every scene uses: the camera, a canvas, panels, labels and buttons in the bakery
/// style. Positions are in reference pixels from the anchor point, y down.
/// </summary>
public static class SceneKit
{
    public static readonly Color Cream = Color.Hex(0xFFF6E8);
    public static readonly Color Chocolate = Color.Hex(0x5A3422);
    public static readonly Color Strawberry = Color.Hex(0xE8557A);
    public static readonly Color Mint = Color.Hex(0x7CCFB0);
    public static readonly Color Caramel = Color.Hex(0xE0A050);

    public static Camera Camera(GameRuntime rt, float orthographicSize, Vector3? position = null, Color? background = null)
    {
        var go = new GameObject(rt, "Main Camera") { tag = "MainCamera" };
        go.transform.localPosition = position ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = orthographicSize;
        if (background is Color bg) cam.backgroundColor = bg;
        return cam;
    }

    public static GameObject Canvas(GameRuntime rt, string name, int sortingOrder = 0, Vector2? reference = null)
    {
        var go = new GameObject(rt, name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (reference is Vector2 given) c.referenceResolution = given;
        else
        {
            // Laid out for the window's orientation: the whole of the layout's short side always shows.
            bool landscape = rt.Screen.orientation == ScreenOrientation.Landscape;
            c.referenceResolution = landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);
            c.minimumSize = landscape ? new Vector2(0, 720) : new Vector2(720, 0);
        }
        return go;
    }

    /// <summary>A rectangle child at an anchor point of its parent.</summary>
    public static GameObject Rect(GameObject parent, string name, float anchorX, float anchorY, float x, float y, float width, float height)
    {
        var go = new GameObject(parent.Runtime, name);
        go.SetParent(parent, false);
        go.AddComponent<UIRect>().At(anchorX, anchorY, x, y, width, height);
        return go;
    }

    /// <summary>A rectangle that fills its parent, inset by a margin.</summary>
    public static GameObject Fill(GameObject parent, string name, float margin = 0)
    {
        var go = new GameObject(parent.Runtime, name);
        go.SetParent(parent, false);
        go.AddComponent<UIRect>().Stretch(margin, margin, margin, margin);
        return go;
    }

    public static Image Box(GameObject go, Color color, float radius = 24, Color? outline = null, float outlineWidth = 0)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        if (outline is Color o) { img.outlineColor = o; img.outlineWidth = outlineWidth; }
        return img;
    }

    /// <summary>A rounded panel in cream with a chocolate rim.</summary>
    public static GameObject Panel(GameObject parent, string name, float anchorX, float anchorY, float x, float y, float width, float height, Color? color = null)
    {
        var go = Rect(parent, name, anchorX, anchorY, x, y, width, height);
        Box(go, color ?? Cream, 28, Chocolate, 6);
        return go;
    }

    /// <summary>
    /// Makes a panel a popup a player can always get out of: it shrinks to fit the window (close
    /// button included), a press on the dimmed area round it closes it, and so does the back key
    /// while it is the top popup.
    /// </summary>
    public static void Dismissable(GameObject shown, GameObject? dim, GameObject panel, Action close)
    {
        FitWithRibbon(panel);
        if (dim != null) dim.AddComponent<ClickCatcher>().onClick.AddListener(close);
        BackHandler.On(shown, close);
    }

    /// <summary>Room a panel keeps round itself when it shrinks to fit: its ribbon and corner button stand out over its edge.</summary>
    public const float RibbonRoom = 56f;

    /// <summary>The panel shrinks to fit the window, with room for the ribbon over its top edge.</summary>
    public static void FitWithRibbon(GameObject panel)
    {
        var r = panel.GetComponent<UIRect>();
        if (r == null) return;
        r.fitWithin = true;
        r.fitMargin = RibbonRoom;
    }

    /// <summary>A full-screen dimmed layer that swallows presses behind a popup.</summary>
    public static GameObject Dim(GameObject parent, string name, float alpha = 0.55f)
    {
        var go = Fill(parent, name);
        Box(go, Color.Black.WithAlpha(alpha), 0);
        return go;
    }

    public static Text Label(GameObject parent, string text, float anchorX, float anchorY, float width, float height, float fontSize, Color? color = null, float x = 0, float y = 0, TextAnchor alignment = TextAnchor.MiddleCenter, string? name = null)
    {
        var go = Rect(parent, name ?? "Text " + text, anchorX, anchorY, x, y, width, height);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Chocolate;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a label; returns the button (its label is the first child's Text).</summary>
    public static Button Button(GameObject parent, string name, string label, float anchorX, float anchorY, float x, float y, float width, float height, Action onClick, Color? color = null, float fontSize = 36)
    {
        var go = Rect(parent, name, anchorX, anchorY, x, y, width, height);
        var img = Box(go, color ?? Strawberry, Math.Min(height / 2f, 32), Chocolate, 5);
        img.gradientBottom = Color.Lerp(img.color, Chocolate, 0.25f);
        var b = go.AddComponent<Button>();
        ClickSound(b);
        b.onClick.AddListener(onClick);
        var t = Label(go, label, 0.5f, 0.5f, width - 16, height - 8, fontSize, Color.White, name: "Label");
        t.outlineColor = Chocolate.WithAlpha(0.8f);
        return b;
    }

    public static Text ButtonLabel(Button b) => b.gameObject.Children[0].GetComponent<Text>()!;

    /// <summary>Every button of the game answers a tap with the same soft click.</summary>
    public static void ClickSound(Button b)
    {
        var rt = b.gameObject.Runtime;
        b.onClick.AddListener(() => rt.Audio.Play(Sounds.Button, 0.7f, false));
    }

    /// <summary>Puts one of the art's icons at the left of a labelled button and moves the label over.</summary>
    public static Button WithIcon(Button b, string icon)
    {
        var r = b.gameObject.GetComponent<UIRect>()!;
        float h = r.sizeDelta.Y, w = r.sizeDelta.X;
        float size = Math.Min(h - 18, 72);
        var go = Rect(b.gameObject, "Icon", 0f, 0.5f, 14 + size / 2, 0, size, size);
        var img = go.AddComponent<Image>();
        img.sprite = Art.Icon(icon);
        img.preserveAspect = true;
        img.raycastTarget = false;
        ButtonLabel(b).GetComponent<UIRect>()!.At(0.5f, 0.5f, (size + 8) / 2, 0, w - size - 32, h - 8);
        return b;
    }

    /// <summary>A round button that shows only an icon.</summary>
    public static Button IconButton(GameObject parent, string name, string icon, float anchorX, float anchorY, float x, float y, float size, Action onClick, Color? color = null)
    {
        var go = Rect(parent, name, anchorX, anchorY, x, y, size, size);
        var img = Box(go, color ?? Caramel, size / 2, Chocolate, 5);
        img.gradientBottom = Color.Lerp(img.color, Chocolate, 0.25f);
        var b = go.AddComponent<Button>();
        ClickSound(b);
        b.onClick.AddListener(onClick);
        var glyph = Rect(go, "Icon", 0.5f, 0.5f, 0, 0, size * 0.66f, size * 0.66f);
        var gi = glyph.AddComponent<Image>();
        gi.sprite = Art.Icon(icon);
        gi.preserveAspect = true;
        gi.raycastTarget = false;
        return b;
    }

    /// <summary>A one-line text field: a white rounded box, the typed text and a grey placeholder.</summary>
    public static InputField Input(GameObject parent, string name, string placeholder, float anchorX, float anchorY, float x, float y, float width, float height, ContentType contentType = ContentType.Standard, float fontSize = 34)
    {
        var go = Rect(parent, name, anchorX, anchorY, x, y, width, height);
        Box(go, Color.White, Math.Min(height / 2f, 20), Caramel, 4);
        var field = go.AddComponent<InputField>();
        field.contentType = contentType;
        field.textComponent = Label(go, "", 0.5f, 0.5f, width - 36, height - 8, fontSize, Chocolate, alignment: TextAnchor.MiddleLeft, name: "Text");
        field.placeholder = Label(go, placeholder, 0.5f, 0.5f, width - 36, height - 8, fontSize, Chocolate.WithAlpha(0.4f), alignment: TextAnchor.MiddleLeft, name: "Placeholder");
        return field;
    }
}
