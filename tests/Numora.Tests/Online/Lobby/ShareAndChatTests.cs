using Numora.Tests.Support;
using System.Globalization;
using Numora.Engine.Core;
using Numora.Online.Chat;
using Numora.Online.Lobby;
using Numora.Persistence;
using Numora.Server.Hosting;

namespace Numora.Tests.Online.Lobby;

public sealed class ShareTests
{
    [Theory]
    [InlineData("tom", "tom482913")]
    // Whatever the child typed as a name stays text: it cannot end the message or add to the address.
    [InlineData("Tom & Jerry+#x=1", "tomjerryx1482913")]
    public void Share_opens_the_messaging_link_with_the_greeting_the_id_and_the_store_page(string name, string id)
    {
        using var lobby = new LobbyScreen().Returning(name, id).Enter();
        lobby.Tap("m_ShareIDButton");
        lobby.Host.AnswerGrownUps();

        string link = Assert.Single(lobby.Host.Services.OpenedLinks);
        Assert.StartsWith(LobbyScreen.ShareAddress, link);
        string text = link[LobbyScreen.ShareAddress.Length..];
        Assert.DoesNotContain('&', text);
        Assert.DoesNotContain('#', text);
        Assert.Equal(
            $"Hey! I am {name}\r\n\r\nMy player ID is \"{id}\", add this ID in your friends list\r\n\r\n{LobbyScreen.StorePage}",
            Uri.UnescapeDataString(text.Replace('+', ' ')));
        Assert.Contains("tap", lobby.Host.PlayedClips);
    }

    [Fact]
    public void Share_with_no_configured_address_opens_nothing_and_says_why()
    {
        using var lobby = new LobbyScreen(shareAddress: "").Returning().Enter();
        lobby.Tap("m_ShareIDButton");

        Assert.Empty(lobby.Host.Services.OpenedLinks);
        Assert.True(lobby.Game.Logged("no share address configured"));
    }
}

/// <summary>The status dot over a real chat server on a free loopback port.</summary>
public sealed class ChatStatusTests : IAsyncLifetime
{
    private NumoraServerHost _server = null!;

    public async Task InitializeAsync() => _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static Color Dot(LobbyScreen lobby) => lobby.Host.Get<Numora.Engine.Widgets.Sprite>("LiveModeSelectedScript.m_MyChatStatus").Color;

    [Fact]
    public async Task The_dot_turns_green_once_the_chat_signs_in_and_grey_again_when_it_closes()
    {
        using var lobby = new LobbyScreen(_server.Url).Returning().Enter();
        Assert.Equal(LiveModeSelectedScript.ChatOffColor, Dot(lobby));

        await lobby.Until(() => Dot(lobby) == LiveModeSelectedScript.ChatOnColor, "the dot green");
        lobby.App.MakeCurrent();
        Assert.True(OnlineChatManager.IsChatReady);
        Assert.Equal("tom482913", OnlineChatManager.Instance!.chatClient!.UserId);

        OnlineChatManager.Instance.Disconnect();
        lobby.Host.Step(1.1f);
        Assert.Equal(LiveModeSelectedScript.ChatOffColor, Dot(lobby));
    }

    [Fact]
    public async Task A_first_visit_connects_the_chat_under_the_new_player_id()
    {
        using var lobby = new LobbyScreen(_server.Url).Enter();
        lobby.Host.Step(2f);
        lobby.App.MakeCurrent();
        Assert.Null(OnlineChatManager.Instance!.chatClient);
        Assert.Equal(LiveModeSelectedScript.ChatOffColor, Dot(lobby));

        lobby.Host.Type("Tom");
        lobby.Tap("m_OkButton");
        await lobby.Until(() => Dot(lobby) == LiveModeSelectedScript.ChatOnColor, "the dot green");
        lobby.App.MakeCurrent();
        Assert.Equal(PlayerProfile.PlayerUID, OnlineChatManager.Instance.chatClient!.UserId);
    }

    [Fact]
    public void With_the_chat_server_unreachable_the_dot_stays_grey()
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Host.Step(3f);
        Assert.Equal(LiveModeSelectedScript.ChatOffColor, Dot(lobby));
        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
        Assert.False(lobby.AlertOpen);
    }
}

public sealed class ChoiceTests
{
    private static readonly string[] Keys = ["OPERATOR_ADD_SELECTED", "OPERATOR_SUB_SELECTED", "OPERATOR_MUL_SELECTED", "OPERATOR_DIV_SELECTED"];

    [Fact]
    public void A_first_visit_chooses_addition_alone_and_the_operation_buttons_flip_their_ticks_and_keys()
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        Assert.Equal([true, false, false, false], Keys.Select(LocalStorage.Instance.GetBool));
        Assert.Equal([true, false, false, false], Enumerable.Range(1, 4).Select(i => lobby.Host.IsVisible($"Operators/{i}/TickMark")));

        lobby.Host.Tap("Operators/3");
        lobby.Host.Tap("Operators/1");
        Assert.Equal([false, false, true, false], Keys.Select(LocalStorage.Instance.GetBool));
        Assert.Equal([false, false, true, false], Enumerable.Range(1, 4).Select(i => lobby.Host.IsVisible($"Operators/{i}/TickMark")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_stored_level_is_shown_and_kept(int level)
    {
        using var lobby = new LobbyScreen().Returning();
        LocalStorage.Instance.SetInt("GAME_DIFFICULTI_LEVEL", level);
        lobby.Enter();
        lobby.Host.Step(0.1f);

        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), lobby.Text("m_lbl_DefficaltyValues"));
        Assert.Equal(level, LocalStorage.Instance.GetInt("GAME_DIFFICULTI_LEVEL"));
        Assert.Equal("Levels 1 to 7", lobby.Text("m_lbl_ValuesText"));
        Assert.DoesNotContain("tap", lobby.Host.PlayedClips);
    }

    [Fact]
    public void The_slider_at_its_left_end_reads_level_1_and_a_move_clicks()
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        var slider = lobby.Host.Get<Numora.Engine.Widgets.Slider>("LiveModeSelectedScript.m_DefficaltySlider");
        lobby.App.MakeCurrent();
        slider.Value = 0;
        lobby.Host.Frame();
        Assert.Equal("1", lobby.Text("m_lbl_DefficaltyValues"));
        Assert.Equal(1, LocalStorage.Instance.GetInt("GAME_DIFFICULTI_LEVEL"));

        slider.Value = 5f / 7;
        lobby.Host.Frame();
        Assert.Equal("5", lobby.Text("m_lbl_DefficaltyValues"));
        Assert.Equal(5, LocalStorage.Instance.GetInt("GAME_DIFFICULTI_LEVEL"));
        Assert.Contains("tap", lobby.Host.PlayedClips);
    }
}

/// <summary>The way in from the home screen, with the game-wide chat manager the home screen makes.</summary>
public sealed class LobbyWalkTests : IAsyncLifetime
{
    private NumoraServerHost _server = null!;

    public async Task InitializeAsync() => _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task From_the_live_button_a_new_player_names_themselves_goes_online_and_back_closes_the_chat()
    {
        using var g = new Numora.Tests.Shell.ShellGame(new() { ["Online:ServerUrl"] = _server.Url }).Launch();
        try
        {
            g.GoToModeSelection();
            g.Host.Tap("ModeSelecationSceneScript.m_NextButton");
            g.Host.Tap("CompetitiveSceneScript.m_LiveModeButton");
            g.Host.Frame();
            Assert.Equal(LobbyScreen.Scene, g.Scene);

            g.Host.Type("Mia");
            g.Host.Tap("LiveModeSelectedScript.m_OkButton");
            var dot = g.Host.Get<Numora.Engine.Widgets.Sprite>("LiveModeSelectedScript.m_MyChatStatus");
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (dot.Color != LiveModeSelectedScript.ChatOnColor && wall.Elapsed < TimeSpan.FromSeconds(10))
            {
                g.Host.Frame();
                await Task.Delay(5);
            }
            Assert.Equal(LiveModeSelectedScript.ChatOnColor, dot.Color);

            g.Host.Back();
            g.Host.Step(0.5f);
            Assert.Equal("ModeSelecationScene", g.Scene);
            Assert.True(g.Host.IsVisible("ModeSelecationSceneScript.m_CompetitiveContainer"));
            g.App.MakeCurrent();
            Assert.False(OnlineChatManager.IsChatReady);
            Assert.StartsWith("mia", OnlineChatManager.Instance!.chatClient!.UserId);
        }
        finally
        {
            g.App.MakeCurrent();
            if (OnlineChatManager.Instance?.chatClient is { } chat) await chat.DisposeAsync();
            await Numora.Online.Network.NetworkService.Of(g.App).Client.DisposeAsync();
        }
    }
}
