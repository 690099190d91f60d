/*
 * Draws random session tokens as base64url text and digests that text for storage; UrlSigner
 * shares the codec for link signatures.
 */
using System.Security.Cryptography;

namespace PastryMatch.Services.Security;

/// <summary>Session tokens: 32 random bytes, handed out in base64url; only their SHA-256 is stored.</summary>
internal static class Tokens
{
    public const int TokenBytes = 32;

    public static string NewToken() => Base64Url.Encode(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>
    /// Hashes the token's text, not its 32 decoded bytes; hashing the bytes instead would no longer
    /// match stored digests.
    /// </summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
}

internal static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> data) => System.Buffers.Text.Base64Url.EncodeToString(data);

    public static byte[]? TryDecode(string text)
    {
        // Malformed text becomes null, which UrlSigner.Verify turns into false.
        try { return System.Buffers.Text.Base64Url.DecodeFromChars(text); }
        catch (FormatException) { return null; }
    }
}
