using System.Text;
using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>
/// The secured store: the save file's text is scrambled with ROT47, and a salted SHA-1 over the important
/// keys is kept under "hash_key".
/// </summary>
public class ROTSecuredLocalStorage : JSONLocalStorage
{
    /// <summary>Where the salt of the hash is configured.</summary>
    public const string SaltConfigKey = "Storage:SecuredSalt";

    private static readonly AppBound<string> s_salt = new();

    /// <summary>The salt of the hash, read from configuration once per app.</summary>
    public static string CB_RANDOM => s_salt.Get(ReadSalt);

    private static string ReadSalt()
    {
        string salt = AppBound<object>.CurrentApp?.Config.Get(SaltConfigKey, "") ?? "";
        if (salt.Length != 31 || salt.Any(c => c is < '!' or > '~'))
            Util.PlatformWarn($"[Secured Storage] configuration '{SaltConfigKey}' should be 31 printable ASCII characters (has {salt.Length})");
        return salt;
    }

    public override string? Serialize(Dictionary<string, object?>? map) => ROT47(base.Serialize(map));

    public override void Deserialize(string? text) => base.Deserialize(ROT47(text));

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        if (IsImportant(key)) SaveWithHash();
    }

    public override void SetInt(string key, int value)
    {
        base.SetInt(key, value);
        if (IsImportant(key)) SaveWithHash();
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        if (IsImportant(key)) SaveWithHash();
    }

    private static bool IsImportant(string key) => LocalStorageKeys.IMPORTANT_KEYS.Contains(key);

    public override void SaveWithHash() => base.SetString(LocalStorageKeys.HASH_KEY, Util.SHA1Encode(GetSerializedDataForHash()));

    public override bool ValidateStorage()
    {
        if (GetString(LocalStorageKeys.HASH_KEY) == Util.SHA1Encode(GetSerializedDataForHash())) return true;
        Util.PlatformError("*** [Secured Storage] ERROR - Hash Mismatch ***");
        return false;
    }

    /// <summary>The text the hash is taken over: the important values, the salt and the device id.</summary>
    public new string GetSerializedDataForHash() =>
        string.Join(",", LocalStorageKeys.IMPORTANT_KEYS.Select(k => GetString(k) ?? "")) + CB_RANDOM + Util.DeviceId;

    public static string? ROT47(string? text) => text == null ? null : Util.ROT47Str(text);

    public static void ROT47(byte[] bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] is >= 33 and <= 126) bytes[i] = (byte)(33 + (bytes[i] + 14) % 94);
    }

    public static string Encode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ROT47(bytes);
        return Convert.ToBase64String(bytes);
    }

    public static string Decode(string text)
    {
        var bytes = Convert.FromBase64String(text);
        ROT47(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}
