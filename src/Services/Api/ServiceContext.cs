using System.Net;
using Microsoft.AspNetCore.Http;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Api;

/// <summary>
/// A signed-in caller. <see cref="DbKey"/>: for accounts, the key of their own nodes, as the
/// server assigned it (never worked out from the request). <see cref="TokenHash"/>: the session's token.
/// </summary>
internal sealed record Principal(PrincipalKind Kind, string Id, string? DbKey, string TokenHash)
{
    /// <summary>The owner name of this principal's files.</summary>
    public string OwnerKey => (Kind == PrincipalKind.Account ? "account:" : "player:") + Id;
}

/// <summary>What every handler needs: the store, the clock, the settings and the secrets.</summary>
internal sealed class ServiceContext(IServiceStore store, TimeProvider clock, ServicesOptions options, PasswordHasher hasher, UrlSigner signer)
{
    public IServiceStore Store { get; } = store;
    public TimeProvider Clock { get; } = clock;
    public ServicesOptions Options { get; } = options;
    public PasswordHasher Hasher { get; } = hasher;
    public UrlSigner Signer { get; } = signer;
    public required Realtime.StreamHubs Streams { get; init; }
    public required ReadCache Reads { get; init; }

    /// <summary>The address players reach the services at; download links are built from it.</summary>
    public required Func<Uri> PublicBase { get; init; }

    /// <summary>Bytes each machine has read from the database lately.</summary>
    public required System.Threading.RateLimiting.PartitionedRateLimiter<string> ReadCost { get; init; }

    /// <summary>The services' own series, when metrics are served.</summary>
    public Hosting.ServiceMetrics? Metrics { get; set; }

    /// <summary>Server-sent event streams open on this instance, and those of them not on the score table's query.</summary>
    public int OpenStreams, OpenGeneralStreams;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public ReadBudget ReadBudget => new(Options.MaxReadLeaves, Options.MaxReadBytes);

    public async Task<string> IssueTokenAsync(PrincipalKind kind, string subject, CancellationToken ct)
    {
        var token = Tokens.NewToken();
        await Store.AddTokenAsync(new TokenRecord(Tokens.Hash(token), kind, subject,
            NowMs + (long)Options.TokenLifetime.TotalMilliseconds), ct);
        return token;
    }

    private static readonly object PrincipalItem = new();

    /// <summary>
    /// Looks up the caller named by "Authorization: Bearer TOKEN" once per request, before the rate
    /// limits (which count writes per account), and keeps the answer for the handlers.
    /// </summary>
    public async Task ResolveAsync(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        Principal? who = null;
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && header.Length <= 200)
        {
            var hash = Tokens.Hash(header[scheme.Length..].Trim());
            if (await Store.FindSessionAsync(hash, NowMs, ctx.RequestAborted) is { } session)
                who = new Principal(session.Kind, session.Subject, session.DbKey, hash);
        }
        ctx.Items[PrincipalItem] = who;
    }

    public static Principal? CallerOf(HttpContext ctx) => ctx.Items.TryGetValue(PrincipalItem, out var p) ? p as Principal : null;

    /// <summary>The caller named by "Authorization: Bearer TOKEN", or 401.</summary>
    public async Task<Principal> AuthenticateAsync(HttpContext ctx, PrincipalKind? required = null)
    {
        if (!ctx.Items.ContainsKey(PrincipalItem)) await ResolveAsync(ctx);
        var who = CallerOf(ctx);
        if (who is null)
        {
            var given = ctx.Request.Headers.Authorization.ToString().StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase);
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized,
                given ? "token unknown or expired" : "sign in first (Authorization: Bearer TOKEN)");
        }
        if (required is not null && who.Kind != required)
            throw new ApiException(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden,
                required == PrincipalKind.Account ? "needs an e-mail account sign-in" : "needs a games-service sign-in");
        return who;
    }

    /// <summary>
    /// The machine a request comes from, as the limits count it: an IPv4 address, or the /64 network
    /// of an IPv6 address (one household or server usually has a whole /64).
    /// </summary>
    public static string ClientKey(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip is null) return "local";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            var bytes = ip.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes) + "/64";
        }
        return ip.ToString();
    }
}
