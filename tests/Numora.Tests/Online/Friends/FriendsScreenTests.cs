using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Online.Chat;
using Numora.Online.Friends;
using Numora.Persistence;
using Numora.Tests.Online.Chat;

namespace Numora.Tests.Online.Friends;

public sealed class FriendsScreenTests : ChatServerTest
{
    private const string Rows = "FriendScreens/ShowFriendScreen/Card/List/Clip/Rows";
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private static List<string> Stored(ChatDevice d) => d.PlayerProfileOf(() => PlayerProfile.GetFriendsList());

    private static List<string> Listed(ChatDevice d) =>
        d.Host.Find(Rows).Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();

    private static Sprite Dot(ChatDevice d, string id) => d.Host.Get<Sprite>(Rows + "/" + id + "/StatusDot");

    private static void OpenList(ChatDevice d)
    {
        d.Host.Tap("FriendButtons/ShowFriendsButton");
        d.Host.Frame();
    }

    private static void AddById(ChatDevice d, string typed)
    {
        d.Host.Tap("FriendButtons/AddFriendButton");
        d.Host.Frame();
        d.Host.Type(typed);
        d.Host.Tap("FriendScreens/AddFriendScreen/Card/AddButton");
        d.Host.Frame();
    }

    [Theory]
    [InlineData("", "Alert", "Please enter a valid player id!")]
    [InlineData("abc12345", "Alert", "Name must be more than 9 characters!")]
    [InlineData("abcdefghi", "", "Please enter a valid player id!")]
    [InlineData("abc-12345", "", "Please enter a valid player id!")]
    [InlineData("ab,c123456", "", "Please enter a valid player id!")]
    [InlineData("tom 123456", "", "Please enter a valid player id!")]
    [InlineData("ann123456", "", "That is your own id! Ask your friend for theirs.")]
    public void A_bad_id_is_refused_with_its_alert_and_nothing_is_stored(string typed, string title, string message)
    {
        var ann = Offline("ann123456");
        AddById(ann, typed);
        Assert.Equal((title, message), (ann.AlertTitle, ann.AlertMessage));
        Assert.Empty(Stored(ann));
        Assert.True(ann.Host.IsVisible("FriendScreens/AddFriendScreen"));
        var expectedButton = title == "Alert" ? "Ok" : "Okay";
        Assert.True(ann.Host.IsVisible("AlertButton_" + expectedButton));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Online_an_id_is_added_only_when_someone_has_signed_in_with_it(bool known)
    {
        var ann = Device("ann123456");
        var bob = Device("bob654321");
        await Connected(ann, bob);
        ann.Use();
        AddById(ann, known ? "bob654321" : "zed999999");
        await ChatDevice.Until(() => ann.AlertMessage.Length > 0, "the answer", ann, bob);

        Assert.Equal(known ? "Add successful." : AddFriendScreen.UnknownIdMessage, ann.AlertMessage);
        Assert.Equal(known ? ["bob654321"] : [], Stored(ann));
        Assert.Equal(!known, ann.Host.IsVisible("FriendScreens/AddFriendScreen"));
    }

    [Fact]
    public async Task Rows_show_the_name_a_friend_chose_with_the_id_beneath()
    {
        var ann = Device("ann123456", "bob654321");
        var bob = Device("bob654321", "ann123456");
        bob.Use();
        PlayerProfile.PlayerName = "Bobby";
        await Connected(ann, bob);
        ann.Use();
        OpenList(ann);
        await ChatDevice.Until(() => ann.Host.Text(Rows + "/bob654321/Name") == "Bobby", "bob's chosen name on his row", ann, bob);
        Assert.Equal("ID : bob654321", ann.Host.Text(Rows + "/bob654321/Id"));
        // Remembered: the next list shows it before the friend says anything.
        Assert.Equal("Bobby", ann.PlayerProfileOf(() => PlayerProfile.FriendName("bob654321")));
    }

    [Fact]
    public void A_good_id_is_stored_as_typed_listed_and_a_second_add_of_it_changes_nothing()
    {
        var ann = Offline("ann123456");
        AddById(ann, "abc123456");
        Assert.Equal("Add successful.", ann.AlertMessage);
        Assert.False(ann.Host.IsVisible("FriendScreens/AddFriendScreen"));
        ann.Host.Tap("AlertButton_OK");
        AddById(ann, "Bob654321");
        ann.Host.Tap("AlertButton_OK");
        Assert.Equal(["abc123456", "Bob654321"], Stored(ann));

        AddById(ann, "abc123456");
        Assert.Equal("This player is already your friend.", ann.AlertMessage);
        Assert.False(ann.Host.IsVisible("FriendScreens/AddFriendScreen"));
        ann.Host.Tap("AlertButton_Ok");
        Assert.Equal(["abc123456", "Bob654321"], Stored(ann));

        OpenList(ann);
        Assert.Equal(["abc123456", "Bob654321"], Listed(ann));
        Assert.Equal("abc", ann.Host.Text(Rows + "/abc123456/Name"));
        Assert.Equal("ID : Bob654321", ann.Host.Text(Rows + "/Bob654321/Id"));
        Assert.Equal(ShowFriendScreen.NormalHeader, ann.Host.Text("FriendScreens/ShowFriendScreen/Card/Header"));
        ann.Host.Tap("FriendScreens/ShowFriendScreen/Card/AddFriendButton");
        ann.Host.Frame();
        var input = ann.Host.Get<TextInput>("FriendScreens/AddFriendScreen/Card/IdInput");
        Assert.Equal(("", true), (input.Value, input.IsFocused));
    }

    [Fact]
    public void With_no_friends_the_note_shows_and_the_list_is_empty()
    {
        var ann = Offline("ann123456");
        OpenList(ann);
        Assert.True(ann.Host.IsVisible("FriendScreens/ShowFriendScreen/Card/List/NoFriend"));
        Assert.Empty(Listed(ann));
    }

    [Theory]
    [InlineData("Yes", new[] { "ann111111", "cat333333" })]
    [InlineData("Cancel", new[] { "ann111111", "bob222222", "cat333333" })]
    public void Deleting_asks_first_and_removes_exactly_the_chosen_friend(string answer, string[] left)
    {
        var me = Offline("dan444444", "ann111111", "bob222222", "cat333333");
        OpenList(me);
        me.Host.Tap(Rows + "/bob222222/DeleteButton");
        Assert.Equal(("Delete", "Do you want to delete this friend!"), (me.AlertTitle, me.AlertMessage));
        me.Host.Step(1f);
        me.Host.Tap("AlertButton_" + answer);
        me.Host.Step(0.6f);
        Assert.Equal(left, Listed(me));
        Assert.Equal(left, Stored(me));
        if (answer == "Yes") Assert.Equal("Deleted successful.", me.AlertMessage);

        // The rows stack without a gap, also when the answer came after the list's own refresh.
        var ys = me.Host.Find(Rows).Children.Where(c => !c.IsDestroyed).Select(r => r.LocalPosition.Y).ToList();
        Assert.All(ys.Zip(ys.Skip(1), (a, b) => a - b), step => Assert.Equal(122f, step, 0.01f));

        me.Game.Restart();
        var again = me.PlayerProfileOf(() => PlayerProfile.FriendsList.ToList());
        Assert.Equal(left, again);
    }

    [Fact]
    public void A_long_list_makes_only_the_rows_in_view_and_scrolling_to_its_end_shows_the_last_friend_at_the_bottom()
    {
        var ids = Enumerable.Range(0, 300).Select(i => "pal" + (100000 + i)).ToArray();
        var me = Offline("dan444444", ids);
        OpenList(me);
        var made = Listed(me);
        Assert.InRange(made.Count, 6, 12);
        Assert.Equal(ids.Take(made.Count), made);

        var clip = me.Host.Find("FriendScreens/ShowFriendScreen/Card/List/Clip");
        var at = clip.WorldPosition;
        // One fling past the end: the rows passed over are never in view.
        me.App.Input.PointerDown(at);
        me.Host.Frame();
        me.App.Input.PointerMove(at + new System.Numerics.Vector2(0, 40_000));
        me.Host.Frame();
        me.App.Input.PointerUp(at + new System.Numerics.Vector2(0, 40_000));
        me.Host.Frame();

        // The last row (112 high, rows 122 apart) rests on the bottom of the 740 high clip.
        var last = me.Host.Find(Rows + "/" + ids[^1]);
        float bottom = me.Host.Find(Rows).LocalPosition.Y + last.LocalPosition.Y - 56;
        Assert.Equal(-370f, bottom, 0.01f);
        Assert.Equal(-299 * 122f - 56, last.LocalPosition.Y, 0.01f);
        Assert.True(Listed(me).Count < 30, $"{Listed(me).Count} rows made for two screenfuls");
    }

    [Fact]
    public void Deleting_the_only_friend_removes_the_stored_list_and_shows_the_note()
    {
        var me = Offline("dan444444", "ann111111");
        OpenList(me);
        me.Host.Tap(Rows + "/ann111111/DeleteButton");
        me.Host.Tap("AlertButton_Yes");
        me.Host.Step(0.6f);
        Assert.False(me.PlayerProfileOf(() => LocalStorage.Instance.HasKey("PlayerFriendsList")));
        Assert.True(me.Host.IsVisible("FriendScreens/ShowFriendScreen/Card/List/NoFriend"));
    }

    [Theory]
    [InlineData(0, 0.5f, 0.5f, 0.5f, "status_dot_offline")]
    [InlineData(2, 0f, 1f, 0f, "status_dot_online")]
    [InlineData(6, 0x1E / 255f, 0x88 / 255f, 0xE5 / 255f, "status_dot_playing")]
    public void The_status_dot_takes_the_colour_and_symbol_of_its_code_and_other_codes_leave_it(int status, float r, float g, float b, string symbol)
    {
        var me = Offline("dan444444", "ann111111");
        OpenList(me);
        var row = me.Host.Get<FriendRowScript>(Rows + "/ann111111");
        Assert.Equal(Grey, Dot(me, "ann111111").Color);
        row.UpdateStatus(status);
        var colour = new Color(r, g, b, 1f);
        Assert.Equal(colour, Dot(me, "ann111111").Color);
        Assert.Equal(symbol, Dot(me, "ann111111").SpriteName);
        foreach (var other in new[] { 1, 3, 4, 5 })
        {
            row.UpdateStatus(other);
            Assert.Equal(colour, Dot(me, "ann111111").Color);
            Assert.Equal(symbol, Dot(me, "ann111111").SpriteName);
        }
    }

    [Fact]
    public void A_new_row_shows_the_last_known_status_when_the_profile_holds_one()
    {
        var me = Offline("dan444444", "ann111111", "bob222222");
        me.Use();
        PlayerProfile.dicLastFriendsStatus["bob222222"] = 6;
        OpenList(me);
        Assert.Equal(Grey, Dot(me, "ann111111").Color);
        Assert.Equal(Numora.Common.Palette.StatusPlaying, Dot(me, "bob222222").Color);
    }

    [Fact]
    public async Task Listed_friends_dots_follow_their_presence_over_the_chat()
    {
        var ann = Device("ann123456", "bob654321", "cat111111");
        await Connected(ann);
        OpenList(ann);
        var bob = Device("bob654321", "ann123456");
        await Connected(bob);
        await ChatDevice.Until(() => Dot(ann, "bob654321").Color == new Color(0f, 1f, 0f, 1f), "bob's dot turns green", ann, bob);
        Assert.Equal(Grey, Dot(ann, "cat111111").Color);
        Assert.False(ann.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"));

        bob.Use();
        bob.Chat.Disconnect();
        await ChatDevice.Until(() => Dot(ann, "bob654321").Color == Grey, "bob's dot turns grey", ann, bob);
    }

    [Fact]
    public async Task Once_the_list_is_closed_a_friend_coming_online_shows_the_presence_popup_again()
    {
        var ann = Device("ann123456", "bob654321");
        await Connected(ann);
        OpenList(ann);
        ann.Host.Tap("FriendScreens/ShowFriendScreen/Card/CloseButton");
        ann.Host.Frame();
        Assert.False(ann.Host.IsVisible("FriendScreens/ShowFriendScreen"));

        var bob = Device("bob654321", "ann123456");
        await Connected(bob);
        await ChatDevice.Until(() => ann.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"), "ann sees bob come online", ann, bob);
        ann.Host.Step(0.6f);
        Assert.Equal("bob654321", ann.Host.Text("PresenceAnchor/PlayerOnlinePopup/Id"));
        // Opened again, the list shows him online on its row, and the popup is not shown over it.
        ann.Host.Step(3f);
        OpenList(ann);
        await ChatDevice.Until(() => Dot(ann, "bob654321").Color == new Color(0f, 1f, 0f, 1f), "bob's dot turns green", ann, bob);
        Assert.False(ann.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"));
    }

    [Fact]
    public async Task A_deleted_friend_is_no_longer_followed()
    {
        var ann = Device("ann123456", "bob654321");
        var bob = Device("bob654321", "ann123456", "carl111111");
        await Connected(ann, bob);
        var heard = new List<int>();
        ann.Chat.chatClient!.StatusUpdate += (user, status, _, _) => heard.Add(status);
        OpenList(ann);
        await ChatDevice.Until(() => heard.Count > 0, "bob's status reported", ann, bob);
        ann.Host.Tap(Rows + "/bob654321/DeleteButton");
        ann.Host.Tap("AlertButton_Yes");
        ann.Host.Step(0.3f);
        // The service handles one device's calls in order: once ann's next message is back, the unfollow is done.
        var echoes = 0;
        ann.Chat.chatClient!.PrivateMessage += (_, _, _) => echoes++;
        ann.Use();
        ann.Chat.SendChatMessage("carl111111", "hello");
        await ChatDevice.Until(() => echoes == 1, "ann's own copy", ann);
        heard.Clear();

        bob.Use();
        bob.Chat.Disconnect();
        var carl = Device("carl111111", "bob654321");
        await Connected(carl);
        await Connected(bob);
        await ChatDevice.Until(() => carl.PlayerProfileOf(() => PlayerProfile.dicLastFriendsStatus.GetValueOrDefault("bob654321", -1)) == 2,
            "carl, still following, sees bob back online", ann, bob, carl);
        // Bob's next message reaching ann means his status, had it been sent to her, arrived before it.
        var fromBob = 0;
        ann.Chat.chatClient!.PrivateMessage += (_, _, _) => fromBob++;
        bob.Use();
        bob.Chat.SendChatMessage("ann123456", "hello");
        await ChatDevice.Until(() => fromBob == 1, "bob's message", ann, bob, carl);
        Assert.Empty(heard);
    }

    [Fact]
    public async Task Invite_mode_offers_invites_and_invite_all_sends_the_room_to_every_listed_friend()
    {
        var ann = Device("ann123456", "bob654321", "cat111111", "dan222222");
        var bob = Device("bob654321");
        await Connected(ann, bob);
        var sentCopies = new List<string>();
        ann.Chat.chatClient!.PrivateMessage += (sender, message, channel) => sentCopies.Add(channel + "=" + message);

        ann.Use();
        var list = ann.List;
        list.OnlineRoomId = "48213";
        list.RoomSecondsLeft = () => 60;
        list.gameObject.SetActive(true);
        list.StartCoroutine(list.UpdateHeaderTextForInvite());
        ann.Host.Frame();
        ann.Host.Frame();
        Assert.Equal(ShowFriendScreen.InviteHeader, ann.Host.Text("FriendScreens/ShowFriendScreen/Card/Header"));
        Assert.True(ann.Host.IsVisible("FriendScreens/ShowFriendScreen/Card/InviteAllFriendButton"));
        Assert.Equal((-90f, 90f), (ann.Host.Find("FriendScreens/ShowFriendScreen/Card/AddFriendButton").LocalPosition.X,
            ann.Host.Find("FriendScreens/ShowFriendScreen/Card/InviteAllFriendButton").LocalPosition.X));
        foreach (var id in new[] { "bob654321", "cat111111", "dan222222" })
        {
            Assert.False(ann.Host.IsVisible(Rows + "/" + id + "/DeleteButton"));
            Assert.True(ann.Host.IsVisible(Rows + "/" + id + "/SendInviteButton"));
        }

        int tapsBefore = ann.Host.PlayedClips.Count(c => c == "tap");
        ann.Host.Tap("FriendScreens/ShowFriendScreen/Card/InviteAllFriendButton");
        await ChatDevice.Until(() => sentCopies.Count == 3 && bob.Host.IsVisible("OnlineChatManager_p10/InvitePlayerPopup"),
            "three invitations out, bob's shown", ann, bob);
        Assert.Equal(new[] { "bob654321", "cat111111", "dan222222" }.Select(f => OnlineChatManagerChannel(f) + "=48213|60|ann"), sentCopies.Order());
        Assert.Equal(1, ann.Host.PlayedClips.Count(c => c == "tap") - tapsBefore);

        var tick = ann.Host.Find(Rows + "/bob654321/TickMark").GetComponent<Panel>()!;
        var button = ann.Host.Find(Rows + "/bob654321/SendInviteButton").GetComponent<Panel>()!;
        Assert.Equal((1f, 0f), (tick.Alpha, button.Alpha));
        ann.Host.Step(4.2f);
        Assert.Equal((0f, 1f), (tick.Alpha, button.Alpha));
    }

    private static string OnlineChatManagerChannel(string friend) => Numora.Online.ChatClient.PrivateChannelName("ann123456", friend);

    [Fact]
    public void Without_a_chat_connection_an_invite_is_not_confirmed_with_a_tick()
    {
        var ann = Offline("ann123456", "bob654321");
        ann.Use();
        ann.List.OnlineRoomId = "48213";
        ann.List.RoomSecondsLeft = () => 60;
        ann.List.gameObject.SetActive(true);
        ann.List.StartCoroutine(ann.List.UpdateHeaderTextForInvite());
        ann.Host.Frame();
        ann.Host.Frame();
        ann.Host.Tap(Rows + "/bob654321/SendInviteButton");
        Assert.Equal(0f, ann.Host.Find(Rows + "/bob654321/TickMark").GetComponent<Panel>()!.Alpha);
        Assert.Equal(1f, ann.Host.Find(Rows + "/bob654321/SendInviteButton").GetComponent<Panel>()!.Alpha);
        Assert.Equal("", ann.AlertMessage);
    }

    [Theory]
    [InlineData(ShowFriendScreen.MinInviteSeconds - 1)]
    [InlineData(0)]
    public async Task An_invitation_into_a_room_about_to_close_is_refused_before_it_is_sent(int secondsLeft)
    {
        var ann = Device("ann123456", "bob654321");
        var bob = Device("bob654321");
        await Connected(ann, bob);
        var bobGot = 0;
        bob.Chat.chatClient!.PrivateMessage += (_, _, _) => bobGot++;
        ann.Use();
        ann.List.OnlineRoomId = "48213";
        ann.List.RoomSecondsLeft = () => secondsLeft;
        ann.List.gameObject.SetActive(true);
        ann.List.StartCoroutine(ann.List.UpdateHeaderTextForInvite());
        ann.Host.Frame();
        ann.Host.Frame();
        ann.Host.Tap(Rows + "/bob654321/SendInviteButton");

        Assert.Equal((ShowFriendScreen.TooLateTitle, ShowFriendScreen.TooLateMessage), (ann.AlertTitle, ann.AlertMessage));
        // A sentinel sent after it arrives alone: the refused invitation never left.
        ann.Chat.SendChatMessage(bob.Id, "sentinel");
        await ChatDevice.Until(() => bobGot == 1, "the sentinel", ann, bob);
        bob.Host.Step(0.6f);
        Assert.False(bob.Host.IsVisible("OnlineChatManager_p10/InvitePlayerPopup"));
    }

    [Fact]
    public void The_back_key_helper_closes_the_add_screen_then_the_list()
    {
        var ann = Offline("ann123456");
        OpenList(ann);
        ann.Host.Tap("FriendScreens/ShowFriendScreen/Card/AddFriendButton");
        ann.Host.Frame();
        Assert.True(FriendScreens.CloseTopmost(ann.App));
        Assert.False(ann.Host.IsVisible("FriendScreens/AddFriendScreen"));
        Assert.True(ann.Host.IsVisible("FriendScreens/ShowFriendScreen"));
        Assert.True(FriendScreens.CloseTopmost(ann.App));
        Assert.False(ann.Host.IsVisible("FriendScreens/ShowFriendScreen"));
        Assert.False(FriendScreens.CloseTopmost(ann.App));
    }
}
