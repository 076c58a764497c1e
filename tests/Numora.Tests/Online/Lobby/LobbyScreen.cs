using System.Diagnostics;
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Online.Chat;
using Numora.Online.Network;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Online.Lobby;

/// <summary>The run-time settings as the match screen found them when it loaded.</summary>
internal sealed record MatchEntry(bool OnLine, bool Friendly, string? RoomId, int Rows, int Cols);

/// <summary>A headless game for the lobby: opened on "OnLineModeScene", as a first or a returning visit.</summary>
internal sealed class LobbyScreen : IDisposable
{
    public const string Scene = "OnLineModeScene";
    public const string ShareAddress = "https://share.example/send?text=";
    public const string StorePage = "https://store.example/app?id=numora";

    /// <param name="serverUrl">The online services; by default a closed port, so nothing connects.</param>
    /// <param name="shareAddress">The messaging app's share address; "" for none configured.</param>
    /// <param name="allowInsecureLan">The setting that lets the chat sign in over plain http on a home network.</param>
    public LobbyScreen(string? serverUrl = null, string shareAddress = ShareAddress, bool allowInsecureLan = false)
    {
        Game = new GameTestApp(new Dictionary<string, string?>
        {
            ["Online:ServerUrl"] = serverUrl ?? "http://127.0.0.1:1",
            ["Online:AllowInsecureLan"] = allowInsecureLan ? "true" : "false",
            ["Links:MessagingShare"] = shareAddress,
            ["Links:GameStorePage"] = StorePage,
        });
        App.Scenes.SceneLoaded += name =>
        {
            if (name == "OnLine_CompitetiveMode")
                MatchEntered = new MatchEntry(Settings.isOnLineMode, Settings.isFriendlyMode, Settings.iRoomId,
                    Settings.get().iNumRow, Settings.get().iNumCol);
        };
    }

    public GameTestApp Game { get; }
    public TestHost Host => Game.Host;
    public EngineApp App => Game.App;
    public string ActiveScene => App.Scenes.ActiveSceneName;
    public MatchEntry? MatchEntered { get; private set; }

    /// <summary>A player who made a profile on an earlier visit.</summary>
    public LobbyScreen Returning(string name = "tom", string id = "tom482913")
    {
        App.MakeCurrent();
        PlayerProfile.PlayerName = name;
        PlayerProfile.isProfileInit = true;
        PlayerProfile.PlayerUID = id;
        return this;
    }

    public LobbyScreen Enter()
    {
        Host.LoadScene(Scene);
        return this;
    }

    public void Tap(string field) => Host.Tap("LiveModeSelectedScript." + field);

    public bool Showing(string field) => Host.IsVisible("LiveModeSelectedScript." + field);

    public string Text(string field) => Host.Text("LiveModeSelectedScript." + field);

    /// <summary>What an input holds (its label also shows the blinking cursor).</summary>
    public string Value(string field) => Host.Get<Numora.Engine.Widgets.TextInput>("LiveModeSelectedScript." + field).Value;

    public bool AlertOpen => Host.TryFind("NativeAlert") is { IsDestroyed: false };
    public string AlertTitle => AlertOpen ? Host.Text("NativeAlert/Box/Title") : "";
    public string AlertMessage => AlertOpen ? Host.Text("NativeAlert/Box/Message") : "";

    public void AnswerAlert(string button) => Host.Tap("AlertButton_" + button);

    /// <summary>Runs frames until the condition holds; fails after 10 s of wall time.</summary>
    public async Task Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Timed out waiting for: " + what);
            Host.Frame();
            await Task.Delay(5);
        }
    }

    public void Dispose()
    {
        App.MakeCurrent();
        if (OnlineChatManager.Instance?.chatClient is { } chat) chat.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        NetworkService.Of(App).Client.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Game.Dispose();
    }
}
