using System.Text.Json.Serialization;

namespace Numora.Online.Wire;

/// <summary>
/// The JSON of every value a client sends or receives, made at build time: the published game is compiled
/// ahead of time, where reflection cannot describe a type to the serializer. A type missing here fails to
/// go over the wire in that build alone, so each new argument, reply or message is added here too.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
// Arguments of the hub methods.
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(RpcTarget))]
[JsonSerializable(typeof(PlayerProps))]
// Replies.
[JsonSerializable(typeof(AuthReply))]
[JsonSerializable(typeof(KnownUserReply))]
[JsonSerializable(typeof(SubscribeReply))]
[JsonSerializable(typeof(HelloReply))]
[JsonSerializable(typeof(JoinReply))]
// Messages the hubs push.
[JsonSerializable(typeof(ChannelMessageDto))]
[JsonSerializable(typeof(PrivateMessageDto))]
[JsonSerializable(typeof(StatusUpdateDto))]
[JsonSerializable(typeof(PlayerEnteredDto))]
[JsonSerializable(typeof(PlayerLeftDto))]
[JsonSerializable(typeof(MasterDto))]
[JsonSerializable(typeof(ObjectCreatedDto))]
[JsonSerializable(typeof(RoomFlagsDto))]
[JsonSerializable(typeof(PlayerPropertiesDto))]
[JsonSerializable(typeof(RpcDto))]
public sealed partial class WireJson : JsonSerializerContext;
