using Numora.Online;
using Numora.Online.Chat;
using Numora.Server.Hosting;

namespace Numora.Tests.Online.Lobby;

/// <summary>The lobby with a server reached over plain http: the chat signs in only where the secret is safe.</summary>
public sealed class InsecureServerTests
{
    [Fact]
    public async Task A_plain_http_server_on_another_machine_gets_no_sign_in_and_the_lobby_tells_a_grown_up_why()
    {
        const string server = "http://198.51.100.4:5710";
        using var lobby = new LobbyScreen(server).Returning().Enter();

        await lobby.Until(() => lobby.AlertOpen, "the lobby's notice");
        Assert.Equal(string.Format(OnlineChatManager.InsecureServerMessage, server), lobby.AlertMessage);
        Assert.False(OnlineChatManager.IsChatReady);
        Assert.True(lobby.Game.Logged("chat connect failed: InsecureAddress (insecure address: 198.51.100.4 is another machine and the address is not https)"));

        // Told once a run: coming back to the lobby tries again, quietly.
        lobby.AnswerAlert("Ok");
        lobby.Host.LoadScene("SplashScene");
        lobby.Enter();
        lobby.Host.Step(3);
        Assert.False(lobby.AlertOpen);
    }

    [Fact]
    public async Task With_the_home_network_setting_the_lobby_signs_in_to_a_private_address_and_the_log_warns()
    {
        var address = TestMachine.OwnNetworkAddress(SecretTransport.IsPrivate)
            ?? throw new InvalidOperationException("this machine has no private-range address to serve a home network on");
        await using var host = await NumoraServerHost.StartAsync(TestMachine.HttpUrl(address, 0));
        using var lobby = new LobbyScreen(host.Url, allowInsecureLan: true).Returning().Enter();

        await lobby.Until(() => OnlineChatManager.IsChatReady, "the sign-in on the home network");
        Assert.True(lobby.Game.Logged($"Chat signs in over plain http to {host.Url}"));
        Assert.False(lobby.AlertOpen);
    }
}
