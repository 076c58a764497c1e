using System.Net;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Numora.Online.Wire;
using System.Text.Json;

namespace Numora.Online.Tests;

/// <summary>
/// One server started the way the packaged unit starts it: from a folder that is not its own, its players'
/// address in ASPNETCORE_URLS and its management address in the environment, the rest from its appsettings.json.
/// </summary>
public sealed class DocumentedStartFixture : IAsyncLifetime
{
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("numora-server-cwd-").FullName;

    public ServerProcess Server { get; private set; } = null!;
    public string PlayersUrl { get; } = $"http://127.0.0.1:{Numora.Chaos.Signals.FreePort()}";
    public string ManagementUrl { get; } = $"http://127.0.0.1:{Numora.Chaos.Signals.FreePort()}";
    public string StartLine { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Server = ServerProcess.Start([], new Dictionary<string, string>
        {
            ["ASPNETCORE_URLS"] = PlayersUrl,
            ["Numora__Operations__ManagementUrl"] = ManagementUrl,
        }, _elsewhere);
        StartLine = await Server.WaitForLine("Numora server");
    }

    public Task DisposeAsync()
    {
        Server.Dispose();
        Directory.Delete(_elsewhere, recursive: true);
        return Task.CompletedTask;
    }
}

public sealed class DocumentedStartTests(DocumentedStartFixture node) : IClassFixture<DocumentedStartFixture>
{
    [Fact]
    public async Task A_player_connects_at_the_address_ASPNETCORE_URLS_names()
    {
        await using var ann = new Player("ann");
        await ann.ConnectToLobby(node.PlayersUrl);
    }

    [Fact]
    public void Started_from_another_folder_it_reads_the_appsettings_beside_it_and_says_what_it_runs()
    {
        // The JSON console format is set only in appsettings.json: a node that missed the file logs plain text.
        using var line = JsonDocument.Parse(node.StartLine);
        var state = line.RootElement.GetProperty("State");
        Assert.Equal("memory", state.GetProperty("Store").GetString());
        Assert.StartsWith(typeof(Numora.Server.Hosting.NumoraServerHost).Assembly.GetName().Version!.ToString(3), state.GetProperty("Version").GetString());
        Assert.Equal(node.PlayersUrl, state.GetProperty("Players").GetString());
        Assert.Equal(node.ManagementUrl, state.GetProperty("Management").GetString());
    }

    [Theory]
    [InlineData("players", "/metrics", HttpStatusCode.NotFound)]
    [InlineData("management", "/metrics", HttpStatusCode.OK)]
    [InlineData("players", "/livez", HttpStatusCode.OK)]
    [InlineData("players", "/readyz", HttpStatusCode.OK)]
    [InlineData("management", "/readyz", HttpStatusCode.OK)]
    public async Task Metrics_are_served_on_the_management_listener_only(string listener, string path, HttpStatusCode expected)
    {
        using var http = new HttpClient();
        var url = (listener == "players" ? node.PlayersUrl : node.ManagementUrl) + path;
        Assert.Equal(expected, (await http.GetAsync(url)).StatusCode);
    }
}

public sealed class BehindABalancerTests
{
    private static async Task<AuthReply> SignInFrom(string url, string forwardedFor, string userId)
    {
        await using var chat = new HubConnectionBuilder()
            .WithUrl(url + HubPaths.Chat, HttpTransportType.WebSockets, o => o.Headers["X-Forwarded-For"] = forwardedFor)
            .Build();
        await chat.StartAsync();
        return await chat.InvokeAsync<AuthReply>(ChatMethods.Authenticate, "app", "1.1", userId, "secret-of-" + userId + "-device-0001");
    }

    [Fact]
    public async Task A_node_counts_the_players_addresses_its_balancer_forwards_and_only_from_the_balancer()
    {
        var url = $"http://127.0.0.1:{RedisProcess.FreePort()}";
        using var node = ServerProcess.Start(["--urls", url, "--Numora:Operations:ManagementUrl=", "--Numora:Limits:NewIdsPerAddressPerHour=1",
            "--Numora:Operations:TrustedProxies=127.0.0.1"]);
        await node.WaitForLine("Numora server");

        // One new chat id an hour per address: two households behind the balancer each get theirs.
        Assert.True((await SignInFrom(url, "203.0.113.7", "ann123456")).Ok);
        Assert.True((await SignInFrom(url, "198.51.100.9", "bob123456")).Ok);
        Assert.Equal("too many new ids", (await SignInFrom(url, "203.0.113.7", "cid123456")).Reason);
    }
}

public sealed class BadStartSettingsTests
{
    [Theory]
    [InlineData("--urls=nonsense", "a players' address 'nonsense'")]
    [InlineData("--Numora:Operations:ManagementUrl=http://127.0.0.1:{port}", "shares its port with the players' addresses")]
    [InlineData("--Numora:Operations:TrustedProxies=10.0.0.0/8,bogus", "TrustedProxies: 'bogus'")]
    public async Task A_setting_the_node_cannot_start_with_is_one_line_naming_it_and_exit_2(string setting, string expected)
    {
        var port = RedisProcess.FreePort();
        var args = setting.StartsWith("--urls", StringComparison.Ordinal) ? [setting] : new[] { $"--urls=http://127.0.0.1:{port}", setting.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) };
        using var node = ServerProcess.Start(args);
        using var limit = new CancellationTokenSource(Frames.Timeout);
        await node.Process.WaitForExitAsync(limit.Token);
        Assert.Equal(2, node.Process.ExitCode);
        var line = Assert.Single(node.Output);
        Assert.Contains(expected, line);
    }

    [Fact]
    public async Task A_port_another_program_holds_stops_the_node_with_exit_2_saying_so()
    {
        var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var node = ServerProcess.Start([$"--urls=http://127.0.0.1:{port}"]);
            using var limit = new CancellationTokenSource(Frames.Timeout);
            await node.Process.WaitForExitAsync(limit.Token);
            Assert.Equal(2, node.Process.ExitCode);
            Assert.Contains(node.Output, l => l.StartsWith("Numora.Server: cannot listen: ", StringComparison.Ordinal) && l.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        finally
        {
            taken.Stop();
        }
    }
}
