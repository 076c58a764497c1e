using System.Diagnostics;
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Online.Chat;
using Numora.Online.Friends;
using Numora.Online.Network;
using Numora.Persistence;
using Numora.Server.Hosting;
using Numora.Tests.Support;

namespace Numora.Tests.Online.Chat;

/// <summary>
/// One device for the chat tests: a headless game over the shipped layouts with the chat manager, the friends
/// screens and the lobby's friends buttons built from their templates, and a profile with a player id.
/// </summary>
internal sealed class ChatDevice : IDisposable
{
    private const string Screen = """
        <Scene name="FriendsProbe">
          <Instance template="OnlineChatManager" />
          <Instance template="FriendScreens" />
          <Instance template="FriendButtons" y="-540" />
        </Scene>
        """;

    public ChatDevice(string? serverUrl, string playerId, params string[] friends)
    {
        Game = new GameTestApp(new Dictionary<string, string?> { ["Online:ServerUrl"] = serverUrl ?? "http://127.0.0.1:1" });
        Use();
        PlayerProfile.PlayerName = playerId[..^6];
        PlayerProfile.PlayerUID = playerId;
        PlayerProfile.isProfileInit = true;
        LocalStorage.Instance.SetBool(Numora.Foundation.Constants.IS_GAME_SOUND, true);
        if (friends.Length > 0) LocalStorage.Instance.SetStringArray("PlayerFriendsList", friends);
        App.Layouts.BuildFromText(Screen, "FriendsProbe.xml");
        Host.Frame();
    }

    public GameTestApp Game { get; }
    public TestHost Host => Game.Host;
    public EngineApp App => Game.App;
    public string Id => PlayerProfileOf(() => PlayerProfile.PlayerUID);

    public OnlineChatManager Chat => Host.Get<OnlineChatManager>("OnlineChatManager_p10");
    public ShowFriendScreen List => Host.Get<ShowFriendScreen>("FriendScreens/ShowFriendScreen");
    public AddFriendScreen AddScreen => Host.Get<AddFriendScreen>("FriendScreens/AddFriendScreen");

    /// <summary>Makes this device the one the game-wide objects belong to.</summary>
    public void Use() => App.MakeCurrent();

    public T PlayerProfileOf<T>(Func<T> read)
    {
        Use();
        return read();
    }

    public bool Ready => Chat.chatClient is { CanChat: true };

    public string AlertMessage => Host.TryFind("NativeAlert") is { IsDestroyed: false } ? Host.Text("NativeAlert/Box/Message") : "";
    public string AlertTitle => Host.TryFind("NativeAlert") is { IsDestroyed: false } ? Host.Text("NativeAlert/Box/Title") : "";

    public void Connect()
    {
        Use();
        Chat.Connect();
    }

    /// <summary>Steps the devices frame by frame until the condition holds; fails after 10 s of wall time.</summary>
    public static async Task Until(Func<bool> condition, string what, params ChatDevice[] devices)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Timed out waiting for: " + what);
            foreach (var d in devices) d.Host.Frame();
            await Task.Delay(5);
        }
    }

    public void Dispose()
    {
        Use();
        if (Host.TryFind("OnlineChatManager_p10")?.GetComponent<OnlineChatManager>()?.chatClient is { } client) client.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        NetworkService.Of(App).Client.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Game.Dispose();
    }
}

/// <summary>A real server on a free loopback port, and the devices of one test.</summary>
public abstract class ChatServerTest : IAsyncLifetime
{
    private readonly List<ChatDevice> _devices = [];
    private NumoraServerHost _server = null!;

    public async Task InitializeAsync() => _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");

    public async Task DisposeAsync()
    {
        foreach (var d in _devices) d.Dispose();
        await _server.DisposeAsync();
    }

    internal ChatDevice Device(string playerId, params string[] friends)
    {
        var d = new ChatDevice(_server.Url, playerId, friends);
        _devices.Add(d);
        return d;
    }

    internal ChatDevice Offline(string playerId, params string[] friends)
    {
        var d = new ChatDevice(null, playerId, friends);
        _devices.Add(d);
        return d;
    }

    internal static async Task<ChatDevice[]> Connected(params ChatDevice[] devices)
    {
        foreach (var d in devices) d.Connect();
        await ChatDevice.Until(() => devices.All(d => d.Ready), "every device signed in to the chat", devices);
        return devices;
    }
}
