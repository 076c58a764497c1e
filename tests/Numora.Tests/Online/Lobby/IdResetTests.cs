using Numora.Online.Chat;
using Numora.Persistence;
using Numora.Server.Hosting;

namespace Numora.Tests.Online.Lobby;

public sealed class IdResetTests : IAsyncLifetime
{
    private NumoraServerHost _server = null!;

    public async Task InitializeAsync() => _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("lost")]
    [InlineData("damaged")]
    public async Task A_lost_chat_secret_gives_a_new_online_id_and_the_lobby_says_so(string how)
    {
        using var lobby = new LobbyScreen(_server.Url).Returning().Enter();
        await lobby.Until(() => OnlineChatManager.IsChatReady, "the first sign-in");
        string saveFile = lobby.Game.DataFile(JSONLocalStorage.FILE_NAME);
        await OnlineChatManager.Instance!.chatClient!.DisposeAsync();

        lobby.Game.Restart();
        if (how == "lost") File.Delete(saveFile);
        else File.WriteAllText(saveFile, "{\"chat_device_secret\": ");
        lobby.Enter();

        await lobby.Until(() => lobby.AlertOpen, "the lobby's notice");
        Assert.Contains("online id was reset", lobby.AlertMessage);
        Assert.NotEqual("tom482913", PlayerProfile.PlayerUID);
        Assert.StartsWith("tom", PlayerProfile.PlayerUID);
        Assert.Contains(PlayerProfile.PlayerUID, lobby.AlertMessage);
        Assert.Contains(PlayerProfile.PlayerUID, lobby.Text("lbl_PlayerID"));
        await lobby.Until(() => OnlineChatManager.IsChatReady, "the sign-in under the new id");
        Assert.Equal(PlayerProfile.PlayerUID, OnlineChatManager.Instance!.chatClient!.UserId);
        if (how == "damaged") Assert.Single(Directory.GetFiles(lobby.Game.DataDirectory, JSONLocalStorage.FILE_NAME + ".unreadable-*"));
    }
}
