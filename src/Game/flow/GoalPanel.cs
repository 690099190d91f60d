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
    /// <summary>A tick over the picture, shown on the end panels for a goal that was met.</summary>
    public GameObject? tick;

    protected override void Start() => Setup();

    public void Setup()
    {
        if (thisImage != null) thisImage.sprite = thisSprite;
        if (thisImage_Shadow != null) thisImage_Shadow.sprite = thisSprite;
        // A badge shown larger on the start and end panels draws its label larger with it.
        if (thisText != null) thisText.text = thisString;
    }
}
