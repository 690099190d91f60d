using System.Text.RegularExpressions;

namespace PastryMatch.Services.Security;

/// <summary>What the services accept as e-mail addresses, file names, tree keys and ids.</summary>
internal static partial class Names
{
    public const int MaxEmail = 254, MaxPassword = 1024, MinPassword = 6, MaxDisplayName = 64;
    public const int MaxKey = 128, MaxDepth = 32, MaxPath = 768;

    /// <summary>
    /// A deliberately plain address form: it keeps out everything that could turn the address's key
    /// form ("." replaced by "_") into a path, a query or a control character.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_+'\-]+(\.[A-Za-z0-9_+'\-]+)*@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+$")]
    private static partial Regex EmailRegex();

    /// <summary>File names: one segment, starting with a letter or digit; no slashes, no "..".</summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._@+\-]{0,127}$")]
    private static partial Regex FileNameRegex();

    /// <summary>Leaderboard ids and games-service player ids.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._\-]{0,63}$")]
    private static partial Regex IdRegex();

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();

    public static bool IsEmail(string email) => email.Length <= MaxEmail && EmailRegex().IsMatch(email);

    /// <summary>
    /// The key of an account's own nodes ("all_scores/KEY", "users/KEY"): the address with every "."
    /// replaced by "_", and every "_" of the address by "~" so that "a.b@x.com" and "a_b@x.com" get
    /// different keys. An address has no "~" (see the form above), so the mapping is one-to-one, and
    /// an address without "_" keeps the plain dot-to-underscore key it always had.
    /// </summary>
    public static string ScoreKey(string email) => email.Replace('_', '~').Replace('.', '_');

    /// <summary>The key older servers gave every address; existing rows may still sit under it.</summary>
    public static string LegacyScoreKey(string email) => email.Replace('.', '_');

    /// <summary>
    /// A key for an account whose natural key is taken by an older row of another address. "~" never
    /// follows the "@" in a key made from an address (domains have no "_"), so these stay apart too.
    /// </summary>
    public static string AlternativeKey(string key, int n) => key + "~" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Secrets the client makes up itself (device keys, games-service install secrets): base64url, 32-128 characters.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9_\-]{32,128}$")]
    private static partial Regex SecretRegex();

    public static bool IsSecret(string? s) => s is not null && SecretRegex().IsMatch(s);

    public static bool IsFileName(string name) => FileNameRegex().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    public static bool IsId(string id) => IdRegex().IsMatch(id);

    public static bool IsDisplayName(string name) =>
        name.Length <= MaxDisplayName && !name.Any(char.IsControl);

    /// <summary>A key in the realtime tree: no ". # $ [ ] / \ %", no control characters.</summary>
    public static bool IsKey(string key)
    {
        if (key.Length is 0 or > MaxKey) return false;
        foreach (var c in key)
            if (char.IsControl(c) || c is '.' or '#' or '$' or '[' or ']' or '/' or '\\' or '%' or '?') return false;
        return true;
    }

    /// <summary>Checks a tree path ("" for the root) and returns its keys.</summary>
    public static bool TryParsePath(string path, out string[] keys)
    {
        keys = [];
        if (path.Length == 0) return true;
        if (path.Length > MaxPath) return false;
        keys = path.Split('/');
        return keys.Length <= MaxDepth && keys.All(IsKey);
    }
}
