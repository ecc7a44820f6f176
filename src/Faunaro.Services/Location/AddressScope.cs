using System.Net;
using System.Net.Sockets;

namespace Faunaro.Services.Location;

/// <summary>Tells addresses that stay inside one machine or one local network from public ones.</summary>
public static class AddressScope
{
    private static readonly IPNetwork[] LocalNetworks =
    [
        IPNetwork.Parse("10.0.0.0/8"),
        IPNetwork.Parse("172.16.0.0/12"),
        IPNetwork.Parse("192.168.0.0/16"),
        IPNetwork.Parse("169.254.0.0/16"),   // link-local
        IPNetwork.Parse("100.64.0.0/10"),    // carrier-grade NAT
        IPNetwork.Parse("fc00::/7"),         // unique local
        IPNetwork.Parse("fe80::/10"),        // link-local
    ];

    /// <summary>An IPv4 address written as IPv6 (::ffff:a.b.c.d) is the IPv4 address.</summary>
    public static IPAddress Normalize(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    public static bool IsLoopbackOrPrivate(IPAddress address)
    {
        address = Normalize(address);
        if (IPAddress.IsLoopback(address))
            return true;
        foreach (IPNetwork network in LocalNetworks)
        {
            if (network.Contains(address))
                return true;
        }
        return false;
    }
}
