using System.Collections;
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The map shows a level opening: when it finds a level unlocked that it has not shown before (the
/// one a win just opened), that level's padlock shakes and flies off and its button pops in. Each
/// level plays this once; the furthest level shown is kept in the preferences.
/// </summary>
public sealed class MapUnlockShow : Behaviour
{
    public const float DelaySeconds = 0.45f;
    public const float ShakeSeconds = 0.5f;
    public const float PopSeconds = 0.55f;

    /// <summary>The level whose opening plays now, or 0.</summary>
    public int Playing { get; private set; }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        // The level buttons put up their looks in their first frame.
        yield return null;
        var record = FindObjectOfType<GameData>()?.saveData;
        var unlocked = record?.isActive;
        if (unlocked == null) yield break;
        int furthest = 0;
        for (int i = 0; i < unlocked.Length; i++) if (unlocked[i]) furthest = i + 1;
        int shown = PlayerPrefs.GetInt(PrefKeys.MapShownLevel);
        Remember(furthest);
        if (shown <= 0 || furthest <= shown) yield break;

        var button = Runtime.FindObjectsOfType<LevelButton>().FirstOrDefault(b => b.level == furthest);
        var look = button?.gameObject.Children.FirstOrDefault(c => c.name.StartsWith("Level ", StringComparison.Ordinal));
        if (look == null) yield break;
        Playing = furthest;
        var padlock = SceneKit.Rect(button!.gameObject, "Opening Padlock", 0.5f, 0.5f, 0, -4, 78, 78);
        var img = padlock.AddComponent<Image>();
        img.sprite = Art.Padlock;
        img.preserveAspect = true;
        img.raycastTarget = false;
        look.transform.localScale = new Vector3(0.01f, 0.01f, 1);

        float t = 0;
        while (t < DelaySeconds + ShakeSeconds + PopSeconds)
        {
            yield return null;
            t += Time.unscaledDeltaTime;
            float shake = Math.Clamp((t - DelaySeconds) / ShakeSeconds, 0f, 1f);
            float pop = Math.Clamp((t - DelaySeconds - ShakeSeconds) / PopSeconds, 0f, 1f);
            if (padlock.Exists())
            {
                var r = padlock.GetComponent<UIRect>()!;
                r.anchoredPosition = new Vector2(MathF.Sin(t * 60f) * 8f * shake * (1 - pop), -4 - 160 * pop * pop);
                padlock.transform.localEulerAngles = new Vector3(0, 0, 40 * pop);
                r.alpha = 1f - pop;
            }
            float s = pop <= 0 ? 0.01f : FlowClips.EaseOutBack(pop);
            look.transform.localScale = new Vector3(s, s, 1);
        }
        look.transform.localScale = Vector3.One;
        if (padlock.Exists()) Destroy(padlock);
        Runtime.Audio.Play(Sounds.Muffin, 0.7f, false);
        Playing = 0;
    }

    private void Remember(int furthest)
    {
        if (PlayerPrefs.GetInt(PrefKeys.MapShownLevel) == furthest) return;
        PlayerPrefs.SetInt(PrefKeys.MapShownLevel, furthest);
        PlayerPrefs.Save();
    }
}
