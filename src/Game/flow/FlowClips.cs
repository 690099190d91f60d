/*
 * Makes animation clips as functions of elapsed time: a moving clip gets the object and the
 * seconds since it began, and writes position, scale or opacity outright instead of adding to the
 * last frame. The easing functions turn time into progress, SetAlpha applies opacity, and
 * AddAnimator puts a controller made of such clips on an object.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>The little animation clips of the level's panels and muffins, built in code.</summary>
internal static class FlowClips
{
    public static float EaseOutBack(float t)
    {
        // Starts at 0, peaks near 1.1 when t is about 0.58 and settles at 1; that tenth past the
        // end is the bounce.
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
    }

    public static float EaseOut(float t) { t = Math.Clamp(t, 0f, 1f); return 1f - (1f - t) * (1f - t); }

    /// <summary>
    /// Without a pose the state leaves the object as the last clip left it.
    /// </summary>
    public static AnimationClip Hold(string name, Action<GameObject>? pose = null)
        => new(name, 0.01f, pose == null ? null : (go, _) => pose(go));

    /// <summary>The rectangle's opacity goes from one value to another.</summary>
    public static AnimationClip Fade(string name, float length, float from, float to)
        => new(name, length, (go, t) => SetAlpha(go, from + (to - from) * EaseOut(t / length)));

    /// <summary>Drops in from above with a little bounce, fading in.</summary>
    public static AnimationClip DropIn(string name, float length, float fromY)
        => new(name, length, (go, t) =>
        {
            float k = EaseOutBack(t / length);
            var r = go.GetComponent<UIRect>();
            // The resting place is y 0: from -900 the rectangle passes it to about 90, then comes
            // back.
            if (r != null) r.anchoredPosition = new Vector2(r.anchoredPosition.X, fromY * (1f - k));
            SetAlpha(go, Math.Clamp(t / (length * 0.4f), 0f, 1f));
        });

    /// <summary>Lifts away upward and fades out.</summary>
    public static AnimationClip LiftOut(string name, float length, float toY)
        => new(name, length, (go, t) =>
        {
            float k = EaseOut(t / length);
            var r = go.GetComponent<UIRect>();
            if (r != null) r.anchoredPosition = new Vector2(r.anchoredPosition.X, toY * k);
            SetAlpha(go, 1f - k);
        });

    /// <summary>Grows from nothing to its size with an overshoot.</summary>
    public static AnimationClip PopIn(string name, float length)
        => new(name, length, (go, t) =>
        {
            float s = EaseOutBack(t / length);
            go.transform.localScale = new Vector3(s, s, 1f);
            SetAlpha(go, Math.Clamp(t / (length * 0.3f), 0f, 1f));
        });

    public static void SetAlpha(GameObject go, float a)
    {
        var r = go.GetComponent<UIRect>();
        if (r != null) r.alpha = Math.Clamp(a, 0f, 1f);
    }

    public static Animator AddAnimator(GameObject go, AnimatorController controller, bool unscaled = true)
    {
        var anim = go.AddComponent<Animator>();
        // Unscaled by default, so panels keep moving while game time stands still.
        anim.unscaledTime = unscaled;
        anim.runtimeAnimatorController = controller;
        return anim;
    }
}
