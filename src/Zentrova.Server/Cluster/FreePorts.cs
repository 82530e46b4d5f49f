using System.Net;
using System.Net.Sockets;

namespace Zentrova.Server.Cluster;

/// <summary>
/// Ports for a silo that must know its own before it listens. They come from below the system's range of
/// ephemeral ports, so a listener asking for any port (Kestrel's on port 0, a client's outgoing connection) can
/// never be given one between our check and the silo's bind; a port handed out once is never handed out again by
/// this process, and each process starts at its own place in the range, so servers started side by side (tests,
/// the load generator) do not collide.
/// </summary>
internal static class FreePorts
{
    private const int First = 20_000;
    private const int Count = 12_000;

    private static readonly object s_lock = new();
    private static int s_next = Environment.ProcessId * 97 % Count;

    public static int Next(IPAddress address)
    {
        lock (s_lock)
        {
            for (var tried = 0; tried < Count; tried++)
            {
                var port = First + s_next;
                s_next = (s_next + 1) % Count;
                if (IsFree(address, port))
                {
                    return port;
                }
            }
        }
        throw new InvalidOperationException($"no free port for the silo on {address} between {First} and {First + Count - 1}");
    }

    private static bool IsFree(IPAddress address, int port)
    {
        try
        {
            var listener = new TcpListener(address, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
