using System.Security.Cryptography;
using System.Text;

namespace PastryMatch.Services.Security;

/// <summary>
/// PBKDF2-HMAC-SHA256 with a 16-byte random salt per account and a 32-byte key. The iteration
/// count is stored with each hash so it can be raised later without breaking old accounts.
/// Hashing is CPU-heavy, so at most one hash per core runs at a time; other requests keep flowing.
/// </summary>
internal sealed class PasswordHasher(int iterations)
{
    public const int DefaultIterations = 600_000;
    private const int SaltBytes = 16, KeyBytes = 32;
    private readonly SemaphoreSlim _cpu = new(Environment.ProcessorCount, Environment.ProcessorCount);

    public int Iterations { get; } = iterations >= 1 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    public async Task<(byte[] Hash, byte[] Salt, int Iterations)> HashAsync(string password, CancellationToken ct)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(password, salt, Iterations, ct);
        return (hash, salt, Iterations);
    }

    public async Task<bool> VerifyAsync(string password, byte[] salt, int iterations, byte[] expected, CancellationToken ct)
    {
        var actual = await DeriveAsync(password, salt, iterations, ct);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private async Task<byte[]> DeriveAsync(string password, byte[] salt, int iterations, CancellationToken ct)
    {
        await _cpu.WaitAsync(ct);
        try
        {
            return await Task.Run(() => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
                HashAlgorithmName.SHA256, KeyBytes), ct);
        }
        finally
        {
            _cpu.Release();
        }
    }
}
