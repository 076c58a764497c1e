using System.Net;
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
