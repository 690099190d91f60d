using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace PastryMatch.Services.Api;

/// <summary>
/// The request budgets, on ASP.NET Core's rate limiter: every machine has a budget for all its
/// requests, and tighter ones for reads, registrations, logins and games-service sign-ins; writes
/// are budgeted per signed-in account or player; event streams are limited per machine by how many
/// are open at once. Past a budget the answer is 429 in the API's error shape, with Retry-After.
/// </summary>
internal static class RateLimits
{
    public const string Register = "register", Login = "login", GamesSignIn = "games-signin", Write = "write", Read = "read";

    public static void Add(IServiceCollection services, ServicesOptions options)
    {
        var r = options.RateLimits;
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => Bucket("all:" + ServiceContext.ClientKey(ctx), r.Requests));
            o.AddPolicy(Register, ctx => Bucket(ServiceContext.ClientKey(ctx), r.Registrations));
            o.AddPolicy(Login, ctx => Bucket(ServiceContext.ClientKey(ctx), r.Logins));
            o.AddPolicy(GamesSignIn, ctx => Bucket(ServiceContext.ClientKey(ctx), r.GamesSignIns));
            // Per account, however many tokens it logged in for; unknown callers (who get 401) per machine.
            o.AddPolicy(Write, ctx => Bucket(ServiceContext.CallerOf(ctx)?.OwnerKey ?? "anonymous:" + ServiceContext.ClientKey(ctx), r.Writes));
            o.AddPolicy(Read, ctx => DbApi.IsStream(ctx.Request.Path.Value ?? "")
                ? RateLimitPartition.GetConcurrencyLimiter("streams:" + ServiceContext.ClientKey(ctx),
                    _ => new ConcurrencyLimiterOptions { PermitLimit = options.MaxStreamsPerClient, QueueLimit = 0 })
                : Bucket("reads:" + ServiceContext.ClientKey(ctx), r.Reads));
            o.OnRejected = (context, ct) =>
            {
                var ctx = context.HttpContext;
                ctx.RequestServices.GetService<ServiceContext>()?.Metrics?.Limited(DbApi.IsStream(ctx.Request.Path.Value ?? "") ? "streams" : "requests");
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
                var message = DbApi.IsStream(ctx.Request.Path.Value ?? "")
                    ? $"at most {options.MaxStreamsPerClient} open streams per machine"
                    : "too many requests; slow down";
                return new ValueTask(ErrorResponses.WriteAsync(ctx, StatusCodes.Status429TooManyRequests, ErrorCodes.SlowDown, message, retry));
            };
        });
    }

    /// <summary>Per machine, the bytes its database reads returned (charged after each read, see <see cref="ChargeRead"/>).</summary>
    public static PartitionedRateLimiter<string> ReadCost(RateLimit limit) =>
        PartitionedRateLimiter.Create<string, string>(machine => Bucket(machine, limit));

    /// <summary>Whether the machine has any read budget left; a read is refused only when none is.</summary>
    public static bool CanRead(PartitionedRateLimiter<string> cost, string machine) =>
        cost.GetStatistics(machine) is not { CurrentAvailablePermits: <= 0 };

    /// <summary>Takes a read's bytes from the machine's budget, or all that is left of it.</summary>
    public static void ChargeRead(PartitionedRateLimiter<string> cost, string machine, long bytes, RateLimit limit)
    {
        var want = (int)Math.Clamp(bytes, 1, limit.Burst);
        using var lease = cost.AttemptAcquire(machine, want);
        if (lease.IsAcquired) return;
        if (cost.GetStatistics(machine)?.CurrentAvailablePermits is > 0 and var left) cost.AttemptAcquire(machine, (int)Math.Min(left, int.MaxValue)).Dispose();
    }

    private static RateLimitPartition<string> Bucket(string key, RateLimit limit)
    {
        // The partitioned limiter tops its buckets up itself (so no timer per bucket), in whole
        // tokens per period: one second for fast budgets, longer for slow ones.
        var (period, tokens) = limit.PerSecond >= 1
            ? (TimeSpan.FromSeconds(1), (int)Math.Round(limit.PerSecond))
            : (TimeSpan.FromSeconds(1 / limit.PerSecond), 1);
        TokenBucketRateLimiterOptions Options(bool auto) => new()
        {
            TokenLimit = limit.Burst,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = auto,
        };
        if (limit.InFlight <= 0) return RateLimitPartition.GetTokenBucketLimiter(key, _ => Options(auto: false));
        // Each of these costs a password hash: a machine also has only a few unanswered at a time.
        // Chained, the bucket tops itself up.
        return RateLimitPartition.Get(key, _ => RateLimiter.CreateChained(
            new TokenBucketRateLimiter(Options(auto: true)),
            new ConcurrencyLimiter(new ConcurrencyLimiterOptions { PermitLimit = limit.InFlight, QueueLimit = 0 })));
    }
}
