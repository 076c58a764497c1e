using System.Text.Json.Nodes;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

public class SecuredStorageTests
{
    private const string Salt = "0123456789abcdefghijklmnopqrstu";

    /// <summary>The secured store counting how often it writes the file.</summary>
    private sealed class CountingSecured : ROTSecuredLocalStorage
    {
        public int Writes;
        public override void WriteDataToFile()
        {
            Writes++;
            base.WriteDataToFile();
        }
    }

    private static string SaveFile(GameTestApp game) => game.DataFile(JSONLocalStorage.FILE_NAME);

    private static JsonObject Unscrambled(GameTestApp game) =>
        JsonNode.Parse(Util.ROT47Str(File.ReadAllText(SaveFile(game))))!.AsObject();

    [Fact]
    public void The_file_is_one_scrambled_compact_json_object_with_typed_values()
    {
        using var game = new GameTestApp();
        var store = LocalStorage.Secured;
        store.SetInt("GAME_REVIVE_COUNTS", 3);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "a\"b");
        string text = File.ReadAllText(SaveFile(game));
        Assert.Equal(Util.ROT47Str("{\"GAME_REVIVE_COUNTS\":3,\"f\":0.5,\"s\":\"a\\u0022b\"}"), text);
        Assert.False(Unscrambled(game).ContainsKey("hash_key"));
        Assert.Empty(Directory.GetFiles(game.DataDirectory, "*.tmp"));
    }

    [Fact]
    public void Important_keys_write_the_file_twice_to_refresh_the_hash()
    {
        using var game = new GameTestApp(config: new() { ["Storage:SecuredSalt"] = Salt });
        var store = new CountingSecured();
        store.SetString("player_name", "ann");
        Assert.Equal(2, store.Writes);
        store.SetInt("level", 1);
        Assert.Equal(3, store.Writes);
        store.DeleteKey("absent");
        Assert.Equal(3, store.Writes);
        store.DeleteKey("player_name");
        Assert.Equal(5, store.Writes);

        string expectedHash = Util.SHA1Encode(",,,,," + Salt + game.Services.DeviceUniqueIdentifier);
        Assert.Equal(expectedHash, (string)Unscrambled(game)["hash_key"]!);
        Assert.True(store.ValidateStorage());
    }

    [Fact]
    public void The_hash_text_covers_the_important_keys_the_configured_salt_and_the_device()
    {
        using var game = new GameTestApp(config: new() { ["Storage:SecuredSalt"] = Salt });
        var store = (ROTSecuredLocalStorage)LocalStorage.Secured;
        Assert.Equal(",,,,," + Salt + "test-device-0001", store.GetSerializedDataForHash());
        store.SetString("coins", "5");
        store.SetString("player_name", "ann");
        Assert.Equal(",,5,ann,," + Salt + "test-device-0001", store.GetSerializedDataForHash());
        Assert.True(store.ValidateStorage());

        // The same file on another device no longer validates.
        game.Restart();
        game.Services.DeviceUniqueIdentifier = "another-device";
        Assert.Equal("ann", LocalStorage.Secured.GetString("player_name"));
        Assert.False(LocalStorage.Secured.ValidateStorage());
        Assert.True(game.Logged("*** [Secured Storage] ERROR - Hash Mismatch ***"));
    }

    [Fact]
    public void The_shipped_salt_comes_from_configuration()
    {
        using var game = new GameTestApp();
        Assert.Equal(31, ROTSecuredLocalStorage.CB_RANDOM.Length);
        Assert.Equal(game.App.Config.Get(ROTSecuredLocalStorage.SaltConfigKey), ROTSecuredLocalStorage.CB_RANDOM);
        Assert.False(game.Logged("should be 31 printable"));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002 not json", true)]
    [InlineData("{\"player_name\": \"foreign, not scrambled\"}", false)]
    [InlineData("[1,2,3]", true)]
    [InlineData("{\"a\": 1, \"a\": 2}", true)]
    [InlineData("", true)]
    public void A_bad_save_file_loads_empty_and_is_replaced_by_the_next_write(string content, bool scrambled)
    {
        using var game = new GameTestApp();
        File.WriteAllText(SaveFile(game), scrambled ? Util.ROT47Str(content) : content);
        var store = LocalStorage.Secured;
        Assert.Empty(store.GetSerializedData());
        store.SetInt("GAME_REVIVE_COUNTS", 1);
        Assert.Equal(1, (int)Unscrambled(game)["GAME_REVIVE_COUNTS"]!);
        Assert.Single(Unscrambled(game));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_new_value_in_memory()
    {
        using var game = new GameTestApp();
        LocalStorage.Secured.SetInt("a", 1);
        string before = File.ReadAllText(SaveFile(game));
        Directory.CreateDirectory(Util.TemporaryFileFor(SaveFile(game))); // the temporary file cannot be created

        LocalStorage.Secured.SetInt("a", 2);
        Assert.Equal(before, File.ReadAllText(SaveFile(game)));
        Assert.Equal(2, LocalStorage.Secured.GetInt("a"));
        Assert.True(game.Logged("[JSONLocalStorage] Error in WriteDataToFile - "));

        Directory.Delete(Util.TemporaryFileFor(SaveFile(game)));
        LocalStorage.Secured.SetInt("b", 3);
        game.Restart();
        Assert.Equal((2, 3), (LocalStorage.Secured.GetInt("a"), LocalStorage.Secured.GetInt("b")));
    }

    [Fact]
    public void Values_from_the_file_read_as_any_type()
    {
        using var game = new GameTestApp();
        File.WriteAllText(SaveFile(game), Util.ROT47Str("{\"n\": 12, \"big\": 9999999999, \"d\": 1.25, \"t\": \"7\", \"nested\": {\"x\": [1]}}"));
        var store = LocalStorage.Secured;
        Assert.Equal((12, "12", 12f), (store.GetInt("n"), store.GetString("n"), store.GetFloat("n")));
        Assert.Equal(0, store.GetInt("big"));
        Assert.Equal((1.25f, "1.25"), (store.GetFloat("d"), store.GetString("d")));
        Assert.Equal(7, store.GetInt("t"));
        store.SetInt("n", 13);
        Assert.Equal("{\"x\":[1]}", Unscrambled(game)["nested"]!.ToJsonString());
    }

    [Theory]
    [InlineData("!~ Hello")]
    [InlineData("{\"a\":1} \u00e9")]
    public void Rot47_overloads_and_base64_encoding_round_trip(string text)
    {
        Assert.Equal(Util.ROT47Str(text), ROTSecuredLocalStorage.ROT47(text));
        Assert.Equal(text, ROTSecuredLocalStorage.Decode(ROTSecuredLocalStorage.Encode(text)));
        var bytes = System.Text.Encoding.ASCII.GetBytes("!~ ");
        ROTSecuredLocalStorage.ROT47(bytes);
        Assert.Equal("PO ", System.Text.Encoding.ASCII.GetString(bytes));
    }
}
