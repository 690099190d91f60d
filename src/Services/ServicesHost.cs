using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using PastryMatch.Services.Api;
using PastryMatch.Services.Hosting;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services;

/// <summary>
/// Starts the game services: stand-alone from Program, or inside the game on a loopback port.
/// </summary>
public static class ServicesHost
{
    private const string SigningKeySetting = "url_signing_key";

    /// <summary>Starts an instance and returns once it is listening.</summary>
    public static Task<RunningServices> StartAsync(ServicesOptions options, CancellationToken ct = default) =>
        StartAsync(options, handleShutdownSignals: false, ct);

    internal static async Task<RunningServices> StartAsync(ServicesOptions options, bool handleShutdownSignals, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        if (options.ConfigurationFile is { } file)
        {
            if (!File.Exists(file)) throw new ServicesStartException(new FileNotFoundException($"no settings file {file}"));
            builder.Configuration.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
        }
        var endpoints = new Endpoints();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Handlers enforce the exact limits (64 KiB JSON, 1 MiB files); this is the backstop.
            k.Limits.MaxRequestBodySize = 2 * Requests.MaxFileBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            // Endpoints and certificates of the standard Kestrel section, when a settings file gives one.
            if (options.ConfigurationFile is not null) k.Configure(builder.Configuration.GetSection("Kestrel"), reloadOnChange: false);
            endpoints.Configure(k, options, options.ConfigurationFile is not null && builder.Configuration.GetSection("Kestrel:Certificates:Default").Exists());
        });
        if (options.MetricsUrls is { Length: > 0 })
        {
            builder.Services.AddSingleton<ServiceMetrics>();
            builder.Services.AddOpenTelemetry().WithMetrics(m => m
                .AddAspNetCoreInstrumentation()
                .AddMeter(ServiceMetrics.MeterName)
                .AddPrometheusExporter());
        }
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (!handleShutdownSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Per-request lines only when asked for: they would print the query strings of download links.
        if (options.MinimumLogLevel > LogLevel.Debug) builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        void AddSinks(ILoggingBuilder l)
        {
            if (options.LogToConsole && options.LogFormat == LogFormat.Json)
                l.AddJsonConsole(o => { o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; });
            else if (options.LogToConsole)
                l.AddSimpleConsole(o => o.SingleLine = true);
            if (options.LoggerProvider is not null) l.AddProvider(options.LoggerProvider);
        }
        AddSinks(builder.Logging);

        var loggerFactory = LoggerFactory.Create(l =>
        {
            l.SetMinimumLevel(options.MinimumLogLevel);
            AddSinks(l);
        });
        IServiceStore? store = null;
        WebApplication? app = null;
        try
        {
            store = options.PostgresConnectionString is { Length: > 0 } pg
                ? new PostgresStore(pg, options.PostgresPoolSize, loggerFactory.CreateLogger<PostgresStore>())
                : new SqliteStore(options.DefaultSqlitePath);
            await store.InitializeAsync(ct);
            var key = options.SigningKey is { } configured
                ? Convert.FromBase64String(configured)
                : Convert.FromBase64String(await store.GetOrAddSettingAsync(SigningKeySetting,
                    Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), ct));
            if (key.Length < 32) throw new ArgumentException("the signing key must be at least 32 bytes", nameof(options));

            var context = new ServiceContext(store, options.Clock, options, new PasswordHasher(options.PasswordIterations), new UrlSigner(key))
            {
                Streams = new Realtime.StreamHubs(store, new ReadBudget(options.MaxReadLeaves, options.MaxReadBytes), loggerFactory.CreateLogger("PastryMatch.Services.Streams")),
                Reads = new ReadCache(store.Changes),
                ReadCost = RateLimits.ReadCost(options.RateLimits.ReadBytes),
                PublicBase = () => options.PublicBaseUrl ?? endpoints.ServiceAddress,
            };
            builder.Services.AddSingleton(context);
            RateLimits.Add(builder.Services, options);
            app = builder.Build();
            context.Metrics = app.Services.GetService<ServiceMetrics>();
            if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedHeaders(options.TrustedProxies));
            app.Use(RequestLog.Middleware(loggerFactory.CreateLogger("PastryMatch.Services.Requests")));
            if (context.Metrics is not null)
            {
                // "/metrics" on the metrics addresses only; nothing else is served there.
                app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx => Endpoints.IsMetrics(ctx) && ctx.Request.Path == "/metrics");
                app.Use((ctx, next) =>
                {
                    if (!Endpoints.IsMetrics(ctx)) return next(ctx);
                    ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                });
            }
            app.Use(ErrorResponses.Middleware);
            app.Use(ErrorResponses.StatusCodes404And405);
            // Who is calling is known before the limits, which count writes per account.
            app.Use(async (ctx, next) =>
            {
                if (ctx.Request.Headers.Authorization.Count > 0) await context.ResolveAsync(ctx);
                await next(ctx);
            });
            app.UseRouting();
            app.UseRateLimiter();
            // The process is up; and the database answers and takes a write (what a load balancer should ask).
            app.MapGet("/healthz", () => Results.Json(new { status = "ok" }));
            app.MapGet("/readyz", Readiness);
            AccountsApi.Map(app);
            FilesApi.Map(app);
            DbApi.Map(app);
            GamesApi.Map(app);

            await app.StartAsync(ct);
            var running = new RunningServices(app, store, context, loggerFactory, endpoints.ServiceAddress) { MetricsAddress = endpoints.MetricsAddress };
            if (options.PublicBaseUrl is null && ListensBeyondLoopback(options.Urls))
                loggerFactory.CreateLogger("PastryMatch.Services").LogWarning(
                    "Listening beyond this machine without a public address: download links point at {Address}; set the public address (--public-url)", endpoints.ServiceAddress);
            running.StartHousekeeping();
            return running;
        }
        catch (Exception e)
        {
            if (app is not null) await app.DisposeAsync();
            if (store is not null) await store.DisposeAsync();
            loggerFactory.Dispose();
            if (e is OperationCanceledException && ct.IsCancellationRequested) throw;
            // Callers (the game's embedded server among them) handle one failure of ours, not the
            // storage driver's, the socket's or the file system's exceptions.
            throw new ServicesStartException(e);
        }
    }

    private static bool ListensBeyondLoopback(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Any(u =>
        {
            var host = BindingAddress.Parse(u).Host.Trim('[', ']');
            return !host.Equals("localhost", StringComparison.OrdinalIgnoreCase) && !(IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
        });

    private static ForwardedHeadersOptions ForwardedHeaders(IReadOnlyList<string> trusted)
    {
        // Only what the listed proxies add is believed, hop by hop from the nearest one; the
        // default trust of loopback goes, so only the list counts.
        var o = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
            ForwardLimit = null,
        };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var entry in trusted)
        {
            if (entry.Contains('/')) o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(entry));
            else o.KnownProxies.Add(IPAddress.Parse(entry));
        }
        return o;
    }

    private static async Task<IResult> Readiness(HttpContext ctx, ServiceContext s)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        wait.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            await s.Store.CheckWritableAsync(wait.Token);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("PastryMatch.Services")
                .LogWarning("Not ready: the database did not take a write ({Reason})", e.Message);
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, ErrorCodes.NotReady, "not ready: the database cannot be reached or written") { RetryAfterSeconds = 5 };
        }
        return Results.Json(new { status = "ready" });
    }

    /// <summary>Inside the game the host must not take over Ctrl+C or SIGTERM.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>The services could not start: the database could not be opened or set up, the address was taken, or the settings were wrong.</summary>
public sealed class ServicesStartException : Exception
{
    public ServicesStartException(Exception cause) : base("the game services could not start: " + cause.Message, cause) { }
}

/// <summary>A started services instance.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ILoggerFactory _loggerFactory;
    private readonly CancellationTokenSource _housekeeping = new();
    private Task _housekeepingTask = Task.CompletedTask;
    private int _stopped;

    internal RunningServices(WebApplication app, IServiceStore store, ServiceContext context, ILoggerFactory loggerFactory, Uri baseAddress)
    {
        _app = app;
        Store = store;
        Context = context;
        _loggerFactory = loggerFactory;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the instance listens, e.g. http://127.0.0.1:5080/ (the real port when 0 was asked for).</summary>
    public Uri BaseAddress { get; }

    /// <summary>Where "/metrics" is served, when metrics addresses were given.</summary>
    public Uri? MetricsAddress { get; init; }

    internal IServiceStore Store { get; }
    internal ServiceContext Context { get; }

    /// <summary>One round of the periodic clean-up (expired tokens and device keys, spent login windows); tests move the clock and call it.</summary>
    internal Task RunHousekeepingAsync(CancellationToken ct = default) =>
        Context.Store.DeleteExpiredAsync(Context.NowMs, Context.NowMs - (long)Context.Options.FailedLoginWindow.TotalMilliseconds, ct);

    internal void StartHousekeeping()
    {
        var ct = _housekeeping.Token;
        _housekeepingTask = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMinutes(5));
            try
            {
                while (await timer.WaitForNextTickAsync(ct))
                {
                    try
                    {
                        await RunHousekeepingAsync(ct);
                    }
                    catch (Exception ex) when (!ct.IsCancellationRequested)
                    {
                        // The database may be away for a while; the next round tries again.
                        _loggerFactory.CreateLogger<RunningServices>().LogWarning(ex, "Clean-up round failed");
                    }
                }
            }
            catch (OperationCanceledException) { }
        }, CancellationToken.None);
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C or SIGTERM for the stand-alone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        _housekeeping.Cancel();
        await _housekeepingTask;
        try
        {
            await _app.StopAsync(ct);
        }
        finally
        {
            await _app.DisposeAsync();
            await Store.DisposeAsync();
            Context.Hasher.Dispose();
            Context.Reads.Dispose();
            Context.ReadCost.Dispose();
            _loggerFactory.Dispose();
            _housekeeping.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
