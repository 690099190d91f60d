namespace PastryMatch;

/// <summary>
/// The account flags that live for the whole game process (static in spirit). One runtime is one
/// game, so tests that run several games side by side each get their own.
/// </summary>
internal sealed class OnlineSession
{
    public bool isFBLogin;
    public bool loginByFB;
    public GPGSScript? gpgs;

    public static OnlineSession? Current
    {
        get
        {
            var rt = GameRuntime.Current;
            return rt == null ? null : Of(rt);
        }
    }

    public static OnlineSession Of(GameRuntime rt) => rt.Services.GetOrAdd(static () => new OnlineSession());
}

/// <summary>Small helpers the account parts share.</summary>
internal static class OnlineText
{
    /// <summary>
    /// The key of an account's score record: the address with every "." replaced by "_" (and, so
    /// that no two addresses share a key, every "_" of the address by "~"). The service tells each
    /// signed-in account its key; this is what it would be for a new one.
    /// </summary>
    public static string ScoreKey(string mailId) => Services.Security.Names.ScoreKey(mailId);

    /// <summary>The key to post under for <paramref name="mailId"/>: the signed-in account's own when it is that account.</summary>
    public static string ScoreKeyFor(AccountUser? user, string mailId) =>
        user != null && string.Equals(user.Email, mailId, StringComparison.OrdinalIgnoreCase) ? user.Key : ScoreKey(mailId);

    /// <summary>True when <paramref name="name"/> is a bare file name that stays inside the data directory.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 200
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name != "." && name != ".."
        && !name.StartsWith('.');

    /// <summary>The innermost cause of a failed task.</summary>
    public static Exception Innermost(Exception e)
    {
        var inner = e;
        while (true)
        {
            if (inner is AggregateException agg && agg.InnerExceptions.Count == 1) inner = agg.InnerExceptions[0];
            else if (inner.InnerException != null && inner is not ServiceException) inner = inner.InnerException;
            else return inner;
        }
    }

    /// <summary>What a failure looks like in the log: its kind and message, no stack, nothing of the request.</summary>
    public static string Describe(Exception? e) => e == null ? "unknown failure" : Innermost(e).ToString().Split('\n')[0].Trim();
}
