using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

public class SettingsTests
{
    [Theory]
    [InlineData("IS_GAME_SOUND", 1)]
    [InlineData("IS_CHANGE_BG_SOUND", 0)]
    [InlineData("IS_RATED_APP", 0)]
    [InlineData("NUM_ROW", 5)]
    [InlineData("NUM_COL", 5)]
    [InlineData("GAME_TYPE", 1)]
    [InlineData("PREV_BINGO_COUNT", 1)]
    [InlineData("CURR_BINGO_COUNT", 1)]
    [InlineData("MAX_DIFFI_LEVEL", 7)]
    [InlineData("CURRENT_WORLD_INDEDX_ID", 1)]
    [InlineData("CURRENT_WORLD_ID", 1)]
    [InlineData("CURRENT_GAME_DIFFICULTY", 1)]
    [InlineData("CURRENT_LEVEL_ID", 1)]
    [InlineData("NEW_STIKER_COUNT", 0)]
    public void A_fresh_install_stores_the_start_up_values(string key, int expected)
    {
        using var game = new GameTestApp();
        Assert.False(LocalStorage.Instance.HasKey(key));
        _ = Settings.get();
        Assert.True(LocalStorage.Instance.HasKey(key));
        Assert.Equal(expected, LocalStorage.Instance.GetInt(key));
    }

    [Fact]
    public void A_restart_keeps_choices_resets_per_start_values_and_run_state()
    {
        using var game = new GameTestApp();
        var s = Settings.get();
        Assert.Same(s, Settings.get());
        Assert.Equal((true, 7, 0, false), (s.isGameSoundActive, s.iMaxDiffiLevel, s.iBestScore, s.isFindBingo));
        s.iNumRow = 3;
        s.levelId = 4;
        s.isGameSoundActive = false;
        s.iBestScore = 120;
        s.iShowVistriCount = 0;
        s.iReviveCounts = 2;
        Settings.isOnLineMode = true;

        game.Restart();
        var after = Settings.get();
        Assert.NotSame(s, after);
        Assert.Equal((3, 1, false, 120), (after.iNumRow, after.levelId, after.isGameSoundActive, after.iBestScore));
        Assert.Equal(2, after.iShowVistriCount);
        Assert.Equal(2, LocalStorage.Secured.GetInt("GAME_REVIVE_COUNTS"));
        Assert.False(LocalStorage.Instance.HasKey("GAME_REVIVE_COUNTS"));
        Assert.Equal((false, (string?)null, true), (Settings.isOnLineMode, Settings.iRoomId, Settings.isBossLevelActived));
        Assert.Equal(8, after.arrTotalQusForLevel[8]);
    }

    [Fact]
    public void Reading_the_ad_flag_on_a_fresh_install_creates_it()
    {
        using var game = new GameTestApp();
        Assert.False(LocalStorage.Instance.HasKey("IS_AD_ENABLE"));
        Assert.True(Settings.get().bIsAdEnable);
        Assert.Equal(1, LocalStorage.Instance.GetInt("IS_AD_ENABLE"));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "ADDITION")]
    [InlineData(4, "DIVISION")]
    [InlineData(7, "NUMBERCHASE")]
    [InlineData(8, "")]
    public void World_names(int id, string name) => Assert.Equal(name, Settings.GetWorldNameById(id));
}

public class PlayerProfileTests
{
    [Fact]
    public void A_fresh_profile_writes_its_defaults_on_first_read()
    {
        using var game = new GameTestApp();
        Assert.Equal(("", "", false), (PlayerProfile.PlayerName, PlayerProfile.PlayerUID, PlayerProfile.isProfileInit));
        Assert.False(LocalStorage.Instance.HasKey("player_avatar_index"));
        Assert.Equal("UserIcon_01", PlayerProfile.AvatarName);
        Assert.Equal(1, LocalStorage.Instance.GetInt("player_avatar_index"));
        Assert.Equal(700, PlayerProfile.Coins);
        Assert.Equal(700, LocalStorage.Instance.GetInt("player_coins"));
    }

    [Theory]
    [InlineData(0, "UserIcon_00")]
    [InlineData(9, "UserIcon_09")]
    [InlineData(10, "UserIcon_10")]
    [InlineData(12, "UserIcon_12")]
    public void Avatar_names(int index, string name)
    {
        using var game = new GameTestApp();
        PlayerProfile.AvatarIndex = index;
        Assert.Equal(name, PlayerProfile.AvatarName);
    }

    [Fact]
    public void Question_statistics_live_under_the_id_keys()
    {
        using var game = new GameTestApp();
        Assert.Equal(0, PlayerProfile.GetQuestionStatCorrect("57"));
        PlayerProfile.SetQuestionStatCorrect(57, 3);
        PlayerProfile.SetQuestionStatWrong("57", 2);
        Assert.Equal((3, 2), (LocalStorage.Instance.GetInt("57_Correct"), LocalStorage.Instance.GetInt("57_Wrong")));
        Assert.Equal((3, 2), (PlayerProfile.GetQuestionStatCorrect("57"), PlayerProfile.GetQuestionStatWrong("57")));
    }

    [Fact]
    public void Friends_are_added_once_deleted_in_place_and_stored_as_text()
    {
        using var game = new GameTestApp();
        PlayerProfile.UpdateFriendList();
        Assert.False(LocalStorage.Instance.HasKey("PlayerFriendsList"));

        foreach (var id in new[] { "ann123456", "bob654321", "cy111111" }) PlayerProfile.AddFriend(id);
        Assert.True(game.Logged("Add successful."));
        PlayerProfile.AddFriend("bob654321");
        Assert.True(game.Logged("This player is already your friend."));
        PlayerProfile.DeleteFriend("bob654321");
        Assert.Equal("ann123456,cy111111", LocalStorage.Instance.GetString("PlayerFriendsList"));

        game.Restart();
        Assert.Equal(new[] { "ann123456", "cy111111" }, PlayerProfile.FriendsList);
        PlayerProfile.DeleteFriend("ann123456");
        PlayerProfile.DeleteFriend("cy111111");
        Assert.False(LocalStorage.Instance.HasKey("PlayerFriendsList"));
        Assert.Empty(PlayerProfile.FriendsList);
        Assert.True(game.Logged("Deleted successful."));
    }

    [Fact]
    public void Deleting_someone_who_is_no_friend_changes_nothing_and_reports_no_success()
    {
        using var game = new GameTestApp();
        PlayerProfile.AddFriend("ann123456");
        PlayerProfile.DeleteFriend("zed000000");
        Assert.Equal("ann123456", LocalStorage.Instance.GetString("PlayerFriendsList"));
        Assert.False(game.Logged("Deleted successful."));
    }

    [Fact]
    public void An_id_with_a_comma_reads_back_as_two_friends()
    {
        using var game = new GameTestApp();
        PlayerProfile.AddFriend("a,b123456");
        game.Restart();
        Assert.Equal(new[] { "a", "b123456" }, PlayerProfile.FriendsList);
    }
}
