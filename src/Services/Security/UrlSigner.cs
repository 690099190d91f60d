using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PastryMatch.Services.Security;

/// <summary>
/// Signs short-lived download links: HMAC-SHA256 over owner, file name and expiry with a server key
/// that every instance shares (it lives in the database, or comes from the settings).
/// </summary>
internal sealed class UrlSigner(byte[] key)
{
    public string Sign(string owner, string name, long expiresUnixSeconds)
    {
        var message = Encoding.UTF8.GetBytes(string.Join('\n', owner, name, expiresUnixSeconds.ToString(CultureInfo.InvariantCulture)));
        return Base64Url.Encode(HMACSHA256.HashData(key, message));
    }

    public bool Verify(string owner, string name, long expiresUnixSeconds, string signature)
    {
        var given = Base64Url.TryDecode(signature);
        if (given is null) return false;
        var expected = Base64Url.TryDecode(Sign(owner, name, expiresUnixSeconds))!;
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
