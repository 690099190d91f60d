namespace PastryMatch;

/// <summary>The three muffins of a level's rating, tinted lit or unlit, on the map and in its popup.</summary>
internal static class MuffinTint
{
    /// <summary>0 to 3 muffins lit from the left; any other rating leaves the muffins as they were made.</summary>
    public static void Apply(int rating, Color enabled, Color disabled, Image? left, Image? middle, Image? right)
    {
        if (rating < 0 || rating > 3) return;
        if (left != null) left.color = rating >= 1 ? enabled : disabled;
        if (middle != null) middle.color = rating >= 2 ? enabled : disabled;
        if (right != null) right.color = rating >= 3 ? enabled : disabled;
    }

    /// <summary>
    /// The rating stored for a level number, or null when the record has no entry for it. A level that
    /// was never won shows none: winning a level opens the next, so a rating beside a locked next level
    /// is one an older game stored for a level that was left or lost.
    /// </summary>
    public static int? StoredRating(SaveData? record, int level)
    {
        var stars = record?.stars;
        if (stars == null || level < 1 || level > stars.Length) return null;
        var unlocked = record!.isActive;
        if (unlocked != null && level < unlocked.Length && !unlocked[level]) return 0;
        return stars[level - 1];
    }
}
