namespace Numora.Server.Hosting;

/// <summary>Settings of a Numora server node (section "Numora" of appsettings.json).</summary>
public sealed class NumoraServerOptions
{
    /// <summary>StackExchange.Redis connection string; empty keeps all state in this process.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Prefix of every Redis key and backplane channel, so several deployments can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "numora:";

    /// <summary>Chat application id clients must present; empty accepts any.</summary>
    public string ChatAppId { get; set; } = "";

    /// <summary>The game's question bank file (Questions.json); when set, start calls may name only its ids.</summary>
    public string QuestionBankPath { get; set; } = "";

    /// <summary>The highest question id a start call may name when no bank file is set.</summary>
    public int MaxQuestionId { get; set; } = 99_999;

    /// <summary>A chat id unused this long is forgotten and may be registered again by any device.</summary>
    public double ChatIdLifetimeDays { get; set; } = 90;

    /// <summary>How long a room lives after its last change when no node is left to close it.</summary>
    public double RoomLifetimeMinutes { get; set; } = 120;

    /// <summary>
    /// A node's lease in the cluster; a node that has not renewed it for this long is taken for dead, its
    /// opponents get the win and its players are cut off when it comes back. Renewed three times in a lease.
    /// </summary>
    public double NodeLeaseSeconds { get; set; } = 3;

    /// <summary>A move that reaches another node later than this after it was sent is dropped.</summary>
    public double StaleMoveSeconds { get; set; } = 3;

    public ServerLimits Limits { get; set; } = new();
}

public sealed class ServerLimits
{
    public long MaxMessageBytes { get; set; } = 16 * 1024;
    public double MessagesPerSecond { get; set; } = 20;
    public int MessageBurst { get; set; } = 60;

    /// <summary>Seconds a new socket has to send its request and its hub handshake.</summary>
    public double HandshakeSeconds { get; set; } = 5;
    public int MaxObjectsPerPlayer { get; set; } = 4;
    public int MaxProperties { get; set; } = 16;
    public int MaxPropertyLength { get; set; } = 128;
    public int MaxRpcArgLength { get; set; } = 2048;
    public int MaxChatMessageLength { get; set; } = 1024;
    public int MaxFriends { get; set; } = 500;
    public int MaxChannels { get; set; } = 16;

    /// <summary>Connections of one address cut off within a minute before its new connections are slowed.</summary>
    public int CutsBeforePenalty { get; set; } = 20;

    /// <summary>How long an address's new connections stay slowed after that (each waits <see cref="RefusalDelaySeconds"/>, then gets in).</summary>
    public double PenaltySeconds { get; set; } = 10;

    /// <summary>How long a slowed or refused connection attempt waits before it goes on or gets its answer.</summary>
    public double RefusalDelaySeconds { get; set; } = 1;

    /// <summary>
    /// New hub connections one address may open at once and per second sustained, however many players share it
    /// (a school's whole class signing in at once fits); an address beyond that is refused with 429 until it slows down.
    /// </summary>
    public int ConnectionBurstPerAddress { get; set; } = 60;
    public double ConnectionsPerAddressPerSecond { get; set; } = 5;

    /// <summary>
    /// Whether loopback addresses count against that rate too. Off by default: behind a balancer or proxy on the
    /// same machine every player comes from loopback.
    /// </summary>
    public bool LimitLoopbackConnections { get; set; }

    /// <summary>New chat ids one network address may register in an hour.</summary>
    public int NewIdsPerAddressPerHour { get; set; } = 60;

    /// <summary>Private messages (invitations) one chat user may send in a minute, over all its connections.</summary>
    public int PrivateMessagesPerMinute { get; set; } = 30;
    public int MinSecretLength { get; set; } = 16;
    public int MaxSecretLength { get; set; } = 256;
}
