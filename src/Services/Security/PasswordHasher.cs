using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;

namespace PastryMatch.Services.Security;

/// <summary>
/// PBKDF2-HMAC-SHA256 with a 16-byte random salt per account and a 32-byte key. The iteration
/// count is stored with each hash so it can be raised later without breaking old accounts.
/// Hashing is CPU-heavy, so it runs in three bounded lanes: logins from a device that logged in to
/// the account before (a guesser has no such device), other logins, and new registrations, each
/// with a share of the cores: half for known devices, a quarter each for the others, so that some
/// cores always stay for answering requests. A flood of registrations or of guesses fills only its own lane, so
/// the players who come back to their accounts are checked at once. A lane that is full answers
/// at once (<see cref="HasherBusyException"/>) instead of growing.
/// </summary>
internal sealed class PasswordHasher : IDisposable
{
    public const int DefaultIterations = 600_000;
    private const int SaltBytes = 16, KeyBytes = 32;
    private readonly ConcurrencyLimiter _knownDevices, _logins, _registrations;
    private readonly byte[] _dummySalt = RandomNumberGenerator.GetBytes(SaltBytes);
    private long _derivations;

    public PasswordHasher(int iterations)
    {
        Iterations = iterations >= 1 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));
        var cores = Environment.ProcessorCount;
        static ConcurrencyLimiter Lane(int permits, int queue) => new(new ConcurrencyLimiterOptions
        {
            PermitLimit = Math.Max(1, permits), QueueLimit = queue, QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
        _knownDevices = Lane(cores / 2, 1024);
        _logins = Lane(cores / 4, 256);
        _registrations = Lane(cores / 4, 64);
    }

    public int Iterations { get; }

    /// <summary>Key derivations run so far (every login and registration costs one, found or not).</summary>
    public long Derivations => Interlocked.Read(ref _derivations);

    /// <summary>Hashing work waiting or running, for the metrics.</summary>
    public long Queued => new[] { _knownDevices, _logins, _registrations }.Sum(l => l.GetStatistics()?.CurrentQueuedCount ?? 0);

    public async Task<(byte[] Hash, byte[] Salt, int Iterations)> HashAsync(string password, CancellationToken ct)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(_registrations, password, salt, Iterations, ct);
        return (hash, salt, Iterations);
    }

    /// <param name="knownDevice">the login comes with a device key of this account</param>
    public async Task<bool> VerifyAsync(string password, byte[] salt, int iterations, byte[] expected, bool knownDevice, CancellationToken ct)
    {
        var actual = await DeriveAsync(knownDevice ? _knownDevices : _logins, password, salt, iterations, ct);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>The same work as a real check, for an address without an account, so timing tells nothing.</summary>
    public Task DummyVerifyAsync(string password, CancellationToken ct) => DeriveAsync(_logins, password, _dummySalt, Iterations, ct);

    private async Task<byte[]> DeriveAsync(ConcurrencyLimiter queue, string password, byte[] salt, int iterations, CancellationToken ct)
    {
        using var lease = await queue.AcquireAsync(1, ct);
        if (!lease.IsAcquired) throw new HasherBusyException();
        Interlocked.Increment(ref _derivations);
        return await Task.Run(() => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
            HashAlgorithmName.SHA256, KeyBytes), ct);
    }

    public void Dispose()
    {
        _knownDevices.Dispose();
        _logins.Dispose();
        _registrations.Dispose();
    }
}

/// <summary>The hashing queue is full: answered as 503 with Retry-After.</summary>
internal sealed class HasherBusyException() : Exception("the server is busy checking passwords; try again shortly");
