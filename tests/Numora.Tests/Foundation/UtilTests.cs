using System.Text.Json.Nodes;
using Numora.Foundation;
using Numora.Tests.Support;

namespace Numora.Tests.Foundation;

public class UtilTests
{
    [Theory]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    public void SHA1Encode_gives_lower_case_hex_digest(string text, string expected) =>
        Assert.Equal(expected, Util.SHA1Encode(text));

    [Fact]
    public void SHA1Encode_hashes_non_ascii_as_question_mark() =>
        Assert.Equal(Util.SHA1Encode("a?b"), Util.SHA1Encode("a\u00e9b"));

    [Theory]
    [InlineData("!", "P")]
    [InlineData("~", "O")]
    [InlineData("Hello, World", "w6==@[ (@C=5")]
    [InlineData(" \n\u00e9\u2603", " \n\u00e9\u2603")]
    public void ROT47_maps_printable_ascii_and_leaves_the_rest(string input, string expected)
    {
        Assert.Equal(expected, Util.ROT47Str(input));
        Assert.Equal(input, Util.ROT47Str(Util.ROT47Str(input)));
    }

    [Theory]
    [InlineData(new[] { 4, 1, 3, 2 }, 2)]
    [InlineData(new[] { 3, 1, 2 }, 2)]
    [InlineData(new[] { 10, 1 }, 5)]
    public void Median_of_odd_and_even_counts(int[] values, int expected) => Assert.Equal(expected, Util.Median(values));

    [Theory]
    [InlineData("ann123456", "ann", "123456")]
    [InlineData("123456", "", "123456")]
    [InlineData("1234", "", "1234")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    public void Friend_id_splits_into_name_and_six_character_id(string? friendId, string name, string id)
    {
        Assert.Equal(name, Util.getPlayerName(friendId));
        Assert.Equal(id, Util.getPlayerID(friendId));
    }

    [Theory]
    [InlineData("a", "A")]
    [InlineData("bob", "Bob")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ToTitleCase(string? word, string? expected) => Assert.Equal(expected, Util.ToTitleCase(word));

    [Fact]
    public void List_helpers_treat_absent_lists_and_misses_safely()
    {
        Assert.Empty(Util.FilterList<int>(null, _ => true));
        Assert.Null(Util.FirstOrDefault(new[] { "a", "b" }, s => s == "c"));
        Assert.True(Util.All<int>(null, _ => false));
        Assert.False(Util.Any<int>(null, _ => true));
        Assert.Equal(new[] { 3, 1, 2 }, Util.UniqueList(new[] { 3, 1, 3, 2, 1 }));
        Assert.Equal("a:1,b:2", Util.ConvertToString(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }));
    }

    [Fact]
    public void MaxBy_keeps_the_earliest_of_equal_keys_and_refuses_an_empty_sequence()
    {
        var items = new[] { ("a", 1), ("b", 3), ("c", 3) };
        Assert.Equal("b", Util.MaxBy(items, i => i.Item2).Item1);
        var e = Assert.Throws<InvalidOperationException>(() => Util.MaxBy(Array.Empty<int>(), i => i));
        Assert.Equal("Sequence contains no elements", e.Message);
    }

    [Fact]
    public void Shuffle_is_a_uniform_permutation_from_the_shared_random_source()
    {
        using var game = new GameTestApp();
        var input = new List<int> { 1, 2, 3 };
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var order = string.Join("", Util.Shuffle(input));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }
        Assert.Equal(new List<int> { 1, 2, 3 }, input);
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));

        // The same seed replays the same orders.
        var first = new[] { Util.Shuffle(Enumerable.Range(0, 20)), Util.Shuffle(Enumerable.Range(0, 20)) };
        game.App.Random.Reseed(7);
        var a = Util.Shuffle(Enumerable.Range(0, 20));
        game.App.Random.Reseed(7);
        Assert.Equal(a, Util.Shuffle(Enumerable.Range(0, 20)));
        Assert.NotEqual(first[0], first[1]);
    }

    [Fact]
    public void CurrentUTCTimestamp_reads_the_game_clock()
    {
        using var game = new GameTestApp();
        int start = Util.CurrentUTCTimestamp;
        Assert.Equal(Util.ToUnixTimestamp(game.App.Time.UtcNow), start);
        game.Host.Clock.Advance(90.5);
        Assert.Equal(start + 90, Util.CurrentUTCTimestamp);
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40), Util.FromUnixTimestamp(1_000_000_000));
    }

    [Fact]
    public void Json_files_round_trip_scrambled_and_are_replaced_whole()
    {
        using var game = new GameTestApp();
        string path = game.DataFile("doc");
        Assert.True(Util.SerializeJsonDocToFile(path, new JsonObject { ["n"] = 12, ["s"] = "x" }));
        Assert.Equal(Util.ROT47Str("{\"n\":12,\"s\":\"x\"}"), File.ReadAllText(path));
        Assert.True(Util.SerializeJsonDocToFile(path, new JsonObject { ["n"] = 1 }));
        Assert.Equal(1, (int)Util.DeSerializeJsonDocFromFile(path)!["n"]!);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(Util.SerializeJsonDocToFile(path, null));
        Assert.Null(Util.DeSerializeJsonDocFromFile(game.DataFile("missing")));
    }

    [Theory]
    [InlineData("bad\0name")]
    [InlineData("/")]
    public void A_json_file_that_cannot_be_written_is_reported_as_false(string path)
    {
        using var game = new GameTestApp();
        Assert.False(Util.SerializeJsonDocToFile(path, new JsonObject { ["n"] = 1 }));
        Assert.True(game.Logged("[Util] Error in persisting file: "));
    }

    [Theory]
    [InlineData("not json {", 1)]
    [InlineData("[1, 2]", 1)]
    [InlineData("{\"Questions\": [], \"from\": \"cache\"}", 2)]
    public void Cache_file_is_used_only_when_it_holds_a_json_object(string cacheText, int expectedSource)
    {
        using var game = new GameTestApp(resourceFiles: new() { ["Bank.json"] = "{\"from\": \"resource\"}" });
        File.WriteAllText(game.DataFile("Bank"), cacheText);
        var doc = Util.DeSerializeJsonDocFromCacheOrResource("Bank");
        Assert.Equal(expectedSource == 1 ? "resource" : "cache", (string)doc!["from"]!);
    }

    [Fact]
    public void A_resource_that_is_not_an_object_loads_as_none_with_a_warning()
    {
        using var game = new GameTestApp(resourceFiles: new() { ["List.json"] = "[1]" });
        Assert.Null(Util.DeSerializeJsonDocFromResource("List"));
        Assert.Null(Util.DeSerializeJsonDocFromResource("Missing"));
        Assert.True(game.Logged("not an object"));
    }
}
