using Numora.Online.Wire;

namespace Numora.Online;

public enum RealtimeState
{
    Disconnected,
    Connecting,
    Connected,
}

/// <summary>A player of the current room as this device sees it.</summary>
public sealed class RealtimePlayer
{
    internal RealtimePlayer(int actorNumber, bool isLocal, PlayerProps props)
    {
        ActorNumber = actorNumber;
        IsLocal = isLocal;
        Props = props;
    }

    public int ActorNumber { get; }

    public bool IsLocal { get; }

    internal PlayerProps Props { get; set; }

    /// <summary>Custom properties: text values as <see cref="string"/>, whole numbers as <see cref="int"/>.</summary>
    public IReadOnlyDictionary<string, object> CustomProperties =>
        Props.Strings.Select(p => new KeyValuePair<string, object>(p.Key, p.Value))
            .Concat(Props.Ints.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)))
            .ToDictionary();

    /// <summary>A property as text (numbers in decimal), or null when absent.</summary>
    public string? GetPropertyText(string key) =>
        Props.Strings.TryGetValue(key, out var s) ? s
        : Props.Ints.TryGetValue(key, out var i) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : null;

    public override string ToString() => $"#{ActorNumber}";
}

/// <summary>The room this device is in.</summary>
public sealed class RealtimeRoom
{
    internal RealtimeRoom(RoomDto dto)
    {
        Name = dto.Name;
        MaxPlayers = dto.MaxPlayers;
        IsOpen = dto.IsOpen;
        IsVisible = dto.IsVisible;
        MasterClientActor = dto.MasterActor;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MasterClientActor { get; internal set; }

    internal SortedDictionary<int, RealtimePlayer> PlayerMap { get; } = [];
    internal Dictionary<int, NetworkObjectInfo> ObjectMap { get; } = [];

    public int PlayerCount => PlayerMap.Count;

    public IReadOnlyCollection<RealtimePlayer> Players => PlayerMap.Values;

    public IReadOnlyCollection<NetworkObjectInfo> Objects => ObjectMap.Values;

    public RealtimePlayer? GetPlayer(int actorNumber) => PlayerMap.GetValueOrDefault(actorNumber);
}

/// <summary>A networked object: made from a template, owned by the actor that created it.</summary>
public sealed record NetworkObjectInfo(int ViewId, int OwnerActor, string TemplateName, bool IsMine);

/// <summary>A remote call as received; <see cref="SenderActor"/> is stamped by the server.</summary>
public sealed record RemoteCall(int ViewId, string Method, int SenderActor, IReadOnlyList<string> Args, RealtimePlayer? Sender);
