using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Numora.Online.Wire;
using Numora.Server.Realtime;

namespace Numora.Online.Tests;

/// <summary>The hand-written JSON of a move must be byte for byte the serializer's: players and older nodes read it.</summary>
public sealed class MoveJsonTests
{
    /// <summary>The stamped move as nodes wrote it with the serializer.</summary>
    private sealed record RelayedMove(string Origin, long SentMs, RpcDto Move);

    private static readonly RpcDto[] Moves =
    [
        new RpcDto("10001", 1001, RemoteCallNames.CorrentTileList, 1, ["12,7,3"]),
        new RpcDto("99999", 0, RemoteCallNames.TimeOverAndStartGame, 2, ["1,2,3", "4,5", "1", "3"]),
        new RpcDto("10002", -5, RemoteCallNames.HideButton, int.MaxValue, []),
        // Text the encoder escapes: quotes, HTML-sensitive characters, non-ASCII, a line separator.
        new RpcDto("a\"b<c>&'d", 7, "méthode\u2028ü😀", 3, ["\\ \t \u0001", "", null!]),
        new RpcDto("10003", 1, "SomethingNew", 1, null!),
    ];

    public static TheoryData<int> EachMove() => [.. Enumerable.Range(0, Moves.Length)];

    [Theory]
    [MemberData(nameof(EachMove))]
    public void A_move_to_players_is_written_as_the_hub_protocol_would(int index)
    {
        var move = Moves[index];
        var defaults = new JsonHubProtocolOptions().PayloadSerializerOptions;
        var withConverter = new JsonSerializerOptions(defaults);
        withConverter.Converters.Add(new MoveJson.ToPlayersConverter());

        Assert.Equal(JsonSerializer.Serialize(move, defaults), JsonSerializer.Serialize(move, withConverter));
    }

    [Theory]
    [MemberData(nameof(EachMove))]
    public void A_stamped_move_is_written_as_before_and_read_back(int index)
    {
        var move = Moves[index];
        var stamped = MoveJson.Stamped("node-a", 1_767_000_000_123, move);

        Assert.Equal(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(new RelayedMove("node-a", 1_767_000_000_123, move))), Encoding.UTF8.GetString(stamped));
        if (move.Args is null)
        {
            Assert.Equal(MoveJson.Reading.Unreadable, MoveJson.ReadStamped(stamped, "node-b", move.Room, out _, out _));
            return;
        }
        Assert.Equal(MoveJson.Reading.Move, MoveJson.ReadStamped(stamped, "node-b", move.Room, out var sentMs, out var read));
        Assert.Equal(1_767_000_000_123, sentMs);
        Assert.Equal(move.Room, read!.Room);
        Assert.Equal((move.ViewId, move.Method, move.SenderActor), (read.ViewId, read.Method, read.SenderActor));
        Assert.Equal(move.Args, read.Args);
        Assert.Equal(MoveJson.Reading.FromThisNode, MoveJson.ReadStamped(stamped, "node-a", move.Room, out _, out _));
        Assert.Equal(MoveJson.Reading.OtherRoom, MoveJson.ReadStamped(stamped, "node-b", move.Room + "0", out _, out _));
    }

    [Fact]
    public void A_known_call_name_read_from_another_node_is_the_one_string_every_time()
    {
        var stamped = MoveJson.Stamped("node-a", 1, new RpcDto("10001", 1001, "CorrentTileList" + "RPC", 1, ["1"]));

        MoveJson.ReadStamped(stamped, "node-b", "10001", out _, out var read);

        Assert.Same(RemoteCallNames.CorrentTileList, read!.Method);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("nonsense")]
    [InlineData("""{"Origin":"node-a","SentMs":1}""")]
    [InlineData("""{"SentMs":1,"Move":{"Room":"10001","ViewId":1,"Method":"m","SenderActor":1,"Args":[]}}""")]
    [InlineData("""{"Origin":"node-a","SentMs":"soon","Move":{"Room":"10001","ViewId":1,"Method":"m","SenderActor":1,"Args":[]}}""")]
    [InlineData("""{"Origin":"node-a","SentMs":1,"Move":{"Room":"10001","ViewId":1.5,"Method":"m","SenderActor":1,"Args":[]}}""")]
    [InlineData("""{"Origin":"node-a","SentMs":1,"Move":{"Room":"10001","ViewId":1,"Method":"m","SenderActor":1,"Args":[1]}}""")]
    [InlineData("""{"Origin":"node-a","SentMs":1,"Move":{"Room":"10001","ViewId":1,"Method":"m","SenderActor":1,"Args":[["x"]]}}""")]
    [InlineData("""{"Origin":"node-a","SentMs":1,"Move":{"Room":"10001","ViewId":1,"SenderActor":1,"Args":[]}}""")]
    [InlineData("""{"Origin":"node-a","SentMs":1,"Move":{"ViewId":1,"Method":"m","SenderActor":1,"Args":[]}}""")]
    [InlineData("""{"Origin":"node-a","SentMs":1,"Move":null}""")]
    [InlineData("""{"Origin":"node-a","SentMs":1,"Move":{"Room":"10001","ViewId":1,"Method":"m","SenderActor":1,"Args":[]}""")]
    public void A_message_that_is_not_a_whole_stamped_move_is_unreadable(string json)
    {
        Assert.Equal(MoveJson.Reading.Unreadable, MoveJson.ReadStamped(Encoding.UTF8.GetBytes(json), "node-b", "10001", out _, out var move));
        Assert.Null(move);
    }

    [Fact]
    public void Properties_in_another_order_or_unknown_ones_are_read_as_the_serializer_would()
    {
        var json = """{"Extra":{"deep":[1,{"x":2}]},"Move":{"Args":["5","6"],"New":true,"SenderActor":2,"Method":"m\u00e9","ViewId":4,"Room":"1000\u0031"},"SentMs":9,"Origin":"n"}""";

        Assert.Equal(MoveJson.Reading.Move, MoveJson.ReadStamped(Encoding.UTF8.GetBytes(json), "node-b", "10001", out var sentMs, out var move));

        var expected = JsonSerializer.Deserialize<RelayedMove>(json)!;
        Assert.Equal(expected.SentMs, sentMs);
        Assert.Equal((expected.Move.Room, expected.Move.ViewId, expected.Move.Method, expected.Move.SenderActor), (move!.Room, move.ViewId, move.Method, move.SenderActor));
        Assert.Equal(expected.Move.Args, move.Args);
    }

    [Theory]
    [InlineData("""["12,7,3"]""")]
    [InlineData("""["a","",null,"\u00e9\"<"]""")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("""["a",["b"]]""")]
    [InlineData("""{"a":1}""")]
    [InlineData("\"text\"")]
    [InlineData("""["unclosed" """)]
    public void Call_arguments_are_read_and_written_as_the_serializer_does(string json)
    {
        var defaults = new JsonHubProtocolOptions().PayloadSerializerOptions;
        var withConverter = new JsonSerializerOptions(defaults);
        withConverter.Converters.Add(new MoveJson.TextsConverter());

        string?[]? expected;
        try
        {
            expected = JsonSerializer.Deserialize<string?[]>(json, defaults);
        }
        catch (JsonException)
        {
            Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<string?[]>(json, withConverter));
            return;
        }
        var read = JsonSerializer.Deserialize<string?[]>(json, withConverter);
        Assert.Equal(expected, read);
        Assert.Equal(JsonSerializer.Serialize(expected, defaults), JsonSerializer.Serialize(read, withConverter));
    }

    [Fact]
    public void Writing_a_move_allocates_nothing_and_reading_one_only_the_move_itself()
    {
        var move = new RpcDto("10001", 1001, RemoteCallNames.CorrentTileList, 1, ["12,7,3"]);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using var writer = new Utf8JsonWriter(buffer);
        var stamped = MoveJson.Stamped("node-a", 1, move);
        void WriteOnce()
        {
            buffer.ResetWrittenCount();
            writer.Reset(buffer);
            MoveJson.Write(writer, move, MoveJson.ToPlayers);
            writer.Flush();
        }
        WriteOnce();
        MoveJson.ReadStamped(stamped, "node-b", "10001", out _, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) WriteOnce();
        var written = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) MoveJson.ReadStamped(stamped, "node-b", "10001", out _, out _);
        var read = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;

        Assert.Equal(0, written);
        // The move, its argument array and the argument's text: no name, no origin, no room string.
        Assert.InRange(read, 1, 160);
    }
}
