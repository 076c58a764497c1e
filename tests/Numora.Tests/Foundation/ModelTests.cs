using System.Text.Json.Nodes;
using Numora.Foundation;
using Numora.Tests.Support;

namespace Numora.Tests.Foundation;

public class BaseModelTests
{
    private static BaseModel Model(string json) => new(JsonNode.Parse(json)!.AsObject());

    [Fact]
    public void Typed_getters_read_numbers_and_digit_strings_and_default_missing_keys()
    {
        var m = Model("{\"n\": 12, \"s\": \"12\", \"f\": \"2.5\", \"b\": true, \"big\": 5000000000, \"word\": \"abc\", \"op\": \"kDivision\"}");
        Assert.Equal(12, m.GetInt("n"));
        Assert.Equal(12, m.GetInt("s"));
        Assert.Equal(0, m.GetInt("missing"));
        Assert.Equal(5_000_000_000L, m.GetLong("big"));
        Assert.Equal(2.5f, m.GetFloat("f"));
        Assert.True(m.GetBool("b"));
        Assert.False(m.GetBool("missing"));
        Assert.Equal("12", m.GetAsString("n"));
        Assert.Equal("", m.GetAsString("missing"));
        Assert.Equal("abc", m.GetString("word"));
        Assert.Null(m.GetString("missing"));
        Assert.Null(m.GetString("n"));
        Assert.Equal(Constants.OperationType.kDivision, m.GetEnum<Constants.OperationType>("op"));
        Assert.Throws<FormatException>(() => m.GetInt("word"));
        Assert.Throws<FormatException>(() => m.GetBool("n"));
        Assert.Throws<KeyNotFoundException>(() => m["missing"]);
    }

    [Fact]
    public void Lists_from_arrays_keep_only_elements_of_the_wanted_kind()
    {
        var m = Model("{\"names\": [\"a\", 1, \"b\", null], \"rows\": [{\"x\": 1}, 2, {\"x\": 3}]}");
        Assert.Equal(new[] { "a", "b" }, m.GetStringList("names"));
        Assert.Empty(m.GetStringList("missing"));
        Assert.Equal(new[] { 1, 3 }, m.GetModelListFromArray("rows", o => (int)o["x"]!));
        Assert.Null(m.GetModelListFromArray("missing", o => 0));
        Assert.Null(m.GetModelListFromArray<int>("rows", null));
    }

    [Fact]
    public void Writes_go_through_to_the_shared_document_and_are_ignored_without_one()
    {
        var doc = new JsonObject();
        var m = new BaseModel(doc);
        m.Set("k", 3);
        Assert.Equal(3, (int)doc["k"]!);
        Assert.Equal(3, m.Get<int>("k"));
        Assert.Null(m.Get<string>("k"));

        var empty = new BaseModel();
        empty.Set("k", 1);
        Assert.Null(empty.GetRaw());
    }
}

public class BaseConfigTests
{
    /// <summary>A configuration over a test document that counts its loads.</summary>
    private sealed class CountingConfig : BaseConfig<CountingConfig, BaseModel>
    {
        public static int Loads;
        public static string Document = "{}";
        public override string ResourceName => "Counting";
        public override string RootKey => "Items";
        public override Func<string, JsonObject?> DeserializeFunc => _ => { Loads++; return Util.DeSerializeJSON(Document); };
        public override Func<JsonObject, BaseModel> ItemConverter => o => new BaseModel(o);
        public override void Save() => throw new NotImplementedException();
    }

    [Fact]
    public void Instance_is_created_and_loaded_once_per_app_and_again_after_refresh()
    {
        using var game = new GameTestApp();
        CountingConfig.Loads = 0;
        CountingConfig.Document = "{\"Items\": [{\"v\": 1}, 7, \"x\", {\"v\": 2}]}";
        var first = CountingConfig.Instance;
        Assert.Same(first, CountingConfig.Instance);
        Assert.Equal(1, CountingConfig.Loads);
        Assert.Equal(new[] { 1, 2 }, first.Items!.Select(i => i.GetInt("v")));

        first.Refresh();
        Assert.NotSame(first, CountingConfig.Instance);

        game.Restart();
        int before = CountingConfig.Loads;
        _ = CountingConfig.Instance;
        Assert.Equal(before + 1, CountingConfig.Loads);
    }

    [Fact]
    public void Add_and_remove_keep_the_raw_array_and_the_items_in_step()
    {
        using var game = new GameTestApp();
        CountingConfig.Document = "{\"Items\": [{\"v\": 1}, {\"v\": 2}]}";
        var config = CountingConfig.Instance;
        config.Refresh();
        config = CountingConfig.Instance;
        config.Add(new JsonObject { ["v"] = 3 });
        config.Remove(config.Items![0]);
        Assert.Equal(new[] { 2, 3 }, config.Items!.Select(i => i.GetInt("v")));
        Assert.Equal(new[] { 2, 3 }, config.GetRaw()!["Items"]!.AsArray().Select(n => (int)n!["v"]!));
    }

    [Fact]
    public void A_document_without_the_root_array_has_no_items()
    {
        using var game = new GameTestApp();
        CountingConfig.Document = "{\"Other\": []}";
        CountingConfig.Instance.Refresh();
        Assert.Null(CountingConfig.Instance.Items);
        CountingConfig.Instance.Add(new JsonObject());
        Assert.Null(CountingConfig.Instance.Items);
    }
}

public class CollectionTests
{
    private static JsonArray Rows(params int[] values) => new(values.Select(v => (JsonNode)new JsonObject { ["v"] = v }).ToArray());

    [Fact]
    public void BaseCollection_changes_replace_the_typed_items_and_print_them()
    {
        var c = new BaseCollection<BaseModel>(Rows(1, 2), o => new BaseModel(o));
        c.Add(new JsonObject { ["v"] = 3 });
        Assert.Equal(3, c.GetRaw()!.Count);
        c.Remove(c[0]);
        c.Remove(new BaseModel());
        Assert.Equal(new[] { 2, 3 }, c.Select(m => m.GetInt("v")));
        Assert.Equal(3, c.GetRaw()!.Count);
        Assert.Equal("[Collection Count:0\n<empty>]", new BaseCollection<int>(new JsonArray(), _ => 0).ToString());
        Assert.Equal("[Collection Count:2\n1\n\t2]", new BaseCollection<int>(Rows(1, 2), o => (int)o!["v"]!).ToString());
        Assert.Throws<InvalidCastException>(() => new BaseCollection<int>(new JsonArray(1), _ => 0));
    }

    [Fact]
    public void Sorted_collection_orders_by_its_comparison()
    {
        var c = new BaseCollectionSorted<int>(Rows(3, 1, 2), o => (int)o!["v"]!, (a, b) => b - a);
        Assert.Equal(new[] { 3, 2, 1 }, c);
    }

    [Fact]
    public void BaseList_passes_through_and_refuses_records_of_another_type()
    {
        var records = new List<object?> { "a", "b" };
        var list = new BaseList<string>(records) { "c" };
        list.RemoveAt(0);
        Assert.Equal(new List<object?> { "b", "c" }, records);
        Assert.Equal("c", list[1]);
        records.Add(5);
        Assert.Throws<InvalidCastException>(() => list[2]);
    }

    [Fact]
    public void Tuples_print_with_the_separator_and_compare_by_identity()
    {
        var pair = Numora.Foundation.Tuple<int, string>.Create(1, "a");
        Assert.Equal("1|a", pair.ToString());
        Assert.Equal("1|a|True", Numora.Foundation.Tuple<int, string, bool>.Creat(1, "a", true).ToString());
        Assert.NotEqual(pair, Numora.Foundation.Tuple<int, string>.Create(1, "a"));
    }
}
