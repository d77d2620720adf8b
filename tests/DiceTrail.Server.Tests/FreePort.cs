using System.Net;
using System.Net.Sockets;

namespace DiceTrail.Server.Tests;

/// <summary>A loopback port nothing listens on right now, for a server that must be told its port
/// before it starts (one that others name, or one that must find nothing there).</summary>
public static class FreePort
{
    public static int Next()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
