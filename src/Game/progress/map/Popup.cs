using System.Collections;
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The base of every popup: it dims the screen behind itself while open, grows in with its
/// opening animation, and shrinks away and removes itself (and the dimming) half a second after Close.
/// </summary>
public class Popup : Behaviour
{
    public const float FadeInSeconds = 0.4f;
    public const float FadeOutSeconds = 0.2f;
    public const float CloseSeconds = 0.5f;
    public const string BackgroundName = "PopupBackground";

    public Color backgroundColor = new(10f / 255f, 10f / 255f, 10f / 255f, 0.6f);
    public GameObject? m_background;

    private bool _closing;

    /// <summary>True from Close on: the popup is on its way out.</summary>
    public bool IsClosing => _closing;

    private BackHandler? _back;

    /// <summary>
    /// Dims the screen behind the popup. The popup shrinks to fit a small window, and besides its
    /// own close button a press on the dimmed area or the back key closes it.
    /// </summary>
    public void Open()
    {
        SceneKit.FitWithRibbon(gameObject);
        _back ??= BackHandler.On(gameObject, Close);
        AddBackground();
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        if (_back != null) _back.enabled = false;
        var anim = GetComponent<Animator>();
        if (anim != null && anim.CurrentState == "Open") anim.Play("Close");
        RemoveBackground();
        if (m_background.Exists()) Destroy(m_background, CloseSeconds);
        Destroy(gameObject, CloseSeconds);
    }

    public void AddBackground()
    {
        var canvasObject = Runtime.Find("Canvas");
        var bg = new GameObject(Runtime, BackgroundName);
        bg.transform.localScale = Vector3.One;
        var rect = bg.AddComponent<UIRect>();
        var image = bg.AddComponent<Image>();
        image.sprite = Solid(backgroundColor);
        image.color = Color.White.WithAlpha(0f);
        bg.AddComponent<ClickCatcher>().onClick.AddListener(Close);
        if (canvasObject != null)
        {
            rect.Stretch();
            bg.SetParent(canvasObject, worldPositionStays: false);
            // Straight behind the popup: the dimming takes the popup's place and the popup moves one up.
            if (gameObject.Parent == canvasObject)
            {
                gameObject.SetParent(null, worldPositionStays: false);
                gameObject.SetParent(canvasObject, worldPositionStays: false);
            }
        }
        m_background = bg;
        StartCoroutine(FadeBackground(image, 0f, 1f, FadeInSeconds));
    }

    public void RemoveBackground()
    {
        if (!m_background.Exists()) return;
        var image = m_background.GetComponent<Image>();
        if (image != null) StartCoroutine(FadeBackground(image, image.color.a, 0f, FadeOutSeconds));
    }

    private IEnumerator FadeBackground(Image image, float from, float to, float seconds)
    {
        float t = 0f;
        image.color = image.color.WithAlpha(from);
        while (t < seconds)
        {
            yield return null;
            if (!image.gameObject.Exists()) yield break;
            // A newer fade (Close during the fade-in) takes over.
            if (_closing && to > from) yield break;
            t += Time.deltaTime;
            image.color = image.color.WithAlpha(from + (to - from) * Math.Clamp(t / seconds, 0f, 1f));
        }
    }

    /// <summary>A one-pixel picture of the colour; the same colour shares one picture.</summary>
    private static Sprite Solid(Color c)
    {
        string name = $"popup/solid/{c.r:0.###},{c.g:0.###},{c.b:0.###},{c.a:0.###}";
        return SpriteLibrary.GetOrAdd(name, 1, 1, () =>
        {
            var img = new PixelImage(1, 1);
            img.Set(0, 0, c);
            return img;
        });
    }
}
