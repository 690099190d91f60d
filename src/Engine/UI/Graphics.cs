namespace PastryMatch.Engine;

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    public bool enabled = true;

    public UIRect rectTransform => gameObject.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{gameObject.name}' has no UIRect");
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture, or with no sprite a rounded box in its colour. Fill cuts it from one side or around.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public bool filled;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Corner radius in reference pixels for a box without a sprite.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    /// <summary>A gradient to this colour at the bottom, for boxes without a sprite.</summary>
    public Color? gradientBottom;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text() { raycastTarget = false; }

    public string text = "";
    public float fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public Color outlineColor = Color.Clear;
    public Color shadowColor = Color.Clear;
    /// <summary>
    /// A text field's caret: the character index it stands before, or -1 for none. A one-line
    /// label with a caret scrolls sideways so the caret stays in its box.
    /// </summary>
    public int caretIndex = -1;
    /// <summary>
    /// A text field's label: one line kept inside its box whether the field has the caret or not
    /// (a long address must not run out over the panel once the player has moved on).
    /// </summary>
    public bool fieldLine;
}
