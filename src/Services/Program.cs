using PastryMatch.Services;
using PastryMatch.Services.Hosting;

// Stand-alone game services; "--help" lists the settings. The README's services section tells how
// to run them behind a proxy or with TLS, how to size PostgreSQL and how to back them up.
// Tools: "backup" (SQLite online backup), "load" and "crash" (loopback only, see Load/LoadTool.cs).

if (args.Length > 0 && args[0] is "load" or "crash") return await PastryMatch.Services.Load.LoadTool.RunAsync(args);
if (args.Length > 0 && args[0] is "backup") return PastryMatch.Services.Storage.Backup.Run(args);
if (args.Length > 0 && args[0] is "-h" or "--help")
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var (options, error) = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
RunningServices started;
try
{
    started = await ServicesHost.StartAsync(options, handleShutdownSignals: true, CancellationToken.None);
}
catch (ServicesStartException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
await using var services = started;
var database = options.PostgresConnectionString is null ? "SQLite " + Path.GetFullPath(options.SqlitePath ?? "pastry-services.db") : "PostgreSQL";
Console.WriteLine($"PastryMatch services listening on {services.BaseAddress} ({database})" +
    (services.MetricsAddress is { } m ? $"; metrics on {m}metrics" : ""));
await services.WaitForShutdownAsync();
return 0;
