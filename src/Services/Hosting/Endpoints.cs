using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace PastryMatch.Services.Hosting;

/// <summary>
/// The sockets an instance listens on: the service addresses (http or https) and, apart from them,
/// the metrics addresses, whose connections are marked so that they serve "/metrics" and nothing else.
/// </summary>
internal sealed class Endpoints
{
    private const string MetricsMark = "pastry.metrics";

    private readonly List<(ListenOptions Options, string Scheme)> _service = [], _metrics = [];

    /// <summary>Binds every address of the settings; an https address without a certificate is refused here, with a clear word.</summary>
    /// <param name="defaultCertificate">the Kestrel section names a default certificate</param>
    public void Configure(KestrelServerOptions k, ServicesOptions o, bool defaultCertificate)
    {
        var certificate = LoadCertificate(o);
        foreach (var url in Split(o.Urls).Concat(Split(o.MetricsUrls)))
            if (url.StartsWith("https:", StringComparison.OrdinalIgnoreCase) && certificate is null && !defaultCertificate)
                throw new ArgumentException($"{url} needs a certificate: --tls-cert FILE (with --tls-key FILE for PEM), or Kestrel:Certificates:Default in the settings file (--config)");
        foreach (var url in Split(o.Urls)) Listen(k, url, certificate, metrics: false);
        foreach (var url in Split(o.MetricsUrls)) Listen(k, url, certificate, metrics: true);
    }

    private static IEnumerable<string> Split(string? urls) =>
        (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private void Listen(KestrelServerOptions k, string url, X509Certificate2? certificate, bool metrics)
    {
        BindingAddress address;
        try { address = BindingAddress.Parse(url); }
        catch (FormatException) { throw new ArgumentException($"not an address to listen on: {url}"); }
        var https = address.Scheme.Equals("https", StringComparison.OrdinalIgnoreCase);
        if (!https && !address.Scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"listen on http:// or https:// addresses, not {url}");
        if (address.IsUnixPipe) throw new ArgumentException($"listen on an IP address or a host name, not {url}");

        void Setup(ListenOptions lo)
        {
            (metrics ? _metrics : _service).Add((lo, https ? "https" : "http"));
            if (metrics) lo.Use(next => connection =>
            {
                connection.Items[MetricsMark] = true;
                return next(connection);
            });
            if (!https) return;
            // The certificate of the settings, or else the default one of the Kestrel section.
            if (certificate is not null) lo.UseHttps(certificate);
            else lo.UseHttps();
        }

        var host = address.Host;
        if (host is "*" or "+" or "0.0.0.0" or "[::]" or "::") k.ListenAnyIP(address.Port, Setup);
        else if (IPAddress.TryParse(host.Trim('[', ']'), out var ip)) k.Listen(ip, address.Port, Setup);
        // "localhost" on a free port: Kestrel picks one port only for one address.
        else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) && address.Port == 0) k.Listen(IPAddress.Loopback, 0, Setup);
        else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) k.ListenLocalhost(address.Port, Setup);
        else throw new ArgumentException($"listen on an IP address, \"localhost\" or \"*\", not the host name in {url}");
    }

    /// <summary>The certificate named by the settings, or null when none is.</summary>
    private static X509Certificate2? LoadCertificate(ServicesOptions o)
    {
        if (o.TlsCertificatePath is not { Length: > 0 } path)
        {
            if (o.TlsKeyPath is not null) throw new ArgumentException("a TLS key needs its certificate (--tls-cert)");
            return null;
        }
        if (!File.Exists(path)) throw new ArgumentException($"no certificate file {path}");
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".pfx" or ".p12") return X509CertificateLoader.LoadPkcs12FromFile(path, o.TlsPassword);
        var key = o.TlsKeyPath ?? throw new ArgumentException("a PEM certificate needs its key (--tls-key)");
        if (!File.Exists(key)) throw new ArgumentException($"no key file {key}");
        var pem = o.TlsPassword is { Length: > 0 } password
            ? X509Certificate2.CreateFromEncryptedPemFile(path, password, key)
            : X509Certificate2.CreateFromPemFile(path, key);
        // A key read from PEM lives only in memory, which TLS on Windows cannot use; the PKCS#12 round trip makes it one it can.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Whether a request came in on a metrics address.</summary>
    public static bool IsMetrics(HttpContext ctx) =>
        ctx.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(MetricsMark) == true;

    /// <summary>The first service address as bound (the real port when 0 was asked for).</summary>
    public Uri ServiceAddress => Address(_service) ?? throw new InvalidOperationException("no service address");

    public Uri? MetricsAddress => Address(_metrics);

    private static Uri? Address(List<(ListenOptions Options, string Scheme)> list)
    {
        if (list.Count == 0) return null;
        var (lo, scheme) = list[0];
        var ep = lo.IPEndPoint!;
        var host = ep.Address.Equals(IPAddress.Any) || ep.Address.Equals(IPAddress.IPv6Any) ? "127.0.0.1"
            : ep.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ep.Address}]" : ep.Address.ToString();
        return new Uri($"{scheme}://{host}:{ep.Port}/");
    }
}
