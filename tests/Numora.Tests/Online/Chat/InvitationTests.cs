using Numora.Foundation;
using Numora.Online.Chat;
using Numora.Persistence;

namespace Numora.Tests.Online.Chat;

public sealed class InvitationTests : ChatServerTest
{
    private const string Popup = "OnlineChatManager_p10/InvitePlayerPopup";

    private async Task<(ChatDevice Ann, ChatDevice Bob)> Pair()
    {
        var devices = await Connected(Device("ann123456", "bob654321"), Device("bob654321"));
        return (devices[0], devices[1]);
    }

    private static void Invite(ChatDevice from, ChatDevice to, string text)
    {
        from.Use();
        Assert.True(from.Chat.SendChatMessage(to.Id, text));
    }

    [Fact]
    public async Task An_invitation_is_shown_to_the_friend_and_never_to_its_sender()
    {
        var (ann, bob) = await Pair();
        var annSaw = new List<string>();
        ann.Chat.chatClient!.PrivateMessage += (sender, message, _) => annSaw.Add(sender + ":" + message);

        Invite(ann, bob, "48213");
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup) && annSaw.Count == 1, "bob's popup and ann's own copy", ann, bob);
        bob.Host.Step(0.6f);

        Assert.Equal("Invitees Name : ann123456", bob.Host.Text(Popup + "/PlayerName"));
        Assert.Equal("Room ID : 48213", bob.Host.Text(Popup + "/RoomId"));
        Assert.Equal("48213", bob.Chat.InvitedRoomId);
        Assert.True(bob.Host.IsVisible("OnlineChatManager_p10/InviteOverlay"));
        Assert.False(ann.Host.IsVisible(Popup));
        Assert.Null(ann.Chat.InvitedRoomId);
    }

    [Fact]
    public async Task Accepting_turns_the_invitation_into_a_friendly_five_by_five_game_in_that_room()
    {
        var (ann, bob) = await Pair();
        bob.Use();
        Settings.get().iNumRow = 3;
        Invite(ann, bob, "48213");
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "bob's popup", ann, bob);
        bob.Host.Step(0.6f);

        bob.Host.Tap(Popup + "/ConformButton");
        bob.Host.Frame();
        bob.Host.Frame();

        bob.Use();
        Assert.Equal(SceneNames.OnlineMatch, bob.App.Scenes.ActiveSceneName);
        Assert.Equal((true, "48213"), bob.App.Scenes.ArgumentAs<OnlineMatchEntry>() is { } entry ? (entry.Friendly, entry.RoomId) : default);
        Assert.True(Settings.isFriendlyMode);
        Assert.True(Settings.isOnLineMode);
        Assert.Equal((5, 5), (Settings.get().iNumRow, Settings.get().iNumCol));
        Assert.Equal("48213", Settings.iRoomId);
        Assert.False(bob.Host.IsVisible(Popup));
        Assert.False(bob.Host.IsVisible("OnlineChatManager_p10/InviteOverlay"));
        Assert.True(bob.Game.Logged(SceneNames.OnlineMatch) || bob.App.Scenes.ActiveSceneName == SceneNames.OnlineMatch);
    }

    [Fact]
    public async Task After_declining_a_new_invitation_is_taken_only_once_the_first_popup_has_run_its_course()
    {
        var (ann, bob) = await Pair();
        var bobGot = 0;
        bob.Chat.chatClient!.PrivateMessage += (_, _, _) => bobGot++;
        Invite(ann, bob, "48213");
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "the first invitation", ann, bob);
        bob.Host.Step(0.6f);
        bob.Host.Tap(Popup + "/CancelButton");
        Assert.False(bob.Host.IsVisible(Popup));
        Assert.Equal("48213", bob.Chat.InvitedRoomId);

        Invite(ann, bob, "55555");
        await ChatDevice.Until(() => bobGot == 2, "the second message", ann, bob);
        bob.Host.Step(0.5f);
        Assert.False(bob.Host.IsVisible(Popup));
        Assert.False(bob.Chat.isReadyToShowInviteScreen);

        bob.Host.Step(6f);
        Assert.True(bob.Chat.isReadyToShowInviteScreen);
        Invite(ann, bob, "77777");
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "the third invitation", ann, bob);
        bob.Host.Step(0.6f);
        Assert.Equal("Room ID : 77777", bob.Host.Text(Popup + "/RoomId"));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("4821")]
    [InlineData("48213; drop")]
    [InlineData("")]
    public async Task A_private_message_that_names_no_room_is_not_an_invitation(string text)
    {
        var (ann, bob) = await Pair();
        var bobGot = 0;
        bob.Chat.chatClient!.PrivateMessage += (_, _, _) => bobGot++;
        ann.Use();
        if (!ann.Chat.SendChatMessage(bob.Id, text)) return; // the service itself refuses some texts
        await ChatDevice.Until(() => bobGot == 1, "bob gets the message", ann, bob);
        bob.Host.Step(0.6f);
        Assert.False(bob.Host.IsVisible(Popup));
        Assert.True(bob.Chat.isReadyToShowInviteScreen);
        Assert.Null(bob.Chat.InvitedRoomId);
    }
}
