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

        // A bare room name (an older game's invitation) names the inviter by their id's letters.
        Assert.Equal("Invited by : ann", bob.Host.Text(Popup + "/PlayerName"));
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
    public async Task The_card_shows_the_inviters_name_and_stays_with_its_countdown_until_the_room_closes()
    {
        var (ann, bob) = await Pair();
        Invite(ann, bob, InvitationMessages.Format(new Invitation("48213", 40, "Ann \u202Eevil")));
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "bob's card", ann, bob);
        bob.Host.Step(0.6f);
        Assert.Equal("Invited by : Ann evil", bob.Host.Text(Popup + "/PlayerName"));
        Assert.Equal("Starts in 00:40", bob.Host.Text(Popup + "/TimeLeft"));

        bob.Host.Step(30f);
        Assert.True(bob.Host.IsVisible(Popup));
        Assert.Equal("Starts in 00:10", bob.Host.Text(Popup + "/TimeLeft"));
        bob.Host.Step(10.5f);
        Assert.False(bob.Host.IsVisible(Popup) || bob.Host.IsVisible("OnlineChatManager_p10/InviteOverlay"));
        Assert.True(bob.Chat.isReadyToShowInviteScreen);
    }

    [Fact]
    public async Task A_withdrawn_invitation_closes_its_card_and_only_that_one()
    {
        var (ann, bob) = await Pair();
        var bobGot = 0;
        bob.Chat.chatClient!.PrivateMessage += (_, _, _) => bobGot++;
        ann.Use();
        Assert.True(ann.Chat.SendInvitation(bob.Id, "48213", 60));
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "bob's card", ann, bob);

        ann.Use();
        ann.Chat.WithdrawInvitations("55555"); // no invitation into that room: nothing is sent
        ann.Chat.SendChatMessage(bob.Id, InvitationMessages.Format(new InvitationWithdrawn("55555")));
        await ChatDevice.Until(() => bobGot == 2, "another room's withdrawal", ann, bob);
        Assert.True(bob.Host.IsVisible(Popup));

        ann.Use();
        ann.Chat.WithdrawInvitations("48213");
        await ChatDevice.Until(() => !bob.Host.IsVisible(Popup), "the card closes", ann, bob);
        Assert.True(bob.Chat.isReadyToShowInviteScreen);
        Assert.Equal(3, bobGot);
    }

    [Fact]
    public async Task A_match_starting_closes_an_invitation_still_showing()
    {
        var (ann, bob) = await Pair();
        Invite(ann, bob, InvitationMessages.Format(new Invitation("48213", 60, "Ann")));
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "bob's card", ann, bob);
        bob.Use();
        // What the match does as it starts: no presence popup or invitation may interrupt it.
        bob.Chat.Disconnect();
        bob.Host.Frame();
        Assert.False(bob.Host.IsVisible(Popup) || bob.Host.IsVisible("OnlineChatManager_p10/InviteOverlay"));
        Assert.True(bob.Chat.isReadyToShowInviteScreen);
    }

    [Fact]
    public async Task No_tells_the_inviter_by_the_friends_name_and_the_next_invitation_shows_at_once()
    {
        var (ann, bob) = await Pair();
        bob.Use();
        PlayerProfile.PlayerName = "Bobby";
        Invite(ann, bob, InvitationMessages.Format(new Invitation("48213", 60, "Ann")));
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "the first invitation", ann, bob);
        bob.Host.Step(0.6f);
        bob.Host.Tap(Popup + "/CancelButton");
        Assert.False(bob.Host.IsVisible(Popup));

        await ChatDevice.Until(() => ann.AlertMessage.Length > 0, "ann hears the answer", ann, bob);
        Assert.Equal((OnlineChatManager.DeclinedTitle, "Bobby can't play now."), (ann.AlertTitle, ann.AlertMessage));

        Invite(ann, bob, InvitationMessages.Format(new Invitation("77777", 60, "Ann")));
        await ChatDevice.Until(() => bob.Host.IsVisible(Popup), "the second invitation", ann, bob);
        bob.Host.Step(0.6f);
        Assert.Equal("Room ID : 77777", bob.Host.Text(Popup + "/RoomId"));
    }

    [Fact]
    public async Task A_decline_from_someone_who_is_no_friend_tells_nothing()
    {
        var (ann, bob) = await Pair();
        var bobGot = 0;
        bob.Chat.chatClient!.PrivateMessage += (_, _, _) => bobGot++;
        // Bob is on ann's list; ann is not on bob's.
        Invite(ann, bob, InvitationMessages.Format(new InvitationDeclined("48213", "Ann")));
        await ChatDevice.Until(() => bobGot == 1, "bob gets the message", ann, bob);
        bob.Host.Step(0.5f);
        Assert.Equal("", bob.AlertMessage);
    }

    [Theory]
    [InlineData("48213", "48213", 90, "")]
    [InlineData("48213|37|Ann", "48213", 37, "Ann")]
    [InlineData("48213|37|A|n|n", "48213", 37, "A|n|n")]
    [InlineData("48213|37|WWWWWWWWWWWWWWWWWWWW", "48213", 37, "WWWWWWWWWWWWWW")]
    [InlineData("48213|999|Ann", null, 0, "")]
    [InlineData("48213|-5|Ann", null, 0, "")]
    [InlineData("4821|37|Ann", null, 0, "")]
    [InlineData("no|48213|Bob", null, 0, "")]
    [InlineData("gone|48213", null, 0, "")]
    public void An_invitation_message_reads_back_as_sent_or_not_at_all(string text, string? room, int seconds, string name)
    {
        var read = InvitationMessages.ParseInvitation(text);
        Assert.Equal(room is null ? null : new Invitation(room, seconds, name), read);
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
