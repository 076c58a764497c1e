using System.Net;
using System.Net.Sockets;
using Numora.Server.Hosting;

namespace Numora.Live.Network;

/// <summary>
/// The embedded default: when the game is pointed at a loopback address where nothing answers, it runs
/// the online services itself, so two windows on one computer can play each other.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>The started server, or null when the address is not loopback or a server already answers there.</summary>
    public static async Task<NumoraServerHost?> StartIfNeededAsync(string serverUrl, TimeSpan probeTimeout)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || uri.Scheme != "http" || !IsLoopback(uri)) return null;
        if (await Answers(uri, probeTimeout)) return null;
        try
        {
            return await NumoraServerHost.StartAsync($"http://127.0.0.1:{uri.Port}");
        }
        catch (IOException)
        {
            // Another window won the race for the port; its server will do.
            return null;
        }
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback && (uri.Host == "localhost" || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));

    private static async Task<bool> Answers(Uri uri, TimeSpan timeout)
    {
        using var client = new TcpClient();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, uri.Port, cts.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
