using System.Net;
using System.Net.Sockets;

namespace Numora.Online;

/// <summary>How a device secret would travel to a server address.</summary>
public enum SecretRoute
{
    /// <summary>Encrypted (https), or never leaving this computer (loopback).</summary>
    Protected,

    /// <summary>Plain http on a home network, allowed by the player's setting: readable by anyone on that network.</summary>
    HomeNetworkInTheClear,

    /// <summary>Plain http to another machine: the secret is not sent.</summary>
    Refused,
}

/// <summary>The route a secret would take, and in words why (the address as it was given).</summary>
public sealed record SecretRouteVerdict(SecretRoute Route, string Why);

/// <summary>
/// Whether a device secret may be sent to a server. It proves who a player is, so it never crosses the network
/// unencrypted, unless the player allowed plain http inside a home network (private-range addresses only).
/// A host name counts as what it resolves to, every address of it.
/// </summary>
public static class SecretTransport
{
    public delegate Task<IPAddress[]> Resolver(string host, CancellationToken cancel);

    public static readonly Resolver SystemResolver = (host, cancel) => Dns.GetHostAddressesAsync(host, cancel);

    public static async Task<SecretRouteVerdict> JudgeAsync(string serverUrl, bool allowInsecureLan, Resolver resolve, CancellationToken cancel)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri)) return new(SecretRoute.Refused, $"{serverUrl} is not a server address");
        if (uri.Scheme == Uri.UriSchemeHttps) return new(SecretRoute.Protected, "https");
        if (uri.Scheme != Uri.UriSchemeHttp) return new(SecretRoute.Refused, $"{uri.Scheme} is not a way to reach the services");

        IPAddress[] addresses;
        try
        {
            addresses = await AddressesOf(uri, resolve, cancel);
        }
        catch (SocketException e)
        {
            return new(SecretRoute.Refused, $"{uri.Host} cannot be found ({e.Message}) and the address is not https");
        }
        if (addresses.Length > 0 && addresses.All(IPAddress.IsLoopback)) return new(SecretRoute.Protected, "this computer");
        if (allowInsecureLan && addresses.Length > 0 && addresses.All(a => IPAddress.IsLoopback(a) || IsPrivate(a)))
            return new(SecretRoute.HomeNetworkInTheClear, $"{uri.Host} is on a private network and plain http is allowed there");
        return new(SecretRoute.Refused, allowInsecureLan
            ? $"{uri.Host} is not on a private network and the address is not https"
            : $"{uri.Host} is another machine and the address is not https");
    }

    private static async Task<IPAddress[]> AddressesOf(Uri uri, Resolver resolve, CancellationToken cancel)
    {
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6) return [IPAddress.Parse(uri.DnsSafeHost)];
        // "localhost" is this computer by definition, whatever a resolver answers for it.
        if (uri.IdnHost.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || uri.IdnHost.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)) return [IPAddress.Loopback];
        return await resolve(uri.IdnHost, cancel);
    }

    /// <summary>
    /// An address of a home or office network, never routed on the internet: 10/8, 172.16/12, 192.168/16 and
    /// link-local 169.254/16; for IPv6 unique-local fc00::/7 and link-local fe80::/10.
    /// </summary>
    public static bool IsPrivate(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return address.IsIPv6UniqueLocal || address.IsIPv6LinkLocal;
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        byte[] b = address.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254);
    }
}
