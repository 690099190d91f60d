namespace PastryMatch;

/// <summary>
/// The reward coins: every claimed reward's amount adds to the running total ("MY_REWARD_KEY", which
/// keeps meaning exactly that), and what the shop has taken is kept beside it ("coins_spent"). The
/// coins a player has are the difference.
/// </summary>
public static class Coins
{
    public static int Balance(Prefs prefs)
    {
        long left = (long)prefs.GetInt(PrefKeys.RewardTotal) - Math.Max(0, prefs.GetInt(PrefKeys.CoinsSpent));
        return (int)Math.Clamp(left, 0, int.MaxValue);
    }

    /// <summary>Takes <paramref name="amount"/> coins if the player has them; flushed at once.</summary>
    public static bool TrySpend(Prefs prefs, int amount)
    {
        if (amount <= 0 || Balance(prefs) < amount) return false;
        long spent = (long)Math.Max(0, prefs.GetInt(PrefKeys.CoinsSpent)) + amount;
        prefs.SetInt(PrefKeys.CoinsSpent, (int)Math.Min(spent, int.MaxValue));
        prefs.Save();
        return true;
    }
}
