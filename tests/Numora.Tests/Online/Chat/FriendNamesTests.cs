using Numora.Online.Chat;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Online.Chat;

public sealed class FriendNamesTests : IDisposable
{
    private readonly GameTestApp _game = new();

    public FriendNamesTests()
    {
        _game.App.MakeCurrent();
        LocalStorage.Instance.SetStringArray("PlayerFriendsList", ["bob654321"]);
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("\u202Eevil\u202C", "evil")] // reordering marks could make a name read backwards
    [InlineData("a\u0007b", "ab")]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", "WWWWWWWWWWWWWW")]
    [InlineData("Привет", "Привет")]
    // What this game cannot draw is not shown: the id's letters stand in.
    [InlineData("مرحبا", "ann")]
    [InlineData("\U0001F98A Fox", "ann")]
    [InlineData(null, "ann")]
    public void A_name_from_another_device_shows_as_this_game_can_draw_it(string? sent, string shown) =>
        Assert.Equal(shown, FriendNames.Of("ann123456", sent));

    [Fact]
    public void Only_a_friends_name_is_remembered_and_it_stands_in_when_none_is_sent()
    {
        FriendNames.Heard("bob654321", "Bobby");
        FriendNames.Heard("eve111111", "Eve");
        Assert.Equal(("Bobby", "eve"), (FriendNames.Of("bob654321"), FriendNames.Of("eve111111")));
        FriendNames.Heard("bob654321", "مرحبا");
        Assert.Equal("Bobby", FriendNames.Of("bob654321"));
    }
}
