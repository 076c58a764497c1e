using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Numora.Online.Wire;

namespace Numora.Online.Tests;

/// <summary>
/// The client's JSON is made at build time for the game compiled ahead of time, where a type missing from
/// <see cref="WireJson"/> fails to go over the wire in that build only; these catch it in every build.
/// </summary>
public sealed class WireJsonTests
{
    public static TheoryData<Type> WireTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var type in typeof(WireJson).Assembly.GetTypes())
            if (type.Namespace == typeof(WireJson).Namespace && type.IsPublic && type != typeof(WireJson) && !(type.IsAbstract && type.IsSealed))
                data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(WireTypes))]
    public void Every_message_reply_and_argument_type_of_the_wire_is_described_at_build_time(Type type) =>
        Assert.NotNull(WireJson.Default.GetTypeInfo(type));

    // SignalR's own defaults, through reflection, and the same with the build-time descriptions alone.
    private static readonly JsonSerializerOptions Reflected = new JsonHubProtocolOptions().PayloadSerializerOptions;
    private static readonly JsonSerializerOptions BuildTime = new(Reflected) { TypeInfoResolver = WireJson.Default };

    public static TheoryData<object> Samples() => new()
    {
        new JoinReply(JoinStatus.Full, 2, new RoomDto("r1", 2, true, false, 1),
            [new PlayerDto(1, new PlayerProps(new() { ["name"] = "Sam" }, new() { ["avatar"] = 3 }))], [new NetObjectDto(7, 1, "Board")]),
        new RpcDto("r1", 7, RemoteCallNames.HideButton, 2, ["4", "x"]),
        new StatusUpdateDto("sam1", 2, true, null),
        RpcTarget.Others,
        new[] { "a", "b" },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_build_time_json_is_the_json_the_server_reads(object value)
    {
        string reflected = JsonSerializer.Serialize(value, value.GetType(), Reflected);
        string built = JsonSerializer.Serialize(value, value.GetType(), BuildTime);
        Assert.Equal(reflected, built);
        var back = JsonSerializer.Deserialize(built, value.GetType(), BuildTime);
        Assert.Equal(reflected, JsonSerializer.Serialize(back, value.GetType(), Reflected));
    }
}
