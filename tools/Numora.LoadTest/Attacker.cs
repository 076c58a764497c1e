using System.Net.WebSockets;
using System.Text;

namespace Numora.LoadTest;

/// <summary>
/// A client that floods the realtime hub with what no game sends: unknown methods, arguments of the wrong
/// type and pings, written as fast as the socket takes them; when cut off it connects again at once.
/// </summary>
public static class Attacker
{
    private static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e");

    private static readonly byte[] Flood = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(
        "{\"type\":1,\"target\":\"NoSuchMethod\",\"arguments\":[1]}\u001e" +
        "{\"type\":1,\"target\":\"Rpc\",\"arguments\":[\"x\",{},[],7]}\u001e" +
        "{\"type\":6}\u001e", 100)));

    /// <summary>Floods until stopped; returns how many connections it opened.</summary>
    public static async Task<long> RunAsync(string hubUrl, CancellationToken stop)
    {
        var uri = new Uri(hubUrl.Replace("http://", "ws://", StringComparison.Ordinal));
        long connections = 0;
        while (!stop.IsCancellationRequested)
        {
            using var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(uri, stop);
                connections++;
                await socket.SendAsync(Handshake, WebSocketMessageType.Text, true, stop);
                while (socket.State == WebSocketState.Open) await socket.SendAsync(Flood, WebSocketMessageType.Text, true, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException)
            {
                // Cut off: connect again.
            }
        }
        return connections;
    }
}
