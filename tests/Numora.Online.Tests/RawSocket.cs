using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Numora.Online.Tests;

/// <summary>
/// A hostile client at the lowest level: a WebSocket that writes SignalR JSON frames by hand, so it can
/// send what no library would (unknown methods, arguments of the wrong type, endless pings).
/// </summary>
public sealed class RawSocket : IAsyncDisposable
{
    public const char Separator = '\u001e';

    private readonly ClientWebSocket _socket = new();

    public static async Task<RawSocket> ConnectAsync(string serverUrl, string hubPath, bool handshake = true)
    {
        var raw = new RawSocket();
        var uri = new Uri(serverUrl.Replace("http://", "ws://", StringComparison.Ordinal) + hubPath);
        await raw._socket.ConnectAsync(uri, CancellationToken.None);
        if (handshake)
        {
            await raw.SendAsync("{\"protocol\":\"json\",\"version\":1}" + Separator);
            Assert.Equal("{}" + Separator, await raw.ReceiveAsync());
        }
        return raw;
    }

    public Task SendAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text frame, or null once the server has closed the socket.</summary>
    public async Task<string?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(Frames.Timeout);
        try
        {
            var result = await _socket.ReceiveAsync(buffer, timeout.Token);
            return result.MessageType == WebSocketMessageType.Close ? null : Encoding.UTF8.GetString(buffer, 0, result.Count);
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>Reads until the server closes the socket; fails if it stays open.</summary>
    public async Task<List<string>> UntilClosed()
    {
        var frames = new List<string>();
        while (await ReceiveAsync() is { } frame) frames.Add(frame);
        return frames;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        _socket.Dispose();
    }
}

/// <summary>A SignalR client that is not the game's: it calls the hub methods directly, with whatever it likes.</summary>
public static class RawHub
{
    public static async Task<HubConnection> ConnectAsync(string serverUrl, string hubPath)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(serverUrl + hubPath, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .Build();
        await hub.StartAsync();
        return hub;
    }
}
