namespace PastryMatch;

/// <summary>
/// The bounds of a player record. A record from a file or a download is trusted only as far as
/// these: the arrays have one entry per level of the world, ratings are 0–3, counts are never below
/// 0 nor beyond what play could give. A cloud copy claiming 200,000 unlocked levels once built a map
/// of 200,000 buttons.
/// </summary>
public static class SaveDataLimits
{
    /// <summary>More lives than the cap can come with a record; more than this cannot.</summary>
    public const int MaxLives = 99;

    public const int MaxBoosters = 999;

    /// <summary>Trims <paramref name="r"/> in place to a world of <paramref name="levels"/> levels, filling
    /// missing entries from <paramref name="authored"/>. Returns what was changed, for the log.</summary>
    public static List<string> Trim(SaveData r, SaveData authored, int levels)
    {
        var changed = new List<string>();
        if (levels > 0)
        {
            r.isActive = Fit(r.isActive, authored.isActive, levels, "isActive", changed);
            r.highScores = Fit(r.highScores, authored.highScores, levels, "highScores", changed);
            r.stars = Fit(r.stars, authored.stars, levels, "stars", changed);
        }
        else
        {
            r.isActive ??= System.Array.Empty<bool>();
            r.highScores ??= System.Array.Empty<int>();
            r.stars ??= System.Array.Empty<int>();
        }
        // Only winning a level opens another; the first is always open.
        if (r.isActive.Length > 0 && !r.isActive[0]) { r.isActive[0] = true; changed.Add("level 1 locked"); }
        int negativeScores = 0, badRatings = 0;
        for (int i = 0; i < r.highScores.Length; i++)
            if (r.highScores[i] < 0) { r.highScores[i] = 0; negativeScores++; }
        for (int i = 0; i < r.stars.Length; i++)
            if (r.stars[i] is < 0 or > 3) { r.stars[i] = Math.Clamp(r.stars[i], 0, 3); badRatings++; }
        if (negativeScores > 0) changed.Add($"{negativeScores} negative best scores");
        if (badRatings > 0) changed.Add($"{badRatings} ratings outside 0-3");

        r.life = Clamp(r.life, 0, MaxLives, "life", changed);
        r.quantityCherryBombBooster = Clamp(r.quantityCherryBombBooster, 0, MaxBoosters, "quantityCherryBombBooster", changed);
        r.quantityCassataBooster = Clamp(r.quantityCassataBooster, 0, MaxBoosters, "quantityCassataBooster", changed);
        r.quantityFortuneBombBooster = Clamp(r.quantityFortuneBombBooster, 0, MaxBoosters, "quantityFortuneBombBooster", changed);

        r.lifeTimeBooster ??= new LifeTimeBooster();
        float minutes = r.lifeTimeBooster.lifeDateTimerBonus;
        if (!float.IsFinite(minutes) || minutes < 0 || minutes > LifeRules.MaxBonusMinutes)
        {
            r.lifeTimeBooster.lifeDateTimerBonus = float.IsFinite(minutes) && minutes > 0 ? LifeRules.MaxBonusMinutes : 0f;
            changed.Add($"lifeDateTimerBonus {minutes}");
        }
        return changed;
    }

    private static int Clamp(int value, int min, int max, string name, List<string> changed)
    {
        if (value >= min && value <= max) return value;
        changed.Add($"{name} {value}");
        return Math.Clamp(value, min, max);
    }

    private static T[] Fit<T>(T[]? loaded, T[]? authored, int levels, string name, List<string> changed)
    {
        loaded ??= System.Array.Empty<T>();
        if (loaded.Length == levels) return loaded;
        if (loaded.Length > levels) changed.Add($"{name} of {loaded.Length} entries for {levels} levels");
        var fitted = new T[levels];
        if (authored != null) System.Array.Copy(authored, fitted, Math.Min(levels, authored.Length));
        System.Array.Copy(loaded, fitted, Math.Min(levels, loaded.Length));
        return fitted;
    }
}
