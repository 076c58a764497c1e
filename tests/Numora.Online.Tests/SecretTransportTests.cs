using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>The device secret goes only over https or to this computer, and to a home network when the player allows it.</summary>
public sealed class SecretTransportTests
{
    // Names a resolver knows; any other name is not found.
    private static readonly Dictionary<string, IPAddress[]> Names = new()
    {
        ["home-server.lan"] = [IPAddress.Parse("192.168.1.20")],
        ["loop.example"] = [IPAddress.Parse("127.0.0.1"), IPAddress.IPv6Loopback],
        ["half-home.example"] = [IPAddress.Parse("192.168.1.20"), IPAddress.Parse("198.51.100.4")],
        ["public.example"] = [IPAddress.Parse("198.51.100.4")],
    };

    private static Task<IPAddress[]> Resolve(string host, CancellationToken cancel) =>
        Names.TryGetValue(host, out var found) ? Task.FromResult(found) : throw new SocketException((int)SocketError.HostNotFound);

    [Theory]
    [InlineData("https://chat.example:443", SecretRoute.Protected, SecretRoute.Protected)]
    [InlineData("https://198.51.100.4", SecretRoute.Protected, SecretRoute.Protected)]
    [InlineData("http://127.0.0.1:5710", SecretRoute.Protected, SecretRoute.Protected)]
    [InlineData("http://127.8.0.2:5710", SecretRoute.Protected, SecretRoute.Protected)]
    [InlineData("http://[::1]:5710", SecretRoute.Protected, SecretRoute.Protected)]
    [InlineData("http://localhost:5710", SecretRoute.Protected, SecretRoute.Protected)]
    [InlineData("http://loop.example:5710", SecretRoute.Protected, SecretRoute.Protected)]
    [InlineData("http://192.168.1.20:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://10.0.0.5:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://172.16.0.1:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://172.31.255.254:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://169.254.10.1:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://[fd00::2]:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://[fe80::1]:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://[::ffff:192.168.1.2]:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://home-server.lan:5710", SecretRoute.Refused, SecretRoute.HomeNetworkInTheClear)]
    [InlineData("http://172.32.0.1:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("http://192.0.2.2:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("http://198.51.100.4:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("http://[2001:db8::5]:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("http://0.0.0.0:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("http://public.example:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("http://half-home.example:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("http://nowhere.example:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("ws://127.0.0.1:5710", SecretRoute.Refused, SecretRoute.Refused)]
    [InlineData("not an address", SecretRoute.Refused, SecretRoute.Refused)]
    public async Task A_server_address_is_judged_by_its_scheme_and_every_address_it_stands_for(string url, SecretRoute plain, SecretRoute withHomeNetwork)
    {
        var strict = await SecretTransport.JudgeAsync(url, allowInsecureLan: false, Resolve, CancellationToken.None);
        var lenient = await SecretTransport.JudgeAsync(url, allowInsecureLan: true, Resolve, CancellationToken.None);
        Assert.Equal((plain, withHomeNetwork), (strict.Route, lenient.Route));
        Assert.False(string.IsNullOrWhiteSpace(strict.Why));
    }

    private static (ChatClient Client, List<string> Events) Chat(LogSink log, bool allowInsecureLan)
    {
        var client = new ChatClient(new OnlineClientOptions
        {
            AllowInsecureLan = allowInsecureLan,
            Logger = log.CreateLogger("chat"),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        });
        var events = new List<string>();
        client.Connected += () => events.Add("connected");
        client.ConnectFailed += (failure, cause) => events.Add($"failed:{failure}:{cause}");
        return (client, events);
    }

    private sealed class Pumped(ChatClient client) : IPumped
    {
        public void Pump() => client.Service();
    }

    [Fact]
    public async Task Plain_http_to_another_machine_is_refused_before_anything_connects_to_it()
    {
        var address = TestMachine.OwnNetworkAddress(_ => true) ?? throw new InvalidOperationException("this machine has no network address but loopback");
        using var listener = new TcpListener(address, 0);
        listener.Start();
        var connections = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) connections.Add(await listener.AcceptSocketAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        string url = TestMachine.HttpUrl(address, ((IPEndPoint)listener.LocalEndpoint).Port);

        var log = new LogSink();
        var (client, events) = Chat(log, allowInsecureLan: false);
        await using (client)
        {
            client.Connect(url, "numora-chat", "1.1", "tom482913", "secret-that-must-stay-on-this-computer");
            await Frames.Until(() => events.Count > 0, "the chat's verdict", new Pumped(client));
            Assert.StartsWith($"failed:{ChatConnectFailure.InsecureAddress}:insecure address: ", events[0]);
            Assert.Contains("not https", events[0]);
            Assert.Equal(ChatState.Disconnected, client.State);
            await Task.Delay(300);
        }
        listener.Stop();
        await accepting;
        Assert.Empty(connections);
    }

    [Fact]
    public async Task With_the_home_network_setting_the_chat_signs_in_over_plain_http_to_a_private_address_and_warns()
    {
        var address = TestMachine.OwnNetworkAddress(SecretTransport.IsPrivate) ?? throw new InvalidOperationException(
            "this machine has no private-range address (10/8, 172.16/12, 192.168/16, fc00::/7) to serve a home network on");
        await using var server = await NumoraServerHost.StartAsync(TestMachine.HttpUrl(address, 0));
        var log = new LogSink();

        var (refused, refusedEvents) = Chat(log, allowInsecureLan: false);
        await using (refused)
        {
            refused.Connect(server.Url, "numora-chat", "1.1", "tom482913", "secret-of-tom-device-0001");
            await Frames.Until(() => refusedEvents.Count > 0, "the verdict without the setting", new Pumped(refused));
            Assert.StartsWith($"failed:{ChatConnectFailure.InsecureAddress}:", refusedEvents[0]);
        }
        Assert.Empty(log.Lines);

        var (allowed, allowedEvents) = Chat(log, allowInsecureLan: true);
        await using (allowed)
        {
            allowed.Connect(server.Url, "numora-chat", "1.1", "tom482913", "secret-of-tom-device-0001");
            await Frames.Until(() => allowedEvents.Count > 0, "the sign-in with the setting", new Pumped(allowed));
            Assert.Equal(["connected"], allowedEvents);
        }
        string warning = Assert.Single(log.Lines);
        Assert.Contains("plain http to " + server.Url, warning);
        Assert.Contains("anyone on that network can read the device secret", warning);
    }

    /// <summary>Every line the server writes, whatever its level.</summary>
    private sealed class EveryLine : ILoggerProvider
    {
        public List<string> Lines { get; } = [];
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }

        private sealed class Logger(EveryLine sink, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                lock (sink.Lines) sink.Lines.Add($"{category} {logLevel}: {formatter(state, exception)}");
            }
        }
    }

    [Fact]
    public async Task A_server_logging_everything_SignalR_says_never_writes_a_sign_ins_secret()
    {
        var sink = new EveryLine();
        await using var server = await NumoraServerHost.StartAsync("http://127.0.0.1:0", logging: l =>
        {
            l.SetMinimumLevel(LogLevel.Trace);
            l.AddFilter("Microsoft.AspNetCore.SignalR", LogLevel.Trace);
            l.AddFilter(NumoraServerSetup.HubDispatcherLog, LogLevel.Trace);
            l.AddProvider(sink);
        });
        await using var chatter = new Chatter("tom482913", "secret-of-tom-that-no-log-may-hold");
        Assert.Equal("connected", await chatter.Connect(server.Url));
        chatter.Client.SetOnlineStatus(2);
        await Frames.For(TimeSpan.FromMilliseconds(200), chatter);

        lock (sink.Lines)
        {
            Assert.Contains(sink.Lines, l => l.StartsWith("Microsoft.AspNetCore.SignalR", StringComparison.Ordinal) && l.Contains(" Debug: "));
            Assert.DoesNotContain(sink.Lines, l => l.Contains(chatter.Secret, StringComparison.Ordinal));
        }
    }
}
