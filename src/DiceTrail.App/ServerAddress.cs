/*
 * Turns the text a user gives for a lobby server into a host and port, and back again. TryParse
 * first picks one of three forms by brackets and colon count, checks the host for that form, and
 * only then reads the port in one shared step. Failure is reported by a null result with a reason
 * in error, not by an exception. The constructor itself checks nothing, so only addresses from
 * TryParse are known to have passed these rules.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace DiceTrail.App;

/// <summary>A lobby server's host (name, IPv4 or IPv6 literal) and port.</summary>
public sealed record ServerAddress(string Host, int Port)
{
    /// <summary>The lobby server's port when none is given.</summary>
    public const int DefaultPort = 2075;

    /// <summary>
    /// The longest DNS name in its written form.
    /// </summary>
    private const int MaxHostLength = 253;

    /// <summary>
    /// Reads "HOST", "HOST:PORT", "[IPV6]", "[IPV6]:PORT" or a bare IPv6 literal; null with a
    /// reason when the text is none of them or the port is not 1-65535.
    /// </summary>
    public static ServerAddress? TryParse(string text, out string? error)
    {
        error = null;
        string host;
        string? port = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0)
            {
                error = $"\"{text}\" has no closing ']'";
                return null;
            }
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    error = $"\"{text}\" has text after ']' that is not \":PORT\"";
                    return null;
                }
                // "[::1]:2075" gives host "::1" and port "2075". "[::1]:" gives an empty port,
                // which is refused below instead of falling back to the default.
                port = rest[1..];
            }
            if (!IsIPv6(host))
            {
                error = $"\"{host}\" is not an IPv6 address";
                return null;
            }
        }
        else if (text.Count(c => c == ':') > 1)
        {
            // With more than one colon a port cannot be told from the address, so the whole text
            // is the host: "::1:2075" is read as an address on the default port.
            host = text;
            if (!IsIPv6(host))
            {
                error = $"\"{text}\" is not a host: write an IPv6 address with a port as [ADDRESS]:PORT";
                return null;
            }
        }
        else
        {
            var colon = text.IndexOf(':');
            host = colon < 0 ? text : text[..colon];
            port = colon < 0 ? null : text[(colon + 1)..];
            // Empty text ends here too, since it gives an empty host.
            if (host.Length == 0 || host.Length > MaxHostLength || Uri.CheckHostName(host) is not (UriHostNameType.Dns or UriHostNameType.IPv4))
            {
                error = $"\"{host}\" is not a host name or IPv4 address";
                return null;
            }
        }

        var portNumber = DefaultPort;
        // Without a port the parse is skipped and the default stands. NumberStyles.None admits
        // digits only, so "+80" and " 80" fail; "65536" parses but is out of range, and a number
        // too big for an int fails to parse.
        if (port is not null
            && !(int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out portNumber) && portNumber is >= 1 and <= 65535))
        {
            error = $"port \"{port}\" is not a number from 1 to 65535";
            return null;
        }
        return new ServerAddress(host, portNumber);
    }

    /// <summary>
    /// Brackets go back around a host with colons, so the result can be read by TryParse again:
    /// "::1" and 2075 give "[::1]:2075".
    /// </summary>
    public override string ToString() =>
        Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    private static bool IsIPv6(string host) =>
        IPAddress.TryParse(host, out var address) && address.AddressFamily == AddressFamily.InterNetworkV6;
}
