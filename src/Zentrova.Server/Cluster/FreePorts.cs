using System.Net;
using System.Net.Sockets;

namespace Zentrova.Server.Cluster;

/// <summary>
/// Ports for a silo that must know its own before it listens. A port handed out once is never handed out again by
/// this process, so servers started side by side (tests, the load generator) do not collide.
/// </summary>
internal static class FreePorts
{
    private static readonly HashSet<int> s_handedOut = [];

    public static int Next(IPAddress address)
    {
        lock (s_handedOut)
        {
            while (true)
            {
                var listener = new TcpListener(address, 0);
                listener.Start();
                var port = ((IPEndPoint)listener.LocalEndpoint).Port;
                listener.Stop();
                if (s_handedOut.Add(port))
                {
                    return port;
                }
            }
        }
    }
}
