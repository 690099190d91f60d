using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using PastryMatch.Services.Api;

namespace PastryMatch.Services.Hosting;

/// <summary>
/// The services' own series, beside ASP.NET Core's requests and latency histograms
/// ("http.server.request.duration"): open streams and the hubs behind them, failed logins by
/// reason, password checks waiting for a core, and requests turned away by a budget.
/// In Prometheus: pastry_streams_open, pastry_stream_hubs, pastry_logins_failed_total,
/// pastry_password_hash_queued, pastry_requests_limited_total.
/// </summary>
internal sealed class ServiceMetrics
{
    public const string MeterName = "PastryMatch.Services";

    private readonly Counter<long> _failedLogins;
    private readonly Counter<long> _limited;

    public ServiceMetrics(IMeterFactory factory, ServiceContext context)
    {
        var meter = factory.Create(MeterName);
        meter.CreateObservableGauge("pastry.streams.open", () => context.OpenStreams, description: "Event streams open on this instance");
        meter.CreateObservableGauge("pastry.stream_hubs", () => context.Streams.Count, description: "Distinct nodes and queries being streamed");
        meter.CreateObservableGauge("pastry.password_hash.queued", () => context.Hasher.Queued, description: "Password checks waiting for a core");
        _failedLogins = meter.CreateCounter<long>("pastry.logins.failed", description: "Logins refused: wrong password, no account, or too many attempts");
        _limited = meter.CreateCounter<long>("pastry.requests.limited", description: "Requests answered 429 by a budget");
    }

    public void FailedLogin(string reason) => _failedLogins.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Limited(string what) => _limited.Add(1, new KeyValuePair<string, object?>("budget", what));
}

/// <summary>
/// One log line per request, with its fields for structured logs: never the query string
/// (download links carry their signature there) and never a header. Requests a budget turned away
/// (429) are logged only at debug level: a flood would otherwise flood the log as well, and the
/// metrics count them (pastry_requests_limited_total).
/// </summary>
internal static class RequestLog
{
    public static Func<HttpContext, RequestDelegate, Task> Middleware(ILogger log) => async (ctx, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            var level = ctx.Response.StatusCode == StatusCodes.Status429TooManyRequests ? LogLevel.Debug : LogLevel.Information;
            if (log.IsEnabled(level))
                log.Log(level, "{Method} {Path} answered {Status} in {ElapsedMs:F1} ms for {Client}",
                    ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                    Stopwatch.GetElapsedTime(start).TotalMilliseconds, ServiceContext.ClientKey(ctx));
        }
    };
}
