using System.Collections;
using System.Numerics;

namespace PastryMatch;

/// <summary>On the earned muffin: when its pop-in clip ends, the grey cover over it is sent away.</summary>
public sealed class MuffinScoreAnimation : Behaviour
{
    public Image? greyMuffinSprite;
    private Animator? _greyAnimator;

    protected override void Start() => _greyAnimator = greyMuffinSprite?.gameObject.GetComponent<Animator>();

    public void GreyDisappear() => _greyAnimator?.SetBool("End_Anim", true);
}

/// <summary>On a grey muffin cover: its scoring clip lights the flames and throws a puff of sparkles.</summary>
public sealed class GreyMuffinController : Behaviour
{
    public GameObject[] flameMuffinSprite = Array.Empty<GameObject>();
    public Prefab? particlesEffect;

    public void FlameAppear()
    {
        foreach (var flame in flameMuffinSprite)
            if (flame.Exists()) flame.GetComponent<Animator>()?.SetBool("flame_1_ignite", true);
    }

    public void InstantiateParticlesMuffinGrey()
    {
        if (particlesEffect == null) return;
        var particle = FlowEffects.SpawnAt(this, particlesEffect, parentToThis: false);
        var radial = particle.GetComponent<SmallRadial>() ?? particle.AddComponent<SmallRadial>();
        radial.Run();
    }
}

/// <summary>On a flame: its clip brings up the real muffin and leaves a short-lived spark behind.</summary>
public sealed class FlameMuffinAnimation : Behaviour
{
    public GameObject? firstMuffinSprite;
    public Prefab? particlesEffect;
    private Animator? _muffinAnimator;

    protected override void Start() => _muffinAnimator = firstMuffinSprite?.GetComponent<Animator>();

    public void MuffinAppear() => _muffinAnimator?.SetBool("Muffin_ok", true);

    public void InstantiateParticleFlame()
    {
        if (particlesEffect == null) return;
        var spark = FlowEffects.SpawnAt(this, particlesEffect, parentToThis: true);
        Destroy(spark, 2f);
    }
}

/// <summary>
/// The sparkle puff of a grey muffin: it plays for a moment and a half, is told to fade
/// ("End_Radial") and goes away 3.5 seconds after that.
/// </summary>
public sealed class SmallRadial : Behaviour
{
    public void Run() => StartCoroutine(SmallRadialCo(gameObject));

    public IEnumerator SmallRadialCo(GameObject particle)
    {
        yield return new WaitForSeconds(1.5f);
        if (!particle.Exists()) yield break;
        particle.GetComponentInChildren<Animator>()?.SetBool("End_Radial", true);
        Destroy(particle, 3.5f);
    }
}

/// <summary>A slow spin for decorations: 100 degrees a second about the vertical axis, in game time.</summary>
public sealed class Rotate : Behaviour
{
    private Vector3 _angles;

    protected override void Start() => _angles = transform.localEulerAngles;

    protected override void Update()
    {
        _angles.Y += 100f * Time.deltaTime;
        transform.localEulerAngles = _angles;
    }
}

internal static class FlowEffects
{
    /// <summary>
    /// Effects of the header's muffins are UI: they are placed over the muffin on the same canvas.
    /// A free effect goes to the canvas itself, so it outlives and is not scaled by the muffin.
    /// </summary>
    public static GameObject SpawnAt(Component at, Prefab effect, bool parentToThis)
    {
        var here = at.gameObject;
        GameObject? parent = parentToThis ? here : CanvasOf(here);
        var go = at.Runtime.Instantiate(effect, here.transform.position, 0f, parent);
        var mine = here.GetComponent<UIRect>();
        var rect = go.GetComponent<UIRect>();
        if (rect != null && mine != null && parent != null && !parentToThis)
        {
            // Centre the effect on this object's rectangle, in the canvas's reference pixels.
            var r = mine.Rect;
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.anchoredPosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
        else if (rect != null && parentToThis)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = Vector2.Zero;
        }
        return go;
    }

    private static GameObject? CanvasOf(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return p;
        return null;
    }
}
