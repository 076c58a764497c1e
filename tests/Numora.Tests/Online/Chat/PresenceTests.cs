using Numora.Online.Chat;
using Numora.Persistence;

namespace Numora.Tests.Online.Chat;

public sealed class PresenceTests : ChatServerTest
{
    [Fact]
    public async Task A_friend_coming_online_and_going_offline_shows_the_presence_popup_with_their_status()
    {
        var ann = Device("ann123456", "bob654321");
        await Connected(ann);
        // Presence goes only to friends who follow back: bob has ann on his list too.
        var bob = Device("bob654321", "ann123456");
        await Connected(bob);

        await ChatDevice.Until(() => ann.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"), "ann sees bob come online", ann, bob);
        ann.Host.Step(0.6f);
        Assert.Equal("bob", ann.Host.Text("PresenceAnchor/PlayerOnlinePopup/Name"));
        Assert.Equal("bob654321", ann.Host.Text("PresenceAnchor/PlayerOnlinePopup/Id"));
        Assert.Equal(OnlineChatManager.StatusColor(2), ann.Host.Get<Numora.Engine.Widgets.Sprite>("PresenceAnchor/PlayerOnlinePopup/StatusDot").Color);
        Assert.Equal(new Dictionary<string, int> { ["bob654321"] = 2 }, ann.PlayerProfileOf(() => PlayerProfile.dicLastFriendsStatus));
        // Shown for 2 s, then fully gone: no strip of it is left over the screen's top buttons.
        ann.Host.Step(3f);
        Assert.False(ann.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"));
        await ChatDevice.Until(() => bob.Host.IsVisible("PresenceAnchor/PlayerOnlinePopup"), "bob sees ann, online before him", ann, bob);
        bob.Host.Step(0.6f);
        Assert.Equal("ann", bob.Host.Text("PresenceAnchor/PlayerOnlinePopup/Name"));

        bob.Use();
        bob.Chat.Disconnect();
        await ChatDevice.Until(() => ann.PlayerProfileOf(() => PlayerProfile.dicLastFriendsStatus.GetValueOrDefault("bob654321")) == 0,
            "ann hears bob went offline", ann, bob);
        ann.Host.Step(3.6f);
        Assert.Equal(OnlineChatManager.StatusColor(0), ann.Host.Get<Numora.Engine.Widgets.Sprite>("PresenceAnchor/PlayerOnlinePopup/StatusDot").Color);
    }
}
