using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using Numora.Online.Wire;

namespace Numora.Server.Realtime;

/// <summary>
/// A move's JSON written and read by hand, byte for byte what the serializer makes of it, because a move is the one
/// message sent thousands of times a second: the serializer allocates a stack of frames for every nested object it
/// writes (the argument list), and reading the stamped move from another node would make a string of every name.
/// </summary>
public static class MoveJson
{
    /// <summary>A move's property names in one spelling.</summary>
    public sealed class Names
    {
        internal Names(JsonNamingPolicy? policy)
        {
            JsonEncodedText Name(string pascal) => JsonEncodedText.Encode(policy?.ConvertName(pascal) ?? pascal);
            Room = Name(nameof(RpcDto.Room));
            ViewId = Name(nameof(RpcDto.ViewId));
            Method = Name(nameof(RpcDto.Method));
            SenderActor = Name(nameof(RpcDto.SenderActor));
            Args = Name(nameof(RpcDto.Args));
        }

        internal JsonEncodedText Room { get; }
        internal JsonEncodedText ViewId { get; }
        internal JsonEncodedText Method { get; }
        internal JsonEncodedText SenderActor { get; }
        internal JsonEncodedText Args { get; }
    }

    /// <summary>As the hub protocol writes payloads to the game (camelCase).</summary>
    public static readonly Names ToPlayers = new(JsonNamingPolicy.CamelCase);

    /// <summary>As nodes carry a stamped move on a room's channel (the serializer's defaults, as written before).</summary>
    public static readonly Names BetweenNodes = new(null);

    private static readonly JsonEncodedText Origin = JsonEncodedText.Encode("Origin");
    private static readonly JsonEncodedText SentMs = JsonEncodedText.Encode("SentMs");
    private static readonly JsonEncodedText Move = JsonEncodedText.Encode("Move");

    public static void Write(Utf8JsonWriter writer, RpcDto move, Names names)
    {
        writer.WriteStartObject();
        writer.WriteString(names.Room, move.Room);
        writer.WriteNumber(names.ViewId, move.ViewId);
        writer.WriteString(names.Method, move.Method);
        writer.WriteNumber(names.SenderActor, move.SenderActor);
        if (move.Args is null)
        {
            writer.WriteNull(names.Args);
        }
        else
        {
            writer.WriteStartArray(names.Args);
            foreach (var a in move.Args) writer.WriteStringValue(a);
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// The move stamped with the node it left and when, as the room's channel carries it:
    /// {"Origin":..,"SentMs":..,"Move":{..}}. The array is the message's own (Redis may send it after this returns).
    /// </summary>
    public static byte[] Stamped(string origin, long sentMs, RpcDto move)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString(Origin, origin);
        writer.WriteNumber(SentMs, sentMs);
        writer.WritePropertyName(Move);
        Write(writer, move, BetweenNodes);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>What a stamped move from the channel says, once read.</summary>
    public enum Reading
    {
        Move,
        FromThisNode,
        OtherRoom,
        Unreadable,
    }

    /// <summary>
    /// Reads a stamped move of <paramref name="room"/>. A move this node sent itself, or one of another room, is
    /// recognised without making a string of it; unknown properties are skipped, as the serializer does.
    /// </summary>
    public static Reading ReadStamped(ReadOnlySpan<byte> json, string self, string room, out long sentMs, out RpcDto? move)
    {
        sentMs = 0;
        move = null;
        bool? fromSelf = null;
        bool? sameRoom = null;
        var parsed = default(MoveParts);
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Reading.Unreadable;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals(Origin.EncodedUtf8Bytes))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String) return Reading.Unreadable;
                    fromSelf = reader.ValueTextEquals(self);
                }
                else if (reader.ValueTextEquals(SentMs.EncodedUtf8Bytes))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out sentMs)) return Reading.Unreadable;
                }
                else if (reader.ValueTextEquals(Move.EncodedUtf8Bytes))
                {
                    if (!reader.Read() || !ReadMove(ref reader, room, ref parsed)) return Reading.Unreadable;
                    sameRoom = parsed.SameRoom;
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || fromSelf is null || sameRoom is null) return Reading.Unreadable;
        }
        catch (JsonException)
        {
            return Reading.Unreadable;
        }
        if (fromSelf.Value) return Reading.FromThisNode;
        if (!sameRoom.Value) return Reading.OtherRoom;
        if (parsed.Method is null || parsed.ViewId is null || parsed.SenderActor is null || !parsed.HasArgs) return Reading.Unreadable;
        move = new RpcDto(room, parsed.ViewId.Value, parsed.Method, parsed.SenderActor.Value, parsed.Args!);
        return Reading.Move;
    }

    private struct MoveParts
    {
        public bool? SameRoomSeen;
        public bool SameRoom => SameRoomSeen == true;
        public int? ViewId;
        public string? Method;
        public int? SenderActor;
        public bool HasArgs;
        public string[]? Args;
    }

    private static bool ReadMove(ref Utf8JsonReader reader, string room, ref MoveParts parts)
    {
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        var names = BetweenNodes;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals(names.Room.EncodedUtf8Bytes))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
                parts.SameRoomSeen = reader.ValueTextEquals(room);
            }
            else if (reader.ValueTextEquals(names.ViewId.EncodedUtf8Bytes))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var view)) return false;
                parts.ViewId = view;
            }
            else if (reader.ValueTextEquals(names.Method.EncodedUtf8Bytes))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
                parts.Method = KnownMethod(ref reader) ?? reader.GetString();
            }
            else if (reader.ValueTextEquals(names.SenderActor.EncodedUtf8Bytes))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var actor)) return false;
                parts.SenderActor = actor;
            }
            else if (reader.ValueTextEquals(names.Args.EncodedUtf8Bytes))
            {
                if (!reader.Read() || !ReadArgs(ref reader, out var args)) return false;
                parts.Args = args!;
                parts.HasArgs = parts.Args is not null;
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        return reader.TokenType == JsonTokenType.EndObject && parts.SameRoomSeen is not null;
    }

    private static readonly string[] Known = [RemoteCallNames.CorrentTileList, RemoteCallNames.TimeOverAndStartGame, RemoteCallNames.HideButton];

    // The relayed calls are a few known names: the same string every time, not a new one per move.
    private static string? KnownMethod(ref Utf8JsonReader reader)
    {
        foreach (var name in Known)
        {
            if (reader.ValueTextEquals(name)) return name;
        }
        return null;
    }

    private static bool ReadArgs(ref Utf8JsonReader reader, out string?[]? args)
    {
        args = null;
        if (reader.TokenType != JsonTokenType.StartArray) return false;
        // Moves carry a handful of arguments: counted on a copy of the reader first, so the array is made once at its size.
        var count = 0;
        var ahead = reader;
        while (ahead.Read() && ahead.TokenType != JsonTokenType.EndArray)
        {
            if (ahead.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) return false;
            count++;
        }
        args = count == 0 ? [] : new string?[count];
        for (var i = 0; i < count; i++)
        {
            reader.Read();
            args[i] = reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
        }
        return reader.Read() && reader.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>
    /// Reads a list of texts (a move's arguments) straight into an array of its size, as the serializer would read it
    /// but without the growing list it fills first and copies; written as the serializer writes it.
    /// </summary>
    public sealed class TextsConverter : JsonConverter<string?[]>
    {
        public override bool HandleNull => false;

        public override string?[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (!ReadArgs(ref reader, out var texts)) throw new JsonException("Expected a list of texts.");
            return texts!;
        }

        public override void Write(Utf8JsonWriter writer, string?[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var text in value) writer.WriteStringValue(text);
            writer.WriteEndArray();
        }
    }

    /// <summary>Writes moves to the game through the hub protocol by hand; the server never reads one from a player.</summary>
    public sealed class ToPlayersConverter : JsonConverter<RpcDto>
    {
        public override RpcDto Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("The server only writes moves to players; it never reads one from them.");

        public override void Write(Utf8JsonWriter writer, RpcDto value, JsonSerializerOptions options) => MoveJson.Write(writer, value, ToPlayers);
    }
}
