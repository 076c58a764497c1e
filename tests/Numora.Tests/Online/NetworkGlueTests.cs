using System.Diagnostics;
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Platform;
using Numora.Online.Network;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Tests.Online;

/// <summary>The matchmaking overlay's stand-in: a screen object with view 1.</summary>
public sealed class GlueOverlayProbe : Script
{
    public bool RegisterStart = true;
    public int Hides;
    public readonly List<string[]> Starts = [];

    protected override void Awake()
    {
        var view = gameObject.GetComponent<NetworkView>()!;
        view.RegisterRpc(RemoteCallNames.HideButton, HideButtonRPC);
        if (RegisterStart) view.RegisterRpc(RemoteCallNames.TimeOverAndStartGame, TimeOverAndStartGameRPC);
    }

    public void HideButtonRPC() => Hides++;

    // Public, but reachable remotely only when registered.
    public void TimeOverAndStartGameRPC(string a, string b, string c, string d) => Starts.Add([a, b, c, d]);
}

/// <summary>The player object's stand-in.</summary>
public sealed class GlueHeroProbe : Script, INetworkInstantiated
{
    public string? PlayerName;
    public bool Mine;
    public int Owner;
    public bool StartedAfterSetUp;
    public readonly List<string> Tiles = [];

    protected override void Awake() =>
        gameObject.GetComponent<NetworkView>()!.RegisterRpc(RemoteCallNames.CorrentTileList, (string list) => Tiles.Add(list));

    public void OnNetworkInstantiate(NetworkView view)
    {
        PlayerName = view.owner?.GetPropertyText("name");
        Mine = view.isMine;
        Owner = view.ownerActorNr;
        gameObject.Name = "OnLinePlayer";
    }

    protected override void Start() => StartedAfterSetUp = Owner != 0;
}

public sealed class NetworkGlueTests : IAsyncLifetime
{
    private const string Scene = """
        <Scene name="GlueScene">
          <Object name="Overlay">
            <GlueOverlayProbe />
            <NetworkView viewID="1" />
          </Object>
          <Object name="Muted" active="false">
            <GlueOverlayProbe RegisterStart="false" />
            <NetworkView viewID="2" />
          </Object>
        </Scene>
        """;

    private const string Hero = """
        <Template>
          <Object name="GlueHero">
            <GlueHeroProbe />
            <NetworkView />
          </Object>
        </Template>
        """;

    private readonly string _resources = Directory.CreateTempSubdirectory("numora-glue-").FullName;
    private readonly List<Device> _devices = [];
    private NumoraServerHost _server = null!;

    private sealed class Device(TestHost host)
    {
        public TestHost Host { get; } = host;
        public NetworkService Net => NetworkService.Of(Host.App);
        public GlueOverlayProbe Overlay => Host.Get<GlueOverlayProbe>("Overlay");
        public IEnumerable<GlueHeroProbe> Heroes =>
            Host.App.Tree.Roots.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<GlueHeroProbe>()).OfType<GlueHeroProbe>();
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "layouts", "templates"));
        await File.WriteAllTextAsync(Path.Combine(_resources, "layouts", "GlueScene.xml"), Scene);
        await File.WriteAllTextAsync(Path.Combine(_resources, "layouts", "templates", "GlueHero.xml"), Hero);
        _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");
    }

    public async Task DisposeAsync()
    {
        foreach (var d in _devices)
        {
            await d.Net.Client.DisposeAsync();
            d.Host.Dispose();
        }
        await _server.DisposeAsync();
        Directory.Delete(_resources, recursive: true);
    }

    private Device NewDevice(string name)
    {
        var host = new TestHost(new ResourceFolder(_resources), app =>
        {
            app.Layouts.Catalog.Register(typeof(NetworkView));
            app.Layouts.Catalog.Register(typeof(GlueOverlayProbe));
            app.Layouts.Catalog.Register(typeof(GlueHeroProbe));
        });
        var device = new Device(host);
        _devices.Add(device);
        device.Net.ServerUrl = _server.Url;
        host.LoadScene("GlueScene");
        device.Net.Client.AutoJoinLobby = true;
        device.Net.Client.JoinedLobby += () =>
            device.Net.Client.SetCustomProperties(new Dictionary<string, object?> { ["name"] = name, ["id"] = name + "123456", ["avatarIndex"] = 1 });
        device.Net.ConnectUsingSettings("1.0");
        return device;
    }

    private static async Task Until(Func<bool> condition, string what, params Device[] devices)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Timed out waiting for: " + what);
            foreach (var d in devices) d.Host.Frame();
            await Task.Delay(5);
        }
    }

    private async Task<(Device A, Device B)> Match()
    {
        var a = NewDevice("ann");
        var b = NewDevice("bob");
        await Until(() => a.Net.Client.InLobby && b.Net.Client.InLobby, "both in the lobby", a, b);
        a.Net.Client.CreateRoom("48213", 2, isVisible: false);
        await Until(() => a.Net.Client.InRoom, "room created", a);
        a.Net.Instantiate("GlueHero");
        b.Net.Client.JoinRoom("48213");
        await Until(() => b.Net.Client.InRoom, "room joined", b);
        b.Net.Instantiate("GlueHero");
        await Until(() => a.Heroes.Count() == 2 && b.Heroes.Count() == 2, "both player objects on both devices", a, b);
        return (a, b);
    }

    [Fact]
    public async Task Player_objects_are_copied_with_their_owner_and_the_creators_properties()
    {
        var (a, b) = await Match();
        a.Host.Frame();
        b.Host.Frame();
        foreach (var device in new[] { a, b })
        {
            var heroes = device.Heroes.OrderBy(h => h.Owner).ToList();
            Assert.Equal([1, 2], heroes.Select(h => h.Owner));
            Assert.Equal(["ann", "bob"], heroes.Select(h => h.PlayerName));
            Assert.Equal([device == a, device == b], heroes.Select(h => h.Mine));
            Assert.All(heroes, h => Assert.Equal("OnLinePlayer", h.gameObject.Name));
            Assert.All(heroes, h => Assert.True(h.StartedAfterSetUp));
        }
        var bobsCopyOnA = a.Heroes.Single(h => h.Owner == 2).gameObject.GetComponent<NetworkView>()!;
        Assert.Equal((2001, false, "bob"), (bobsCopyOnA.viewID, bobsCopyOnA.isMine, bobsCopyOnA.owner!.GetPropertyText("name")));
        Assert.True(a.Host.Get<NetworkView>("Overlay").isMine);
        Assert.False(b.Host.Get<NetworkView>("Overlay").isMine);
    }

    [Fact]
    public async Task Remote_calls_reach_the_registered_methods_of_the_views_object()
    {
        var (a, b) = await Match();
        a.Host.Get<NetworkView>("Overlay").RPC(RemoteCallNames.HideButton, RpcTarget.All);
        await Until(() => a.Overlay.Hides == 1 && b.Overlay.Hides == 1, "HideButtonRPC on both", a, b);

        var bobsOwn = b.Heroes.Single(h => h.Mine);
        bobsOwn.gameObject.GetComponent<NetworkView>()!.RPC(RemoteCallNames.CorrentTileList, RpcTarget.Others, "12,7,3");
        var bobsCopyOnA = a.Heroes.Single(h => !h.Mine);
        await Until(() => bobsCopyOnA.Tiles.Count == 1, "the tile list on ann's copy of bob", a, b);
        Assert.Equal("12,7,3", bobsCopyOnA.Tiles[0]);
        Assert.Empty(bobsOwn.Tiles);
        Assert.Empty(a.Heroes.Single(h => h.Mine).Tiles);
    }

    [Fact]
    public async Task A_method_that_was_not_registered_is_never_called()
    {
        var (a, b) = await Match();
        var muted = b.Host.App.Find("Muted")!.GetComponent<GlueOverlayProbe>()!;
        var view = a.Host.App.Find("Muted")!.GetComponent<NetworkView>()!;
        view.RPC(RemoteCallNames.TimeOverAndStartGame, RpcTarget.All, "1,2", "2,1", "1", "1");
        a.Host.Get<NetworkView>("Overlay").RPC(RemoteCallNames.TimeOverAndStartGame, RpcTarget.All, "1,2", "2,1", "1", "1");
        await Until(() => b.Overlay.Starts.Count == 1, "the registered start call", a, b);
        Assert.Empty(muted.Starts);
        Assert.Contains(b.Host.App.Log.Recent, l => l.Contains("dropped: not registered", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_leaving_players_object_goes_after_the_game_heard_of_the_leave()
    {
        var (a, b) = await Match();
        var annsCopyOnB = b.Heroes.Single(h => h.Owner == 1).gameObject;
        bool? aliveWhenTold = null;
        b.Net.Client.PlayerLeft += p => aliveWhenTold = !annsCopyOnB.IsDestroyed;
        a.Net.Client.LeaveRoom();
        await Until(() => annsCopyOnB.IsDestroyed, "ann's copy removed", a, b);
        Assert.True(aliveWhenTold);
        Assert.Single(b.Heroes);
        Assert.Empty(a.Heroes);
    }

    [Theory]
    [InlineData("running")]
    [InlineData("http://192.0.2.1:5710")]
    [InlineData("https://127.0.0.1:5710")]
    public async Task Embedded_services_are_started_only_for_a_loopback_address_where_nothing_answers(string address)
    {
        var device = NewDevice("pat");
        var services = EmbeddedServices.Install(device.Host.App);
        await services.EnsureRunningAsync(address == "running" ? _server.Url : address, CancellationToken.None);
        Assert.DoesNotContain(device.Host.App.Log.Recent, l => l.Contains("online services", StringComparison.Ordinal));
    }
}
