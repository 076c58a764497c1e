using Numora.Engine.Core;
using Numora.Online;
using Numora.Online.Chat;
using Numora.Persistence;

namespace Numora.Tests.Online.Chat;

public sealed class ConnectionTests : ChatServerTest
{
    [Fact]
    public async Task The_device_secret_is_made_once_kept_in_the_secured_store_and_never_logged()
    {
        var ann = Device("ann123456");
        await Connected(ann);
        string secret = ann.PlayerProfileOf(() => LocalStorage.Secured.GetString(OnlineChatManager.CHAT_DEVICE_SECRET))!;
        Assert.Equal(32, Convert.FromBase64String(secret).Length);

        ann.Chat.Disconnect();
        await Connected(ann);
        Assert.Equal(secret, ann.PlayerProfileOf(() => LocalStorage.Secured.GetString(OnlineChatManager.CHAT_DEVICE_SECRET)));
        Assert.False(ann.Game.Logged(secret));
        Assert.False(ann.PlayerProfileOf(() => LocalStorage.Instance.HasKey(OnlineChatManager.CHAT_DEVICE_SECRET)));
    }

    [Fact]
    public async Task Another_device_cannot_sign_in_under_a_player_id_it_did_not_register_and_gets_an_id_of_its_own()
    {
        var ann = Device("ann123456");
        await Connected(ann);
        var impostor = Device("ann123456");
        impostor.Connect();
        await ChatDevice.Until(() => impostor.Game.Logged("registered to another device"), "the impostor refused", ann, impostor);
        await ChatDevice.Until(() => impostor.Ready, "the other device signed in under a new id", ann, impostor);
        Assert.NotEqual("ann123456", impostor.Id);
        Assert.Equal(impostor.Id, impostor.Chat.chatClient!.UserId);
        ann.Use();
        Assert.True(OnlineChatManager.IsChatReady);
        Assert.Equal("ann123456", ann.Chat.chatClient!.UserId);
    }

    [Fact]
    public async Task The_mode_selections_disconnect_message_closes_the_chat_and_friends_see_it()
    {
        var ann = Device("ann123456", "bob654321");
        var bob = Device("bob654321", "ann123456");
        await Connected(ann, bob);
        await ChatDevice.Until(() => ann.PlayerProfileOf(() => PlayerProfile.dicLastFriendsStatus.GetValueOrDefault("bob654321", -1)) == 2,
            "ann sees bob online", ann, bob);

        bob.Use();
        bob.Host.Find("OnlineChatManager_p10").SendMessage("Disconnect");
        Assert.Equal(ChatState.Disconnected, bob.Chat.chatClient!.State);
        await ChatDevice.Until(() => ann.PlayerProfileOf(() => PlayerProfile.dicLastFriendsStatus.GetValueOrDefault("bob654321", -1)) == 0,
            "ann sees bob offline", ann, bob);
    }

    [Fact]
    public void Without_a_player_id_nothing_connects()
    {
        var nobody = Offline("ann123456");
        nobody.Use();
        PlayerProfile.PlayerUID = "";
        nobody.Chat.Connect();
        Assert.Null(nobody.Chat.chatClient);
        Assert.False(nobody.Chat.SendChatMessage("bob654321", "48213"));
    }
}

/// <summary>Who receives status updates and how queued presence popups follow each other; no network needed.</summary>
public sealed class StatusListenerTests : ChatServerTest
{
    private sealed class ListenerProbe : Script
    {
        public readonly List<(string User, int Status)> Heard = [];
        public void Heard4(string user, int status, bool gotMessage, object? message) => Heard.Add((user, status));
    }

    [Fact]
    public void Three_updates_give_three_popups_three_seconds_apart_and_only_the_last_status_is_kept()
    {
        var ann = Offline("ann123456");
        ann.Use();
        foreach (var id in new[] { "bob654321", "cat111111", "dan222222" }) ann.Chat.OnStatusUpdate(id, 2, false, null);
        Assert.Equal(new Dictionary<string, int> { ["dan222222"] = 2 }, PlayerProfile.dicLastFriendsStatus);

        var shown = new List<string>();
        for (int i = 0; i < 60 * 10; i++)
        {
            ann.Host.Frame();
            string name = ann.Host.Text("PresenceAnchor/PlayerOnlinePopup/Name");
            if (shown.LastOrDefault() != name) shown.Add(name);
            if (i == 60 * 1) Assert.Equal("bob", name);
            if (i == 60 * 4) Assert.Equal("cat", name);
            if (i == 60 * 7) Assert.Equal("dan", name);
        }
        Assert.Equal(["bob", "cat", "dan"], shown.Where(n => n.Length > 0));
        Assert.Equal(0, ann.Chat.fDelay);
    }

    [Fact]
    public void A_screens_listener_takes_the_updates_instead_of_the_popup_until_the_screen_is_gone()
    {
        var ann = Offline("ann123456");
        ann.Use();
        var screen = ann.App.CreateObject("ProbeScreen");
        var probe = (ListenerProbe)screen.AddComponent(new ListenerProbe());
        ann.Chat.GetFriendsStatus(probe.Heard4);

        ann.Chat.OnStatusUpdate("bob654321", 6, false, null);
        ann.Host.Step(0.6f);
        Assert.Equal([("bob654321", 6)], probe.Heard);
        Assert.False(ann.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"));

        ann.App.Destroy(screen);
        ann.Host.Frame();
        ann.Chat.OnStatusUpdate("bob654321", 2, false, null);
        ann.Host.Step(0.6f);
        Assert.Single(probe.Heard);
        Assert.True(ann.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"));
    }
}
