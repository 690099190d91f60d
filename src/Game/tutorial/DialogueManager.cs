using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The talking character of tutorial levels: a picture on the left or the right of the dialogue
/// container (on the right turned about its vertical axis, so it faces the other way) and the line's
/// text in the dialogue panel.
/// </summary>
public sealed class DialogueManager : Behaviour
{
    public GameObject? tutorialPanelGO;
    public GameObject? tutorialTextArea;
    public GameObject? UIContainer;
    public int iteration;
    public GameObject? characterTutorial;
    public bool isLeft;

    /// <summary>Shows the first line and brings the character in.</summary>
    public void StartDialogue(TutorialDialogue tutorialDialogue)
    {
        if (tutorialDialogue.character != null && UIContainer != null)
        {
            if (characterTutorial.Exists()) Destroy(characterTutorial);
            characterTutorial = Instantiate(tutorialDialogue.character, Vector3.Zero);
            var authored = characterTutorial.GetComponent<CharacterPicture>()?.authoredPosition ?? characterTutorial.transform.localPosition;
            characterTutorial.SetParent(UIContainer, false);
            // First child: drawn behind the panel and its text.
            characterTutorial.SetAsFirstSibling();
            var t = characterTutorial.transform;
            t.localPosition = authored;
            t.localScale = Vector3.One;
            if (tutorialDialogue.isLeft)
            {
                t.localPosition = new Vector3(-authored.X, authored.Y, authored.Z);
                isLeft = true;
            }
            else
            {
                t.localEulerAngles = new Vector3(t.localEulerAngles.X, t.localEulerAngles.Y + 180f, t.localEulerAngles.Z);
                isLeft = false;
            }
        }
        ShowLine(tutorialDialogue);
    }

    /// <summary>Shows a further line; the character crosses over only when the speaking side changes.</summary>
    public void NextDialogue(TutorialDialogue tutorialDialogue)
    {
        if (characterTutorial.Exists())
        {
            var t = characterTutorial.transform;
            if (tutorialDialogue.isLeft && !isLeft)
            {
                t.localEulerAngles = new Vector3(t.localEulerAngles.X, t.localEulerAngles.Y - t.localEulerAngles.Y, t.localEulerAngles.Z);
                t.localPosition = new Vector3(-t.localPosition.X, t.localPosition.Y, t.localPosition.Z);
                isLeft = true;
            }
            else if (!tutorialDialogue.isLeft && isLeft)
            {
                t.localEulerAngles = new Vector3(t.localEulerAngles.X, t.localEulerAngles.Y + 180f, t.localEulerAngles.Z);
                t.localPosition = new Vector3(-t.localPosition.X, t.localPosition.Y, t.localPosition.Z);
                isLeft = false;
            }
        }
        ShowLine(tutorialDialogue);
        iteration++;
    }

    /// <summary>Hides the whole dialogue: picture, panel and text.</summary>
    public void ExitDialogue()
    {
        if (UIContainer != null) UIContainer.SetActive(false);
    }

    private void ShowLine(TutorialDialogue line)
    {
        if (tutorialPanelGO != null) tutorialPanelGO.SetActive(true);
        var label = tutorialTextArea?.GetComponent<Text>();
        if (label != null) label.text = line.textTutorial;
    }
}

/// <summary>
/// A character picture on the dialogue container. The dialogue moves and turns the object; this
/// carries that onto the canvas rectangle (whose centre line is the mirror axis) and shows the
/// picture mirrored while the object is turned about its vertical axis.
/// </summary>
public sealed class CharacterPicture : Behaviour
{
    /// <summary>Where the character stands when it speaks from the right (canvas units, y up).</summary>
    public Vector3 authoredPosition;
    public Sprite? picture;

    private Sprite? _mirrored;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    protected override bool IsIdle
    {
        get
        {
            var rect = GetComponent<UIRect>();
            if (rect != null && rect.anchoredPosition != new Vector2(transform.localPosition.X, -transform.localPosition.Y)) return false;
            var image = GetComponent<Image>();
            return image == null || picture == null || image.sprite == (Mirrored ? (_mirrored ?? MirrorOf(picture)) : picture);
        }
    }

    /// <summary>True while the picture faces the other way.</summary>
    public bool Mirrored => transform.lossyScale.X < 0;

    public void Apply()
    {
        var rect = GetComponent<UIRect>();
        if (rect != null) rect.anchoredPosition = new Vector2(transform.localPosition.X, -transform.localPosition.Y);
        var image = GetComponent<Image>();
        if (image == null || picture == null) return;
        image.sprite = Mirrored ? (_mirrored ??= MirrorOf(picture)) : picture;
    }

    /// <summary>The same picture flipped left to right, made once per picture.</summary>
    public static Sprite MirrorOf(Sprite s) => SpriteLibrary.GetOrAdd(s.name + "/mirrored", s.Width, s.Height, () =>
    {
        var src = s.Image;
        var img = new PixelImage(src.Width, src.Height);
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                Buffer.BlockCopy(src.Pixels, (y * src.Width + x) * 4, img.Pixels, (y * src.Width + src.Width - 1 - x) * 4, 4);
        return img;
    }, s.pixelsPerUnit);
}
