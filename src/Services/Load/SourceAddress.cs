using System.Net;
using System.Net.Sockets;

namespace PastryMatch.Services.Load;

/// <summary>
/// HTTP connections that leave from a chosen local address. On loopback every 127.x.y.z is this
/// machine, so the load tool and the tests can be many "machines" at once, each with its own budgets.
/// </summary>
internal static class SourceAddress
{
    public static SocketsHttpHandler Handler(IPAddress source, int connections = 64) => new()
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public static HttpClient Client(Uri baseAddress, string source, int connections = 64) =>
        new(Handler(IPAddress.Parse(source), connections)) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
}
