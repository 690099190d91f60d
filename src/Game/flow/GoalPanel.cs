namespace PastryMatch;

/// <summary>
/// One small goal badge: the picture of what to collect (with its shadow) and a progress text.
/// The goal manager fills <see cref="thisSprite"/> and <see cref="thisString"/> right after
/// creating it; the badge copies them into its images and label when it starts.
/// </summary>
public sealed class GoalPanel : Behaviour
{
    public Image? thisImage;
    public Image? thisImage_Shadow;
    public Sprite? thisSprite;
    public Text? thisText;
    public string thisString = "";

    protected override void Start() => Setup();

    public void Setup()
    {
        if (thisImage != null) thisImage.sprite = thisSprite;
        if (thisImage_Shadow != null) thisImage_Shadow.sprite = thisSprite;
        if (thisText != null)
        {
            thisText.text = thisString;
            // The label grows with a badge shown larger on the start and end panels.
            thisText.fontSize *= Math.Max(1f, transform.localScale.Y);
        }
    }
}
