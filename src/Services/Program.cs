using Microsoft.Extensions.Logging;
using PastryMatch.Services;

// Stand-alone game services:
//   dotnet run --project src/Services -- --urls http://127.0.0.1:5080 [--sqlite FILE | --postgres CONNSTRING]
// Other settings: --password-iterations N, --signing-key BASE64 (also PASTRY_SIGNING_KEY), --verbose.
// Load checks (loopback only, see Load/LoadTool.cs): "load" and "crash" as the first argument.

static int Usage(string why)
{
    Console.Error.WriteLine(why);
    Console.Error.WriteLine("usage: PastryMatch.Services [--urls URLS] [--sqlite FILE | --postgres CONNSTRING] [--password-iterations N] [--signing-key BASE64] [--verbose]");
    return 2;
}

if (args.Length > 0 && args[0] is "load" or "crash") return await PastryMatch.Services.Load.LoadTool.RunAsync(args);

string urls = "http://127.0.0.1:5080";
string? sqlite = null, postgres = Environment.GetEnvironmentVariable("PASTRY_POSTGRES");
string? signingKey = Environment.GetEnvironmentVariable("PASTRY_SIGNING_KEY");
var iterations = 600_000;
var level = LogLevel.Information;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--urls": urls = Next(); break;
            case "--sqlite": sqlite = Next(); break;
            case "--postgres": postgres = Next(); break;
            case "--password-iterations": iterations = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--signing-key": signingKey = Next(); break;
            case "--verbose": level = LogLevel.Debug; break;
            case "-h" or "--help": return Usage("PastryMatch game services");
            default: return Usage($"unknown argument {args[i]}");
        }
    }
    catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
    {
        return Usage(ex.Message);
    }
}
if (sqlite is not null && postgres is not null) return Usage("give either --sqlite or --postgres");

var options = new ServicesOptions
{
    Urls = urls,
    SqlitePath = sqlite,
    PostgresConnectionString = postgres,
    PasswordIterations = iterations,
    SigningKey = signingKey,
    MinimumLogLevel = level,
    LogToConsole = true,
};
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
Console.WriteLine($"PastryMatch services listening on {services.BaseAddress} ({(postgres is null ? "SQLite " + Path.GetFullPath(sqlite ?? "pastry-services.db") : "PostgreSQL")})");
await services.WaitForShutdownAsync();
return 0;
