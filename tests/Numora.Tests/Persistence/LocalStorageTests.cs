using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

/// <summary>Rules both stores share, run against the real preferences database and the real save file.</summary>
public class LocalStorageTests
{
    public static TheoryData<bool> BothStores => new() { false, true };

    private static LocalStorage Store(bool secured) => secured ? LocalStorage.Secured : LocalStorage.Instance;

    [Theory]
    [MemberData(nameof(BothStores))]
    public void String_arrays_bools_and_counters(bool secured)
    {
        using var game = new GameTestApp();
        var store = Store(secured);
        store.SetString("empty", "");
        Assert.Null(store.GetStringArray("empty"));
        store.SetStringArray("none", Array.Empty<string>());
        Assert.Equal("", store.GetString("none"));
        store.SetString("gap", "a,,b");
        Assert.Equal(new[] { "a", "", "b" }, store.GetStringArray("gap"));

        store.SetInt("two", 2);
        Assert.False(store.GetBool("two"));
        Assert.False(store.GetBoolOrDefault("absent"));
        store.Increment("up");
        store.Decrement("down");
        Assert.Equal((1, -1), (store.GetInt("up"), store.GetInt("down")));
        store.SetFloat("f", 2.5f);
        Assert.Equal(2.5f, store.GetFloat("f"));
        Assert.Equal("", store.GetStringOrDefault("absent"));
        Assert.Equal(secured ? null : "", store.GetString("absent"));
    }

    [Theory]
    [MemberData(nameof(BothStores))]
    public void Everything_set_is_there_after_a_restart(bool secured)
    {
        using var game = new GameTestApp();
        Store(secured).SetInt("NUM_ROW", 4);
        Store(secured).SetFloat("volume", 0.75f);
        Store(secured).SetString("player_name", "ann \"the\" \u00e9");
        game.Restart();
        var store = Store(secured);
        Assert.Equal(4, store.GetInt("NUM_ROW"));
        Assert.Equal(0.75f, store.GetFloat("volume"));
        Assert.Equal("ann \"the\" \u00e9", store.GetString("player_name"));
        store.DeleteKey("NUM_ROW");
        game.Restart();
        Assert.False(Store(secured).HasKey("NUM_ROW"));
    }

    [Fact]
    public void A_plain_set_is_on_disk_before_the_app_closes()
    {
        using var game = new GameTestApp();
        LocalStorage.Instance.SetInt("BEST_SCORE", 90);
        LocalStorage.Instance.SetString("player_name", "ann");
        // A second reader of the same database, as after a crash, sees both values while the app is still open.
        using var reader = new Numora.Engine.Storage.Preferences(game.App.Preferences.FilePath, new Numora.Engine.Core.EngineLog());
        Assert.Equal((90, "ann"), (reader.GetInt("BEST_SCORE"), reader.GetString("player_name")));
        Assert.Equal("BEST_SCORE:int,player_name:string", reader.GetString(DefaultLocalStorage._KEYS_KEY));
    }

    [Fact]
    public void The_plain_store_registers_each_key_with_its_first_type()
    {
        using var game = new GameTestApp();
        var store = (DefaultLocalStorage)LocalStorage.Instance;
        store.SetString("NUM_ROW", "x");
        store.SetInt("NUM_ROW", 3);
        store.SetString("player_name", "ann");
        Assert.Equal("NUM_ROW:string,player_name:string", game.App.Preferences.GetString(DefaultLocalStorage._KEYS_KEY));
        store.DeleteKey("absent");
        Assert.Equal("NUM_ROW:string,player_name:string", game.App.Preferences.GetString(DefaultLocalStorage._KEYS_KEY));
        store.SetStringWithoutKey("loose", "v");
        Assert.Null(store.RegisteredType("loose"));

        game.Restart();
        var reopened = (DefaultLocalStorage)LocalStorage.Instance;
        Assert.Equal("string", reopened.RegisteredType("NUM_ROW"));
        Assert.Equal(new[] { "NUM_ROW", "player_name" }, reopened.GetSerializedData().Keys.Order());
        reopened.DeleteAll();
        Assert.False(game.App.Preferences.HasKey(DefaultLocalStorage._KEYS_KEY));
        Assert.Empty(reopened.GetSerializedData());
    }

    [Fact]
    public void Import_stores_numbers_as_numbers_and_skips_migration_keys()
    {
        using var game = new GameTestApp();
        var store = LocalStorage.Instance;
        store.DeserializeData(new Dictionary<string, object?>
        {
            ["i"] = 5L, ["f"] = 1.5, ["s"] = "text", ["gcm_token"] = "secret",
        });
        Assert.Equal((5, 1.5f, "text"), (store.GetInt("i"), store.GetFloat("f"), store.GetString("s")));
        Assert.False(store.HasKey("gcm_token"));
        Assert.Equal("{ \"i\":5, \"s\":\"text\" }", store.GetSerializedDataJSON(new Dictionary<string, object?> { ["i"] = 5, ["s"] = "text" }));
    }
}
