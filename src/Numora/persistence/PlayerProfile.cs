using Numora.Foundation;
using static Numora.Persistence.LocalStorageKeys;

namespace Numora.Persistence;

/// <summary>The player's name, id, avatar, friends and per-question statistics, over the plain store.</summary>
public static class PlayerProfile
{
    private sealed class State
    {
        public List<string> friends = new();
        public Dictionary<string, int> lastStatus = new();
    }

    private static readonly ChildBound<State> s_state = new();
    private static State Current => s_state.Get(() => new State());
    private static LocalStorage Store => LocalStorage.Instance;

    private static List<string> _FriendsList { get => Current.friends; set => Current.friends = value; }

    /// <summary>Friend id to the last status code the chat service reported for them.</summary>
    public static Dictionary<string, int> dicLastFriendsStatus => Current.lastStatus;

    public static string PlayerName { get => Store.GetStringOrDefault(PLAYER_NAME); set => Store.SetString(PLAYER_NAME, value); }
    public static string PlayerUID { get => Store.GetStringOrDefault(PLAYER_UID); set => Store.SetString(PLAYER_UID, value); }
    public static bool isProfileInit { get => Store.GetBoolOrDefault(IS_PROFILE_INIT); set => Store.SetBool(IS_PROFILE_INIT, value); }

    public static int AvatarIndex
    {
        get
        {
            if (!Store.HasKey(AVATAR_INDEX)) Store.SetInt(AVATAR_INDEX, 1);
            return Store.GetIntOrDefault(AVATAR_INDEX);
        }
        set => Store.SetInt(AVATAR_INDEX, value);
    }

    /// <summary>The animals a player may choose from, UserIcon_01 to UserIcon_10.</summary>
    public const int AvatarCount = 10;

    public static string AvatarName => "UserIcon_" + AvatarIndex.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public static int Coins
    {
        get
        {
            if (!Store.HasKey(COINS)) Store.SetInt(COINS, 700);
            return Store.GetIntOrDefault(COINS);
        }
        set => Store.SetInt(COINS, value);
    }

    public static string QuestionStatCorrectKey(string questionId) => questionId + "_Correct";
    public static string QuestionStatWrongKey(string questionId) => questionId + "_Wrong";

    public static void SetQuestionStatCorrect(int questionId, int value) =>
        Store.SetInt(QuestionStatCorrectKey(Util.Invariant(questionId)), value);

    public static int GetQuestionStatCorrect(string questionId) => Store.GetInt(QuestionStatCorrectKey(questionId));

    public static void SetQuestionStatWrong(string questionId, int value) => Store.SetInt(QuestionStatWrongKey(questionId), value);

    public static int GetQuestionStatWrong(string questionId) => Store.GetInt(QuestionStatWrongKey(questionId));

    /// <summary>The live friends list, loaded from storage whenever it is empty.</summary>
    public static List<string> FriendsList
    {
        get
        {
            if (_FriendsList.Count == 0) _FriendsList = GetFriendsList();
            return _FriendsList;
        }
    }

    public static List<string> GetFriendsList() =>
        Store.HasKey(PLAYER_FRIENDS_LIST) && Store.GetStringArray(PLAYER_FRIENDS_LIST) is string[] ids
            ? new List<string>(ids)
            : new List<string>();

    public static void UpdateFriendList()
    {
        if (_FriendsList.Count == 0) _FriendsList = GetFriendsList();
        if (_FriendsList.Count == 0) return;
        Store.SetStringArray(PLAYER_FRIENDS_LIST, _FriendsList.ToArray());
    }

    public static void AddFriend(string friendId)
    {
        Util.LogError("AddFriend : " + friendId);
        var friends = FriendsList;
        if (friends.Contains(friendId, StringComparer.Ordinal))
        {
            Alert(Texts.Get("Friends.Already"), Texts.Button("Alert.Ok"));
            return;
        }
        friends.Add(friendId);
        UpdateFriendList();
        Alert(Texts.Get("Friends.Added"), Texts.Button("Button.OK"));
    }

    public static void DeleteFriend(string friendId)
    {
        Util.LogError("DeleteFriend : " + friendId);
        var friends = FriendsList;
        int index = friends.FindIndex(f => string.Equals(f, friendId, StringComparison.Ordinal));
        if (index < 0)
        {
            // Nothing was deleted, so no success message.
            Util.PlatformWarn($"[PlayerProfile] DeleteFriend: '{friendId}' is not a friend");
            return;
        }
        friends.RemoveAt(index);
        if (friends.Count == 0) Store.DeleteKey(PLAYER_FRIENDS_LIST);
        else UpdateFriendList();
        Alert(Texts.Get("Friends.Deleted"), Texts.Button("Button.OK"));
    }

    /// <summary>The name a friend chose, as their own device last told it; null when it never has.</summary>
    public static string? FriendName(string friendId) =>
        Store.GetStringOrDefault(FRIEND_NAME_PREFIX + friendId) is { Length: > 0 } name ? name : null;

    /// <summary>Keeps a friend's chosen name (already cleaned for showing) for the rows and cards that name them.</summary>
    public static void RememberFriendName(string friendId, string name)
    {
        if (name.Length == 0 || FriendName(friendId) == name) return;
        Store.SetString(FRIEND_NAME_PREFIX + friendId, name);
    }

    private static void Alert(string message, Numora.Engine.Dialogs.AlertButton button) => AppBound<object>.CurrentApp?.Alerts.Show("", message, button);
}
