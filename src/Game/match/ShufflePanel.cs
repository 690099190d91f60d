using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The shuffle notice: pops in when the board has no move, bobs while the pieces are dealt, and
/// shrinks away when told "Out". Its leaving animation ends in <see cref="PanelEndAnimation"/>,
/// which hides the notice and its container; only then do the pieces take touches again.
/// </summary>
public sealed class ShufflePanelAnim : Behaviour
{
    public GameObject? container;

    public const float InSeconds = 0.3f;
    public const float OutSeconds = 0.35f;

    protected override void OnEnable()
    {
        // A notice sent away while it was hidden (an opening board is shuffled before anyone saw
        // it) must not leave the moment it is next shown.
        var a = GetComponent<Animator>();
        if (a == null) return;
        a.SetBool("Out", false);
        a.Play("In");
    }

    /// <summary>Called by the leaving animation as it ends.</summary>
    public void PanelEndAnimation()
    {
        GetComponent<Animator>()?.SetBool("Out", false);
        gameObject.SetActive(false);
        if (container != null) container.SetActive(false);
    }

    /// <summary>The notice's animations: "In", "Shown" (a gentle bob) and "Leave" once "Out" is set.</summary>
    public static AnimatorController Controller() => new AnimatorController()
        .State(new AnimationClip("In", InSeconds, static (go, t) =>
        {
            float x = t / InSeconds;
            Pose(go, 0.4f + 0.6f * EaseOutBack(x), Math.Clamp(x * 2f, 0f, 1f));
        }), isDefault: true)
        .State(new AnimationClip("Shown", 1.2f, static (go, t) =>
        {
            Pose(go, 1f + 0.03f * MathF.Sin(t / 1.2f * MathF.Tau), 1f);
        }, loop: true))
        .State(new AnimationClip("Leave", OutSeconds, static (go, t) =>
        {
            float x = Math.Clamp(t / OutSeconds, 0f, 1f);
            Pose(go, 1f - 0.5f * x * x, 1f - x);
        }).Event(OutSeconds, nameof(PanelEndAnimation)))
        .Then("In", "Shown")
        .When(null, static a => a.GetBool("Out"), "Leave");

    private static void Pose(GameObject go, float scale, float alpha)
    {
        go.transform.localScale = new Vector3(scale, scale, 1);
        // The dim container holds the notice, and its opacity carries down to it: fade one, not both.
        var dim = go.GetComponent<ShufflePanelAnim>()?.container?.GetComponent<UIRect>();
        var r = go.GetComponent<UIRect>();
        if (dim != null) { dim.alpha = alpha; if (r != null) r.alpha = 1f; }
        else if (r != null) r.alpha = alpha;
    }

    private static float EaseOutBack(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
    }
}
