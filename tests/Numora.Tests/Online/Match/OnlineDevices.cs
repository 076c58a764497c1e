using System.Diagnostics;
using Numora.Bingo;
using Numora.Engine.Headless;
using Numora.Foundation;
using Numora.Online.Match;
using Numora.Online.Matchmaking;
using Numora.Online.Network;
using Numora.Persistence;
using Numora.Server.Hosting;
using Numora.Tests.Support;

namespace Numora.Tests.Online.Match;

/// <summary>
/// A real server on a free loopback port and any number of game devices talking to it. Every wait is
/// bounded by wall time and advances the devices' game clocks frame by frame.
/// </summary>
public sealed class OnlineDevices : IAsyncLifetime
{
    public const string Scene = "OnLine_CompitetiveMode";
    private readonly List<Device> _devices = [];
    private NumoraServerHost _server = null!;

    public sealed class Device(GameTestApp game, string name)
    {
        public GameTestApp Game { get; } = game;
        public string Name { get; } = name;
        public TestHost Host => Game.Host;
        public NetworkService Net => NetworkService.Of(Host.App);
        public OnLineContainerScript Overlay => Host.Get<OnLineContainerScript>("OnLineContainer");
        public OnLine_CompetitiveManagerScript Match => Host.Get<OnLine_CompetitiveManagerScript>("Game");
        public OnLine_NumoraCompetetivInGameManager Mine => Host.Get<OnLine_NumoraCompetetivInGameManager>("MyBoard");
        public OnLine_NumoraCompetetivInGameManager Mirror => Host.Get<OnLine_NumoraCompetetivInGameManager>("OppBoard");
        public string? RoomName => Net.Client.CurrentRoom?.Name;

        /// <summary>Runs code against this device's game-wide objects (settings, storage).</summary>
        public T Use<T>(Func<T> read)
        {
            Host.App.MakeCurrent();
            return read();
        }

        public int PlayersListed => Use(() => Settings.dicOnlinePlayers.Count);

        public IReadOnlyList<string> Tiles(OnLine_NumoraCompetetivInGameManager board) =>
            board.arrBingoTile.Select(t => t.lbl_ButtonAns!.Text).ToList();

        /// <summary>An unmarked tile of the local board that answers (or, with false, does not answer) the question shown.</summary>
        public BingoTile TileFor(bool right) =>
            Mine.arrBingoTile.First(t => !t.questionSet && (t.question!.CorrectAnswer == Mine.currentQuestion!.CorrectAnswer) == right);

        public void Tap(BingoTile tile) => Host.Tap("MyBoard/Board/Grid/" + tile.gameObject.Name);
    }

    public async Task InitializeAsync() => _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");

    /// <summary>The server goes away under the devices, as a lost network would take it.</summary>
    public Task StopServer() => _server.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(2)).Token);

    /// <summary>A stopped server comes back, empty, at the same address.</summary>
    public async Task RestartServer()
    {
        string url = _server.Url;
        await _server.DisposeAsync();
        _server = await NumoraServerHost.StartAsync(url);
    }

    /// <summary>The server drains as on SIGTERM (no new rooms, open connections may end) for a while, then stops.</summary>
    public async Task DrainAndStopServer(TimeSpan limit)
    {
        await NumoraOperations.DrainAsync(_server.Services, limit);
        await StopServer();
    }

    public async Task DisposeAsync()
    {
        foreach (var d in _devices)
        {
            await d.Net.Client.DisposeAsync();
            d.Game.Dispose();
        }
        await _server.DisposeAsync();
    }

    /// <summary>
    /// A device with a profile and stored choices, entering the match screen the way the lobby sends it:
    /// friendly or not, with or without a room id.
    /// </summary>
    public Device Enter(string name, bool friendly, string? roomId = null, int seed = 0, bool[]? operators = null, int level = 1,
        string scene = Scene, string? serverUrl = null)
    {
        var game = new GameTestApp(new Dictionary<string, string?>
        {
            ["Online:ServerUrl"] = serverUrl ?? _server.Url,
            ["Links:MessagingShare"] = "https://share.example/send?text=",
        }, seed: seed == 0 ? 100 + _devices.Count * 37 : seed);
        var device = new Device(game, name);
        _devices.Add(device);
        device.Use(() =>
        {
            PlayerProfile.PlayerName = name;
            PlayerProfile.PlayerUID = name + "123456";
            PlayerProfile.isProfileInit = true;
            // Each player their own animal: ann the bunny, bob the robot, anyone else the cat.
            PlayerProfile.AvatarIndex = name switch { "ann" => 3, "bob" => 8, _ => 1 };
            var ops = operators ?? [true, false, false, false];
            LocalStorage.Instance.SetBool(Constants.OPERATOR_ADD_SELECTED, ops[0]);
            LocalStorage.Instance.SetBool(Constants.OPERATOR_SUB_SELECTED, ops[1]);
            LocalStorage.Instance.SetBool(Constants.OPERATOR_MUL_SELECTED, ops[2]);
            LocalStorage.Instance.SetBool(Constants.OPERATOR_DIV_SELECTED, ops[3]);
            LocalStorage.Instance.SetInt(Constants.GAME_DIFFICULTI_LEVEL, level);
            Settings.isOnLineMode = true;
            Settings.get().iNumRow = 5;
            Settings.get().iNumCol = 5;
            return 0;
        });
        device.Host.LoadScene(scene, new OnlineMatchEntry(friendly, roomId));
        return device;
    }

    /// <summary>Steps every device until the condition holds; fails after 10 s of wall time.</summary>
    public async Task Until(Func<bool> condition, string what, float frameSeconds = 1f / 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Timed out waiting for: " + what);
            foreach (var d in _devices) d.Host.Frame(frameSeconds);
            await Task.Delay(1);
        }
    }

    /// <summary>Steps every device for a stretch of game time, letting messages arrive meanwhile.</summary>
    public async Task Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60)
        {
            foreach (var d in _devices) d.Host.Frame();
            if ((int)(t * 60) % 10 == 0) await Task.Delay(1);
        }
    }

    /// <summary>The first device creates a room, the second finds it; both list both players.</summary>
    public async Task<(Device Host, Device Guest)> Meet(bool friendly, int level = 1, bool[]? operators = null)
    {
        var a = Enter("ann", friendly, operators: operators, level: level);
        await Until(() => a.RoomName != null && a.Overlay.isSetMasterClient, "ann has a room and is its master");
        var b = Enter("bob", friendly, friendly ? a.RoomName : null, operators: operators, level: level);
        await Until(() => a.PlayersListed == 2 && b.PlayersListed == 2, "both players listed on both devices");
        await Until(() => a.Host.IsVisible("OnLineContainer/GoButton"), "the master's Go button");
        return (a, b);
    }

    /// <summary>Two devices in one room, started by the master's Go.</summary>
    public async Task<(Device Host, Device Guest)> Start(bool friendly = false, int level = 1, bool[]? operators = null)
    {
        var (a, b) = await Meet(friendly, level, operators);
        a.Host.Tap("OnLineContainer/GoButton");
        await Until(() => !a.Host.IsVisible("OnLineContainer") && !b.Host.IsVisible("OnLineContainer"), "both matches started");
        // Taps are taken one second after the boards are laid out.
        await Run(1.1f);
        return (a, b);
    }
}

/// <summary>A test class with its own server and devices for each test.</summary>
public abstract class OnlineTest : IAsyncLifetime
{
    protected readonly OnlineDevices _net = new();

    public Task InitializeAsync() => _net.InitializeAsync();

    public Task DisposeAsync() => _net.DisposeAsync();
}
