namespace PastryMatch;

/// <summary>
/// The player's settings, kept in the preference store and applied to the running game the moment
/// they change: volumes go to the audio device, the animation speed to the engine's clock, full
/// screen to the window. Every reader clamps what it finds, so a hand-edited preference file can
/// never give a negative volume or a stopped clock.
/// </summary>
public static class GameSettings
{
    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 1f;

    /// <summary>Game time runs this much faster with fast animations on.</summary>
    public const float FastSpeed = 2f;

    public static float MusicVolume(Prefs prefs) => Volume(prefs, PrefKeys.MusicVolume, DefaultMusicVolume);

    public static float EffectsVolume(Prefs prefs) => Volume(prefs, PrefKeys.EffectsVolume, DefaultEffectsVolume);

    public static bool FastAnimations(Prefs prefs) => prefs.GetInt(PrefKeys.FastAnimations) == 1;

    /// <summary>The idle hint reads this every frame, so turning hints off in a paused level takes effect at once.</summary>
    public static bool HintsOn(Prefs prefs) => prefs.GetInt(PrefKeys.Hints, 1) != 0;

    public static bool FullScreen(Prefs prefs) => prefs.GetInt(PrefKeys.FullScreen) == 1;

    public static float Speed(Prefs prefs) => FastAnimations(prefs) ? FastSpeed : 1f;

    /// <summary>The speed the game runs at now: the player's choice, unless something in play holds normal speed.</summary>
    public static float Speed(GameRuntime rt) => rt.Services.Get<SpeedHold>() is { holders: > 0 } ? 1f : Speed(rt.Prefs);

    private sealed class SpeedHold { public int holders; }

    /// <summary>
    /// A time level holds the game at normal speed while it is played: its limit counts real seconds,
    /// and cascades running twice as fast would make it far easier. Release what was held when done.
    /// </summary>
    public static void HoldNormalSpeed(GameRuntime rt, bool hold)
    {
        var h = rt.Services.GetOrAdd(static () => new SpeedHold());
        h.holders = Math.Max(0, h.holders + (hold ? 1 : -1));
        rt.Time.baseTimeScale = Speed(rt);
    }

    public static void SetMusicVolume(GameRuntime rt, float value) => Store(rt, () => rt.Prefs.SetFloat(PrefKeys.MusicVolume, Clamp01(value, DefaultMusicVolume)));

    public static void SetEffectsVolume(GameRuntime rt, float value) => Store(rt, () => rt.Prefs.SetFloat(PrefKeys.EffectsVolume, Clamp01(value, DefaultEffectsVolume)));

    public static void SetFastAnimations(GameRuntime rt, bool on) => Store(rt, () => rt.Prefs.SetInt(PrefKeys.FastAnimations, on ? 1 : 0));

    public static void SetHints(GameRuntime rt, bool on) => Store(rt, () => rt.Prefs.SetInt(PrefKeys.Hints, on ? 1 : 0));

    public static void SetFullScreen(GameRuntime rt, bool on) => Store(rt, () => rt.Prefs.SetInt(PrefKeys.FullScreen, on ? 1 : 0));

    /// <summary>Puts every stored setting into effect.</summary>
    public static void Apply(GameRuntime rt)
    {
        rt.Audio.MusicVolume = MusicVolume(rt.Prefs);
        rt.Audio.EffectsVolume = EffectsVolume(rt.Prefs);
        rt.Time.baseTimeScale = Speed(rt);
        rt.Screen.fullScreen = FullScreen(rt.Prefs);
    }

    private static void Store(GameRuntime rt, Action write)
    {
        write();
        rt.Prefs.Save();
        Apply(rt);
    }

    private static float Volume(Prefs prefs, string key, float fallback)
        => prefs.HasKey(key) ? Clamp01(prefs.GetFloat(key, fallback), fallback) : fallback;

    private static float Clamp01(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
}
