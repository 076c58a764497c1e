namespace Numora.Persistence;

/// <summary>Key texts of the player's stored data.</summary>
public static class LocalStorageKeys
{
    public const string IS_PROFILE_INIT = "isProfileInit";
    public const string AVATAR_INDEX = "player_avatar_index";
    public const string COINS = "player_coins";
    public const string PLAYER_NAME = "player_name";
    public const string HASH_KEY = "hash_key";

    public static readonly string PLAYER_FRIENDS_LIST = "PlayerFriendsList";
    public static readonly string FRIEND_NAME_PREFIX = "FriendName_";
    public static readonly string PLAYER_UID = "PlayerId";

    /// <summary>The keys covered by the secured store's hash, in hash order.</summary>
    public static readonly IReadOnlyList<string> IMPORTANT_KEYS =
        new[] { "current_character", "current_trophies", "coins", "player_name", "current_xp", "is_updated" };

    public static readonly IReadOnlyList<string> MIGRATION_KEYS_TO_IGNORE =
        new[] { "facebook_user_id", "facebook_access_token", "gcm_token" };

    // Declared for completeness; nothing reads or stores these.
    public static readonly string LEVEL_FORMAT = "{0}_";
    public static readonly IReadOnlyList<string> LOGOUT_KEYS_TO_IGNORE = new[] { "game_center_ignore" };
    public static readonly string GOOGLE_PLAY_ID = "google_play_id";
    public static readonly string IS_KEY_CHAIN_ACCESSIBLE = "keychain";
    public static readonly string DATA_VERSION = "data_ver";
    public static readonly string DATA_VERSION_GAME_ELEMENT = "data_ver_ge";
    public static readonly string DATA_VERSION_PLAYER_LEVEL = "data_ver_xp";
    public static readonly string TOTAL_HITS = "total_hits";
    public static readonly string TOTAL_DEATHS = "total_deaths";
    public static readonly string LOOSE_STREAK = "loose_streak";
    public static readonly string WIN_STREAK = "win_streak";
    public static readonly string FIRST_WIN = "first_win";
    public static readonly string LEADERBOARD_SYNC_DATA = "leaderboard_sync";
}
